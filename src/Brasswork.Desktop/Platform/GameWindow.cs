using System.Globalization;
using Brasswork.Desktop.Cli;
using Brasswork.Engine;
using Raylib_cs;

namespace Brasswork.Desktop.Platform;

public sealed record WindowSettings
{
    public string Title { get; init; } = "Brasswork";
    public WindowSize Size { get; init; } = WindowSize.Default;
    public bool Fullscreen { get; init; }
    /// <summary>Where F12 screenshots go (a "screenshots" folder is made inside).</summary>
    public string DataFolder { get; init; } = ".";
    /// <summary>
    /// Ask for a 4x multisampled window. Under software GL every frame then pays for four samples
    /// per pixel (about 12-18 ms at 1280x720), so the platform asks only where a stored
    /// measurement shows the frames are cheap; the post pass smooths the scene either way.
    /// </summary>
    public bool Multisample { get; init; }
}

/// <summary>
/// The raylib window: opening it (or saying clearly why not), the frame loop, full screen on F11
/// and screenshots on F12. Drawing itself belongs to an <see cref="IFrameRenderer"/>.
/// </summary>
public sealed class GameWindow : IDisposable
{
    /// <summary>What the user is told when no window can be opened, with a command they can type.</summary>
    public static string NoDisplayMessage =>
        $"No display found: start with --headless, or under a virtual display: xvfb-run -a {Launcher.Command()}";

    private readonly WindowSettings _settings;
    private string? _pendingScreenshot;
    private int _appliedFrameRate = int.MinValue;
    private bool _open;
    private string? _scratch;

    private GameWindow(WindowSettings settings)
    {
        _settings = settings;
        _open = true;
    }

    /// <summary>Frames per second to aim for; 0 or less runs free. Read every frame.</summary>
    public int TargetFrameRate { get; set; } = 60;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool IsFullscreen { get; private set; }
    public long FrameIndex { get; private set; }
    /// <summary>True while the window is minimised or has lost the focus it had; polled once per frame.</summary>
    public bool PlayerAway => _away.Away;
    private readonly AwayTracker _away = new();
    /// <summary>Path of the last screenshot written, if any.</summary>
    public string? LastScreenshot { get; private set; }
    public string ScreenshotFolder => Path.Combine(_settings.DataFolder, "screenshots");

    /// <summary>Opens the window; null with a message for the user when there is no usable display.</summary>
    public static GameWindow? TryOpen(WindowSettings settings, out string error)
    {
        error = "";
        if (!DisplayProbe.CanOpenWindow(out var reason))
        {
            Log.Warning($"No window: {reason}");
            error = NoDisplayMessage;
            return null;
        }

        RaylibLog.Install();
        bool opened = false;
        DisplayProbe.OnConnectionLost(() =>
        {
            if (!opened) ExitWithoutWindow("the X display went away while the window was opening");
            // Mid-game: the window is gone for good; end the run with the store written.
            Log.Error("The X display went away; the game ends");
            Console.Error.Flush();
            Environment.Exit(ExitCodes.RuntimeError);
        });
        Raylib.SetConfigFlags(settings.Multisample ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        // raylib has its own F12 capture that cannot be switched off; it writes screenshotNNN.png
        // into the working directory of InitWindow, overwriting one left by an earlier run. Point it
        // at a scratch folder of ours, whose files are swept away.
        var scratch = ScratchFolder(settings);
        var previous = Directory.GetCurrentDirectory();
        bool moved = TryEnter(scratch);
        try
        {
            // The display can go away between the probe and GLFW's start (a virtual display being torn down).
            RaylibLog.WhileOpening(
                () => Raylib.InitWindow(settings.Size.Width, settings.Size.Height, settings.Title),
                reason => ExitWithoutWindow(reason));
        }
        finally
        {
            if (moved) Directory.SetCurrentDirectory(previous);
        }
        // A failed InitWindow returns quietly and the next draw call would crash the process.
        if (!Raylib.IsWindowReady())
        {
            error = NoDisplayMessage;
            return null;
        }
        opened = true;
                Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "quit"
        Raylib.SetWindowMinSize(WindowSize.MinWidth, WindowSize.MinHeight);
        var window = new GameWindow(settings) { _scratch = moved ? scratch : null };
        Log.Info($"Window {window.Width}x{window.Height} open{(settings.Multisample ? ", 4x multisampled" : "")}");
        if (settings.Fullscreen) window.ToggleFullscreen();
        return window;
    }

    /// <summary>
    /// Ends the process from inside a failed InitWindow with the no-display message and exit code, before raylib
    /// touches GL without a context. Exiting runs the process-exit handlers, so the store is still written.
    /// </summary>
    private static void ExitWithoutWindow(string reason)
    {
        Log.Warning($"No window: {reason}");
        Console.Error.WriteLine(NoDisplayMessage);
        Console.Error.Flush();
        Environment.Exit(ExitCodes.NoDisplay);
    }

    private static string ScratchFolder(WindowSettings settings) =>
        Path.GetFullPath(Path.Combine(settings.DataFolder, "cache", "raylib"));

    private static bool TryEnter(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            Directory.SetCurrentDirectory(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Cannot use {folder} for raylib's files: {ex.Message}");
            return false;
        }
    }

    /// <summary>Deletes the copies raylib's own F12 capture left in the scratch folder.</summary>
    private void SweepScratch()
    {
        if (_scratch == null) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(_scratch, "screenshot*.png")) File.Delete(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot tidy {_scratch}: {ex.Message}");
        }
    }

