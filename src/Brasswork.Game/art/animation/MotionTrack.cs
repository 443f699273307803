using Brasswork.Engine;

namespace Brasswork.Game.Art.Animation;

/// <summary>
/// A number over time written as a chain of eased moves (a slide's travel, a kick's angle). It holds its first
/// value before the first move and its last after the last, and it never jumps: the clip baker samples it.
/// </summary>
public sealed class MotionTrack
{
    private readonly List<Segment> _segments = [];
    private float _time;
    private float _value;

    private readonly record struct Segment(float T0, float T1, float V0, float V1, Ease Ease);

    public MotionTrack(float start = 0f) => _value = start;

    /// <summary>Time at the end of the last move.</summary>
    public float EndTime => _time;
    public float EndValue => _value;
    public bool IsEmpty => _segments.Count == 0;

    /// <summary>Moves from where the track is to <paramref name="value"/>, arriving at <paramref name="time"/>.</summary>
    public MotionTrack To(float time, float value, Ease ease = Ease.InOutSine)
    {
        if (!float.IsFinite(time) || !float.IsFinite(value))
        {
            Log.Warning($"Motion track: a move to {value} at {time} s is not a number; kept where it was");
            return this;
        }
        if (time < _time)
        {
            Log.Warning($"Motion track: a move at {time:0.###} s comes before the last one at {_time:0.###} s; it starts there instead");
            time = _time;
        }
        if (time == _time) _value = value; // a move of no length only sets the start of the next
        else _segments.Add(new Segment(_time, time, _value, value, ease));
        _time = time;
        _value = value;
        return this;
    }

    /// <summary>Stays where it is until <paramref name="time"/>.</summary>
    public MotionTrack Hold(float time) => To(time, _value, Ease.Linear);

    public float Evaluate(float time)
    {
        if (_segments.Count == 0) return _value;
        if (time <= _segments[0].T0) return _segments[0].V0;
        foreach (var s in _segments)
        {
            if (time > s.T1) continue;
            float u = (time - s.T0) / (s.T1 - s.T0);
            return s.V0 + (s.V1 - s.V0) * Easing.Evaluate(s.Ease, u);
        }
        return _value;
    }

    /// <summary>First time at or after <paramref name="from"/> where the track reaches <paramref name="value"/>
    /// (searched to 0.1 ms), or null when it never does.</summary>
    public float? TimeOf(float value, float from = 0f)
    {
        const float step = 1e-4f;
        float previous = Evaluate(from);
        if (previous == value) return from;
        for (float t = from + step; t <= _time + step; t += step)
        {
            float v = Evaluate(t);
            if ((previous - value) * (v - value) <= 0f) return t;
            previous = v;
        }
        return null;
    }

    /// <summary>
    /// Times worth a key: every move's ends, and inside an eased move one key every <paramref name="spacing"/>
    /// seconds (at least two), so linear blending between keys follows the curve.
    /// </summary>
    public void AddKeyTimes(ICollection<float> times, float spacing)
    {
        foreach (var s in _segments)
        {
            times.Add(s.T0);
            times.Add(s.T1);
            if (s.Ease == Ease.Linear || s.V0 == s.V1) continue;
            int n = Math.Clamp((int)MathF.Ceiling((s.T1 - s.T0) / spacing), 2, 32);
            for (int i = 1; i < n; i++) times.Add(s.T0 + (s.T1 - s.T0) * i / n);
        }
    }
}
