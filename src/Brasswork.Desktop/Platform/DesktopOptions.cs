using Brasswork.Desktop.Cli;

namespace Brasswork.Desktop.Platform;

/// <summary>How one run of the game was asked to start.</summary>
public sealed record DesktopOptions
{
    /// <summary>The user's data folder (preferences, saves, screenshots); null picks the default.</summary>
    public string? DataDirectory { get; init; }
    public WindowSize WindowSize { get; init; } = WindowSize.Default;
    public bool Fullscreen { get; init; }
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames (0 = run until closed).</summary>
    public int Frames { get; init; }
    /// <summary>Write one screenshot after this many frames and quit (0 = never).</summary>
    public int ScreenshotAfterFrames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Headless: step as fast as possible instead of at the target frame rate.</summary>
    public bool Fast { get; init; }
    /// <summary>Echo the whole log on the console (--log-console or BRASSWORK_LOG_CONSOLE=1), not only warnings and errors.</summary>
    public bool LogConsole { get; init; }
    /// <summary>The host channel (--channel), or null for the environment or the default.</summary>
    public string? Channel { get; init; }
    /// <summary>"on" or "off" (--rewards), or null for the environment or the default.</summary>
    public string? Rewards { get; init; }
    /// <summary>Graphics quality for this run only (--graphics), or null for the stored or automatic one.</summary>
    public Engine.Rendering.GraphicsQuality? Graphics { get; init; }
    /// <summary>The device language for this run (--device-language), or null for the one the environment gives.</summary>
    public Engine.SystemLanguage? DeviceLanguage { get; init; }
    /// <summary>An automation script to run against the game (already checked), or null to just play.</summary>
    public IReadOnlyList<Automation.ScriptStep>? Script { get; init; }
    /// <summary>Where the script came from, for messages.</summary>
    public string? ScriptName { get; init; }
}
