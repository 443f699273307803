using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using Brasswork.Desktop.Platform;

namespace Brasswork.Desktop.Cli;

/// <summary>
/// The brasswork command line: the root command plays; the tool subcommands are placeholders
/// until the store and the script runner are wired in.
/// </summary>
public sealed class BrassworkCommandLine
{
    private readonly Func<DesktopOptions, int> _play;

    public Option<string?> DataDir { get; } = new("--data-dir")
    {
        Description = "Folder for preferences, saves and screenshots (default: $XDG_DATA_HOME/brasswork)",
        HelpName = "DIR",
        Recursive = true,
    };

    public Option<WindowSize> Window { get; } = new("--window")
    {
        Description = "Window size in pixels, e.g. 1280x720",
        HelpName = "WxH",
        CustomParser = ParseWindowSize,
        DefaultValueFactory = _ => WindowSize.Default,
    };

    public Option<bool> Fullscreen { get; } = new("--fullscreen") { Description = "Start in full screen (F11 toggles)" };

    public Option<bool> Headless { get; } = new("--headless") { Description = "Run the game loop without a window, sound or GPU" };

    // Test and benchmark knobs: not part of the player's surface.
    public Option<int> Frames { get; } = new("--frames") { Hidden = true, CustomParser = r => ParseCount(r, "--frames") };
    public Option<int> ScreenshotAfterFrames { get; } = new("--screenshot-after-frames") { Hidden = true, CustomParser = r => ParseCount(r, "--screenshot-after-frames") };
    public Option<string?> ScreenshotPath { get; } = new("--screenshot-path") { Hidden = true };

    public RootCommand Root { get; }

    public BrassworkCommandLine(Func<DesktopOptions, int> play)
    {
        _play = play;
        Root = new RootCommand("Brasswork: a gun-handling simulator with shooting ranges")
        {
            DataDir, Window, Fullscreen, Headless, Frames, ScreenshotAfterFrames, ScreenshotPath,
        };
        Root.SetAction(r => _play(ToOptions(r)));

        var prefs = new Command("prefs", "Read and change stored preferences");
        prefs.Add(Placeholder(new Command("list", "List every stored key with its type and value")));
        var key = new Argument<string>("KEY");
        prefs.Add(Placeholder(new Command("get", "Print one stored value") { key }));
        prefs.Add(Placeholder(new Command("set", "Store one value")
        {
            new Argument<string>("KEY"), new Argument<string>("VALUE"),
            new Option<string>("--type") { Description = "int, float or string", HelpName = "TYPE" },
        }));
        prefs.Add(Placeholder(new Command("delete-all", "Delete every stored preference")));
        Root.Add(prefs);

        var save = new Command("save", "Inspect and move the saved progress");
        save.Add(Placeholder(new Command("show", "Print the saved progress")));
        save.Add(Placeholder(new Command("export", "Write the saved progress to a file") { new Argument<string>("FILE") }));
        save.Add(Placeholder(new Command("import", "Replace the saved progress from a file") { new Argument<string>("FILE") }));
        Root.Add(save);

        Root.Add(Placeholder(new Command("run-script", "Run a scripted session of input events") { new Argument<string>("FILE") }));
    }

    public ParseResult Parse(IReadOnlyList<string> args) => Root.Parse(args);

    /// <summary>Parses and runs; usage errors exit with <see cref="ExitCodes.UsageError"/>.</summary>
    public int Invoke(IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var result = Parse(args);
        if (result.Action is ParseErrorAction)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            error.WriteLine("Try 'brasswork --help'.");
            return ExitCodes.UsageError;
        }
        var config = new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false };
        try
        {
            return result.Invoke(config);
        }
        catch (Exception ex)
        {
            error.WriteLine($"brasswork failed: {ex.Message}");
            return ExitCodes.RuntimeError;
        }
    }

    public DesktopOptions ToOptions(ParseResult r) => new()
    {
        DataDirectory = r.GetValue(DataDir),
        WindowSize = r.GetValue(Window),
        Fullscreen = r.GetValue(Fullscreen),
        Headless = r.GetValue(Headless),
        Frames = r.GetValue(Frames),
        ScreenshotAfterFrames = r.GetValue(ScreenshotAfterFrames),
        ScreenshotPath = r.GetValue(ScreenshotPath),
    };

    private static Command Placeholder(Command command)
    {
        command.SetAction(r =>
        {
            var names = new List<string>();
            for (var c = r.CommandResult; c != null; c = c.Parent as CommandResult)
                if (c.Command is not RootCommand) names.Insert(0, c.Command.Name);
            r.InvocationConfiguration.Error.WriteLine($"brasswork {string.Join(' ', names)}: not available yet");
            return ExitCodes.NotAvailable;
        });
        return command;
    }

    private static WindowSize ParseWindowSize(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return WindowSize.Default;
        if (WindowSize.TryParse(r.Tokens[0].Value, out var size, out var error)) return size;
        r.AddError(error);
        return default;
    }

    private static int ParseCount(ArgumentResult r, string name)
    {
        if (r.Tokens.Count == 0) return 0;
        var text = r.Tokens[0].Value;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
            return n;
        r.AddError($"{name} expects a whole number of frames, not '{text}'");
        return 0;
    }
}
