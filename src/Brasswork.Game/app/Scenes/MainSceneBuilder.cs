using System.Numerics;
using Brasswork.Engine;
using Brasswork.Game.Quests;
using Brasswork.Game.Localization;

namespace Brasswork.Game.App;

/// <summary>"1_Main": the menu scene (a labelled screen until the menus are built) and its quest manager.</summary>
public sealed class MainSceneBuilder : SceneBuilder
{
    public override string Name => GameScenes.MainSceneName;

    public override void Build(Scene scene)
    {
        Economy.EconomyScene.Add();
        ScreenKit.LabelledScreen("MainScreen", FrameTexts.MenuPlaceholder, "Main menu");
        QuestScene.AddManager();
    }
}

/// <summary>The quest manager that the menu and the game scene each hold, with the authored tuning.</summary>
internal static class QuestScene
{
    public static QuestManager AddManager() =>
        new SceneObject("QuestManager").AddComponent<QuestManager>(q =>
        {
            QuestTuning.Load().ApplyTo(q);
            q.random = new Random();
        });
}

/// <summary>The game scene: the location switcher, the quest manager and a labelled screen until the weapon view is built.</summary>
public sealed class GameSceneBuilder : SceneBuilder
{
    public override string Name => GameScenes.GameSceneName;

    public override void Build(Scene scene)
    {
        Economy.EconomyScene.Add();
        ScreenKit.LabelledScreen("GameScreen", FrameTexts.GamePlaceholder, "Game");
        QuestScene.AddManager();
        new SceneObject("GameScenesController").AddComponent<GameScenesController>(c =>
        {
            c.shopSceneIndex = GameScenes.Shop;
            c.locationScenesIndices = GameScenes.RangeScenes();
        });
    }
}

/// <summary>A location scene (the shop backdrop or a range): shown only while it is the active scene.</summary>
public sealed class LocationSceneBuilder(string sceneName, string rootName, string labelKey, string label) : SceneBuilder
{
    public override string Name => sceneName;

    public override void Build(Scene scene)
    {
        // Under the menu and game screens: a location is what those screens are drawn over.
        var environment = ScreenKit.Overlay(null, rootName, sortOrder: -100);
        ScreenKit.LocalizedText(environment, "Label", labelKey, label, 48, new Vector2(800f, 100f), new Vector2(0f, 440f));
        new SceneObject(rootName + "_Activator")
            .AddComponent<SceneActivator>(a => a.sceneObjects = [environment.SceneObject]);
    }
}
