using System.Numerics;

namespace Brasswork.Engine;

/// <summary>
/// Entry point of the running engine's tweens. A tween reads its start value when it begins (after
/// its delay), plays on game time with <see cref="Easing.Default"/> unless told otherwise, and
/// ends exactly on its end value. Widgets add one-line helpers on top of <see cref="To(Func{float}, Action{float}, float, float)"/>
/// and <see cref="ColorTo"/> (alpha, colour, field of view).
/// </summary>
public static class Tweens
{
    public static TweenManager Manager => Engine.Current.Get<TweenManager>();

    /// <summary>Running tweens and sequences of the current engine (0 without one).</summary>
    public static int Count => Engine.CurrentOrNull?.TryGet<TweenManager>()?.Count ?? 0;

    public static TweenHandle To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Make(TweenKind.Float, getter, setter, new Vector4(to, 0, 0, 0), duration);

    public static TweenHandle To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Make(TweenKind.Vector2, getter, setter, new Vector4(to, 0, 0), duration);

    public static TweenHandle To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Make(TweenKind.Vector3, getter, setter, new Vector4(to, 0), duration);

    public static TweenHandle To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        Make(TweenKind.Color, getter, setter, to.ToVector4(), duration);

    /// <summary>Turns the shortest way (spherical interpolation).</summary>
    public static TweenHandle To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration)
    {
        if (getter == null || setter == null) return Missing();
        var t = Manager.Rent(TweenKind.Quaternion, duration);
        t.Getter = getter;
        t.Setter = setter;
        t.QInput = Quaternion.Normalize(to);
        return new TweenHandle(t);
    }

    public static TweenHandle ColorTo(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        To(getter, setter, to, duration);

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> each step.</summary>
    public static TweenHandle Float(float from, float to, float duration, Action<float> setter)
    {
        if (setter == null) return Missing();
        var t = Manager.Rent(TweenKind.Float, duration);
        t.Setter = setter;
        t.FixedFrom = true;
        t.From = new Vector4(from, 0, 0, 0);
        t.Input = new Vector4(to, 0, 0, 0);
        return new TweenHandle(t);
    }

    /// <summary>Runs <paramref name="callback"/> once after <paramref name="delay"/> seconds (as its OnComplete).</summary>
    public static TweenHandle DelayedCall(float delay, Action callback)
    {
        var t = Manager.Rent(TweenKind.Empty, delay);
        t.OnCompleteAction = callback;
        return new TweenHandle(t);
    }

    /// <summary>An empty sequence; fill it in the same frame.</summary>
    public static TweenSequence Sequence()
    {
        var t = Manager.Rent(TweenKind.Sequence, 0f);
        t.Ease = Ease.Linear;
        return new TweenSequence(new TweenHandle(t));
    }

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillAll(object target, bool complete = false) =>
        target == null ? 0 : Engine.CurrentOrNull?.TryGet<TweenManager>()?.KillWhere(target, null, complete) ?? 0;

    public static int KillById(object id, bool complete = false) =>
        id == null ? 0 : Engine.CurrentOrNull?.TryGet<TweenManager>()?.KillWhere(null, id, complete) ?? 0;

    public static int KillAll() => Engine.CurrentOrNull?.TryGet<TweenManager>()?.KillWhere(null, null, false) ?? 0;

    public static bool IsTweening(object target) =>
        target != null && (Engine.CurrentOrNull?.TryGet<TweenManager>()?.Any(target) ?? false);

    // ------------------------------------------------------------------ helpers

    private static TweenHandle Make(TweenKind kind, Delegate getter, Delegate setter, Vector4 to, float duration)
    {
        if (getter == null || setter == null) return Missing();
        var t = Manager.Rent(kind, duration);
        t.Getter = getter;
        t.Setter = setter;
        t.Input = to;
        return new TweenHandle(t);
    }

    internal static TweenHandle Missing()
    {
        Log.Error("A tween was asked for without a value to animate");
        return default;
    }

    internal static TweenHandle OnTransform(Transform transform, TransformProperty property, Vector3 to, float duration,
        int axis = -1, bool relative = false)
    {
        if (transform == null) return Missing();
        var t = Manager.Rent(TweenKind.Vector3, duration);
        t.Transform = transform;
        t.Property = property;
        t.Input = new Vector4(to, 0);
        t.Axis = axis;
        t.Relative = relative;
        t.Target = transform;
        t.Link = transform.SceneObject;
        return new TweenHandle(t);
    }

    internal static TweenHandle RotationOnTransform(Transform transform, TransformProperty property, Quaternion to,
        float duration, bool relative = false)
    {
        if (transform == null) return Missing();
        var t = Manager.Rent(TweenKind.Quaternion, duration);
        t.Transform = transform;
        t.Property = property;
        t.QInput = Quaternion.Normalize(to);
        t.Relative = relative;
        t.Target = transform;
        t.Link = transform.SceneObject;
        return new TweenHandle(t);
    }
}
