/*
 * Ties a UI button to one shared on/off value in VPreferences. Enabling puts two subscriptions in
 * one bag: a click inverts the value, and the value's own notifications repaint the face, so
 * changes made elsewhere show too. Disabling disposes the bag, which cuts both links until the
 * next enable.
 */
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.Progress;
using R3;

namespace Brasswork.Game.UI;

/// <summary>
/// A button that flips one of the stored switches (sound, camera, vibration, light) and shows it:
/// the on or off sprite, or white for on and grey for off.
/// </summary>
public sealed class VButtonSwitch : Component
{
    public enum ButtonType { sound = 0, camera = 1, vibro = 2, light = 3 }

    public static readonly Color ON_COLOR = new(1f, 1f, 1f, 1f);
    public static readonly Color OFF_COLOR = new(0.5f, 0.5f, 0.5f, 1f);

    public ButtonType type;
    /// <summary>Entry 0 is the off face, entry 1 the on face.</summary>
    public List<Sprite?> spriteList = [];
    public Button? btn;
    [NonSerialized] public SubscriptionBag? dis;

    [NonSerialized] private ObservableValue<bool>? _switch;

    protected override void OnEnable()
    {
        // Dropping the old bag first keeps a repeated enable from leaving two click handlers,
        // which would flip the value twice.
        dis?.Dispose();
        dis = new SubscriptionBag();
        btn = SceneObject.GetComponent<Button>();
        // The type is read here alone; changing it later has no effect until the next enable.
        _switch = SwitchOf(type);
        if (btn == null || _switch == null)
        {
            Log.Error(btn == null ? $"VButtonSwitch on {Name} has no button" : $"VButtonSwitch on {Name} has an unknown switch {(int)type}");
            return;
        }
        btn.OnClickAsObservable().Subscribe(this, static (_, self) => self.Toggle()).AddTo(dis);
        _switch.Subscribe(this, static (on, self) => self.Show(on)).AddTo(dis);
    }

    protected override void OnDisable() => dis?.Dispose();

    /// <summary>
    /// A number outside the enum, such as 7, gives null, and OnEnable then logs it and wires
    /// nothing.
    /// </summary>
    private static ObservableValue<bool>? SwitchOf(ButtonType type) => type switch
    {
        ButtonType.sound => VPreferences.soundEnabled,
        ButtonType.camera => VPreferences.cameraEnabled,
        ButtonType.vibro => VPreferences.vibrationEnabled,
        ButtonType.light => VPreferences.lightEnabled,
        _ => null,
    };

    private void Toggle()
    {
        ButtonSounds.Click();
        if (_switch != null) _switch.Value = !_switch.Value;
    }

    private void Show(bool on)
    {
        var img = btn?.TargetGraphic as Image ?? SceneObject.GetComponent<Image>();
        if (img == null) return;
        // The on face is entry 1, so a list of one sprite falls back to tinting.
        if (spriteList.Count > 1) img.Sprite = spriteList[on ? 1 : 0];
        else img.Color = on ? ON_COLOR : OFF_COLOR;
    }
}
