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
    public void Under_Xvfb_a_script_boots_the_game_and_the_loading_screen_shows_title_and_bar()
    {
        using var display = VirtualDisplay.Start();
        using var temp = new TempFolder();
        var loading = temp["loading.png"];
        var menu = temp["menu.png"];
        File.WriteAllText(temp["boot.txt"], $"""
            # the loading overlay is up while the location scenes load one by one
            wait 9 frames
            screenshot {loading}
            wait-scene 1_Main 30s
            expect-log "goNext" 5s
            wait 5 frames
            screenshot {menu}
            quit
            """);

        var r = BrassworkProcess.Run(["run-script", temp["boot.txt"], "--data-dir", temp["data"]],
            Env(display.Name), workingDirectory: temp.Path);

        Assert.True(r.ExitCode == ExitCodes.Ok, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.DoesNotContain("using the built-in font", r.Stderr); // the CJK font was found and loaded
        var png = PngImage.Load(loading);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(CountColours(png) > 200, "the loading screen looks blank");

        // Title: brass letters in the upper middle; 1080p layout scaled to 720 (title at +110, bar at -140).
        int titleBrass = Count(png, 380, 240, 900, 330, IsBrass);
        Assert.True(titleBrass > 3000, $"title: {titleBrass} brass pixels");
        // Bar: a brass fill from its left end, the dark track to its right (the load is part-way).
        int barY = 720 / 2 + (int)(140 * 720 / 1080f);
        Assert.True(IsBrass(png[350, barY]), $"bar start is {png[350, barY]}");
        Assert.True(Count(png, 345, barY - 3, 935, barY + 3, IsBrass) > 300, "the bar shows no progress");
        Assert.True(IsDark(png[930, barY]), $"bar end is {png[930, barY]} (should still be the empty track)");

        // After the boot the loading screen has gone and the menu scene is shown.
        // The menu has brass of its own (its edges, a walnut grip turning past), so the check is on the
        // title's own letters: hardly any of them are still brass.
        var after = PngImage.Load(menu);
        int letters = 0, left = 0;
        for (int y = 240; y < 330; y++)
            for (int x = 380; x < 900; x++)
            {
                if (!IsBrass(png[x, y])) continue;
                letters++;
                if (IsBrass(after[x, y])) left++;
            }
        Assert.True(left < letters / 10, $"the loading title is still up after the boot ({left} of {letters} letter pixels)");
    }

    private static bool IsBrass((byte R, byte G, byte B) c) => c.R > 170 && c.G > 120 && c.B < 110 && c.R > c.G && c.G > c.B;
    private static bool IsDark((byte R, byte G, byte B) c) => c.R < 50 && c.G < 50 && c.B < 60;

    private static int Count(PngImage png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(png[x, y])) n++;
        return n;
    }

    private static int CountColours(PngImage png)
    {
        var colours = new HashSet<int>();
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (R, G, B) = png[x, y];
                colours.Add(R << 16 | G << 8 | B);
            }
        return colours.Count;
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
