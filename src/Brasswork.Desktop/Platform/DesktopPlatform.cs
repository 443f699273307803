using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Rendering;
using Brasswork.Desktop.Text;
using Brasswork.Engine;

namespace Brasswork.Desktop.Platform;

/// <summary>
/// One run of the game on this machine: the data folder, the log, the engine, and either the
/// window with its renderer or the headless loop.
/// </summary>
public static class DesktopPlatform
{
    public static int Run(DesktopOptions options)
    {
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
        try
        {
            string dataDir;
            try { dataDir = DataFolder.Resolve(options.DataDirectory); }
            catch (IOException) { return ExitCodes.RuntimeError; } // already logged with the reason
            file = new FileLogSink(dataDir);
            Log.AddSink(file);

            using var engine = new Engine.Engine();
            engine.Get<ApplicationState>().DataFolder = dataDir;
            engine.Get<ApplicationState>().SystemLanguage = ApplicationState.DetectFromEnvironment(Environment.GetEnvironmentVariable);

            return options.Headless ? RunHeadless(engine, options) : RunWindowed(engine, options, dataDir);
        }
        finally
        {
            Log.RemoveSink(console);
            if (file != null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    private static int RunHeadless(Engine.Engine engine, DesktopOptions options)
    {
        using var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; cancel.Cancel(); };
        Console.CancelKeyPress += onCancel;
        try
        {
            Log.Info(options.Frames > 0 ? $"Headless: {options.Frames} frames" : "Headless: running until stopped (Ctrl+C)");
            return HeadlessRunner.Run(engine, options.Frames, cancel.Token);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    private static int RunWindowed(Engine.Engine engine, DesktopOptions options, string dataDir)
    {
        var settings = new WindowSettings { Size = options.WindowSize, Fullscreen = options.Fullscreen, DataFolder = dataDir };
        using var window = GameWindow.TryOpen(settings, out var error);
        if (window == null)
        {
            Console.Error.WriteLine(error);
            return ExitCodes.NoDisplay;
        }

        using var fonts = FontLibrary.Load(SelfCheckScene.Texts);
        // Hidden switch: BRASSWORK_SHOWCASE=1 draws the engine's render model instead of the self-check.
        using IFrameRenderer scene = RenderShowcase.Requested ? RenderShowcase.Create(engine, fonts) : new SelfCheckScene(fonts);
        scene.Load(window);

        long shotAt = options.ScreenshotAfterFrames;
        string? shotPath = options.ScreenshotPath;
        long maxFrames = options.Frames;
        if (shotAt > 0) maxFrames = maxFrames > 0 ? Math.Min(maxFrames, shotAt) : shotAt;

        window.Run(scene, dt =>
        {
            window.TargetFrameRate = engine.TargetFrameRate;
            engine.Step(dt);
            if (shotAt > 0 && window.FrameIndex == shotAt - 1) window.RequestScreenshot(shotPath);
            return !engine.QuitRequested;
        }, maxFrames);

        if (shotAt > 0 && window.LastScreenshot == null && window.FrameIndex >= shotAt) return ExitCodes.RuntimeError;
        return ExitCodes.Ok;
    }
}
