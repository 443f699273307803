using Brasswork.Engine;

namespace Brasswork.Game.App;

using Engine = Brasswork.Engine.Engine;

/// <summary>
/// How a host starts the game: <see cref="CreateEngine"/> (or an engine made with
/// <see cref="GameScenes.BuildList"/>), attach the store and the host application, then
/// <see cref="Start"/>; stepping frames then boots to "1_Main".
/// </summary>
public static class GameBoot
{
    /// <summary>An engine with the game's scenes in its build list.</summary>
    public static Engine CreateEngine(ExceptionPolicy exceptionPolicy = ExceptionPolicy.Log) =>
        new(new EngineOptions { ExceptionPolicy = exceptionPolicy, BuildList = GameScenes.BuildList() });

    /// <summary>Starts the boot on <paramref name="engine"/>; false when its build list lacks the loading scene.</summary>
    public static bool Start(Engine engine)
    {
        if (Engine.CurrentOrNull != engine)
        {
            Log.Error("GameBoot.Start: the engine is not the running one");
            return false;
        }
        if (engine.Scenes.BuildIndexOf(GameScenes.LoadingSceneName) < 0)
        {
            Log.Error($"GameBoot.Start: the build list has no scene {GameScenes.LoadingSceneName}");
            return false;
        }
        if (!engine.HasPrefs) Log.Warning("GameBoot.Start: no preferences store is attached; nothing will be stored");
        RegisterContent(engine);
        MainLoadingUnit.Initialize();
        return true;
    }

    /// <summary>The procedural assets: every sound clip, the interface sprites and the button pulse.</summary>
    public static void RegisterContent(Engine engine)
    {
        Brasswork.Game.Art.Sound.SoundLibrary.RegisterAll(engine.Resources);
        Brasswork.Game.Art.Sprites.GameSprites.RegisterAll(engine.Resources);
        Brasswork.Game.UI.ButtonScaleEff.RegisterAnimation(engine.Resources);
    }
}
