using Brasswork.Engine;

namespace Brasswork.Game.Ranges;

/// <summary>Keeps cans standing at the spawn points of the can range, in the target mode chosen.</summary>
public sealed class CansManager : Component
{
    public const int MODE_STATIC = 0, MODE_MOVING = 1, MODE_RANDOM = 2;

    /// <summary>Its children, in child order (rising world x), are the spawn points.</summary>
    public SceneObject? canSpawns;
    /// <summary>The can models; each has a <see cref="CanTarget"/>.</summary>
    public List<SceneObject> canTemplates = [];

    public static CansManager? Instance => null;

    public void InitMode(int targetMode) { }

    public void CheckHit(RaycastHit hit) { }
}
