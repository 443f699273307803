namespace Brasswork.Game.UI;

/// <summary>
/// The short sounds of one engine: a source per clip name, in order of creation, and the names
/// that have no clip (logged once, then skipped). Reached through <see cref="VSound"/>.
/// </summary>
public sealed class SoundService
{
    public List<VSound.VAudioSource> Sources { get; } = [];

    public HashSet<string> Missing { get; } = new(StringComparer.Ordinal);
}
