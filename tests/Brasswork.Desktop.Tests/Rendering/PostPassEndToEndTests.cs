/*
 * Runs the real executable on a virtual display and judges it by its screenshots, log text and
 * stored preferences. The first test projects known scene points with an engine in this process,
 * then looks for their colours at the same pixels of the screenshot, measures edge smoothing and
 * compares the pictures before and after F3. The second runs the program twice on one data folder,
 * with a preference read in between, so that the quality chosen by the first run must reach the
 * second.
 */
using System.Numerics;
using System.Text.Json;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Rendering;
using Brasswork.Desktop.Tests.Support;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;

namespace Brasswork.Desktop.Tests.Rendering;

/// <summary>
/// The post pass and the F3 readout in the real executable under Xvfb, on the render showcase
/// driven by a script: the screenshot shows the smoothed picture with the scene where the
/// cameras put it, and F3 puts the readout in the top-left corner.
/// </summary>
public class PostPassEndToEndTests
{
    /// <summary>
    /// The projected positions hold only for a picture of this size, which is why the screenshot's
    /// size is checked before any pixel is sampled.
    /// </summary>
    private const int Width = 1280, Height = 720;

    private sealed record Expected(Vector2 RedBox, Vector2 TealCylinder, Vector2 Receiver);

    /// <summary>
    /// Builds the same scene without a window and returns where three landmarks should appear on
    /// screen. The engine is disposed on return, so only plain coordinates leave this method.
    /// </summary>
    private static Expected Project()
    {
        using var engine = new Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        engine.Get<ScreenState>().SetSize(Width, Height);
        new DuskRangeScene().Build(engine.Scenes.ActiveScene);
        var main = Camera.Main!;
        var weapon = SceneObject.Find("Weapon Camera")!.GetComponent<Camera>()!;
        static Vector2 P(Camera c, Vector3 world) { var s = c.WorldToScreenPoint(world); return new Vector2(s.X, s.Y); }
        // The receiver is given in the weapon camera's local space, so it is taken to world space
        // first and then projected by that camera instead of the main one.
        return new Expected(P(main, DuskRangeScene.RedBoxCenter), P(main, DuskRangeScene.TealCylinderCenter),
            P(weapon, weapon.Transform.TransformPoint(DuskRangeScene.ReceiverLocal)));
    }

    /// <summary>
    /// Weighted brightness on the 0 to 255 scale of the channels, using the Rec. 709 weights.
    /// </summary>
    private static float Luma(PngImage png, int x, int y)
    {
        var (r, g, b) = png[x, y];
        return 0.2126f * r + 0.7152f * g + 0.0722f * b;
    }

    /// <summary>
    /// Pixels next to a strong edge (their 4-neighbourhood spans at least 60 levels of luma), and how
    /// many of them sit between the two sides. Rasterised without smoothing, a pixel is on one side
    /// or the other, so almost none do; smoothed, the slanted edges of the weapon blend across.
    /// </summary>
    private static (int Edge, int Between) EdgeBlend(PngImage png, int x0, int y0, int x1, int y1)
    {
        int edge = 0, between = 0;
        // The border pixels are left out because each pixel reads its four neighbours. A requested
        // box that reaches past the picture, as the weapon's does at the bottom, is cut to fit.
        for (int y = Math.Max(1, y0); y < Math.Min(png.Height - 1, y1); y++)
            for (int x = Math.Max(1, x0); x < Math.Min(png.Width - 1, x1); x++)
            {
                float c = Luma(png, x, y);
                float lo = c, hi = c;
                foreach (var (dx, dy) in new[] { (0, -1), (0, 1), (-1, 0), (1, 0) })
                {
                    float n = Luma(png, x + dx, y + dy);
                    lo = MathF.Min(lo, n);
                    hi = MathF.Max(hi, n);
                }
                if (hi - lo < 60) continue;
                edge++;
                // The outer fifths of the span count as belonging to one side. With `lo` 40 and
                // `hi` 140, a pixel is in between when its luma lies strictly between 60 and 120.
                if (c > lo + 0.2f * (hi - lo) && c < hi - 0.2f * (hi - lo)) between++;
            }
        return (edge, between);
    }

