using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Tests.Support;

namespace Brasswork.Desktop.Tests;

/// <summary>The built executable, started as a child process (under Xvfb where a window is needed).</summary>
public class EndToEndTests
{
    private static Dictionary<string, string?> Env(string? display) => new()
    {
        ["DISPLAY"] = display,
        ["WAYLAND_DISPLAY"] = null,
        ["XDG_DATA_HOME"] = null,
    };

    public static TheoryData<string?> MissingDisplays()
    {
        // A display number no server listens on: GLFW's failure there used to crash raylib.
        int n = 901;
        while (File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        return new TheoryData<string?> { null, $":{n}" };
    }

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void Without_a_display_it_says_what_to_do_and_exits_4(string? display)
    {
        using var temp = new TempFolder();

        var r = BrassworkProcess.Run(["--data-dir", temp["data"]], Env(display), workingDirectory: temp.Path);

        Assert.Equal(ExitCodes.NoDisplay, r.ExitCode);
        Assert.Contains(GameWindow.NoDisplayMessage, r.Stderr);
        Assert.Contains("--headless", r.Stderr);
        Assert.Contains("xvfb-run", r.Stderr);
    }

    [Fact]
    public void Headless_runs_the_given_frames_without_a_display()
    {
        using var temp = new TempFolder();

        var r = BrassworkProcess.Run(["--headless", "--frames", "3", "--data-dir", temp["data"]], Env(null), workingDirectory: temp.Path);

        Assert.True(r.ExitCode == ExitCodes.Ok, r.Stderr);
        Assert.Contains("Headless: 3 frames", r.Stdout);
        Assert.True(File.Exists(temp["data/brasswork.log"]));
    }

    [Fact]
    public void Usage_errors_keep_their_exit_code_in_the_real_process()
    {
        using var temp = new TempFolder();
        Assert.Equal(ExitCodes.UsageError, BrassworkProcess.Run(["--window", "wide"], Env(null), temp.Path).ExitCode);
    }

    [Fact]
    public void Under_Xvfb_the_lit_self_check_scene_is_drawn_and_captured()
    {
        using var display = VirtualDisplay.Start();
        using var temp = new TempFolder();
        var shot = temp["shot.png"];

        var r = BrassworkProcess.Run(
            ["--data-dir", temp["data"], "--screenshot-after-frames", "20", "--screenshot-path", shot],
            Env(display.Name), workingDirectory: temp.Path);

        Assert.True(r.ExitCode == ExitCodes.Ok, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains($"Screenshot saved: {shot}", r.Stdout);
        Assert.DoesNotContain("Font:", r.Stderr); // no fallback warning: the CJK font was found and loaded
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        var colours = new HashSet<int>();
        int brass = 0, red = 0, teal = 0, title = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (R, G, B) = png[x, y];
                colours.Add(R << 16 | G << 8 | B);
                if (R > 140 && G > 90 && B < 90 && R > G && G > B * 1.5) brass++;
                if (R > 130 && G < 60 && B < 60) red++;
                if (B > 90 && G > 80 && R < 60) teal++;
                if (y < 110 && R > 200 && G > 180 && B > 110 && B < 190) title++;
            }
        Assert.True(colours.Count > 2000, $"only {colours.Count} colours: the frame looks blank");
        // Each cube shows up, in more than one shade (its lit and its shaded sides).
        Assert.True(brass > 2000, $"brass cube: {brass} pixels");
        Assert.True(red > 1000, $"red cube: {red} pixels");
        Assert.True(teal > 1000, $"teal cube: {teal} pixels");
        Assert.True(title > 300, $"title text: {title} pixels");
        Assert.Empty(Directory.GetFiles(temp.Path, "screenshot*.png"));
    }

    [Fact]
    public async Task Under_Xvfb_F12_saves_into_the_data_folder_only()
    {
        using var display = VirtualDisplay.Start();
        using var temp = new TempFolder();
        var data = temp["data"];

        // The game runs until it is stopped; the key goes in once its window exists.
        var run = Task.Run(() => BrassworkProcess.Run(["--data-dir", data, "--frames", "400", "--window", "640x400"], Env(display.Name), workingDirectory: temp.Path));
        string window = "";
        for (int i = 0; i < 300 && window.Length == 0 && !run.IsCompleted; i++)
        {
            await Task.Delay(100);
            window = display.Tool("xdotool", "search", "--name", "^Brasswork$").Trim();
        }
        Assert.False(window.Length == 0, "the Brasswork window did not appear");
        // No window manager gives it focus; keys go to the focused window. A press and a release
        // in the same frame can be lost: hold the key a little.
        // Keys sent while it still loads arrive in one poll and are lost, so press until one lands.
        display.Tool("xdotool", "windowfocus", "--sync", window.Split('\n')[0]);
        var folder = Path.Combine(data, "screenshots");
        for (int i = 0; i < 20 && !run.IsCompleted && !(Directory.Exists(folder) && Directory.GetFiles(folder).Length > 0); i++)
        {
            display.Tool("xdotool", "keydown", "F12");
            await Task.Delay(150);
            display.Tool("xdotool", "keyup", "F12");
            await Task.Delay(850);
        }
        var r = await run;

        Assert.True(r.ExitCode == ExitCodes.Ok, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(Directory.Exists(folder), "F12 saved no screenshot");
        var shots = Directory.GetFiles(folder);
        Assert.NotEmpty(shots);
        foreach (var saved in shots)
        {
            Assert.Matches(@"brasswork-\d{8}-\d{6}-\d{3}Z(-\d+)?\.png$", saved);
            Assert.Contains($"Screenshot saved: {saved}", r.Stdout);
            Assert.Equal(640, PngImage.Load(saved).Width);
        }
        // raylib's own F12 capture must not litter the working directory or stay behind.
        Assert.Empty(Directory.GetFiles(temp.Path, "*.png", SearchOption.TopDirectoryOnly));
        Assert.Empty(Directory.GetFiles(data, "screenshot*.png", SearchOption.AllDirectories));
    }
}
