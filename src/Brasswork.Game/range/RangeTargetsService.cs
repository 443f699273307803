namespace Brasswork.Game.Ranges;

/// <summary>Per-engine state of the range targets: the operator enabled last and the lamp meshes found.</summary>
public sealed class RangeTargetsService
{
    /// <summary>The operator whose object was enabled most recently (kept when it is disabled).</summary>
    public TargetsAnimatorOperator? Active { get; set; }

    /// <summary>Handed out when there is no live operator; never filled.</summary>
    public List<Controls.VStateAnimator> Empty { get; } = [];

    /// <summary>The lamp renderers of the last search, or null before the first.</summary>
    public Brasswork.Engine.Rendering.MeshRenderer[]? LightsMeshes { get; set; }
}
