/*
 * Builds a System.CommandLine tree once, in the constructor, and turns a parsed argument list into
 * either a call to the play delegate or a call to StoreCommands. Invoke parses first and answers
 * usage errors itself; otherwise the chosen command's action runs, and its result becomes the exit
 * code. The root action and run-script both end in the same delegate with a DesktopOptions, but
 * each fills that object on its own, and only run-script adds parsed steps. Output and error
 * writers travel in the InvocationConfiguration, so actions take them from the parse result and
 * not from Console. Custom parsers at the end turn bad option values into parse errors, so no
 * action runs with them.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Text;
using Brasswork.Desktop.Automation;
using Brasswork.Desktop.Platform;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;

namespace Brasswork.Desktop.Cli;

/// <summary>
/// The brasswork command line: the root command plays; <c>prefs</c> and <c>save</c> work on the
/// store of the data folder; <c>run-script</c> drives the real game from a script.
/// </summary>
public sealed class BrassworkCommandLine
{
    /// <summary>
    /// Called by the root action and by run-script; the number it returns is handed back as the
    /// exit code.
    /// </summary>
    private readonly Func<DesktopOptions, int> _play;

    /// <summary>
    /// Recursive lets the option, added only to the root, be given after any subcommand too, which
    /// is why the prefs, save and run-script actions can all read this one instance.
    /// </summary>
    public Option<string?> DataDir { get; } = new("--data-dir")
    {
        Description = "Folder for preferences, saves and screenshots (default: $BRASSWORK_DATA_DIR, else $XDG_DATA_HOME/brasswork)",
        HelpName = "DIR",
        Recursive = true,
    };

    /// <summary>
    /// The root's own instance. run-script makes a second one from the same factory, so reading
    /// this property from a run-script parse would not give the size typed there.
    /// </summary>
    public Option<WindowSize> Window { get; } = NewWindowOption();

    /// <summary>The host's distribution channel (what the game's bridge reports), for play and scripts.</summary>
    public Option<string?> Channel { get; } = new("--channel")
    {
        Description = "Host channel the game sees (default: $BRASSWORK_CHANNEL, else overseas: English, no health notice)",
        HelpName = "WORD",
    };

    public Option<bool> LogConsole { get; } = new("--log-console")
    {
        Description = "Show the whole log on the console (default: warnings and errors only; also BRASSWORK_LOG_CONSOLE=1)",
    };

    /// <summary>
    /// Passed on as raw text with no custom parser, so a word other than on or off is not refused
    /// at this point.
    /// </summary>
    public Option<string?> Rewards { get; } = new("--rewards")
    {
        Description = "Rewarded videos on or off (default: $BRASSWORK_REWARDS, else on)",
        HelpName = "on|off",
    };
    /// <summary>The graphics quality for this run, for play and scripts; never stored.</summary>
    public Option<GraphicsQuality?> Graphics { get; } = NewGraphicsOption();

    /// <summary>The device language the game sees, for play and scripts; overrides the environment's.</summary>
    public Option<SystemLanguage?> DeviceLanguage { get; } = NewDeviceLanguageOption();

    public Option<bool> Fullscreen { get; } = new("--fullscreen") { Description = "Start in full screen (F11 toggles)" };
    public Option<bool> Headless { get; } = new("--headless") { Description = "Run the whole game loop without a window or sound card" };

    // Test and benchmark knobs: not part of the player's surface.
    public Option<int> Frames { get; } = new("--frames") { Hidden = true, CustomParser = r => ParseCount(r, "--frames") };
    /// <summary>
    /// Like Frames, goes through ParseCount, so it is 0 when not given and is never negative.
    /// </summary>
    public Option<int> ScreenshotAfterFrames { get; } = new("--screenshot-after-frames") { Hidden = true, CustomParser = r => ParseCount(r, "--screenshot-after-frames") };
    public Option<string?> ScreenshotPath { get; } = new("--screenshot-path") { Hidden = true };
    public Option<bool> Fast { get; } = new("--fast") { Hidden = true };

    public RootCommand Root { get; }
    /// <summary>
    /// Set by RunScriptCommand while the constructor runs; the help action compares the parsed
    /// command with it by reference to decide whether to add the step list.
    /// </summary>
    private Command? _runScript;

    /// <param name="play">Runs the game (and a script, when the options carry one).</param>
    public BrassworkCommandLine(Func<DesktopOptions, int> play)
    {
        _play = play;
        Root = new RootCommand("Brasswork: a gun-handling simulator with shooting ranges.\n" + ExitCodes.HelpTable)
        {
            DataDir, Window, Fullscreen, Headless, Frames, ScreenshotAfterFrames, ScreenshotPath, Fast, Channel, Rewards, LogConsole, Graphics, DeviceLanguage,
        };
        // Runs when no subcommand is named, so a bare program name starts the game.
        Root.SetAction(r => _play(ToOptions(r)));
        Root.Add(PrefsCommand());
        Root.Add(SaveCommand());
        Root.Add(RunScriptCommand());
        // RootCommand brings its own help option, which also serves the subcommands, so wrapping
        // its action here covers them all. Only the option's Action is replaced; the Options
        // collection being enumerated is not changed.
        foreach (var o in Root.Options)
            if (o is HelpOption help && help.Action is { } standard) help.Action = new HelpWithNotes(standard, this);
    }

    /// <summary>The standard help, followed by the script steps for run-script.</summary>
    private sealed class HelpWithNotes(CommandLineAction standard, BrassworkCommandLine owner) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // The standard help prints first and its code is kept, so the step list is an addition
            // below it and does not affect the exit code.
            int code = standard is SynchronousCommandLineAction s ? s.Invoke(parseResult) : 0;
            if (ReferenceEquals(parseResult.CommandResult.Command, owner._runScript))
                parseResult.InvocationConfiguration.Output.WriteLine(ScriptHelp);
            return code;
        }
    }

    public ParseResult Parse(IReadOnlyList<string> args) => Root.Parse(args);

    /// <summary>Parses and runs; usage errors exit with <see cref="ExitCodes.UsageError"/>.</summary>
    public int Invoke(IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null)
    {
        // Callers may pass their own writers to capture the text; null falls back to the console.
        output ??= Console.Out;
        error ??= Console.Error;
        var result = Parse(args);
        // Parse errors are handled before Invoke so that they give one line each, a hint naming
        // the right command, and this program's usage code in place of the library's own report.
        if (result.Action is ParseErrorAction)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            error.WriteLine($"Try '{Launcher.Command()}{CommandPath(result.CommandResult.Command)} --help'.");
            return ExitCodes.UsageError;
        }
        // With the library's exception handler off, an exception from an action reaches the catch
        // below and becomes RuntimeError with a one-line message.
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

    /// <summary>" prefs" for the prefs command, "" for the root: the words after the program name.</summary>
    private string CommandPath(Command command)
    {
        // Climbs from the command towards the root, putting each name in front. For "prefs set"
        // the list grows from [set] to [prefs, set], then the parent is Root and the loop stops,
        // giving " prefs set". The leading space lets the caller append it straight to the program
        // name.
        var names = new List<string>();
        for (var c = command; c != null && !ReferenceEquals(c, Root); c = FindParent(Root, c)) names.Insert(0, c.Name);
        return names.Count == 0 ? "" : " " + string.Join(' ', names);
    }

    /// <summary>
    /// Depth-first search by reference, not by name, since names may repeat in different groups.
    /// Returns null when the child is nowhere below the starting command, which also ends the loop
    /// in CommandPath.
    /// </summary>
    private static Command? FindParent(Command from, Command child)
    {
        foreach (var sub in from.Subcommands)
        {
            if (ReferenceEquals(sub, child)) return from;
            if (FindParent(sub, child) is { } found) return found;
        }
        return null;
    }

    /// <summary>A command group typed alone lists its subcommands (exit code 2: nothing was done).</summary>
    private static void ListSubcommandsWhenAlone(Command group) => group.SetAction(r =>
    {
        // The help is a courtesy only: the usage code still tells a calling shell script that no
        // subcommand ran.
        new HelpAction().Invoke(r);
        return ExitCodes.UsageError;
    });

        /// <summary>
        /// Reads the root command's option instances, so it suits a parse of the root only; Script
        /// and ScriptName stay unset. An option meant for scripted runs as well must also be copied
        /// in RunScriptCommand, which builds its own DesktopOptions.
        /// </summary>
        public DesktopOptions ToOptions(ParseResult r) => new()
    {
        DataDirectory = r.GetValue(DataDir),
        WindowSize = r.GetValue(Window),
        Fullscreen = r.GetValue(Fullscreen),
        Headless = r.GetValue(Headless),
        Frames = r.GetValue(Frames),
        ScreenshotAfterFrames = r.GetValue(ScreenshotAfterFrames),
        ScreenshotPath = r.GetValue(ScreenshotPath),
        Fast = r.GetValue(Fast),
        Channel = r.GetValue(Channel),
        Rewards = r.GetValue(Rewards),
        LogConsole = WantsLogConsole(r),
        Graphics = r.GetValue(Graphics),
        DeviceLanguage = r.GetValue(DeviceLanguage),
    };

    /// <summary>
    /// Either source can switch the log on and neither can switch it off. The variable counts only
    /// when it is exactly "1"; "true" does nothing.
    /// </summary>
    private bool WantsLogConsole(ParseResult r) =>
        r.GetValue(LogConsole) || Environment.GetEnvironmentVariable("BRASSWORK_LOG_CONSOLE") == "1";

    /// <summary>
    /// Made anew for each invocation, so the store commands write to the writers given to Invoke.
    /// </summary>
    private static StoreCommands Tools(ParseResult r) =>
        new(r.InvocationConfiguration.Output, r.InvocationConfiguration.Error);

    private Command PrefsCommand()
    {
        var prefs = new Command("prefs", "Read and change the stored preferences of the data folder. " +
            "Fails with exit code 5 while the game runs on the same folder.");

        var list = new Command("list", "List every stored key: key, kind and value per line, tab-separated; " +
            "\\ tab, CR and LF are escaped as \\\\ \\t \\r \\n, other control characters as \\uXXXX");
        list.SetAction(r => Tools(r).List(r.GetValue(DataDir)));
        prefs.Add(list);

        var getKey = new Argument<string>("KEY") { Description = "The key, case-sensitive" };
        var get = new Command("get", "Print one stored value as it is (exit code 6 when the key is not stored)") { getKey };
        // KEY is a required argument: leaving it out is a parse error and this action does not
        // run, hence the "!" on the value. The same holds for the other arguments below.
        get.SetAction(r => Tools(r).Get(r.GetValue(DataDir), r.GetValue(getKey)!));
        prefs.Add(get);

        var setKey = new Argument<string>("KEY") { Description = "The key, case-sensitive" };
        var setValue = new Argument<string>("VALUE") { Description = "The value: a 32-bit whole number, a float (0.5, -1e3, NaN, Infinity) or any text" };
        var kind = new Option<string?>("--kind")
        {
            Description = "int, float or string; without it the key keeps the kind it has (a new key needs --kind)",
            HelpName = "KIND",
        };
        // Other words fail while parsing, so Set receives int, float, string, or null when the
        // option was left out; null is what asks it to keep the stored kind.
        kind.AcceptOnlyFromAmong("int", "float", "string");
        var set = new Command("set", "Store one value and write the store at once") { setKey, setValue, kind };
        set.SetAction(r => Tools(r).Set(r.GetValue(DataDir), r.GetValue(setKey)!, r.GetValue(setValue)!, r.GetValue(kind)));
        prefs.Add(set);

        var yes = new Option<bool>("--yes") { Description = "Confirm: every stored value, progress included, is deleted" };
        var deleteAll = new Command("delete-all", "Delete every stored preference (refused without --yes, exit code 2)") { yes };
        // The parser accepts the command without --yes; the flag is just passed on, and the
        // refusal is left to DeleteAll.
        deleteAll.SetAction(r => Tools(r).DeleteAll(r.GetValue(DataDir), r.GetValue(yes)));
        prefs.Add(deleteAll);
        ListSubcommandsWhenAlone(prefs);
        return prefs;
    }

    private Command SaveCommand()
    {
        var save = new Command("save", "Inspect, back up and move the saved progress (the whole store of the data folder)");

        var show = new Command("show", "Print the progress record (coins, locks, fitted parts and camouflage) as JSON; " +
            "exit code 6 when none is stored, 1 when it cannot be read");
        show.SetAction(r => Tools(r).Show(r.GetValue(DataDir)));
        save.Add(show);

        var exportFile = new Argument<string>("FILE") { Description = "The JSON file to write" };
        var force = new Option<bool>("--force") { Description = "Replace FILE if it exists" };
        var export = new Command("export", "Write the whole store to a JSON file {format, version, exportedUtc, entries:[{key, kind, value}]}, " +
            "atomically; an existing FILE is kept unless --force is given (exit code 2)") { exportFile, force };
        export.SetAction(r => Tools(r).Export(r.GetValue(DataDir), r.GetValue(exportFile)!, r.GetValue(force)));
        save.Add(export);

        var importFile = new Argument<string>("FILE") { Description = "A file written by 'save export'" };
        // The backup name in this text is put together from the store's own constants, so the help
        // follows if they change.
        var import = new Command("import", "Replace the whole store with an exported file. The file is checked first: " +
            "a bad one changes nothing and exits with code 2 and the reason. The previous store file is kept as " +
            PrefsStore.DefaultFileName + StoreCommands.BackupInfix + "<UTC time>") { importFile };
        import.SetAction(r => Tools(r).Import(r.GetValue(DataDir), r.GetValue(importFile)!));
        save.Add(import);
        ListSubcommandsWhenAlone(save);
        return save;
    }

    private Command RunScriptCommand()
    {
        var file = new Argument<string>("FILE") { Description = "The script: one step per line, # comments" };
        // Headless, window, fullscreen and fast are separate instances from the root's, so the
        // action must read these locals. Channel, Rewards, Graphics and DeviceLanguage are the
        // same objects in both commands and are read through the properties.
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound card" };
        var window = NewWindowOption();
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen" };
        var fast = new Option<bool>("--fast") { Hidden = true };
        var command = new Command("run-script", "Run an automation script against the real game, windowed or --headless " +
            "('run-script --help' lists the steps)") { file, headless, window, fullscreen, fast, Channel, Rewards, Graphics, DeviceLanguage };
        _runScript = command;
        command.SetAction(r =>
        {
            var error = r.InvocationConfiguration.Error;
            var path = r.GetValue(file)!;
            // The reason has already been written when this returns false, so only the exit code
            // is left to give.
            if (!TryReadScript(path, error, out var text)) return ExitCodes.UsageError;
            // The whole script is parsed before the game starts, so a mistake in the last line
            // stops the run before the first step.
            var parsed = ScriptParser.Parse(text, ScriptKeys.IsKnown);
            if (!parsed.Ok)
            {
                // Every error is listed, not just the first, in the path:line: message form, for
                // example "demo.txt:3: ...".
                foreach (var e in parsed.Errors) error.WriteLine($"{path}:{e.Line}: {e.Message}");
                error.WriteLine("The script was not run.");
                return ExitCodes.UsageError;
            }
            return _play(new DesktopOptions
            {
                DataDirectory = r.GetValue(DataDir),
                WindowSize = r.GetValue(window),
                Fullscreen = r.GetValue(fullscreen),
                Headless = r.GetValue(headless),
                Fast = r.GetValue(fast),
                Channel = r.GetValue(Channel),
                Rewards = r.GetValue(Rewards),
                Graphics = r.GetValue(Graphics),
                DeviceLanguage = r.GetValue(DeviceLanguage),
                Script = parsed.Steps,
                ScriptName = path,
            });
        });
        return command;
    }

    /// <summary>
    /// Written by hand, so it must be changed together with the parser's steps, its default
    /// time-out and the exit codes; nothing ties them together at compile time.
    /// </summary>
    private const string ScriptHelp =
        "Script steps, one per line (# starts a comment):\n" +
        "  wait 2s | wait 30 frames\n" +
        "  wait-scene NAME [TIMEOUT]        until the scene is loaded\n" +
        "  click NAME[#ID]                  press and release at the element's centre\n" +
        "  hold NAME[#ID] DURATION\n" +
        "  drag [NAME[#ID]] X,Y -> X,Y [DURATION]   points from the element's top-left, or window points\n" +
        "  key NAME                         e.g. Escape, R\n" +
        "  screenshot FILE.png              windowed only; headless prints a note\n" +
        "  expect-log \"TEXT\" [TIMEOUT]      a log line containing TEXT, after the last one matched\n" +
        "  state                            the game state as one line of JSON\n" +
        "  quit\n" +
        "Elements are waited for up to 5 s; time-outs default to 5 s. NAME#ID is the element named NAME#ID, " +
        "NAMEID or NAME_ID, or the ID-th element named NAME counting from 0.\n" +
        "Exit codes: 0 done, 2 script errors (with line numbers; nothing runs), 4 no display, " +
        "5 data folder in use, 7 a step failed, 130 interrupted.";

    private static bool TryReadScript(string path, TextWriter error, out string text)
    {
        text = "";
        // The size limit is passed to the reader, so an oversized file is turned down here and
        // never reaches the decoder.
        if (!InputFile.TryRead(path, ScriptParser.MaxScriptBytes, out var bytes, out var problem))
        {
            // The path is looked at again only after a failed read, to give a missing file a
            // plainer message than the reader's own.
            error.WriteLine($"{path}: {(InputFile.KindOf(path) == PathKind.Missing ? "no such file" : problem)}; not a script");
            return false;
        }
        try
        {
            // The second argument makes malformed bytes throw. Without it they would silently
            // become replacement characters and could end up inside element names or log texts.
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            error.WriteLine($"{path}: not UTF-8 text; not a script");
            return false;
        }
        // GetString keeps a byte order mark as a character, which would otherwise stick to the
        // first word of the first step.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return true;
    }

    /// <summary>
    /// Returns a new option on each call, one for the root and one for run-script, with the same
    /// parser and default so both commands treat sizes alike.
    /// </summary>
    private static Option<WindowSize> NewWindowOption() => new("--window")
    {
        Description = "Window size in pixels, e.g. 1280x720",
        HelpName = "WxH",
        CustomParser = ParseWindowSize,
        DefaultValueFactory = _ => WindowSize.Default,
    };

    /// <summary>
    /// The nullable type keeps "not given" (null) apart from a chosen quality, which the stored or
    /// measured default depends on.
    /// </summary>
    private static Option<GraphicsQuality?> NewGraphicsOption() => new("--graphics")
    {
        Description = "Graphics quality for this run, not stored (default: the stored one, else chosen from the first seconds' frame times)",
        HelpName = "high|low",
        CustomParser = ParseGraphics,
    };

    private static Option<SystemLanguage?> NewDeviceLanguageOption() => new("--device-language")
    {
        Description = "Device language the game sees (default: from LC_ALL, LC_MESSAGES, LANG and LANGUAGE); " +
            "picks the language of the text table, any other code gives English",
        HelpName = "en|ru|zh|zh-tw|ja|CODE",
        CustomParser = ParseDeviceLanguage,
    };

    private static SystemLanguage? ParseDeviceLanguage(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return null;
        var text = r.Tokens[0].Value;
        // Blank text is ruled out before the language lookup, so an empty or all-space value is
        // reported as an error.
        if (text.Trim().Length > 0 && ApplicationState.TryParseLanguageCode(text, out var language)) return language;
        // AddError is what makes the command line fail: Invoke then prints this message and
        // returns the usage code, and the null returned below is not used by any action.
        r.AddError($"--device-language expects a language code such as en, ru, zh, zh-tw, ja or de, not '{text}'");
        return null;
    }

    private static GraphicsQuality? ParseGraphics(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return null;
        var text = r.Tokens[0].Value;
        if (GraphicsSettings.TryParse(text, out var q)) return q;
        r.AddError($"--graphics expects high or low, not '{text}'");
        return null;
    }

    private static WindowSize ParseWindowSize(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return WindowSize.Default;
        if (WindowSize.TryParse(r.Tokens[0].Value, out var size, out var error)) return size;
        // The message comes from WindowSize.TryParse, so the rules for a size and their wording
        // stay in one place.
        r.AddError(error);
        return default;
    }

    private static int ParseCount(ArgumentResult r, string name)
    {
        if (r.Tokens.Count == 0) return 0;
        var text = r.Tokens[0].Value;
        // NumberStyles.None takes digits only: "30" gives 30, while "-1", "+5", " 5" and "1,000"
        // are refused, as is 3000000000, which does not fit an int. A count is therefore zero or
        // more.
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
            return n;
        r.AddError($"{name} expects a whole number of frames, not '{text}'");
        return 0;
    }
}