    /// <summary>
    /// Borderless full screen over the current monitor: it needs no video mode change, so it
    /// also works on virtual displays.
    /// </summary>
    public void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        IsFullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        Log.Info(IsFullscreen ? "Full screen on" : "Full screen off");
    }

    /// <summary>Asks for a screenshot of the next frame drawn; null picks a fresh name in the screenshot folder.</summary>
    public void RequestScreenshot(string? path = null) => _pendingScreenshot = path ?? NewScreenshotPath();

    public string NewScreenshotPath()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(ScreenshotFolder, $"brasswork-{stamp}Z.png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(ScreenshotFolder, $"brasswork-{stamp}Z-{n}.png");
        return path;
    }

    /// <summary>
    /// Runs frames until the window is closed, <paramref name="step"/> returns false, or
    /// <paramref name="maxFrames"/> frames are drawn (0 = no limit). The engine steps first,
    /// then the renderer draws.
    /// </summary>
    public void Run(IFrameRenderer renderer, Func<double, bool>? step = null, long maxFrames = 0)
    {
        double time = 0;
        while (_open && !Raylib.WindowShouldClose())
        {
            ApplyFrameRate();
            _away.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            if (Raylib.IsKeyPressed(KeyboardKey.F12)) RequestScreenshot();

            float dt = Raylib.GetFrameTime();
            time += dt;
            if (step != null && !step(dt)) break;

            var frame = new FrameInfo(Width, Height, dt, time, FrameIndex, Raylib.IsWindowResized());
            Raylib.BeginDrawing();
            renderer.Render(frame);
            if (_pendingScreenshot != null)
            {
                CaptureScreen(_pendingScreenshot);
                _pendingScreenshot = null;
                SweepScratch();
            }
            Raylib.EndDrawing();
            FrameIndex++;
            if (maxFrames > 0 && FrameIndex >= maxFrames) break;
        }
    }

    private void ApplyFrameRate()
    {
        int fps = TargetFrameRate > 0 ? TargetFrameRate : 0;
        if (fps == _appliedFrameRate) return;
        Raylib.SetTargetFPS(fps);
        _appliedFrameRate = fps;
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file; false (logged) on failure.</summary>
    private bool CaptureScreen(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot failed, cannot make the folder for {path}: {ex.Message}");
            return false;
        }
        // Batched 2D drawing is still pending; the back buffer must hold all of it.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                Log.Error($"Screenshot failed, cannot write {path}");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        LastScreenshot = path;
        Log.Info($"Screenshot saved: {path}");
        return true;
    }

    public void Close() => _open = false;

    public void Dispose()
    {
        SweepScratch();
        if (!Raylib.IsWindowReady()) return;
        Raylib.CloseWindow();
    }
}
