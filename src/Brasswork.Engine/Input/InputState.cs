using System.Numerics;

namespace Brasswork.Engine;

/// <summary>Keyboard keys the game and the desktop host know. Escape is the back key.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Space, Backspace, Tab, Delete,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

/// <summary>Mouse buttons and touches (a touch counts as the left button).</summary>
public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

public enum PointerInputKind { Down, Move, Up, Cancel }

/// <summary>
/// One pointer event from the host or a test, in screen pixels (origin top-left, y down).
/// Touches use ids 0, 1, …; the desktop mouse uses <see cref="MouseId"/>.
/// </summary>
public readonly record struct PointerInput(PointerInputKind Kind, int PointerId, PointerButton Button, Vector2 Position)
{
    public const int MouseId = -1;

    public static PointerInput Down(int id, PointerButton button, Vector2 position) => new(PointerInputKind.Down, id, button, position);
    public static PointerInput Down(int id, Vector2 position) => new(PointerInputKind.Down, id, PointerButton.Left, position);
    public static PointerInput Move(int id, Vector2 position) => new(PointerInputKind.Move, id, PointerButton.Left, position);
    public static PointerInput Up(int id, Vector2 position) => new(PointerInputKind.Up, id, PointerButton.Left, position);
    /// <summary>The pointer is lost (focus change): ends presses and drags without a click.</summary>
    public static PointerInput Cancel(int id) => new(PointerInputKind.Cancel, id, PointerButton.Left, default);
}

/// <summary>A pointer that is down.</summary>
public readonly record struct Touch(int FingerId, PointerButton Button, Vector2 Position, Vector2 PressPosition);

/// <summary>
/// A virtual axis driven by keys: it eases towards the pressed direction at <see cref="Sensitivity"/>
/// per second and back to 0 at <see cref="Gravity"/> per second; with <see cref="Snap"/> it jumps to 0
/// when the opposite direction is pressed.
/// </summary>
public sealed class VirtualAxis(string name, Key[] positive, Key[] negative)
{
    public string Name { get; } = name;
    public Key[] Positive { get; } = positive;
    public Key[] Negative { get; } = negative;
    public float Gravity { get; set; } = 3f;
    public float Sensitivity { get; set; } = 3f;
    public float Dead { get; set; } = 0.001f;
    public bool Snap { get; set; } = true;
    public float Value { get; internal set; }
    public float Raw { get; internal set; }
    /// <summary>A stick's deflection, -1..1, set by the host; a held key wins over it.</summary>
    public float Analog { get; internal set; }
    internal bool AnalogDriven { get; set; }
}

