using Brasswork.Engine;
using Brasswork.Engine.UI;
using R3;

namespace Brasswork.Game.UI;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>
/// A button known by a name and a number. A click plays the sound of the current state and is
/// published on the shared <see cref="onClick"/> stream, where each screen keeps the names it
/// handles. The state picks the face (a sprite, or a brightened colour) and the sound; an
/// auto-state image button steps its state on each click instead of publishing.
/// </summary>
public class VButton : Component
{
    /// <summary>Sound entry that keeps a state silent.</summary>
    public const string SILENT = "-";

    /// <summary>Every published click, in click order; lives for the whole process.</summary>
    public static readonly EventStream<VButton> onClick = new();

    /// <summary>Buttons already found by <see cref="GetButton"/>.</summary>
    public static readonly List<VButton> listObject = [];
    private static EngineCore? s_cacheOwner;

    public string nameObject = string.Empty;
    public int id;
    public bool isAutoChangeState;
    public readonly ObservableValue<int> state = new(0);
    public List<string> soundNames = [];
    public List<Sprite?> sprites = [];
    public Button? btn;
    public Color startColor = Color.White;
    public Image? m_image;

    /// <summary>The image on the button's object (cached); the first look-up records its colour as <see cref="startColor"/>.</summary>
    public Image? image
    {
        get
        {
            if (m_image == null || m_image.IsDestroyed)
            {
                m_image = SceneObject.GetComponent<Image>();
                if (m_image != null) startColor = m_image.Color;
            }
            return m_image;
        }
    }

    protected override void OnEnable() => SetOnEnable();

    /// <summary>Wires the button; runs on every enable (a subclass calls it first from its own).</summary>
    public void SetOnEnable()
    {
        var img = image;
        if (img == null)
        {
            btn = SceneObject.GetComponent<Button>();
            if (btn == null)
            {
                Log.Error($"VButton \"{nameObject}\" on {Name} has neither an image nor a button");
                return;
            }
            btn.OnClickAsObservable().Subscribe(this, static (_, self) => self.OnClickButton()).AddToUntilDisable(this);
            return;
        }
        state.Subscribe(this, static (x, self) => self.ShowState(x)).AddToUntilDisable(this);
        img.OnPointerClickAsObservable().Subscribe(this, static (_, self) => self.OnClickButton()).AddToUntilDisable(this);
    }

    private void ShowState(int x)
    {
        var img = m_image;
        if (img == null || x < 0) return;
        if (x < sprites.Count)
        {
            img.Sprite = sprites[x];
            return;
        }
        if (SceneObject.GetComponent<VUIAnimator>() != null) return;
        float k = x + 1;
        img.Color = new Color(startColor.R * k, startColor.G * k, startColor.B * k, 1f);
    }

    /// <summary>What one click does: the state's sound, then a step of the state or a publish.</summary>
    protected virtual void OnClickButton()
    {
        PlayClickSound();
        if (m_image != null && isAutoChangeState)
        {
            NextState();
            return;
        }
        onClick.Publish(this);
    }

    /// <summary>The sound of the current state: "-" is silent, an empty entry the tap sound; no entry, no sound.</summary>
    protected void PlayClickSound()
    {
        int s = state.Value;
        if (s < 0 || s >= soundNames.Count) return;
        var name = soundNames[s];
        if (name == SILENT) return;
        ButtonSounds.Play(string.IsNullOrEmpty(name) ? ButtonSounds.TAP_CLIP_NAME : name);
    }

    /// <summary>Cycles 0 … n−1 through n ≥ 2 sprites; with fewer it alternates 0, 1.</summary>
    public void NextState()
    {
        int s = state.Value;
        if (s + 1 >= sprites.Count && s != 0) state.Value = 0;
        else state.Value = s + 1;
    }

    /// <summary>
    /// The button with that name and number, hidden ones included; the first match in scene order
    /// wins and is remembered. None: an error in the log and null.
    /// </summary>
    public static VButton? GetButton(string nameObject, int id = 0)
    {
        var engine = EngineCore.CurrentOrNull;
        // Buttons of an engine that has gone (a restart in the same process) are not this one's.
        if (!ReferenceEquals(s_cacheOwner, engine))
        {
            listObject.Clear();
            s_cacheOwner = engine;
        }
        listObject.RemoveAll(static b => b == null || b.IsDestroyed);
        foreach (var b in listObject)
            if (b.nameObject == nameObject && b.id == id) return b;

        if (engine != null)
            foreach (var b in engine.Scenes.FindAll<VButton>(includeInactive: true))
            {
                if (b.IsDestroyed || b.nameObject != nameObject || b.id != id) continue;
                listObject.Add(b);
                return b;
            }

        Log.Error("Кнопки с именем <b>" + nameObject + "</b> не существует");
        return null;
    }
}
