using System.Numerics;
using Brasswork.Engine;

namespace Brasswork.Desktop.Input;

/// <summary>What lies under the mouse when the wheel turns.</summary>
public enum WheelTarget
{
    /// <summary>Nothing that drags: the wheel only scrolls.</summary>
    None,
    /// <summary>A drag surface (a touch pad): the wheel pinches it.</summary>
    DragSurface,
    /// <summary>A scroll view: pinching would drag its content, so the wheel only scrolls.</summary>
    ScrollView,
}

/// <summary>
/// The mouse as fingers. The left button is finger 0 (press, drag, release). The right button
/// held for a pinch puts finger 1 at the mouse mirrored around the screen centre (and finger 0 at
/// the mouse when the left button is up), so moving the mouse spreads or closes the two fingers.
/// A wheel notch over a drag surface plays a short two-finger pinch around the mouse: apart for
/// a turn away from the user, together for a turn towards. Synthetic fingers end with a cancel,
/// so a pinch over a button never clicks it.
/// </summary>
public sealed class PointerSynth
{
    public const int PrimaryId = 0;
    public const int SecondId = 1;
    /// <summary>Finger travel of a wheel pinch per notch, in pixels at 1080 lines (scaled with the screen).</summary>
    public const float WheelPinchTravel = 64f;
    public const int WheelPinchSteps = 4;

    private readonly List<PointerInput> _out = [];
    private bool _primary, _primaryIsLeft, _second, _pinch, _rightBefore, _hasPosition;
    private Vector2 _position;

    /// <summary>Whether wheel notches also play a pinch (the game's zoom reads only fingers).</summary>
    public bool WheelPinch { get; set; } = true;

    /// <summary>Finger 0 is down (left button or pinch).</summary>
    public bool PrimaryDown => _primary;
    public bool Pinching => _pinch;

    /// <summary>The mirror of a point around the screen centre.</summary>
    public static Vector2 Mirror(Vector2 p, Vector2 screen) => screen - p;

    /// <summary>
    /// One frame of mouse state in; the pointer events to queue out (valid until the next call).
    /// <paramref name="rightPinches"/> says whether a right press now starts a pinch (false while
    /// the right button is the aim toggle); it is read on the press only.
    /// </summary>
    public IReadOnlyList<PointerInput> Update(Vector2 mouse, bool left, bool right, bool rightPinches, float wheel, Vector2 screen,
        Func<Vector2, WheelTarget>? wheelTarget = null)
    {
        _out.Clear();
        bool moved = !_hasPosition || mouse != _position;
        _position = mouse;
        _hasPosition = true;

        if (right && !_rightBefore) _pinch = rightPinches;
        if (!right) _pinch = false;
        _rightBefore = right;

        bool wantPrimary = left || _pinch;
        if (wantPrimary && !_primary) _out.Add(PointerInput.Down(PrimaryId, PointerButton.Left, mouse));
        else if (moved && (_primary || !wantPrimary)) _out.Add(PointerInput.Move(PrimaryId, mouse)); // hover too
        if (!wantPrimary && _primary)
            // A release of the left button is a real one (it may click); a pinch's finger is cancelled.
            _out.Add(_primaryIsLeft ? PointerInput.Up(PrimaryId, mouse) : PointerInput.Cancel(PrimaryId));
        _primary = wantPrimary;
        _primaryIsLeft = left;

        if (_pinch && !_second) _out.Add(PointerInput.Down(SecondId, PointerButton.Left, Mirror(mouse, screen)));
        else if (_pinch && moved) _out.Add(PointerInput.Move(SecondId, Mirror(mouse, screen)));
        else if (!_pinch && _second) _out.Add(PointerInput.Cancel(SecondId));
        _second = _pinch;

        if (WheelPinch && wheel != 0 && float.IsFinite(wheel) && !_primary && !_second &&
            (wheelTarget?.Invoke(mouse) ?? WheelTarget.DragSurface) == WheelTarget.DragSurface)
            AddWheelPinch(mouse, wheel, screen);
        return _out;
    }

    private void AddWheelPinch(Vector2 at, float wheel, Vector2 screen)
    {
        float unit = screen.Y > 0 ? screen.Y / 1080f : 1f;
        float notches = Math.Clamp(wheel, -5f, 5f);
        float travel = WheelPinchTravel * unit * MathF.Abs(notches);
        float start = notches > 0 ? 40f * unit : 40f * unit + travel; // apart when turned away from the user
        float end = notches > 0 ? start + travel : 40f * unit;
        var axis = Vector2.UnitX;
        _out.Add(PointerInput.Down(PrimaryId, PointerButton.Left, at - axis * start));
        _out.Add(PointerInput.Down(SecondId, PointerButton.Left, at + axis * start));
        for (int i = 1; i <= WheelPinchSteps; i++)
        {
            float r = start + (end - start) * i / WheelPinchSteps;
            _out.Add(PointerInput.Move(PrimaryId, at - axis * r));
            _out.Add(PointerInput.Move(SecondId, at + axis * r));
        }
        _out.Add(PointerInput.Cancel(PrimaryId));
        _out.Add(PointerInput.Cancel(SecondId));
        // Finger 0 is the mouse again.
        _out.Add(PointerInput.Move(PrimaryId, at));
    }

    /// <summary>Ends every finger (focus lost).</summary>
    public IReadOnlyList<PointerInput> CancelAll()
    {
        _out.Clear();
        if (_second) _out.Add(PointerInput.Cancel(SecondId));
        if (_primary) _out.Add(PointerInput.Cancel(PrimaryId));
        _primary = _second = _pinch = false;
        return _out;
    }
}
