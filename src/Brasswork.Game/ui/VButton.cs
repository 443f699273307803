using Brasswork.Engine;
using Brasswork.Engine.UI;
using R3;

namespace Brasswork.Game.UI;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>
/// A button known by a name and a number. A click plays the sound of the current state and is
/// published on the engine's <see cref="onClick"/> stream, where each screen keeps the names it
/// handles. The state picks the face (a sprite, or a brightened colour) and the sound; an
/// auto-state image button steps its state on each click instead of publishing.
/// </summary>
public class VButton : Component
{
    /// <summary>Sound entry that keeps a state silent.</summary>
    public const string SILENT = "-";

    /// <summary>Every published click of the running engine, in click order.</summary>
    public static EventStream<VButton> onClick => GameServices.Of<ButtonService>().Clicks;

    /// <summary>Buttons already found by <see cref="GetButton"/> in the running engine.</summary>
    public static List<VButton> listObject => GameServices.Of<ButtonService>().Found;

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
        if (engine != null)
        {
            var found = engine.Get<ButtonService>().Found;
            found.RemoveAll(static b => b == null || b.IsDestroyed);
            foreach (var b in found)
                if (b.nameObject == nameObject && b.id == id) return b;

            foreach (var b in engine.Scenes.FindAll<VButton>(includeInactive: true))
            {
                if (b.IsDestroyed || b.nameObject != nameObject || b.id != id) continue;
                found.Add(b);
                return b;
            }
        }

        Log.Error("Кнопки с именем <b>" + nameObject + "</b> не существует");
        return null;
    }
}
