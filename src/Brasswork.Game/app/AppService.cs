using Brasswork.Engine;

namespace Brasswork.Game.App;

/// <summary>
/// The app frame's state in one engine: the objects kept alive across scene loads (see
/// <see cref="SceneObjectExtensions.ddolObjects"/>) and the host application plugged in through
/// <see cref="HostBridge"/>.
/// </summary>
public sealed class AppService
{
    public List<SceneObject> KeptObjects { get; } = [];

    public IHostApplication? Host { get; set; }
}
