using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Raylib_cs;

namespace Brasswork.Desktop.Input;

/// <summary>What the gamepad driver reads of one pad: raylib's calls, or a fake in tests.</summary>
public interface IGamepadState
{
    bool IsAvailable { get; }
    bool IsButtonDown(GamepadButton button);
    /// <summary>Sticks -1..1 (y down); triggers -1 released .. 1 fully pulled.</summary>
    float Axis(GamepadAxis axis);
}

/// <summary>The first gamepad raylib sees.</summary>
public sealed class RaylibGamepad : IGamepadState
{
    public const int Index = 0;
    public bool IsAvailable => Raylib.IsGamepadAvailable(Index);
    public bool IsButtonDown(GamepadButton button) => Raylib.IsGamepadButtonDown(Index, button);
    public float Axis(GamepadAxis axis) => Raylib.GetGamepadAxisMovement(Index, axis);
}

/// <summary>
/// A standard gamepad onto the keyboard's actions: buttons play the shortcut keys (so the key
/// list, the modal help and the named buttons behave exactly as with the keys), the left stick
/// drives the "Horizontal" and "Vertical" axes, and the right stick holds a virtual finger and
/// drags it, as a thumb on the look and aim pads. The d-pad's left and right pick the previous or
/// next of the weapon buttons shown; the UI has no focus to move, so up and down do nothing.
/// </summary>
public sealed class GamepadDriver
{
    /// <summary>The right stick's finger, away from the mouse's, the pinch's and the shortcuts' ids.</summary>
    public const int StickPointerId = 40;
    public const float DeadZone = 0.2f;
    /// <summary>Trigger pulled past this fires; released below <see cref="TriggerRelease"/> (hysteresis).</summary>
    public const float TriggerPress = 0.5f, TriggerRelease = 0.3f;
    /// <summary>The finger's top speed at full deflection, in screen heights per second.</summary>
    public const float StickSpeed = 0.9f;
    public const int WeaponCount = 8;

    /// <summary>Buttons that play a key, in the order of the help's lines.</summary>
    public static readonly (GamepadButton Button, Key Key)[] ButtonKeys =
    [
        (GamepadButton.RightFaceLeft, Key.R),     // X: reload
        (GamepadButton.LeftTrigger1, Key.Q),      // left shoulder: aim
        (GamepadButton.MiddleRight, Key.Enter),   // Start: the main button
        (GamepadButton.RightFaceRight, Key.Escape), // B: back
        (GamepadButton.MiddleLeft, Key.Escape),   // Back/Select: back
    ];

    private readonly IGamepadState _pad;
    private readonly Action<Key, bool> _key;
    private readonly InputState _input;
    private readonly UiSystem _ui;
    private readonly bool[] _held = new bool[ButtonKeys.Length];
    private bool _fire, _aimTrigger, _left, _right, _available, _stickDown;
    private Vector2 _finger;
    private int _weapon = -1;

    /// <param name="key">A key edge, as the keyboard's go (the desktop input's OnKey).</param>
    public GamepadDriver(IGamepadState pad, Action<Key, bool> key, InputState input, UiSystem ui)
    {
        _pad = pad;
        _key = key;
        _input = input;
        _ui = ui;
    }

    /// <summary>Where the stick's finger is while it is held.</summary>
    public Vector2? Finger => _stickDown ? _finger : null;

