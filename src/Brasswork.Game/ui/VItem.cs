using Brasswork.Engine;
using Brasswork.Engine.UI;
using R3;

namespace Brasswork.Game.UI;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>
/// A reusable item (a list entry, an effect) handed out by <see cref="VPool"/>. It knows whether it
/// is in use, when that last changed, and serves its named sub-elements (rectangles, images,
/// texts, buttons), resolved once, by name; "self" is the item's own object.
/// </summary>
public sealed class VItem : Component
{
    public const string SELF_NAME = "self";

    private const string NoObjectPrefix = "Не найден объект <color=#ff4444><b>";
    private const string NoRectPrefix = "Не найден <color=#ffff44>RectTransform</color> у объекта <color=#ff4444><b>";
    private const string NoImagePrefix = "Не найден <color=#ffff44>Image</color> у объекта <color=#ff4444><b>";
    private const string NoTextPrefix = "Не найден <color=#ffff44>Text</color> у объекта <color=#ff4444><b>";
    private const string NoBtnPrefix = "Не найден <color=#ffff44>Button</color> у объекта <color=#ff4444><b>";
    private const string Suffix = "</b></color>";

    /// <summary>Items of the running engine that destroy themselves announce it here; the pools drop them.</summary>
    public static EventStream<VItem> destroyEvent => GameServices.Of<PoolService>().ItemDestroyed;

    /// <summary>The name of the pool the item belongs to.</summary>
    public string nameItem = "";
    public bool isTakeRect = true;
    public bool isTakeImage;
    public bool isTakeText;
    public bool isTakeBtn;
    /// <summary>Never cleared away for disuse, and never stamps its use time.</summary>
    public bool isNotDestroy;

    /// <summary>True while the object is enabled, or while a pool has handed it out without enabling it.</summary>
    public readonly ObservableValue<bool> isActive = new(false);

    /// <summary>Game time of the last change of <see cref="isActive"/>.</summary>
    public float lastUseTime;

    [NonSerialized] public List<Res> res = [];

    /// <summary>One resolved sub-object: its name ("self" for the item) and the elements it carries.</summary>
    public sealed record Res(string nameObject, RectTransform? rect, Image? image, Text? txt, Button? btn);

    protected override void Awake()
    {
        TakeRes();
        isActive.Subscribe(this, static (_, self) =>
        {
            if (!self.isNotDestroy) self.lastUseTime = (float)EngineCore.Current.Time.Now;
        }).AddTo(this);
    }

    protected override void OnEnable() => isActive.Value = true;

    protected override void OnDisable() => isActive.Value = false;

    /// <summary>Resolves the sub-elements of the whole hierarchy again, hidden objects included.</summary>
    public void TakeRes()
    {
        res.Clear();
        if (!isTakeRect && !isTakeImage && !isTakeText && !isTakeBtn) return;
        Collect(SceneObject, isSelf: true);
    }

    private void Collect(SceneObject o, bool isSelf)
    {
        res.Add(new Res(
            isSelf ? SELF_NAME : o.Name,
            isTakeRect ? o.GetComponent<RectTransform>() : null,
            isTakeImage ? o.GetComponent<Image>() : null,
            isTakeText ? o.GetComponent<Text>() : null,
            isTakeBtn ? o.GetComponent<Button>() : null));
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, isSelf: false);
    }

    public RectTransform? GetRect(string nameObject) => Get(nameObject, static r => r.rect, NoRectPrefix);
    public Image? GetImage(string nameObject) => Get(nameObject, static r => r.image, NoImagePrefix);
    public Text? GetText(string nameObject) => Get(nameObject, static r => r.txt, NoTextPrefix);
    public Button? GetBtn(string nameObject) => Get(nameObject, static r => r.btn, NoBtnPrefix);

    // The first record of the name decides: it holds the kind, or the lookup fails.
    private T? Get<T>(string nameObject, Func<Res, T?> kind, string kindPrefix) where T : class
    {
        if (res.Count == 0) TakeRes();
        for (int i = 0; i < res.Count; i++)
        {
            if (res[i].nameObject != nameObject) continue;
            var found = kind(res[i]);
            if (found == null) Log.Info(kindPrefix + nameObject + Suffix);
            return found;
        }
        Log.Info(NoObjectPrefix + nameObject + Suffix);
        return null;
    }

    /// <summary>Announces the item on <see cref="destroyEvent"/>, then removes this component.</summary>
    public void DestroyItem()
    {
        destroyEvent.Publish(this);
        SceneObject.Destroy(this);
    }
}
