using System.Numerics;

namespace Brasswork.Engine;

/// <summary>What a clip does when its time runs past its length.</summary>
public enum AnimationWrap { Once, Loop }

/// <summary>How a channel gets from one key to the next.</summary>
public enum KeyInterpolation { Linear, Step }

/// <summary>
/// A named event at a time of a clip ("shell", "magin"), with one optional parameter of each kind.
/// Instances are made once with the clip and handed out as they are, so delivery allocates nothing.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string name, string stringParameter = "", int intParameter = 0, float floatParameter = 0f)
    {
        Time = float.IsFinite(time) ? Math.Max(0f, time) : 0f;
        Name = name ?? string.Empty;
        StringParameter = stringParameter ?? string.Empty;
        IntParameter = intParameter;
        FloatParameter = floatParameter;
    }

    public AnimationEvent(float time, string name, int intParameter) : this(time, name, "", intParameter) { }
    public AnimationEvent(float time, string name, float floatParameter) : this(time, name, "", 0, floatParameter) { }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; }
    public string Name { get; }
    public string StringParameter { get; }
    public int IntParameter { get; }
    public float FloatParameter { get; }

    public override string ToString() => $"{Name}@{Time:0.###}";
}

/// <summary>Keys of a 3-vector (position, scale or Euler angles in degrees), sorted by time.</summary>
public sealed class Vector3Channel
{
    private readonly float[] _times;
    private readonly Vector3[] _values;

    public Vector3Channel(IEnumerable<(float Time, Vector3 Value)> keys, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        var sorted = SortKeys(keys);
        _times = new float[sorted.Count];
        _values = new Vector3[sorted.Count];
        for (int i = 0; i < sorted.Count; i++) (_times[i], _values[i]) = sorted[i];
        Interpolation = interpolation;
    }

    public KeyInterpolation Interpolation { get; }
    public int KeyCount => _times.Length;
    public float EndTime => _times.Length == 0 ? 0f : _times[^1];

    public Vector3 Evaluate(float time)
    {
        int n = _times.Length;
        if (n == 0) return Vector3.Zero;
        int i = KeySearch.Segment(_times, time);
        if (i < 0) return _values[0];
        if (i >= n - 1 || Interpolation == KeyInterpolation.Step) return _values[i];
        float t = KeySearch.Fraction(_times[i], _times[i + 1], time);
        return Vector3.Lerp(_values[i], _values[i + 1], t);
    }

    internal static List<(float, T)> SortKeys<T>(IEnumerable<(float Time, T Value)> keys)
    {
        var list = new List<(float, T)>();
        foreach (var (time, value) in keys)
            if (float.IsFinite(time)) list.Add((Math.Max(0f, time), value));
        // Stable: keys at the same time keep their authored order (the later one wins the jump).
        return list.Select((k, i) => (k, i)).OrderBy(x => x.k.Item1).ThenBy(x => x.i).Select(x => x.k).ToList();
    }
}

/// <summary>
/// Rotation keys: quaternions blended by spherical interpolation (shortest way), or Euler angles
/// in degrees blended per axis (so a key pair can turn more than half a circle).
/// </summary>
public sealed class RotationChannel
{
    private readonly float[] _times;
    private readonly Quaternion[] _values;
    private readonly Vector3[]? _euler;

    public RotationChannel(IEnumerable<(float Time, Quaternion Value)> keys, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        var sorted = Vector3Channel.SortKeys(keys);
        _times = new float[sorted.Count];
        _values = new Quaternion[sorted.Count];
        for (int i = 0; i < sorted.Count; i++)
        {
            _times[i] = sorted[i].Item1;
            _values[i] = Quaternion.Normalize(sorted[i].Item2);
        }
        Interpolation = interpolation;
    }

    public RotationChannel(IEnumerable<(float Time, Vector3 EulerDegrees)> keys, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        var sorted = Vector3Channel.SortKeys(keys);
        _times = new float[sorted.Count];
        _values = new Quaternion[sorted.Count];
        _euler = new Vector3[sorted.Count];
        for (int i = 0; i < sorted.Count; i++)
        {
            _times[i] = sorted[i].Item1;
            _euler[i] = sorted[i].Item2;
            _values[i] = Mathx.Euler(sorted[i].Item2);
        }
        Interpolation = interpolation;
    }

    public KeyInterpolation Interpolation { get; }
    public bool IsEuler => _euler != null;
    public int KeyCount => _times.Length;
    public float EndTime => _times.Length == 0 ? 0f : _times[^1];

    public Quaternion Evaluate(float time)
    {
        int n = _times.Length;
        if (n == 0) return Quaternion.Identity;
        int i = KeySearch.Segment(_times, time);
        if (i < 0) return _values[0];
        if (i >= n - 1 || Interpolation == KeyInterpolation.Step) return _values[i];
        float t = KeySearch.Fraction(_times[i], _times[i + 1], time);
        if (_euler != null) return Mathx.Euler(Vector3.Lerp(_euler[i], _euler[i + 1], t));
        return Quaternion.Slerp(_values[i], _values[i + 1], t);
    }
}