    /// <summary>Reads the pad once per frame; <paramref name="seconds"/> since the last poll.</summary>
    public void Poll(float seconds, Vector2 screen)
    {
        bool available = _pad.IsAvailable;
        if (available != _available) Log.Info(available ? "Gamepad connected" : "Gamepad disconnected");
        _available = available;
        if (!available)
        {
            ReleaseAll();
            return;
        }

        for (int i = 0; i < ButtonKeys.Length; i++)
        {
            bool down = _pad.IsButtonDown(ButtonKeys[i].Button);
            if (down == _held[i]) continue;
            _held[i] = down;
            _key(ButtonKeys[i].Key, down);
        }

        // Triggers read as axes on most pads and as buttons on some: either counts.
        bool fire = Trigger(GamepadAxis.RightTrigger, GamepadButton.RightTrigger2, _fire);
        if (fire != _fire) _key(Key.Space, fire);
        _fire = fire;
        bool aim = Trigger(GamepadAxis.LeftTrigger, GamepadButton.LeftTrigger2, _aimTrigger);
        if (aim != _aimTrigger) _key(Key.Q, aim);
        _aimTrigger = aim;

        bool left = _pad.IsButtonDown(GamepadButton.LeftFaceLeft), right = _pad.IsButtonDown(GamepadButton.LeftFaceRight);
        if (left && !_left) StepWeapon(-1);
        if (right && !_right) StepWeapon(+1);
        _left = left;
        _right = right;

        var move = Stick(GamepadAxis.LeftX, GamepadAxis.LeftY);
        _input.SetAnalogAxis("Horizontal", move.X);
        _input.SetAnalogAxis("Vertical", -move.Y); // stick y runs down, the axis up
        DragFinger(Stick(GamepadAxis.RightX, GamepadAxis.RightY), seconds, screen);
    }

    private bool Trigger(GamepadAxis axis, GamepadButton button, bool was)
    {
        float pull = (_pad.Axis(axis) + 1f) * 0.5f; // -1..1 to 0..1
        return _pad.IsButtonDown(button) || pull >= (was ? TriggerRelease : TriggerPress);
    }

    /// <summary>A stick with a radial dead zone, rescaled so it starts from 0 at the zone's edge.</summary>
    private Vector2 Stick(GamepadAxis x, GamepadAxis y)
    {
        var v = new Vector2(_pad.Axis(x), _pad.Axis(y));
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return Vector2.Zero;
        float length = v.Length();
        if (length <= DeadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - DeadZone) / (1f - DeadZone));
        return v / length * scaled;
    }

    private void DragFinger(Vector2 stick, float seconds, Vector2 screen)
    {
        if (stick == Vector2.Zero)
        {
            if (_stickDown) _input.QueuePointer(PointerInput.Up(StickPointerId, _finger));
            _stickDown = false;
            return;
        }
        if (!_stickDown)
        {
            _finger = screen * 0.5f;
            _stickDown = true;
            _input.QueuePointer(PointerInput.Down(StickPointerId, _finger));
        }
        var next = _finger + stick * (StickSpeed * screen.Y * MathF.Max(0f, seconds));
        next = Vector2.Clamp(next, Vector2.Zero, Vector2.Max(Vector2.Zero, screen - Vector2.One));
        if (next == _finger) return;
        _finger = next;
        _input.QueuePointer(PointerInput.Move(StickPointerId, _finger));
    }

    /// <summary>Clicks the previous or next "weapon_N" on screen after the last one picked, wrapping.</summary>
    private void StepWeapon(int step)
    {
        for (int i = 1; i <= WeaponCount; i++)
        {
            int n = ((_weapon + step * i) % WeaponCount + WeaponCount) % WeaponCount;
            if (_weapon < 0 && step < 0) n = WeaponCount - i; // nothing picked yet: from the end
            var name = "weapon_" + n;
            if (_ui.FindElement(name) == null) continue;
            if (_ui.Injector.Click(name, StickPointerId + 1)) _weapon = n;
            return;
        }
        Log.Info("Gamepad: no weapon buttons on this screen");
    }

    /// <summary>Lets go of everything held (the pad went away or the window lost focus).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < _held.Length; i++)
        {
            if (!_held[i]) continue;
            _held[i] = false;
            _key(ButtonKeys[i].Key, false);
        }
        if (_fire) _key(Key.Space, false);
        if (_aimTrigger) _key(Key.Q, false);
        _fire = _aimTrigger = _left = _right = false;
        if (_stickDown) _input.QueuePointer(PointerInput.Cancel(StickPointerId));
        _stickDown = false;
        _input.SetAnalogAxis("Horizontal", 0f);
        _input.SetAnalogAxis("Vertical", 0f);
    }
}
