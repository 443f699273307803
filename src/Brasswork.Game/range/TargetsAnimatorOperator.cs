using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Controls;

namespace Brasswork.Game.Ranges;

using EngineCore = Brasswork.Engine.Engine;

/// <summary>The targets of one range location and how they are shown and hidden there.</summary>
public sealed class TargetsAnimatorOperator : Component
{
    public enum RangeType { STANDARD = 0, LIGHT = 1, CANS = 2 }

    /// <summary>Name prefix of a standard target's raise-and-lower animator; the index follows.</summary>
    public const string TARGET_ANIMATOR_PREFIX = "target_";
    /// <summary>Seconds a target takes to rise or drop.</summary>
    public const float SHOW_TIME = 0.3f;

    public List<VStateAnimator> vStateAnimators = [];
    public RangeType rangeType;
    public Light? mainLight;
    public Light?[] targetLights = [];

    // The names "target_0", "target_1" … are built once so showing targets allocates nothing.
    private static readonly string[] AnimatorNames = BuildNames(64);

    /// <summary>The operator enabled last, or null; a destroyed one counts as none.</summary>
    public static TargetsAnimatorOperator? activeOperator
    {
        get
        {
            var op = EngineCore.CurrentOrNull?.Get<RangeTargetsService>().Active;
            return op == null || op.IsDestroyed ? null : op;
        }
    }

    /// <summary>The active operator's targets, or an empty list when there is none.</summary>
    public static List<VStateAnimator> GetTargets
    {
        get
        {
            var engine = EngineCore.CurrentOrNull;
            if (engine == null) return [];
            var service = engine.Get<RangeTargetsService>();
            var op = service.Active;
            if (op == null || op.IsDestroyed) return service.Empty;
            return op.vStateAnimators;
        }
    }

    /// <summary>Shows target <paramref name="index"/> alone (its spotlight) or replays its rise from the lowered pose.</summary>
    public static void EnableTarget(int index)
    {
        var op = activeOperator;
        if (op == null) return;
        switch (op.rangeType)
        {
            case RangeType.LIGHT:
                if (index < 0 || index >= op.targetLights.Length)
                    Log.Warning($"TargetsAnimatorOperator '{op.Name}': no spotlight for target {index} ({op.targetLights.Length} spotlights); all stay dark");
                for (int i = 0; i < op.targetLights.Length; i++) SwitchLight(op.targetLights[i], i == index);
                break;
            case RangeType.STANDARD:
                VStateAnimator.PlayAnima(AnimatorName(index), SHOW_TIME, 1f, 0f, Ease.Linear, isCurrentPos: false);
                break;
        }
    }

    /// <summary>Shows (true) or hides (false) every target of the active range.</summary>
    public static void EnableAllTargets(bool flag)
    {
        var op = activeOperator;
        if (op == null) return;
        switch (op.rangeType)
        {
            case RangeType.LIGHT:
                for (int i = 0; i < op.targetLights.Length; i++) SwitchLight(op.targetLights[i], false);
                if (op.mainLight != null && !op.mainLight.IsDestroyed) op.mainLight.Enabled = flag;
                else Log.Warning($"TargetsAnimatorOperator '{op.Name}': a dark range without a main light");
                break;
            case RangeType.STANDARD:
                int count = op.vStateAnimators.Count;
                for (int i = 0; i < count; i++)
                    VStateAnimator.PlayAnima(AnimatorName(i), SHOW_TIME, 0f, flag ? 0f : 1f, Ease.Linear, isCurrentPos: true);
                break;
        }
    }

    public static string AnimatorName(int index) =>
        index >= 0 && index < AnimatorNames.Length ? AnimatorNames[index] : TARGET_ANIMATOR_PREFIX + index;

    protected override void OnEnable()
    {
        EngineCore.Current.Get<RangeTargetsService>().Active = this;
        if (rangeType == RangeType.LIGHT && targetLights.Length < vStateAnimators.Count)
            Log.Warning($"TargetsAnimatorOperator '{Name}': {vStateAnimators.Count} targets but {targetLights.Length} spotlights");
    }

    private static void SwitchLight(Light? light, bool on)
    {
        if (light != null && !light.IsDestroyed) light.Enabled = on;
    }

    private static string[] BuildNames(int count)
    {
        var names = new string[count];
        for (int i = 0; i < count; i++) names[i] = TARGET_ANIMATOR_PREFIX + i;
        return names;
    }
}
