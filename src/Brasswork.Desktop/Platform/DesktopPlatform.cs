using Brasswork.Desktop.Audio;
using Brasswork.Desktop.Automation;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Rendering;
using Brasswork.Desktop.Text;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Game.App;

namespace Brasswork.Desktop.Platform;

/// <summary>
/// One run of the game on this machine: the data folder, the log, the store, the engine with the
/// game, and either the window with its renderer and sound or the headless loop; optionally an
/// automation script driving it.
/// </summary>
public static class DesktopPlatform
{
    /// <param name="signals">The stop signals, listened to since the start of the process; null listens from here on.</param>
    public static int Run(DesktopOptions options, StopSignals? signals = null)
    {
        var ownSignals = signals == null ? new StopSignals() : null;
        try { return RunWith(options, signals ?? ownSignals!); }
        finally { ownSignals?.Dispose(); }
    }

    private static int RunWith(DesktopOptions options, StopSignals signals)
    {
        bool scripted = options.Script != null;
        // A script prints its results on stdout; the game's log goes to stderr beside its errors.
        // Playing, the console shows warnings and errors, and the whole log when asked.
        ILogSink console = scripted ? new ConsoleLogSink(Console.Error, Console.Error)
            : options.LogConsole ? new ConsoleLogSink()
            : new LevelFilterSink(new ConsoleLogSink(), LogLevel.Warning);
        Log.AddSink(console);
        FileLogSink? file = null;
        CaptureLogSink? capture = null;
        try
        {
            var hostSettings = Host.DesktopHostSettings.FromOptions(options.Channel, options.Rewards, Environment.GetEnvironmentVariable);
            if (!hostSettings.IsValid)
            {
                Console.Error.WriteLine(hostSettings.Error);
                return ExitCodes.UsageError;
            }
            string dataDir;
            try { dataDir = DataFolder.Resolve(options.DataDirectory); }
            catch (IOException)
            {
                // Already logged with the reason. The game plays from memory; the store says so on screen.
                dataDir = DataFolder.Locate(options.DataDirectory, Environment.GetEnvironmentVariable,
                    Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
            }

            // The store's lock comes first: a refused second copy must not write into the running
            // copy's log. What the store says while opening is kept and written to the log after.
            PrefsStore store;
            var opening = new CaptureLogSink();
            Log.AddSink(opening);
            try { store = new PrefsStore(dataDir); }
            catch (PrefsStoreLockedException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return ExitCodes.DataFolderInUse;
            }
            finally { Log.RemoveSink(opening); }
            file = new FileLogSink(dataDir);
            foreach (var entry in opening.Entries) file.Write(entry);
            Log.AddSink(file);
            // Scripts keep stdout for their results.
            (scripted ? Console.Error : Console.Out).WriteLine(
                $"Data folder: {dataDir} (progress in {PrefsStore.DefaultFileName}, log in {FileLogSink.DefaultFileName})");
            if (signals.Received is { } early) Log.Info($"{early} received while starting: quitting");

            using var engine = CreateEngine();
            engine.Get<ApplicationState>().DataFolder = dataDir;
            // Links go to the system's opener as one argument, never through a shell.
            engine.Get<ApplicationState>().UrlOpener = LinkOpener.System.Open;
            engine.Get<ApplicationState>().SystemLanguage =
                options.DeviceLanguage ?? ApplicationState.DetectFromEnvironment(Environment.GetEnvironmentVariable);
            Log.Info($"Device language: {engine.Get<ApplicationState>().SystemLanguage}{(options.DeviceLanguage != null ? " (--device-language)" : "")}");
            engine.AttachPrefs(store); // saved on quit, closed with the engine
            // Headless runs draw nothing, so they have no frame time worth measuring.
            engine.Get<GraphicsSettings>().Configure(store, options.Graphics, measure: !options.Headless);

            // Attached before the game starts, so that a script sees the boot's log lines too.
            if (scripted) capture = CaptureLogSink.Attach();
            // The game's bridge talks to our desktop host: channel, rewarded videos, purchases, tips.
            var host = Host.DesktopHost.Attach(engine, hostSettings.Settings);
            var run = new RunContext(engine, options, signals, capture, store, host);
            return options.Headless ? RunHeadless(run) : RunWindowed(run, dataDir);
        }
        finally
        {
            capture?.Dispose();
            Log.RemoveSink(console);
            if (file != null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    private sealed record RunContext(Engine.Engine Engine, DesktopOptions Options, StopSignals Signals, CaptureLogSink? Capture, PrefsStore Store, Host.DesktopHost Host);

    /// <summary>An engine with the game's scenes in its build list.</summary>
    private static Engine.Engine CreateEngine() => GameBoot.CreateEngine();

    /// <summary>Starts the game's boot; stepping frames then loads the menu. False (logged) when it cannot start.</summary>
    private static bool StartGame(Engine.Engine engine) => GameBoot.Start(engine);

    /// <summary>The script runner for this run, or null when there is no script.</summary>
    private static ScriptRunner? CreateScript(RunContext run, GameWindow? window, Action<Key, bool> keys)
    {
        if (run.Options.Script == null) return null;
        var probe = GameStateProbe.ForGame(run.Engine);
        var host = new EngineScriptHost(run.Engine, probe, window);
        return new ScriptRunner(run.Options.Script, host, new EngineUiDriver(run.Engine, keys), run.Capture!, Console.Out, Console.Error);
    }

    /// <summary>Without a window, a script's keys still press the shortcut buttons, as a player's would.</summary>
    private static Action<Key, bool> HeadlessKeys(Engine.Engine engine)
    {
        var shortcuts = new Input.ShortcutDriver(Input.ShortcutMap.CreateDefault(), engine.Get<Engine.UI.UiSystem>());
        return (key, down) =>
        {
            var state = engine.Get<InputState>();
            if (down) state.KeyDown(key); else state.KeyUp(key);
            shortcuts.OnKey(key, down);
        };
    }

    private static int RunHeadless(RunContext run)
    {
        var options = run.Options;
        var engine = run.Engine;
        // No window: the UI lays out and routes pointers on a screen of the asked size.
        engine.Get<Engine.UI.UiSystem>().ScreenSize = new System.Numerics.Vector2(options.WindowSize.Width, options.WindowSize.Height);
        if (!StartGame(engine)) return ExitCodes.RuntimeError;
        var script = CreateScript(run, null, HeadlessKeys(engine));
        if (script == null)
            Log.Info(options.Frames > 0 ? $"Headless: {options.Frames} frames" : "Headless: running until stopped (Ctrl+C)");
        int code = HeadlessRunner.Run(engine, options.Frames, run.Signals.Token, options.Fast,
            script == null ? null : script.Tick);
        return script == null ? code : ScriptExit(script, run);
    }

    private static int RunWindowed(RunContext run, string dataDir)
    {
        var options = run.Options;
        var engine = run.Engine;
        var graphics = engine.Get<GraphicsSettings>();
        var settings = new WindowSettings
        {
            Size = options.WindowSize, Fullscreen = options.Fullscreen, DataFolder = dataDir, Multisample = WantsMultisampling(graphics),
        };
        using var window = GameWindow.TryOpen(settings, out var error);
        if (window == null)
        {
            Console.Error.WriteLine(error);
            return ExitCodes.NoDisplay;
        }

        var audio = new RaylibAudioOutput();
        engine.AddSystem(audio);
        engine.Get<AudioSystem>().Output = audio; // closed with the audio system

        // Hidden switches for the renderers' own end-to-end checks: a 3D scene, a model viewer or a widget showcase in place of the game.
        bool showcase = RenderShowcase.Requested || ModelShowcase.Requested || HandsShowcase.Requested || UI.UiShowcaseScene.Requested || UI.GalleryScene.Requested;
        using var fonts = FontLibrary.Load(UI.GameTexts.Collect(engine));
        using var ui = UI.DesktopUi.Attach(engine, window, fonts);
        using var frame = ui.Over(RenderShowcase.Requested ? RenderShowcase.Create(engine, fonts)
            : ModelShowcase.Requested ? ModelShowcase.Create(engine, fonts)
            : HandsShowcase.Requested ? HandsShowcase.Create(engine, fonts)
            : new SceneRenderer());
        frame.Load(window);
        // Attached before the game starts, so the menu's first pictures are already painted by it.
        var pictures = new ModelPictureRenderer(engine);

        if (!showcase && !StartGame(engine)) return ExitCodes.RuntimeError;
        if (!showcase) UI.PromptShowcase.AttachIfRequested(engine);
        if (!showcase) UI.QuestBoardShowcase.AttachIfRequested(engine);
        if (!showcase) UI.RewardShowcase.AttachIfRequested(engine);
        var script = CreateScript(run, window, ui.Input.OnKey);
        var notice = new SaveNotice(run.Store, folder => run.Host.ShowNotice(Host.HostTexts.SaveProblem(folder), SaveNotice.ShowSeconds));

        long shotAt = options.ScreenshotAfterFrames;
        string? shotPath = options.ScreenshotPath;
        long maxFrames = options.Frames;
        if (shotAt > 0) maxFrames = maxFrames > 0 ? Math.Min(maxFrames, shotAt) : shotAt;

        var meter = engine.Get<FrameRateMeter>();
        var resolution = engine.Get<DynamicResolution>();
        var composite = FindComposite(frame);
        bool drewScene = false;
        window.Run(frame, dt =>
        {
            if (run.Signals.StopRequested) return false;
            meter.AddFrame(dt);
            // dt is the last frame's: it counts for the choice when that frame drew the 3D scene.
            if (drewScene) graphics.ReportFrame(dt);
            // While the quality is being chosen the picture stays whole, so the choice sees its real cost.
            if (drewScene && !graphics.IsMeasuring)
                resolution.ReportFrame(dt, graphics.Quality, window.TargetFrameRate > 0 ? 1.0 / window.TargetFrameRate : 0);
            // Frames of the 3D scene are measured unpaced, so the figure is their cost rather than the frame-rate cap.
            window.TargetFrameRate = graphics.IsMeasuring && drewScene ? 0 : engine.TargetFrameRate;
            // Components and the store hear of it; the store writes on both edges.
            engine.SetPaused(window.PlayerAway);
            ui.BeforeStep(); // window size, mouse, keys and shortcuts for this frame
            engine.Step(dt);
            pictures.RenderPending(engine.Time.UnscaledNow);
            notice.Check(engine.Time.UnscaledNow);
            if (shotAt > 0 && window.FrameIndex == shotAt - 1) window.RequestScreenshot(shotPath);
            if (script != null && !script.Tick()) return false;
            drewScene = composite?.DrewScene ?? false;
            return !engine.QuitRequested;
        }, maxFrames);

        if (script != null) return ScriptExit(script, run, "the window was closed");
        if (shotAt > 0 && window.LastScreenshot == null && window.FrameIndex >= shotAt) return ExitCodes.RuntimeError;
        return ExitCodes.Ok;
    }

    /// <summary>
    /// Below this median frame (ms, High, unpaced) a machine draws so fast that 4x multisampling of
    /// the window is affordable: under software GL a game frame costs well above it, and the
    /// multisampled window alone adds about 6 ms there even to an empty frame.
    /// </summary>
    public const double MultisampleBelowMs = 6;

    /// <summary>Multisampling is decided before the window opens, from the stored quality and its stored measurement.</summary>
    private static bool WantsMultisampling(GraphicsSettings graphics)
    {
        bool wanted = graphics.Quality == GraphicsQuality.High && graphics.Source != GraphicsQualitySource.Automatic
            && graphics.MeasuredFrameMs is { } ms && ms < MultisampleBelowMs;
        if (graphics.MeasuredFrameMs is { } m)
            Log.Info(FormattableString.Invariant($"Window multisampling {(wanted ? "on" : "off")} (measured frame {m:0.0} ms, quality {GraphicsSettings.ToText(graphics.Quality)})"));
        return wanted;
    }

    /// <summary>The composite renderer that draws the scene through the post pass, when there is one.</summary>
    private static CompositeRenderer? FindComposite(IFrameRenderer frame) => frame switch
    {
        CompositeRenderer c => c,
        UI.DesktopUi.LayeredRenderer l => l.Scene as CompositeRenderer,
        _ => null,
    };

    private static int ScriptExit(ScriptRunner script, RunContext run, string closedReason = "the game stopped")
    {
        if (!script.Finished)
        {
            if (run.Signals.StopRequested) script.Interrupt("stopped by a signal", ExitCodes.Interrupted);
            else if (run.Engine.QuitRequested) script.Interrupt("the game quit before the script ended", ExitCodes.ScriptStepFailed);
            else script.Interrupt(closedReason, ExitCodes.Interrupted);
        }
        return script.ExitCode;
    }
}
