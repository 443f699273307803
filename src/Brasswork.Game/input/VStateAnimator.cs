using System.Numerics;
using Brasswork.Engine;
using R3;

namespace Brasswork.Game.Controls;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>
/// Moves its object through an ordered list of poses under one number: 0 is the first pose, 1 the
/// second, fractions blend neighbouring poses (angles are blended, not rotations), so tweening
/// the number animates the part. Game code drives animators by name (several may share one).
/// </summary>
public sealed class VStateAnimator : Component
{
    /// <summary>A pose: local position, local Euler angles in degrees, local scale.</summary>
    public struct State
    {
        public Vector3 pos;
        public Vector3 rot;
        public Vector3 scale;

        public State(Vector3 pos, Vector3 rot, Vector3 scale)
        {
            this.pos = pos;
            this.rot = rot;
            this.scale = scale;
        }
    }

    public string nameObj = string.Empty;
    public List<State> stateList = [];
    public readonly ObservableValue<float> stateValue = new(0f);
    [NonSerialized] public TweenHandle mainTween;

    [NonSerialized] private Action<float>? _write;

    // Objects never shown have not awoken, so the constructor registers.
    public VStateAnimator() => EngineCore.CurrentOrNull?.Get<PoseAnimatorService>().Add(this);

    private static List<VStateAnimator> Registry() => EngineCore.CurrentOrNull?.Get<PoseAnimatorService>().All ?? [];

    /// <summary>Tweens every animator of that name (active or not) from <paramref name="start"/> (or its current value) to <paramref name="end"/>.</summary>
    public static void PlayAnima(string nameAnim, float time, float start, float end, Ease easy, bool isCurrentPos)
    {
        var all = Registry();
        for (int i = 0; i < all.Count; i++)
            if (all[i].nameObj == nameAnim) all[i].TweenAnimator(time, start, end, easy, isCurrentPos);
    }

    /// <summary>Sets the value at once on every animator of that name whose object is active; a running tween goes on.</summary>
    public static void SetStateValue(string nameAnim, float valueAnim)
    {
        var all = Registry();
        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            if (a.nameObj == nameAnim && a.SceneObject.ActiveInHierarchy) a.stateValue.Value = valueAnim;
        }
    }

    /// <summary>Every live animator of that name, active or not, in creation order.</summary>
    public static List<VStateAnimator> FindAll(string nameAnim)
    {
        var found = new List<VStateAnimator>();
        var all = Registry();
        for (int i = 0; i < all.Count; i++)
            if (all[i].nameObj == nameAnim) found.Add(all[i]);
        return found;
    }

    /// <summary>Replaces the running tween (killed, not completed) with one of <see cref="stateValue"/>.</summary>
    public void TweenAnimator(float time, float start, float end, Ease easy, bool isCurrentPos)
    {
        mainTween.Kill();
        float from = isCurrentPos ? stateValue.Value : start;
        _write ??= v => stateValue.Value = v;
        mainTween = Tweens.Float(from, end, time, _write).SetEase(easy).SetLink(this);
    }

    protected override void OnEnable()
    {
        stateValue.Subscribe(this, static (v, self) => self.Apply(v)).AddToUntilDisable(this);
    }

    // The pose catches up with a tween that ran while the object was hidden on the next enable.
    protected override void OnDisable() => Apply(stateValue.Value);

    /// <summary>
    /// Shows the pose for <paramref name="v"/>: a blend of poses ⌊v⌋ and ⌊v⌋+1, or the last pose
    /// at exactly n − 1, so a tween to the end rests on it. Negative values, values beyond the
    /// last pose and NaN leave the object where it is.
    /// </summary>
    public void Apply(float v)
    {
        int n = stateList.Count;
        if (n == 0 || !(v >= 0f)) return;
        float floor = MathF.Floor(v);
        if (floor + 1 < n)
        {
            int i = (int)floor;
            float b = v - i;
            float a = (i + 1) - v;
            var p0 = stateList[i];
            var p1 = stateList[i + 1];
            SetPose(p0.pos * a + p1.pos * b, p0.rot * a + p1.rot * b, p0.scale * a + p1.scale * b);
        }
        else if (v == n - 1)
        {
            var last = stateList[n - 1];
            SetPose(last.pos, last.rot, last.scale);
        }
    }

    private void SetPose(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var t = Transform;
        t.LocalPosition = pos;
        t.LocalRotation = Mathx.Euler(euler);
        t.LocalScale = scale;
    }
}
