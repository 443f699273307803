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
    /// <summary>An engine with the game's scenes in its build list and the game's art registered.</summary>
    public static Engine CreateEngine(ExceptionPolicy exceptionPolicy = ExceptionPolicy.Log)
    {
        var engine = new Engine(new EngineOptions { ExceptionPolicy = exceptionPolicy, BuildList = GameScenes.BuildList() });
        RegisterContent(engine);
        return engine;
    }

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

    /// <summary>
    /// The procedural assets: every sound clip, the interface sprites, the camouflage tiles and swatches, the button pulse and the model catalogue for pictures. Once per
    /// engine: a later call keeps the clips already made.
    /// </summary>
    public static void RegisterContent(Engine engine)
    {
        var app = engine.Get<AppService>();
        if (app.ContentRegistered) return;
        app.ContentRegistered = true;
        Brasswork.Game.Art.Sound.SoundLibrary.RegisterAll(engine.Resources);
        Brasswork.Game.Art.Sprites.GameSprites.RegisterAll(engine.Resources);
        Brasswork.Game.Art.Textures.Camouflage.RegisterAll(engine.Resources);
        Brasswork.Game.UI.ButtonScaleEff.RegisterAnimation(engine.Resources);
        // Pictures of models (weapon cards, part lists) find their models in the catalogue.
        engine.Get<Brasswork.Engine.Rendering.ModelPictures>().Catalogue ??= Brasswork.Game.Art.Models.ModelCatalogue.Define;
    }
}