internal static class KeySearch
{
    /// <summary>Index of the last key at or before the time; -1 before the first key.</summary>
    public static int Segment(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    public static float Fraction(float t0, float t1, float time) =>
        t1 > t0 ? Math.Clamp((time - t0) / (t1 - t0), 0f, 1f) : 1f;
}

/// <summary>The animated channels of one child path of the animated root ("" is the root itself).</summary>
public sealed class TransformCurve
{
    internal TransformCurve(string path) => Path = path;

    public string Path { get; }
    public Vector3Channel? Position { get; internal set; }
    public RotationChannel? Rotation { get; internal set; }
    public Vector3Channel? Scale { get; internal set; }

    internal float EndTime => MathF.Max(Position?.EndTime ?? 0f, MathF.Max(Rotation?.EndTime ?? 0f, Scale?.EndTime ?? 0f));
}

/// <summary>
/// Keyframed local position, rotation and scale of named child paths, plus named events.
/// Clips are assets: build them once (fluent Add calls) and share them between animators.
/// </summary>
public sealed class AnimationClip
{
    internal readonly List<TransformCurve> _curves = [];
    internal readonly List<AnimationEvent> _events = [];
    private float _length;
    private float _contentEnd;

    /// <param name="length">Seconds; 0 or less takes the time of the last key or event.</param>
    public AnimationClip(string name, float length = 0f, AnimationWrap wrap = AnimationWrap.Once)
    {
        Name = name ?? string.Empty;
        Length = length;
        Wrap = wrap;
    }

    public string Name { get; }
    public AnimationWrap Wrap { get; set; }
    public bool IsLooping => Wrap == AnimationWrap.Loop;

    public float Length
    {
        get => _length > 0f ? _length : _contentEnd;
        set => _length = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public IReadOnlyList<TransformCurve> Curves => _curves;
    /// <summary>Sorted by time; events at the same time keep the order they were added in.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddPosition(string path, params (float Time, Vector3 Value)[] keys) =>
        AddPosition(path, KeyInterpolation.Linear, keys);

    public AnimationClip AddPosition(string path, KeyInterpolation interpolation, params (float Time, Vector3 Value)[] keys)
    {
        CurveFor(path).Position = new Vector3Channel(keys, interpolation);
        return Changed();
    }

    public AnimationClip AddRotation(string path, params (float Time, Quaternion Value)[] keys) =>
        AddRotation(path, KeyInterpolation.Linear, keys);

    public AnimationClip AddRotation(string path, KeyInterpolation interpolation, params (float Time, Quaternion Value)[] keys)
    {
        CurveFor(path).Rotation = new RotationChannel(keys, interpolation);
        return Changed();
    }

    /// <summary>Rotation keys as Euler angles in degrees, blended per axis.</summary>
    public AnimationClip AddEuler(string path, params (float Time, Vector3 Degrees)[] keys) =>
        AddEuler(path, KeyInterpolation.Linear, keys);

    public AnimationClip AddEuler(string path, KeyInterpolation interpolation, params (float Time, Vector3 Degrees)[] keys)
    {
        CurveFor(path).Rotation = new RotationChannel(keys, interpolation);
        return Changed();
    }

    public AnimationClip AddScale(string path, params (float Time, Vector3 Value)[] keys) =>
        AddScale(path, KeyInterpolation.Linear, keys);

    public AnimationClip AddScale(string path, KeyInterpolation interpolation, params (float Time, Vector3 Value)[] keys)
    {
        CurveFor(path).Scale = new Vector3Channel(keys, interpolation);
        return Changed();
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
        return Changed();
    }

    private AnimationClip Changed()
    {
        float end = 0f;
        foreach (var c in _curves) end = MathF.Max(end, c.EndTime);
        foreach (var e in _events) end = MathF.Max(end, e.Time);
        _contentEnd = end;
        return this;
    }

    public AnimationClip AddEvent(float time, string name, string stringParameter = "", int intParameter = 0, float floatParameter = 0f) =>
        AddEvent(new AnimationEvent(time, name, stringParameter, intParameter, floatParameter));

    public TransformCurve? FindCurve(string path)
    {
        path = NormalizePath(path);
        foreach (var c in _curves) if (c.Path == path) return c;
        return null;
    }

    private TransformCurve CurveFor(string path)
    {
        var existing = FindCurve(path);
        if (existing != null) return existing;
        var c = new TransformCurve(NormalizePath(path));
        _curves.Add(c);
        return c;
    }

    internal static string NormalizePath(string? path) => (path ?? "").Replace('\\', '/').Trim().Trim('/');

    public override string ToString() => $"{Name} ({Length:0.###} s, {Wrap})";
}
