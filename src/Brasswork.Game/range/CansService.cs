namespace Brasswork.Game.Ranges;

/// <summary>The can range's manager as last found in this engine's scenes (see <see cref="CansManager.Instance"/>).</summary>
public sealed class CansService
{
    public CansManager? Cached { get; set; }
}
