using System.Numerics;
using Brasswork.Engine;

namespace Brasswork.Game.Art.Animation;

/// <summary>
/// What one transform does during a clip, as moves applied in order to its rest pose (all in its parent's
/// frame): slides along a direction, turns about an axis through a pivot, a stretch along its own Z that keeps
/// one end in place, and hiding by a step to a tiny scale. <see cref="Bake"/> writes the keys into a clip.
/// </summary>
internal sealed class PartMotion(string path, Vector3 restPosition, Quaternion restRotation, Vector3 restScale)
{
    /// <summary>Scale of a hidden part: nothing is drawn, yet its matrix stays invertible.</summary>
    public const float HiddenScale = 1e-3f;

    private enum Kind { Slide, Turn, StretchZ }

    private readonly record struct Move(Kind Kind, Vector3 Axis, Vector3 Pivot, float Anchor, Func<float, float> Value);

    private readonly List<Move> _moves = [];
    private readonly List<MotionTrack> _drivers = [];
    private readonly List<(float Hide, float Show)> _hidden = [];

    public string Path { get; } = path;
    public Vector3 RestPosition { get; } = restPosition;
    public Quaternion RestRotation { get; } = restRotation;
    public Vector3 RestScale { get; } = restScale;
    public bool IsEmpty => _moves.Count == 0 && _hidden.Count == 0;

    /// <summary>Slides <paramref name="value"/> metres along <paramref name="direction"/>; the track gives the key times.</summary>
    public PartMotion Slide(Vector3 direction, MotionTrack driver, Func<float, float>? value = null) =>
        Add(new Move(Kind.Slide, Vector3.Normalize(direction), Vector3.Zero, 0f, value ?? driver.Evaluate), driver);

    /// <summary>Turns <paramref name="value"/> degrees about <paramref name="axis"/> through <paramref name="pivot"/>.</summary>
    public PartMotion Turn(Vector3 axis, Vector3 pivot, MotionTrack driver, Func<float, float>? value = null) =>
        Add(new Move(Kind.Turn, Vector3.Normalize(axis), pivot, 0f, value ?? driver.Evaluate), driver);

    /// <summary>Scales its own Z by <paramref name="value"/> about its own z = <paramref name="anchor"/> (a spring compressed from the front).</summary>
    public PartMotion StretchZ(float anchor, MotionTrack driver, Func<float, float> value) =>
        Add(new Move(Kind.StretchZ, Vector3.UnitZ, Vector3.Zero, anchor, value), driver);

    /// <summary>Hidden (shrunk to nothing) from <paramref name="hide"/> until <paramref name="show"/>.</summary>
    public PartMotion Hide(float hide, float show)
    {
        if (show > hide) _hidden.Add((hide, show));
        return this;
    }

    private PartMotion Add(Move move, MotionTrack driver)
    {
        _moves.Add(move);
        if (!_drivers.Contains(driver)) _drivers.Add(driver);
        return this;
    }

    public (Vector3 Position, Quaternion Rotation, Vector3 Scale) Evaluate(float time)
    {
        var position = RestPosition;
        var rotation = RestRotation;
        var scale = RestScale;
        // Stretches first, in the part's rest frame; the slides and turns then carry the stretched part.
        foreach (var m in _moves)
        {
            if (m.Kind != Kind.StretchZ) continue;
            float f = m.Value(time);
            scale.Z *= f;
            position += Vector3.Transform(RestScale * new Vector3(0, 0, m.Anchor * (1f - f)), RestRotation);
        }
        foreach (var m in _moves)
        {
            float v = m.Value(time);
            if (m.Kind == Kind.Slide) position += m.Axis * v;
            else if (m.Kind == Kind.Turn)
            {
                var q = Quaternion.CreateFromAxisAngle(m.Axis, v * MathF.PI / 180f);
                position = Vector3.Transform(position - m.Pivot, q) + m.Pivot;
                rotation = Quaternion.Normalize(q * rotation);
            }
        }
        return (position, rotation, scale);
    }

    /// <summary>Writes the keys: the rest pose at 0 and at <paramref name="length"/>, the moves sampled at their tracks'
    /// key times (eased moves every <paramref name="spacing"/> s), and the hidden spans as step keys of the scale.</summary>
    public void Bake(AnimationClip clip, float length, float spacing)
    {
        bool moves = _moves.Count > 0; // a stretch moves the origin too
        bool turns = _moves.Any(m => m.Kind == Kind.Turn);
        bool stretches = _moves.Any(m => m.Kind == Kind.StretchZ);
        if (stretches && _hidden.Count > 0)
            Log.Warning($"Weapon animations: '{Path}' both stretches and hides; only the hiding is kept");

        var times = new SortedSet<float> { 0f, length };
        foreach (var d in _drivers) d.AddKeyTimes(times, spacing);
        var keys = new List<float>();
        foreach (var t in times)
            if (t >= 0f && t <= length && (keys.Count == 0 || t - keys[^1] > 1e-5f)) keys.Add(t);

        if (moves)
        {
            clip.AddPosition(Path, keys.Select(t => (t, Evaluate(t).Position)).ToArray());
            if (turns) clip.AddRotation(Path, keys.Select(t => (t, Evaluate(t).Rotation)).ToArray());
        }
        if (_hidden.Count > 0)
        {
            var steps = new List<(float, Vector3)> { (0f, RestScale) };
            foreach (var (hide, show) in _hidden.OrderBy(h => h.Hide))
            {
                steps.Add((hide, RestScale * HiddenScale));
                steps.Add((show, RestScale));
            }
            clip.AddScale(Path, KeyInterpolation.Step, steps.ToArray());
        }
        else if (stretches) clip.AddScale(Path, keys.Select(t => (t, Evaluate(t).Scale)).ToArray());
    }
}
