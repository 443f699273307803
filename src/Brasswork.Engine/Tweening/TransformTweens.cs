using System.Numerics;

namespace Brasswork.Engine;

/// <summary>
/// Tweens of a transform. Each one has the transform as its target (for <see cref="Tweens.KillAll(object, bool)"/>)
/// and stops, without completing, when the transform's object is destroyed.
/// Moves "By" (or any move with SetRelative) add their change each frame, so several of them sum,
/// and an absolute move of the same property running alongside keeps the offsets they add after it began.
/// Offsets are kept per property: a relative world move and an absolute local move (or a relative
/// and an absolute rotation) on one transform do not combine; the later write wins each frame.
/// </summary>
public static class TransformTweens
{
    public static TweenHandle MoveTo(this Transform t, Vector3 to, float duration) =>
        Tweens.OnTransform(t, TransformProperty.Position, to, duration);

    public static TweenHandle LocalMoveTo(this Transform t, Vector3 to, float duration) =>
        Tweens.OnTransform(t, TransformProperty.LocalPosition, to, duration);

    public static TweenHandle MoveXTo(this Transform t, float x, float duration) => Axis(t, TransformProperty.Position, 0, x, duration);
    public static TweenHandle MoveYTo(this Transform t, float y, float duration) => Axis(t, TransformProperty.Position, 1, y, duration);
    public static TweenHandle MoveZTo(this Transform t, float z, float duration) => Axis(t, TransformProperty.Position, 2, z, duration);
    public static TweenHandle LocalMoveXTo(this Transform t, float x, float duration) => Axis(t, TransformProperty.LocalPosition, 0, x, duration);
    public static TweenHandle LocalMoveYTo(this Transform t, float y, float duration) => Axis(t, TransformProperty.LocalPosition, 1, y, duration);
    public static TweenHandle LocalMoveZTo(this Transform t, float z, float duration) => Axis(t, TransformProperty.LocalPosition, 2, z, duration);

    /// <summary>Moves by <paramref name="delta"/> in world axes, adding to other running moves.</summary>
    public static TweenHandle MoveBy(this Transform t, Vector3 delta, float duration) =>
        Tweens.OnTransform(t, TransformProperty.Position, delta, duration, relative: true);

    /// <summary>Moves by <paramref name="delta"/> in the parent's axes, adding to other running moves.</summary>
    public static TweenHandle LocalMoveBy(this Transform t, Vector3 delta, float duration) =>
        Tweens.OnTransform(t, TransformProperty.LocalPosition, delta, duration, relative: true);

    /// <summary>Turns to a world rotation the shortest way.</summary>
    public static TweenHandle RotateTo(this Transform t, Quaternion to, float duration) =>
        Tweens.RotationOnTransform(t, TransformProperty.Rotation, to, duration);

    /// <summary>Turns to world Euler angles (degrees) the shortest way.</summary>
    public static TweenHandle RotateTo(this Transform t, Vector3 euler, float duration) =>
        Tweens.RotationOnTransform(t, TransformProperty.Rotation, Mathx.Euler(euler), duration);

    public static TweenHandle LocalRotateTo(this Transform t, Quaternion to, float duration) =>
        Tweens.RotationOnTransform(t, TransformProperty.LocalRotation, to, duration);

    public static TweenHandle LocalRotateTo(this Transform t, Vector3 euler, float duration) =>
        Tweens.RotationOnTransform(t, TransformProperty.LocalRotation, Mathx.Euler(euler), duration);

    /// <summary>Turns by Euler angles in the object's own axes; whole turns (360°) and more are kept.</summary>
    public static TweenHandle LocalRotateBy(this Transform t, Vector3 euler, float duration)
    {
        var h = Tweens.RotationOnTransform(t, TransformProperty.LocalRotation, Mathx.Euler(euler), duration, relative: true);
        if (h.Live is { } tween)
        {
            tween.EulerRelative = true;
            tween.EulerDelta = euler;
        }
        return h;
    }

    public static TweenHandle ScaleTo(this Transform t, Vector3 to, float duration) =>
        Tweens.OnTransform(t, TransformProperty.LocalScale, to, duration);

    public static TweenHandle ScaleTo(this Transform t, float to, float duration) =>
        Tweens.OnTransform(t, TransformProperty.LocalScale, new Vector3(to), duration);

    /// <summary>Kills the tweens that target this transform; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.KillAll(t, complete);

    private static TweenHandle Axis(Transform t, TransformProperty property, int axis, float value, float duration)
    {
        var to = Vector3.Zero;
        if (axis == 0) to.X = value;
        else if (axis == 1) to.Y = value;
        else to.Z = value;
        return Tweens.OnTransform(t, property, to, duration, axis);
    }
}
