using Brasswork.Engine;

namespace Brasswork.Game.App;

/// <summary>"1_Main": the menu scene (a labelled screen until the menus are built).</summary>
public sealed class MainSceneBuilder : SceneBuilder
{
    public override string Name => GameScenes.MainSceneName;

    public override void Build(Scene scene) => ScreenKit.LabelledScreen("MainScreen", "Main menu");
}

/// <summary>The game scene: the location switcher and a labelled screen until the weapon view is built.</summary>
public sealed class GameSceneBuilder : SceneBuilder
{
    public override string Name => GameScenes.GameSceneName;

    public override void Build(Scene scene)
    {
        ScreenKit.LabelledScreen("GameScreen", "Game");
        var controller = new SceneObject("GameScenesController");
        controller.AddComponent<GameScenesController>(c =>
        {
            c.shopSceneIndex = GameScenes.Shop;
            c.locationScenesIndices = GameScenes.RangeScenes();
        });
    }
}

/// <summary>A location scene (the shop backdrop or a range): shown only while it is the active scene.</summary>
public sealed class LocationSceneBuilder(string sceneName, string rootName, string label) : SceneBuilder
{
    public override string Name => sceneName;

    public override void Build(Scene scene)
    {
        var environment = new SceneObject(rootName);
        ScreenKit.Text(environment, "Label", label);
        var activator = new SceneObject(rootName + "_Activator");
        activator.AddComponent<SceneActivator>(a => a.sceneObjects = [environment]);
    }
}
