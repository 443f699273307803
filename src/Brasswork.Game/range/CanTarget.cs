using Brasswork.Engine;

namespace Brasswork.Game.Ranges;

/// <summary>One can of the can range: blinks in, breaks into fragments when hit, blinks out.</summary>
public sealed class CanTarget : Component
{
    public const string TARGET_NAME = "10";
    public const string FRAGMENT_NAME = "Fragment";
}
