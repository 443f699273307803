using Brasswork.Engine;

namespace Brasswork.Game.UI;

/// <summary>
/// The interface animators of one engine: the stream of clip events forwarded by
/// <see cref="VAnimatorEvent"/> (the weapon waits there for "shell") and the source of
/// <see cref="VAnimator"/>'s frame times.
/// </summary>
public sealed class AnimatorService
{
    public EventStream<string> Events { get; } = new();

    public Random Random { get; set; } = new();
}
