using Brasswork.Engine;

namespace Brasswork.Game.App;

/// <summary>
/// The app frame's state in one engine: the objects kept alive across scene loads (see
/// <see cref="SceneObjectExtensions.ddolObjects"/>), the host application plugged in through
/// <see cref="HostBridge"/>, and whether the art is registered.
/// </summary>
public sealed class AppService
{
    public List<SceneObject> KeptObjects { get; } = [];

    public IHostApplication? Host { get; set; }

    /// <summary>The game's art is registered with the engine's resources.</summary>
    public bool ContentRegistered { get; set; }
}
