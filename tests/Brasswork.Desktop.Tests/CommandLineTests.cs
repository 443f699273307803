/*
 * Checks the command line in process, from raw argument strings to the options handed to the
 * player and the exit code, without opening a window. The Run helper gives BrassworkCommandLine a
 * play callback that only records its DesktopOptions and answers Ok, and it captures both output
 * streams as text. Tests then read Exit, Played, Out and Err from it; a null Played means the
 * callback was not reached. Window size parsing is also tested by itself, straight through
 * WindowSize.TryParse.
 */
using Brasswork.Engine;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Platform;
using Brasswork.Engine.Rendering;

namespace Brasswork.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The separator may be x, X or the multiplication sign, and spaces around the whole text are
    /// ignored. 320x200 and 16384x16384 are still accepted, while 319, 199 and 16385 in the next
    /// theory fall one step outside.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("1920X1080", 1920, 1080)]
    [InlineData("800×600", 800, 600)]
    [InlineData(" 3840x2160 ", 3840, 2160)]
    [InlineData("320x200", 320, 200)]
    [InlineData("16384x16384", 16384, 16384)]
    public void Window_sizes_that_parse(string text, int width, int height)
    {
        // Passing error as the assertion message makes a failed row show the parser's own reason.
        Assert.True(WindowSize.TryParse(text, out var size, out var error), error);
        Assert.Equal(new WindowSize(width, height), size);
    }

    /// <summary>
    /// Signs, inner spaces, decimals and a third part are refused, not skipped over. 99999999999
    /// does not fit in an int, so that row also requires a plain false instead of an overflow
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1280")]
    [InlineData("x720")]
    [InlineData("1280x")]
    [InlineData("1280x720x3")]
    [InlineData("-1280x720")]
    [InlineData("+1280x720")]
    [InlineData("12 80x720")]
    [InlineData("1280.5x720")]
    [InlineData("abcxdef")]
    [InlineData("0x0")]
    [InlineData("319x720")]
    [InlineData("1280x199")]
    [InlineData("16385x720")]
    [InlineData("99999999999x720")]
    public void Window_sizes_that_are_refused(string text)
    {
        Assert.False(WindowSize.TryParse(text, out _, out var error));
        Assert.Contains("1280x720", error); // tells the user what a good value looks like
    }

    /// <summary>
    /// One instance is one invocation: the constructor runs the command to its end, so the fields
    /// can be read as soon as it returns.
    /// </summary>
    private sealed class Run
    {
        public DesktopOptions? Played;
        public readonly StringWriter Out = new();
        public readonly StringWriter Err = new();
        public int Exit;

        public Run(params string[] args)
        {
            // The callback answers Ok each time, so any other exit code comes from the command
            // line itself.
            var cli = new BrassworkCommandLine(o => { Played = o; return ExitCodes.Ok; });
            Exit = cli.Invoke(args, Out, Err);
        }
    }

    [Fact]
    public void Playing_passes_every_option_through()
    {
        var run = new Run("--window", "1600x900", "--fullscreen", "--data-dir", "/tmp/somewhere",
            "--frames", "12", "--screenshot-after-frames", "5", "--screenshot-path", "/tmp/s.png");

        Assert.Equal(ExitCodes.Ok, run.Exit);
        // The expected object is a new instance, so this relies on DesktopOptions comparing by
        // value. Properties not named here keep their defaults, which means a stray change to one
        // of them fails the test too.
        Assert.Equal(new DesktopOptions
        {
            WindowSize = new WindowSize(1600, 900), Fullscreen = true, DataDirectory = "/tmp/somewhere",
            Frames = 12, ScreenshotAfterFrames = 5, ScreenshotPath = "/tmp/s.png",
        }, run.Played);
    }

    /// <summary>
    /// Case is ignored in the value. The --headless row leaves the option out and expects null,
    /// which keeps "not chosen" apart from both Low and High.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--graphics", "low" }, GraphicsQuality.Low)]
    [InlineData(new[] { "--graphics", "high" }, GraphicsQuality.High)]
    [InlineData(new[] { "--graphics", "LOW" }, GraphicsQuality.Low)]
    [InlineData(new[] { "--headless" }, null)]
    public void Graphics_quality_for_the_run_comes_from_the_command_line(string[] args, GraphicsQuality? expected)
    {
        var run = new Run(args);
        Assert.Equal(ExitCodes.Ok, run.Exit);
        Assert.Equal(expected, run.Played!.Graphics);
    }

    /// <summary>
    /// Case is ignored, and both the hyphen and the underscore form work. A well-formed code
    /// without a language of its own, such as de, gives Other; malformed ones such as 'r' or
    /// 'english!' are usage errors, tested further down.
    /// </summary>
    [Theory]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("ru", SystemLanguage.Russian)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-tw", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("ja", SystemLanguage.Japanese)]
    [InlineData("de", SystemLanguage.Other)]
    [InlineData("RU", SystemLanguage.Russian)]
    public void The_device_language_for_the_run_comes_from_the_command_line(string code, SystemLanguage expected)
    {
        var run = new Run("--device-language", code);
        Assert.Equal(ExitCodes.Ok, run.Exit);
        Assert.Equal(expected, run.Played!.DeviceLanguage);

        // run-script takes the same option and must fill the same property, so each code is tried
        // there as well.
        using var temp = new Support.TempFolder();
        File.WriteAllText(temp["s.txt"], "quit\n");
        var script = new Run("run-script", temp["s.txt"], "--device-language", code);
        Assert.Equal(expected, script.Played!.DeviceLanguage);
    }

    [Fact]
    public void Run_script_takes_the_graphics_quality_too()
    {
        using var temp = new Support.TempFolder();
        File.WriteAllText(temp["s.txt"], "quit\n");
        var run = new Run("run-script", temp["s.txt"], "--graphics", "low");
        Assert.Equal(ExitCodes.Ok, run.Exit);
        Assert.Equal(GraphicsQuality.Low, run.Played!.Graphics);
        // Script and Graphics arrive in the same options object, since run-script goes through the
        // same play callback as ordinary play.
        Assert.NotNull(run.Played.Script);
    }

    [Fact]
    public void Defaults_when_nothing_is_given()
    {
        var run = new Run();
        Assert.Equal(ExitCodes.Ok, run.Exit);
        Assert.Equal(new DesktopOptions(), run.Played);
        Assert.Equal(WindowSize.Default, run.Played!.WindowSize);
    }

    /// <summary>
    /// The first string of a row is text expected in the error output; the rest is the command
    /// line. Rows ending in a bare option name check a missing value. In the last row script.txt is
    /// never created here, yet the message must be about the bad --graphics value.
    /// </summary>
    [Theory]
    [InlineData("Window size '12x' must be", "--window", "12x")]
    [InlineData("out of range", "--window", "100x100")]
    [InlineData("--window", "--window")]
    [InlineData("whole number", "--frames", "ten")]
    [InlineData("whole number", "--screenshot-after-frames", "-3")]
    [InlineData("--nonsense", "--nonsense")]
    [InlineData("unplayable", "unplayable")]
    [InlineData("--graphics expects high or low, not 'ultra'", "--graphics", "ultra")]
    [InlineData("--graphics", "--graphics")]
    [InlineData("--device-language expects a language code such as en, ru, zh, zh-tw, ja or de, not 'english!'", "--device-language", "english!")]
    [InlineData("not ''", "--device-language", "")]
    [InlineData("not 'r'", "--device-language", "r")]
    [InlineData("--device-language", "--device-language")]
    [InlineData("--graphics expects high or low, not 'medium'", "run-script", "script.txt", "--graphics", "medium")]
    public void Usage_errors_exit_2_with_a_message_and_do_not_play(string expected, params string[] args)
    {
        var run = new Run(args);

        Assert.Equal(ExitCodes.UsageError, run.Exit);
        Assert.Null(run.Played);
        Assert.Contains(expected, run.Err.ToString());
        Assert.Contains("--help", run.Err.ToString());
    }

    /// <summary>
    /// Not every row lacks an argument: 'double' is refused as a --kind, and prefs get takes one
    /// key, so a second is an error.
    /// </summary>
    [Theory]
    [InlineData("prefs", "get")] // missing KEY
    [InlineData("save", "export")] // missing FILE
    [InlineData("run-script")] // missing FILE
    [InlineData("prefs", "set", "k", "1", "--kind", "double")]
    [InlineData("prefs", "get", "a", "b")]
    public void Tool_commands_without_their_arguments_are_usage_errors(params string[] args)
    {
        Assert.Equal(ExitCodes.UsageError, new Run(args).Exit);
    }

    [Fact]
    public void Help_lists_the_player_options_but_not_the_test_knobs()
    {
        var run = new Run("--help");

        Assert.Equal(ExitCodes.Ok, run.Exit);
        Assert.Null(run.Played);
        var help = run.Out.ToString();
        foreach (var option in new[] { "--data-dir", "--window", "--fullscreen", "--headless", "--graphics", "--device-language", "prefs", "save", "run-script" })
            Assert.Contains(option, help);
        // These options still parse, as the test that passes every option shows; they are only
        // left out of the help text.
        foreach (var hidden in new[] { "--frames", "--screenshot-after-frames", "--screenshot-path" })
            Assert.DoesNotContain(hidden, help);
    }

    /// <summary>
    /// Help has to win over argument checks: 'prefs set --help' and 'run-script --help' succeed
    /// although their required arguments are absent.
    /// </summary>
    [Theory]
    [InlineData("prefs", "--help")]
    [InlineData("prefs", "set", "--help")]
    [InlineData("save", "--help")]
    [InlineData("run-script", "--help")]
    public void Every_command_has_help(params string[] args)
    {
        var run = new Run(args);
        Assert.Equal(ExitCodes.Ok, run.Exit);
        Assert.Contains("Usage:", run.Out.ToString());
    }
}
