/*
 * Runs the real executable with the UI showcase on a virtual display and checks it from outside.
 * One test takes a screenshot at two window sizes and compares pixels with the colours and places
 * given by the scene's own layout constants. The other sends mouse and key events through xdotool
 * while the process runs, and follows its log file to know when to go on. Both start from Env,
 * which switches the showcase on, and report NotWired if its ready line never appears.
 */
using System.Numerics;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Tests.Support;
using Brasswork.Desktop.UI;
using Brasswork.Engine;
using Color = Brasswork.Engine.Color;
using S = Brasswork.Desktop.UI.UiShowcaseScene;

namespace Brasswork.Desktop.Tests.UI;

/// <summary>The real executable shows the UI showcase under Xvfb; the screenshot and real input events are checked.</summary>
public class UiEndToEndTests
{
    private const string NotWired = "the showcase did not start: the platform must call DesktopUi.Attach (and run with BRASSWORK_UI_SHOWCASE=1)";

    private static Dictionary<string, string?> Env(string display) => new()
    {
        ["DISPLAY"] = display,
        ["WAYLAND_DISPLAY"] = null,
        ["XDG_DATA_HOME"] = null,
        [S.EnvironmentVariable] = "1",
    };

    /// <summary>
    /// Samples one pixel, with the position cut to whole numbers, and allows each channel to differ
    /// by the tolerance on its own.
    /// </summary>
    private static void AssertColour(PngImage png, Vector2 at, Color expected, string what, int tolerance = 6)
    {
        int x = (int)at.X, y = (int)at.Y;
        var (r, g, b) = png[x, y];
        var e = (R: (int)MathF.Round(expected.R * 255), G: (int)MathF.Round(expected.G * 255), B: (int)MathF.Round(expected.B * 255));
        Assert.True(Math.Abs(r - e.R) <= tolerance && Math.Abs(g - e.G) <= tolerance && Math.Abs(b - e.B) <= tolerance,
            $"{what} at ({x}, {y}): got ({r}, {g}, {b}), expected about ({e.R}, {e.G}, {e.B})");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_showcase_draws_panel_buttons_bar_radial_and_text_where_the_layout_puts_them(int width, int height)
    {
        // The display keeps this size for both cases, so the smaller one tests a window that does
        // not fill the screen.
        using var display = VirtualDisplay.Start(1920, 1080);
        using var temp = new TempFolder();
        var shot = temp["ui.png"];

        var r = BrassworkProcess.Run(
            ["--data-dir", temp["data"], "--window", $"{width}x{height}", "--screenshot-after-frames", "30", "--screenshot-path", shot],
            Env(display.Name), workingDirectory: temp.Path);

        Assert.True(r.ExitCode == ExitCodes.Ok, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(r.Stdout.Contains(S.ReadyLog), NotWired);
        Assert.DoesNotContain("Font:", r.Stderr);
        var png = PngImage.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        var screen = new Vector2(width, height);
        // Layout constants are in canvas units; this maps them to pixels of the current window
        // size, so the same checks serve both cases.
        Vector2 At(float x, float y) => S.ToScreen(new Vector2(x, y), screen);

        AssertColour(png, new Vector2(3, 3), S.Background, "background");
        AssertColour(png, At(S.PanelSample.X, S.PanelSample.Y), S.PanelColor, "sliced panel");
        AssertColour(png, At(S.TextPanel.X + 40, S.TextPanel.Y + 20), S.TextPanelColor, "text panel");
        foreach (var (rect, colour, name) in new[] { (S.ReloadButton, S.ReloadColor, "reload"), (S.ShotButton, S.ShotColor, "shot"), (S.AimButton, S.AimColor, "aim") })
            AssertColour(png, At(rect.X + 30, rect.Center.Y), colour, $"button {name}");
        // The bar is filled to 60 %: brass at 30 % of its length, the dark track at 80 %.
        AssertColour(png, At(S.Bar.X + S.Bar.Width * 0.3f, S.Bar.Center.Y), S.BarColor, "bar fill");
        AssertColour(png, At(S.Bar.X + S.Bar.Width * 0.8f, S.Bar.Center.Y), S.BarTrack, "bar track");
        // The ring is filled 70 % clockwise from twelve o'clock: three o'clock is filled, half past ten is not.
        var c = S.Radial.Center;
        // 70 % of a turn is 252 degrees. Three o'clock is at 90 and so filled; the next point lies
        // at 315 and so shows the track. Both are about 100 units from the centre, on the ring
        // itself.
        AssertColour(png, At(c.X + 100, c.Y), S.RadialColor, "radial fill");
        AssertColour(png, At(c.X - 70, c.Y + 70), S.BarTrack, "radial track");
        AssertColour(png, At(c.X, c.Y + 20), S.PanelColor, "radial hole", tolerance: 60); // the label may touch it

        // The wrapped text: many bright glyph pixels over several lines of the text box.
        var box = S.LanguagesRect;
        var tl = At(box.X, box.YMax);
        var br = At(box.XMax, box.Y);
        int bright = 0;
        var rows = new HashSet<int>();
        for (int y = (int)tl.Y; y < (int)br.Y; y++)
            for (int x = (int)tl.X; x < (int)br.X; x++)
            {
                var (R, G, B) = png[x, y];
                // The screen height is split into ten bands, 72 pixels each at 720 lines. Bright
                // pixels in at least two of them show that the text spans more than one line.
                if (R > 180 && G > 180 && B > 180) { bright++; rows.Add(y * 10 / height); }
            }
        float scale = height / 1080f;
        // Glyph area grows with the square of the scale, so at 720 lines the limit falls from 6000
        // to about 2667 pixels.
        Assert.True(bright > 6000 * scale * scale, $"text box: {bright} glyph pixels");
        Assert.True(rows.Count >= 2, "the text is on one band only: not wrapped");

        // The title's first run is #ffcc00.
        var title0 = At(100, 980);
        var title1 = At(400, 920);
        int gold = 0;
        for (int y = (int)title0.Y; y < (int)title1.Y; y++)
            for (int x = (int)title0.X; x < (int)title1.X; x++)
            {
                var (R, G, B) = png[x, y];
                // The colour #ffcc00 is (255, 204, 0). The ranges around it leave room for
                // slightly blended pixels but reject white text, whose blue is high.
                if (R > 230 && G > 185 && G < 225 && B < 50) gold++;
            }
        Assert.True(gold > 800 * scale * scale, $"rich text colour: {gold} gold pixels");
    }

    [Fact]
    public async Task A_real_mouse_click_and_the_shortcut_keys_press_the_showcase_buttons()
    {
        using var display = VirtualDisplay.Start(1280, 720);
        using var temp = new TempFolder();
        var data = temp["data"];
        var log = Path.Combine(data, "brasswork.log");
        // The game still has the file open for writing, so it must be opened with write sharing.
        // Until the file or its folder exists the open throws an IOException, and the empty string
        // makes the callers simply try again.
        string Log() { try { using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); return new StreamReader(s).ReadToEnd(); } catch (IOException) { return ""; } }

        // The process runs in the background so that events can be sent meanwhile. The frame limit
        // ends it without any quit command.
        var run = Task.Run(() => BrassworkProcess.Run(["--data-dir", data, "--frames", "900", "--window", "1280x720"], Env(display.Name), workingDirectory: temp.Path));
        string window = "";
        // Waits at most about 30 seconds for both the window and the ready line, and stops early
        // if the process ends.
        for (int i = 0; i < 300 && !run.IsCompleted && !(window.Length > 0 && Log().Contains(S.ReadyLog)); i++)
        {
            await Task.Delay(100);
            // The search may print several ids, one per line, and the first is used. Empty output
            // leaves window empty, so the next round searches again.
            if (window.Length == 0) window = display.Tool("xdotool", "search", "--name", "^Brasswork$").Trim().Split('\n')[0];
        }
        Assert.False(window.Length == 0, "the Brasswork window did not appear");
        Assert.True(Log().Contains(S.ReadyLog), NotWired);
        // Key events go to the focused window, so this must come before the key presses below.
        display.Tool("xdotool", "windowfocus", "--sync", window);

        var centre = S.ToScreen(S.ReloadButton.Center, new Vector2(1280, 720));
        display.Tool("xdotool", "mousemove", "--window", window, ((int)centre.X).ToString(), ((int)centre.Y).ToString());
        // Events sent while the first frames load can arrive in one poll; press until one lands.
        for (int i = 0; i < 20 && !run.IsCompleted && !Log().Contains(S.ClickLog + "reload"); i++)
        {
            display.Tool("xdotool", "mousedown", "1");
            await Task.Delay(100);
            display.Tool("xdotool", "mouseup", "1");
            await Task.Delay(400);
        }
        // Space holds "shot" and lets go with the key: a tap of the named button.
        for (int i = 0; i < 20 && !run.IsCompleted && !Log().Contains(S.ClickLog + "shot"); i++)
        {
            // The key is held for 150 ms so that down and up are likely to fall into different
            // frames.
            display.Tool("xdotool", "keydown", "space");
            await Task.Delay(150);
            display.Tool("xdotool", "keyup", "space");
            await Task.Delay(350);
        }
        // F1 opens the key list; Escape closes it.
        display.Tool("xdotool", "keydown", "F1");
        await Task.Delay(150);
        display.Tool("xdotool", "keyup", "F1");
        await Task.Delay(300);
        display.Tool("xdotool", "keydown", "Escape");
        await Task.Delay(150);
        display.Tool("xdotool", "keyup", "Escape");
        await Task.Delay(300);
        // The log is copied before the process is awaited, so the clicks must have been written
        // while it was still running. The checks on stdout below cover the whole run.
        var seen = Log();
        var r = await run;

        Assert.True(r.ExitCode == ExitCodes.Ok, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains(S.ClickLog + "reload", seen);
        Assert.Contains(S.ClickLog + "shot", seen);
        Assert.DoesNotContain(S.ClickLog + "aim", r.Stdout); // nothing else was pressed
        Assert.Contains("Help shown", r.Stdout);
        Assert.Contains("Help hidden", r.Stdout);
    }
}
