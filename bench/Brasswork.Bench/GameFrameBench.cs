/*
 * Boots the game without a window on a temporary prefs folder, steps it until the loading scene is
 * gone, and prints the time and bytes of an idle frame.
 */
using Brasswork.Engine;
using Brasswork.Game.App;

namespace Brasswork.Bench;

/// <summary>The real game booted headless to the menu: the cost of one frame once it is idle there.</summary>
public static class GameFrameBench
{
    public static void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brasswork-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var engine = GameBoot.CreateEngine(ExceptionPolicy.Throw);
            engine.AttachPrefs(new PrefsStore(folder));
            engine.Get<Brasswork.Engine.UI.UiSystem>().ScreenSize = new System.Numerics.Vector2(1920, 1080);
            GameBoot.Start(engine);
            // At most 600 steps, 10 s of game time, so a stuck load cannot hang the run; the scene
            // name printed below shows where it got to.
            for (int i = 0; i < 600 && engine.Scenes.GetSceneByName(GameScenes.LoadingSceneName) != null; i++) engine.Step(1 / 60.0);
            var (ms, bytes) = Measure.Loop(() => engine.Step(1 / 60.0), warmup: 600, count: 3000);
            Console.WriteLine($"game: {ms:F4} ms/frame, {bytes:F1} bytes/frame (booted to {engine.Scenes.ActiveScene.Name}, {engine.UpdatingComponentCount} updating components)");
        }
        finally
        {
            // A folder that cannot be deleted must not fail a finished run.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
