using System.Numerics;
using Brasswork.Engine;

namespace Brasswork.Game.UI;

/// <summary>
/// Pulses a button's scale between <see cref="scaleStartValue"/> and <see cref="scaleEndValue"/> in
/// steps of 0.01 every <see cref="scaleCD"/> seconds of game time. While the game runs at another
/// time scale (a paused prompt), the authored animation "My/Animations/Controller/ButtonScale" on
/// unscaled time pulses it instead.
/// </summary>
public sealed class ButtonScaleEff : Component
{
    public const string ANIMATION_PATH = "My/Animations/Controller/ButtonScale";
    public const float STEP = 0.01f;
    public const float DEFAULT_START = 1.0f;
    public const float DEFAULT_END = 1.4f;

    public float scaleStartValue = DEFAULT_START;
    public float scaleEndValue = DEFAULT_END;
    public float scaleCD = 0.015f;
    public Animator? animator;
    public bool isAdd = true;

    [NonSerialized] private bool _pulsing;
    [NonSerialized] private double _waitLeft;

    /// <summary>The pulse routine is running (it ends when the time scale leaves 1).</summary>
    public bool IsPulsing => _pulsing;

    protected override void OnEnable()
    {
        animator = SceneObject.GetComponent<Animator>() ?? SceneObject.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // Off before the swap, so the clip does not write its first pose now.
        animator.Enabled = false;
        var set = Brasswork.Engine.Engine.Current.Resources.Load<AnimationSet>(ANIMATION_PATH);
        if (set == null) Log.Error("Resources 未找到指定 AnimatorController ");
        else animator.AnimationSet = set;

        if (!(scaleStartValue < scaleEndValue))
        {
            Log.Error("缩放参数错误，请重新设置");
            scaleStartValue = DEFAULT_START;
            scaleEndValue = DEFAULT_END;
        }
        _pulsing = true;
        _waitLeft = 0;
        PulseStep();
    }

    protected override void OnDisable() => _pulsing = false;

    // The routine waits on game time; the step after a wait runs in the first frame it is over, as a coroutine would.
    protected override void Update()
    {
        if (!_pulsing) return;
        _waitLeft -= Brasswork.Engine.Engine.Current.Time.DeltaTime;
        if (_waitLeft <= 1e-6) PulseStep();
    }

    private void PulseStep()
    {
        var time = Brasswork.Engine.Engine.Current.Time;
        if (time.TimeScale != 1f)
        {
            if (animator != null) animator.Enabled = true;
            _pulsing = false;
            return;
        }
        float d = isAdd ? STEP : -STEP;
        Transform.LocalScale += new Vector3(d);
        _waitLeft = scaleCD;
    }

    protected override void FixedUpdate()
    {
        // Float steps of 0.01 land a hair off the bounds; the bound counts as reached within that.
        const float eps = 1e-4f;
        float x = Transform.LocalScale.X;
        if (isAdd && x >= scaleEndValue - eps) isAdd = false;
        else if (!isAdd && x <= scaleStartValue + eps) isAdd = true;
    }

    /// <summary>Registers the button pulse animation set under <see cref="ANIMATION_PATH"/>.</summary>
    public static void RegisterAnimation(ResourceRegistry registry) => registry.Register(ANIMATION_PATH, () => CreateAnimationSet());

    /// <summary>One looping state, "ButtonScale": the object's scale 1 → 1.4 → 1 over 1.2 s.</summary>
    public static AnimationSet CreateAnimationSet()
    {
        var clip = new AnimationClip("ButtonScale", 1.2f, AnimationWrap.Loop)
            .AddScale("", (0f, Vector3.One), (0.6f, new Vector3(DEFAULT_END)), (1.2f, Vector3.One));
        return new AnimationSet("ButtonScale").AddState("ButtonScale", clip);
    }
}
