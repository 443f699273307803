using Brasswork.Engine;
using Brasswork.Game.Art.Scenes;

namespace Brasswork.Game.App;

/// <summary>
/// A range location: its set (<see cref="RangeSets"/>) under one root named "Range" + number, shown
/// by the scene's <see cref="SceneActivator"/> only while the range's scene is the active one.
/// </summary>
public sealed class RangeSceneBuilder(int range) : SceneBuilder
{
    public int Range { get; } = range;

    public override string Name => GameScenes.RangeSceneName(Range);

    public static string RootName(int range) => "Range" + range;

    public override void Build(Scene scene)
    {
        var root = RangeSets.Build(Range, RootName(Range));
        new SceneObject(RootName(Range) + "_Activator")
            .AddComponent<SceneActivator>(a => a.sceneObjects = [root]);
    }
}
