using Brasswork.Engine;

namespace Brasswork.Game.UI;

/// <summary>
/// The object pools of one engine: the live pools (set up by the last <see cref="VPool"/> component
/// created) and the stream on which items that destroy themselves announce it. Reached through
/// <see cref="VPool.poolList"/> and <see cref="VItem.destroyEvent"/>.
/// </summary>
public sealed class PoolService
{
    public List<VPool.Pool> Pools { get; set; } = [];

    public EventStream<VItem> ItemDestroyed { get; } = new();
}
