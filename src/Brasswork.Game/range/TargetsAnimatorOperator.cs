using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Controls;

namespace Brasswork.Game.Ranges;

/// <summary>The targets of one range location and how they are shown and hidden there.</summary>
public sealed class TargetsAnimatorOperator : Component
{
    public enum RangeType { STANDARD = 0, LIGHT = 1, CANS = 2 }

    public List<VStateAnimator> vStateAnimators = [];
    public RangeType rangeType;
    public Light? mainLight;
    public Light?[] targetLights = [];

    public static List<VStateAnimator> GetTargets => [];
    public static void EnableTarget(int index) { }
    public static void EnableAllTargets(bool flag) { }
}
