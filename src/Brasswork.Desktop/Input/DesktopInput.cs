using System.Numerics;
using Brasswork.Desktop.UI;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Raylib_cs;

namespace Brasswork.Desktop.Input;

/// <summary>
/// Feeds the mouse and the keyboard of the window into the engine's input model; call
/// <see cref="Poll"/> once per frame before the engine steps.
/// <list type="bullet">
/// <item>The left button is finger 0 (<see cref="PointerSynth.PrimaryId"/>), as a phone's first
/// touch: the game's pads expect pointer id 0. Moving without a button sends moves of finger 0, so
/// buttons highlight under the mouse.</item>
/// <item>The right button toggles "aim" where that button is on screen; elsewhere it holds finger 1
/// mirrored around the screen centre, so right-drag pinches.</item>
/// <item>The wheel goes to <see cref="InputState.Scroll"/> and, over a drag surface that is not a
/// scroll view, also plays a short pinch (<see cref="PointerSynth.WheelPinch"/>).</item>
/// <item>Every key the engine names is passed on (Escape is the back key; arrows and WASD drive
/// the "Horizontal" and "Vertical" axes); shortcut keys also press their named elements.</item>
/// <item>F1 shows the key list; while it is up the mouse and the shortcuts do not reach the game,
/// and Escape (or a click) closes it without reaching the game either.</item>
/// <item>F3 shows and hides the frame-rate readout.</item>
/// <item>A gamepad plays the same keys and axes (<see cref="GamepadDriver"/>).</item>
/// </list>
/// Positions are in render pixels (the mouse is scaled where the window has a DPI scale).
/// </summary>
public sealed class DesktopInput
{
    private readonly PointerSynth _pointers = new();
    private readonly bool[] _held = new bool[KeyTable.Pairs.Length];
    private readonly Func<Vector2, WheelTarget> _wheelTarget;
    private bool _focused = true, _right, _leftBefore, _swallowLeft;

    public DesktopInput(Engine.Engine engine, ShortcutMap shortcuts, HelpOverlay? help = null, FrameRateReadout? readout = null,
        IGamepadState? gamepad = null)
    {
        Readout = readout;
        Ui = engine.Get<UiSystem>();
        Input = engine.Get<InputState>();
        Shortcuts = new ShortcutDriver(shortcuts, Ui);
        Help = help;
        _wheelTarget = WheelTargetAt;
        Gamepad = new GamepadDriver(gamepad ?? new RaylibGamepad(), OnKey, Input, Ui);
    }

    public GamepadDriver Gamepad { get; }

    public UiSystem Ui { get; }
    public InputState Input { get; }
    public ShortcutDriver Shortcuts { get; }
    public HelpOverlay? Help { get; }
    public FrameRateReadout? Readout { get; }
    public PointerSynth Pointers => _pointers;

    /// <summary>Reads this frame's mouse and keys from raylib and queues them for the next step.</summary>
    public void Poll()
    {
        bool focused = Raylib.IsWindowFocused();
        if (_focused && !focused) LoseFocus();
        _focused = focused;

        for (int i = 0; i < KeyTable.Pairs.Length; i++)
        {
            var (rl, key) = KeyTable.Pairs[i];
            bool down = Raylib.IsKeyDown(rl);
            if (down == _held[i]) continue;
            _held[i] = down;
            OnKey(key, down);
        }

        var screen = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (focused) Gamepad.Poll(Raylib.GetFrameTime(), screen);
        var mouse = Raylib.GetMousePosition() * PixelScale(screen);
        bool right = Raylib.IsMouseButtonDown(MouseButton.Right);
        if (right != _right) Shortcuts.OnRightButton(right);
        _right = right;

        var wheel = Raylib.GetMouseWheelMoveV();
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool leftPressed = left && !_leftBefore;
        _leftBefore = left;
        if (!left) _swallowLeft = false;
        Input.SetMousePosition(mouse);
        IReadOnlyList<PointerInput> events;
        if (Help is { Visible: true })
        {
            // The key list is modal: the mouse does not reach the game, and a click closes it.
            if (leftPressed)
            {
                Help.Close();
                _swallowLeft = true; // the closing click ends here
            }
            events = _pointers.CancelAll();
        }
        else
        {
            if (wheel != Vector2.Zero) Input.Scroll(wheel);
            events = _pointers.Update(mouse, left && !_swallowLeft, right, !Shortcuts.RightButtonAims, wheel.Y, screen, _wheelTarget);
        }
        for (int i = 0; i < events.Count; i++) Input.QueuePointer(events[i]);
    }

    /// <summary>One key edge: the help, the shortcuts and the engine's key state.</summary>
    public void OnKey(Key key, bool down)
    {
        if (key == Key.F1 && Help != null)
        {
            if (down) Help.Toggle();
            return;
        }
        if (key == Key.F3 && Readout != null)
        {
            if (down) Readout.Toggle(); // over any screen, the key list too
            return;
        }
        if (key == Key.Escape && Help is { Visible: true })
        {
            if (down) Help.Close(); // closes the help and stops there
            return;
        }
        if (down) Input.KeyDown(key); else Input.KeyUp(key);
        // While the key list is up, shortcut keys press nothing (a held one still lets go).
        if (!down || Help is not { Visible: true }) Shortcuts.OnKey(key, down);
    }

    private WheelTarget WheelTargetAt(Vector2 p)
    {
        var hit = Ui.Raycast(p)?.SceneObject;
        for (var o = hit; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (!comps[i].IsActiveAndEnabled) continue;
                if (comps[i] is ScrollRect) return WheelTarget.ScrollView;
                if (comps[i] is IDragHandler) return WheelTarget.DragSurface;
            }
        }
        return WheelTarget.None;
    }

    private static float PixelScale(Vector2 render)
    {
        int w = Raylib.GetScreenWidth();
        return w > 0 && render.X > 0 ? render.X / w : 1f;
    }

    private void LoseFocus()
    {
        for (int i = 0; i < _held.Length; i++)
        {
            if (!_held[i]) continue;
            _held[i] = false;
            Input.KeyUp(KeyTable.Pairs[i].Key);
        }
        Shortcuts.ReleaseAll();
        Gamepad.ReleaseAll();
        var events = _pointers.CancelAll();
        for (int i = 0; i < events.Count; i++) Input.QueuePointer(events[i]);
        _right = false;
    }
}