/// <summary>
/// Keyboard, pointer and wheel state of one engine. The host feeds events at any time; they take
/// effect at the start of the next frame (pre-update), so <see cref="GetKeyDown"/> is true for
/// exactly one frame. Game code reads it through the static <see cref="Input"/>.
/// </summary>
public sealed class InputState : IEngineSystem
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly long[] _downFrame = new long[KeyCount];
    private readonly long[] _upFrame = new long[KeyCount];
    private readonly List<(Key Key, bool Down)> _keyQueue = [];
    private readonly List<PointerInput> _pointerQueue = [];
    private readonly List<PointerInput> _framePointers = [];
    private readonly List<Touch> _touches = [];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly long[] _mouseDown = new long[3];
    private readonly long[] _mouseUp = new long[3];
    private readonly Dictionary<string, VirtualAxis> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedAxes = [];
    private readonly Engine? _engine;
    private Vector2 _scrollAccum, _scroll;
    private long _frame;

    public InputState()
    {
        _engine = Engine.CurrentOrNull;
        Array.Fill(_downFrame, -1); Array.Fill(_upFrame, -1);
        Array.Fill(_mouseDown, -1); Array.Fill(_mouseUp, -1);
        DefineAxis(new VirtualAxis("Horizontal", [Key.Right, Key.D], [Key.Left, Key.A]));
        DefineAxis(new VirtualAxis("Vertical", [Key.Up, Key.W], [Key.Down, Key.S]));
    }

    /// <summary>Runs before the UI system, which routes the frame's pointer events.</summary>
    public int Order => -1000;

    // ------------------------------------------------------------------ host feed

    public void KeyDown(Key key) { if (key != Key.None) _keyQueue.Add((key, true)); }
    public void KeyUp(Key key) { if (key != Key.None) _keyQueue.Add((key, false)); }
    public void QueuePointer(in PointerInput e) => _pointerQueue.Add(e);
    /// <summary>Wheel movement (y: notches, positive away from the user); summed until the next frame.</summary>
    public void Scroll(Vector2 delta) { if (float.IsFinite(delta.X) && float.IsFinite(delta.Y)) _scrollAccum += delta; }
    /// <summary>Mouse movement without a button down (hover).</summary>
    public void SetMousePosition(Vector2 position) => MousePosition = position;

    public void DefineAxis(VirtualAxis axis) => _axes[axis.Name] = axis;

    /// <summary>
    /// A stick's deflection for an axis (-1..1, clamped; not finite counts as 0), taken as it is at
    /// the next frame: sticks are smooth already, so no easing. Keys held for the axis win.
    /// </summary>
    public void SetAnalogAxis(string name, float value)
    {
        if (Axis(name) is not { } a)
        {
            Log.Warning($"No input axis \"{name}\" for a stick");
            return;
        }
        a.Analog = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    // ------------------------------------------------------------------ queries

    public long Frame => _frame;
    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _downFrame[(int)key] == _frame;
    public bool GetKeyUp(Key key) => _upFrame[(int)key] == _frame;

    public bool AnyKey
    {
        get { for (int i = 1; i < _held.Length; i++) if (_held[i]) return true; return false; }
    }

    public bool AnyKeyDown
    {
        get { for (int i = 1; i < _downFrame.Length; i++) if (_downFrame[i] == _frame) return true; return false; }
    }

    public float GetAxis(string name) => Axis(name) is { } a ? (MathF.Abs(a.Value) < a.Dead ? 0f : a.Value) : 0f;
    public float GetAxisRaw(string name) => Axis(name)?.Raw ?? 0f;

    private VirtualAxis? Axis(string name)
    {
        if (_axes.TryGetValue(name, out var a)) return a;
        if (_reportedAxes.Add(name)) Log.Error($"Input axis {name} is not set up");
        return null;
    }

    /// <summary>Pointers that are down (fingers, or mouse buttons held).</summary>
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => (uint)index < (uint)_touches.Count ? _touches[index] : default;
    /// <summary>Last known pointer position, screen pixels, y down.</summary>
    public Vector2 MousePosition { get; private set; }
    /// <summary>Wheel movement of this frame.</summary>
    public Vector2 MouseScrollDelta => _scroll;
    public bool GetMouseButton(int button) => (uint)button < 3 && _mouseHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _mouseDown[button] == _frame;
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _mouseUp[button] == _frame;

    /// <summary>This frame's pointer events, in arrival order (the UI system routes them).</summary>
    public ReadOnlySpan<PointerInput> FramePointerEvents => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_framePointers);

    // ------------------------------------------------------------------ frame

    public void PreUpdate()
    {
        _frame = _engine?.Time.FrameCount ?? _frame + 1;
        float dt = _engine?.Time.UnscaledDeltaTime ?? 0f;

        for (int i = 0; i < _keyQueue.Count; i++)
        {
            var (key, down) = _keyQueue[i];
            int k = (int)key;
            if (down)
            {
                if (_held[k]) continue; // the host's key repeat
                _held[k] = true;
                _downFrame[k] = _frame;
            }
            else
            {
                if (!_held[k]) continue;
                _held[k] = false;
                _upFrame[k] = _frame;
            }
        }
        _keyQueue.Clear();

        _framePointers.Clear();
        for (int i = 0; i < _pointerQueue.Count; i++)
        {
            var e = _pointerQueue[i];
            ApplyPointer(e);
            _framePointers.Add(e);
        }
        _pointerQueue.Clear();

        _scroll = _scrollAccum;
        _scrollAccum = Vector2.Zero;

        foreach (var axis in _axes.Values) StepAxis(axis, dt);
    }

    private void StepAxis(VirtualAxis a, float dt)
    {
        bool pos = AnyHeld(a.Positive), neg = AnyHeld(a.Negative);
        float target = pos == neg ? 0f : pos ? 1f : -1f;
        if (!pos && !neg && (a.Analog != 0f || a.AnalogDriven))
        {
            // A centred stick stops at once, as it moved: no easing back.
            a.Raw = a.Value = a.Analog;
            a.AnalogDriven = a.Analog != 0f;
            return;
        }
        a.AnalogDriven = false;
        a.Raw = target;
        float v = a.Value;
        if (target != 0f)
        {
            if (a.Snap && v * target < 0f) v = 0f;
            v = Mathx.MoveTowards(v, target, a.Sensitivity * dt);
        }
        else v = Mathx.MoveTowards(v, 0f, a.Gravity * dt);
        a.Value = v;
    }

    private bool AnyHeld(Key[] keys)
    {
        foreach (var k in keys) if (_held[(int)k]) return true;
        return false;
    }

    /// <summary>Applies one pointer event to the touch table and the mouse buttons.</summary>
    internal void ApplyPointer(in PointerInput e)
    {
        int at = -1;
        for (int i = 0; i < _touches.Count; i++) if (_touches[i].FingerId == e.PointerId) { at = i; break; }
        switch (e.Kind)
        {
            case PointerInputKind.Down:
                MousePosition = e.Position;
                if (at >= 0) _touches[at] = new Touch(e.PointerId, e.Button, e.Position, e.Position);
                else _touches.Add(new Touch(e.PointerId, e.Button, e.Position, e.Position));
                SetMouse((int)e.Button, true, e.PointerId);
                break;
            case PointerInputKind.Move:
                MousePosition = e.Position;
                if (at >= 0) _touches[at] = _touches[at] with { Position = e.Position };
                break;
            case PointerInputKind.Up:
            case PointerInputKind.Cancel:
                if (e.Kind == PointerInputKind.Up) MousePosition = e.Position;
                if (at >= 0)
                {
                    SetMouse((int)_touches[at].Button, false, e.PointerId);
                    _touches.RemoveAt(at);
                }
                break;
        }
    }

    private void SetMouse(int b, bool down, int pointerId)
    {
        if ((uint)b >= 3) return;
        if (down)
        {
            if (!_mouseHeld[b]) _mouseDown[b] = _frame;
            _mouseHeld[b] = true;
            return;
        }
        // Held while any other pointer still holds this button.
        foreach (var t in _touches)
            if ((int)t.Button == b && t.FingerId != pointerId) return;
        if (_mouseHeld[b]) _mouseUp[b] = _frame;
        _mouseHeld[b] = false;
    }
}

/// <summary>Static access to the running engine's input, for game code.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Get<InputState>();

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;
    /// <summary>The back key (Escape) went down this frame.</summary>
    public static bool BackPressed => S.GetKeyDown(Key.Escape);
    /// <summary>The back key was released this frame.</summary>
    public static bool BackReleased => S.GetKeyUp(Key.Escape);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseScrollDelta => S.MouseScrollDelta;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
}