    /// <summary>
    /// Averages a square around the point, 9 by 9 pixels at the default radius, so that one odd
    /// pixel does not decide the colour. Coordinates outside the picture are clamped, which counts
    /// border pixels more than once.
    /// </summary>
    private static (float R, float G, float B) Mean(PngImage png, Vector2 at, int radius = 4)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
            for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++)
            {
                var p = png[Math.Clamp(x, 0, png.Width - 1), Math.Clamp(y, 0, png.Height - 1)];
                r += p.R; g += p.G; b += p.B; n++;
            }
        return (r / n, g / n, b / n);
    }

    [Fact]
    public void Under_Xvfb_high_quality_smooths_edges_keeps_the_scene_in_place_and_F3_shows_the_readout()
    {
        var expected = Project();
        using var display = VirtualDisplay.Start();
        using var temp = new TempFolder();
        // The first 40 frames let the picture settle before the reference shot, and the 20 after
        // the key give the readout time to appear. `state` prints the JSON that is parsed at the
        // end.
        File.WriteAllText(temp["script.txt"], $"""
            wait 40 frames
            screenshot {temp["before.png"]}
            key F3
            wait 20 frames
            screenshot {temp["after.png"]}
            state
            quit
            """);
        var r = BrassworkProcess.Run(
            ["run-script", temp["script.txt"], "--data-dir", temp["data"], "--graphics", "high"],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null, ["XDG_DATA_HOME"] = null,
                [RenderShowcase.EnvironmentVariable] = "range",
            },
            workingDirectory: temp.Path);

        Assert.True(r.ExitCode == ExitCodes.Ok, $"exit {r.ExitCode}: {r.Stderr}");
        // In this script run the log is read from the error stream; standard output has to hold
        // the JSON alone, or parsing it below would fail.
        Assert.Contains("Graphics quality: high (command line, not stored)", r.Stderr);
        Assert.Contains("Post pass picture 1280x720", r.Stderr);
        Assert.DoesNotContain("[Error]", r.Stderr);

        var before = PngImage.Load(temp["before.png"]);
        Assert.Equal((Width, Height), (before.Width, before.Height));
        // Not moved, flipped or mirrored by the pass: the red box on the right, the teal cylinder on the left.
        var red = Mean(before, expected.RedBox);
        // Ratios between channels identify the red whatever the lighting does to its brightness,
        // and the floor of 60 rules out a nearly black patch.
        Assert.True(red.R > 60 && red.R > 2.5f * red.G && red.R > 2.5f * red.B, $"red box at {expected.RedBox}: {red}");
        var teal = Mean(before, expected.TealCylinder);
        Assert.True(teal.B > teal.R + 30 && teal.G > teal.R + 20, $"teal cylinder at {expected.TealCylinder}: {teal}");

        // The weapon's slanted edges against the floor have in-between colours along them.
        var w = expected.Receiver;
        var (edge, between) = EdgeBlend(before, (int)w.X - 150, (int)w.Y - 180, (int)w.X + 200, Height);
        // Too few strong edges means the weapon is probably missing, which deserves its own
        // message before the blending is judged.
        Assert.True(edge > 100, $"only {edge} edge pixels around the weapon at {w}: is it drawn?");
        // The share uses integer division: below 400 edge pixels the minimum of 20 decides, and
        // from there on the five per cent does. With 1000 edge pixels, at least 51 must be
        // blended.
        Assert.True(between >= 20 && between > edge / 20, $"{between} of {edge} edge pixels are blended");

        // F3: the readout's dark plate with light text in the top-left corner.
        var after = PngImage.Load(temp["after.png"]);
        // The sampled corner is 130 by 50 pixels, 6500 in all, so the limit of 2000 asks for a
        // little under a third of it to change and to darken.
        int changed = 0, dark = 0, light = 0;
        for (int y = 10; y < 60; y++)
            for (int x = 10; x < 140; x++)
            {
                var (ar, ag, ab) = after[x, y];
                var (br, bg, bb) = before[x, y];
                if (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) > 30) changed++;
                float l = Luma(after, x, y);
                // Darkness is measured against the same pixel before F3, so a scene that is
                // already dark there does not pass for the plate.
                if (l < Luma(before, x, y) * 0.6f) dark++;
                if (l > 180) light++;
            }
        Assert.True(changed > 2000 && dark > 2000 && light > 80, $"top-left corner: {changed} changed, {dark} darker, {light} light pixels");
        Assert.Contains("Frame rate shown", r.Stderr);

        using var state = JsonDocument.Parse(r.Stdout.Trim());
        Assert.True(state.RootElement.GetProperty("fps").GetDouble() > 0, r.Stdout);
        Assert.Equal("high", state.RootElement.GetProperty("quality").GetString());
    }

    [Fact]
    public void Under_Xvfb_with_nothing_stored_the_first_3D_frames_choose_the_quality_and_the_next_run_uses_it()
    {
        using var display = VirtualDisplay.Start();
        using var temp = new TempFolder();
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null, ["XDG_DATA_HOME"] = null,
            [RenderShowcase.EnvironmentVariable] = "range",
        };
        // The run must outlast both the skipped and the sampled frames, or it would end before a
        // quality is chosen; 20 more frames leave a margin.
        int frames = GraphicsQualityChooser.DefaultSkipFrames + GraphicsQualityChooser.DefaultSampleFrames + 20;
        var first = BrassworkProcess.Run(["--data-dir", temp["data"], "--frames", $"{frames}"], env, temp.Path);
        Assert.True(first.ExitCode == ExitCodes.Ok, $"exit {first.ExitCode}: {first.Stderr}");
        var decided = System.Text.RegularExpressions.Regex.Match(first.Stdout, @"Graphics quality: (high|low) \(automatic, median frame [0-9.]+ ms\)");
        Assert.True(decided.Success, first.Stdout);
        // A separate process reads the preference, which shows that the choice was written to the
        // data folder and not just kept in memory.
        var stored = BrassworkProcess.Run(["prefs", "get", GraphicsSettings.PrefsKey, "--data-dir", temp["data"]], env, temp.Path);
        Assert.Equal(decided.Groups[1].Value, stored.Stdout.Trim());

        var second = BrassworkProcess.Run(["--data-dir", temp["data"], "--frames", "5"], env, temp.Path);
        Assert.True(second.ExitCode == ExitCodes.Ok, $"exit {second.ExitCode}: {second.Stderr}");
        Assert.Contains($"Graphics quality: {decided.Groups[1].Value} (stored)", second.Stdout);
        // Five frames with a stored value must not start another automatic choice.
        Assert.DoesNotContain("automatic", second.Stdout);
    }
}
