using System.Globalization;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.Localization;
using R3;

namespace Brasswork.Game.App;

/// <summary>
/// A button of the publisher's set, shown or hidden by the host channel when it starts. A click on
/// the button of the same object runs the operation of its kind (see <see cref="OperationOf"/>).
/// </summary>
public sealed class ButtonMgr : Component
{
    public enum BTN
    {
        REWARD = 0,
        ORDER = 1,
        MOREGAME = 2,
        /// <summary>Privacy.</summary>
        YINSI = 3,
        /// <summary>Customer service.</summary>
        KEFU = 4,
        EXIT = 5,
        AGE = 6,
        LANG = 7,
        Vivo = 8,
    }

    public const string AgeImageChild = "img";
    public const string AgeTextChild = "Text";
    public const string AgeSpriteFolder = "My/Textrues/";
    /// <summary>Ages above this show the "Text" child instead of a rating picture.</summary>
    public const int AdultAge = 17;

    public BTN name;

    /// <summary>Whether the kind is shown on <paramref name="channel"/> with the host's reward and purchase flags.</summary>
    public static bool IsShown(BTN kind, string channel, bool reward, bool order) => kind switch
    {
        BTN.REWARD => reward,
        BTN.ORDER => order,
        BTN.MOREGAME => channel == "oppo",
        BTN.YINSI => channel is not ("none" or "overseas"),
        BTN.KEFU => channel is "oppo" or "vivo" or "hwedu",
        BTN.EXIT => true,
        BTN.AGE => channel != "overseas",
        BTN.LANG => channel == "hw",
        BTN.Vivo => channel == "vivo",
        _ => false,
    };

    protected override void OnEnable()
    {
        var button = SceneObject.GetComponent<Button>();
        button?.OnClick.Subscribe(this, static (_, m) => m.Click()).AddToUntilDisable(this);
    }

    protected override void Start()
    {
        SceneObject.SetActive(false);
        // Only the flag the kind needs is asked for, so the host sees no needless calls.
        bool shown = name switch
        {
            BTN.REWARD => Constant.getReward(),
            BTN.ORDER => Constant.getOrder(),
            BTN.EXIT => true,
            _ => IsShown(name, Constant.getChannel(), false, false),
        };
        if (!shown) return;
        SceneObject.SetActive(true);
        if (name == BTN.AGE) ShowAge(Constant.getAge());
    }

    /// <summary>The rating picture "My/Textrues/&lt;age&gt;" for ages up to 17, else the "Text" child.</summary>
    private void ShowAge(int age)
    {
        var img = Transform.Find(AgeImageChild);
        var text = Transform.Find(AgeTextChild);
        if (img == null || text == null)
        {
            Log.Error($"{SceneObject.Name}: the age button needs the children \"{AgeImageChild}\" and \"{AgeTextChild}\"");
            return;
        }
        if (age > AdultAge)
        {
            img.SceneObject.SetActive(false);
            return;
        }
        var path = AgeSpriteFolder + age.ToString(CultureInfo.InvariantCulture);
        var sprite = Resources.Load<Sprite>(path);
        var image = img.SceneObject.GetComponent<Image>();
        if (sprite == null || image == null)
        {
            // Without the picture the age is still told, in words.
            Log.Warning($"No age picture {path}; the age is shown as text");
            img.SceneObject.SetActive(false);
            text.SceneObject.SetActive(true);
            var label = text.SceneObject.GetComponent<Text>();
            if (label != null) label.Value = age.ToString(CultureInfo.InvariantCulture) + "+";
            return;
        }
        text.SceneObject.SetActive(false);
        image.Sprite = sprite;
    }

    /// <summary>The operation a click on a button of <paramref name="kind"/> runs.</summary>
    public static Action<ButtonMgr>? OperationOf(BTN kind) => kind switch
    {
        BTN.REWARD => static m => m.clickReward(),
        BTN.ORDER => static m => m.clickBuy(),
        BTN.MOREGAME or BTN.Vivo => static m => m.more(),
        // The host's privacy page also carries the customer-service contacts.
        BTN.YINSI or BTN.KEFU => static m => m.clickYS(),
        BTN.EXIT => static m => m.exit(),
        BTN.LANG => static m => m.changeLang(),
        _ => null, // the age rating only informs
    };

    /// <summary>Runs the operation of this button's kind.</summary>
    public void Click() => OperationOf(name)?.Invoke(this);

    public void exit() => Constant.exit();
    public void clickYS() => Constant.clickYS();
    public void more() => Constant.moreGame();

    /// <summary>"zh" becomes "en", anything else "zh"; stored and applied.</summary>
    public void changeLang()
    {
        var engine = Brasswork.Engine.Engine.CurrentOrNull;
        if (engine is not { HasPrefs: true })
        {
            Log.Error("No preferences store: the interface language cannot be changed");
            return;
        }
        var lang = engine.Prefs.GetString(LocalizationManager.PrefsKey, "") == LocalizationManager.chinese
            ? LocalizationManager.english
            : LocalizationManager.chinese;
        engine.Prefs.SetString(LocalizationManager.PrefsKey, lang);
        LocalizationManager.GetInstance.setLang(lang);
    }

    public void clickReward() => Constant.openVideo(static () => Log.Info("激励回调成功"));
    public void clickBuy() => Constant.pay(0, static () => Log.Info("计费回调成功"));
}
