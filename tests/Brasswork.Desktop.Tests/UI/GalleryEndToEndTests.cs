/*
 * Checks the sprite gallery by running the executable and reading the pixels of one screenshot.
 * GalleryShot does the slow work in its constructor: it stores sound as 0, runs the gallery on the
 * same data folder, reads the stored value back and loads the PNG. xUnit builds it once and hands
 * it to the test class, whose pixel tests go through Image, which first asserts that the runs went
 * well. Layout rectangles are in canvas units, so Pixels turns them into screen pixels before
 * Coverage, GlyphMask and FaceColour sample them. The layout test reads the scene's tables and no
 * pixels.
 */
using System.Numerics;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Tests.Support;
using Brasswork.Engine;
using Brasswork.Game.Art.Sprites;
using Color = Brasswork.Engine.Color;
using G = Brasswork.Desktop.UI.GalleryScene;

namespace Brasswork.Desktop.Tests.UI;

/// <summary>
/// The real executable runs once with BRASSWORK_GALLERY=1 in a 1920 × 1080 window under Xvfb, with
/// sound stored off; the tests look at its screenshot.
/// </summary>
public sealed class GalleryShot : IDisposable
{
    public const int Width = 1920, Height = 1080;
    private readonly TempFolder _temp = new();

    /// <summary>
    /// The three runs must stay in this order and share one data folder, since each depends on what
    /// the one before left in the store. Nothing is asserted here: results are kept, so a failed
    /// run is reported by the test that uses it. The display is disposed when the constructor
    /// returns, after the last run has ended.
    /// </summary>
    public GalleryShot()
    {
        using var display = VirtualDisplay.Start(Width, Height);
        var data = _temp["data"];
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["WAYLAND_DISPLAY"] = null,
            ["XDG_DATA_HOME"] = null,
            [G.EnvironmentVariable] = "1",
        };
        // Sound off: the switch that follows the store stands in the "off" place, the held one shows "on".
        Before = BrassworkProcess.Run(["prefs", "set", "SoundEnabled", "0", "--kind", "int", "--data-dir", data], env, _temp.Path);
        var shot = _temp["gallery.png"];
        Run = BrassworkProcess.Run(
            ["--data-dir", data, "--window", $"{Width}x{Height}", "--screenshot-after-frames", "30", "--screenshot-path", shot],
            env, workingDirectory: _temp.Path);
        // Read after the gallery run, so the value tells whether the gallery wrote to the store.
        After = BrassworkProcess.Run(["prefs", "get", "SoundEnabled", "--data-dir", data], env, _temp.Path);
        // A missing screenshot leaves Png null instead of throwing here, which lets Image report
        // the exit code and stderr first.
        if (File.Exists(shot)) Png = PngImage.Load(shot);
    }

    public BrassworkProcess.Result Before { get; }
    public BrassworkProcess.Result Run { get; }
    public BrassworkProcess.Result After { get; }
    public PngImage? Png { get; }

    /// <summary>The screenshot of a run that went well; fails the test otherwise.</summary>
    public PngImage Image
    {
        // The checks go from cause to effect, so the first to fail names the earliest problem. The
        // size check comes last and matters to every caller, because Pixels maps with the fixed
        // Screen size.
        get
        {
            Assert.True(Before.ExitCode == ExitCodes.Ok, $"prefs set: exit {Before.ExitCode}: {Before.Stderr}");
            Assert.True(Run.ExitCode == ExitCodes.Ok, $"exit {Run.ExitCode}: {Run.Stderr}");
            Assert.True(Run.Stdout.Contains(G.ReadyLog),
                "the gallery did not start: DesktopUi.Attach must populate it when BRASSWORK_GALLERY=1");
            Assert.NotNull(Png);
            Assert.Equal((Width, Height), (Png!.Width, Png.Height));
            return Png;
        }
    }

    public void Dispose() => _temp.Dispose();
}

public class GalleryEndToEndTests(GalleryShot shot) : IClassFixture<GalleryShot>
{
    private static readonly Vector2 Screen = new(GalleryShot.Width, GalleryShot.Height);

    /// <summary>The screen pixels of a canvas rectangle, shrunk by <paramref name="inset"/> pixels on each side.</summary>
    private static (int X0, int Y0, int X1, int Y1) Pixels(Rect r, int inset = 0)
    {
        // Canvas y grows upwards and screen y downwards, so the top-left screen corner comes from
        // X and YMax, the bottom-right one from XMax and Y.
        var tl = G.ToScreen(new Vector2(r.X, r.YMax), Screen);
        var br = G.ToScreen(new Vector2(r.XMax, r.Y), Screen);
        // Rounding up the near edges and cutting off the far ones keeps only whole pixels inside
        // the rectangle. X1 and Y1 are exclusive. With inset 2, edges at 10.4 and 20.7 give 13 and
        // 18, so columns 13 to 17 are read.
        return ((int)MathF.Ceiling(tl.X) + inset, (int)MathF.Ceiling(tl.Y) + inset, (int)br.X - inset, (int)br.Y - inset);
    }

    /// <summary>
    /// The largest difference in any one channel, on the 0 to 255 scale: (10, 20, 30) against (12,
    /// 20, 25) gives 5.
    /// </summary>
    private static int Distance((byte R, byte G, byte B) p, Color c) =>
        Math.Max(Math.Abs(p.R - (int)MathF.Round(c.R * 255)),
            Math.Max(Math.Abs(p.G - (int)MathF.Round(c.G * 255)), Math.Abs(p.B - (int)MathF.Round(c.B * 255))));

    /// <summary>The share of pixels of a rectangle that differ from <paramref name="behind"/> by more than <paramref name="threshold"/>.</summary>
    private static float Coverage(PngImage png, Rect r, Color behind, int threshold, int inset = 2)
    {
        var (x0, y0, x1, y1) = Pixels(r, inset);
        int hit = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, all++)
                if (Distance(png[x, y], behind) > threshold) hit++;
        // A rectangle that shrinks to nothing counts as uncovered, which fails the callers' lower
        // limits and avoids a division by zero.
        return all == 0 ? 0 : hit / (float)all;
    }

    /// <summary>
    /// One flag per pixel, row by row, true where the pixel is more than 100 levels from the icon
    /// tile colour. Two masks can be compared index by index only if their rectangles have the same
    /// pixel size.
    /// </summary>
    private static bool[] GlyphMask(PngImage png, Rect r)
    {
        var (x0, y0, x1, y1) = Pixels(r);
        var mask = new bool[(x1 - x0) * (y1 - y0)];
        int i = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                mask[i++] = Distance(png[x, y], G.IconTileColor) > 100;
        return mask;
    }

    /// <summary>
    /// Per-channel median of a band across a button's face: near the top of a labelled key, above its
    /// label; through the middle of a round one.
    /// </summary>
    private static (int R, int G, int B) FaceColour(PngImage png, Rect button, bool round)
    {
        var (x0, y0, x1, y1) = Pixels(button);
        int w = x1 - x0, h = y1 - y0;
        // For a button 100 pixels high starting at y 200, a labelled key is read around row 222
        // and a round one around row 250.
        int cy = round ? (y0 + y1) / 2 : y0 + h * 22 / 100;
        var rs = new List<int>(); var gs = new List<int>(); var bs = new List<int>();
        // Five rows over the middle half of the width: a face 200 pixels wide gives 5 × 100
        // samples, clear of the rounded or shaded ends.
        for (int y = cy - 2; y <= cy + 2; y++)
            for (int x = x0 + w * 25 / 100; x < x1 - w * 25 / 100; x++)
            {
                var (r, g, b) = png[x, y];
                rs.Add(r); gs.Add(g); bs.Add(b);
            }
        // Each channel is sorted on its own, so the result may be a colour that no single pixel
        // has. The median ignores glyph or highlight pixels as long as they are the minority in
        // the band.
        rs.Sort(); gs.Sort(); bs.Sort();
        return (rs[rs.Count / 2], gs[gs.Count / 2], bs[bs.Count / 2]);
    }

    /// <summary>
    /// The weights add up to 1, so the result stays on the 0 to 255 scale, with green counting
    /// most.
    /// </summary>
    private static float Luminance((int R, int G, int B) c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Fact]
    public void The_layout_names_every_sprite_once_and_nothing_overlaps_or_leaves_the_canvas()
    {
        // Both lists are sorted the same way before comparing, so a missing, an extra or a
        // repeated sprite makes them differ, while the tile order does not matter.
        Assert.Equal(GameSprites.Names.OrderBy(n => n, StringComparer.Ordinal), G.Tiles.Select(t => t.Sprite).OrderBy(n => n, StringComparer.Ordinal));
        foreach (var (kind, normal, pressed, _) in G.ButtonKinds)
        {
            // Assert.Single also fails on two matches, so each kind has exactly one face per
            // state, which the Single calls of the pixel tests rely on.
            Assert.Equal(normal, Assert.Single(G.Faces, f => f.Kind == kind && f.State == 0).Sprite);
            Assert.Equal(pressed, Assert.Single(G.Faces, f => f.Kind == kind && f.State == 1).Sprite);
        }
        Assert.Equal([true, false], G.Switches.Select(s => s.On));

        var parts = new List<(string What, Rect Rect)>();
        foreach (var t in G.Tiles)
        {
            // An icon's backing reaches beyond its rectangle by the padding on each side, so the
            // larger area is what must not collide: a 100 wide icon with padding 10 takes 120. A
            // sliced surface takes just its own rectangle.
            parts.Add((t.Sprite, t.Sliced ? t.Rect : new Rect(t.Rect.X - G.IconTilePadding, t.Rect.Y - G.IconTilePadding,
                t.Rect.Width + 2 * G.IconTilePadding, t.Rect.Height + 2 * G.IconTilePadding)));
            parts.Add((t.Sprite + " label", t.Label));
        }
        foreach (var f in G.Faces)
        {
            parts.Add(($"{f.Kind} {f.State}", f.Rect));
            parts.Add(($"{f.Kind} {f.State} label", f.Label));
        }
        foreach (var s in G.Switches)
        {
            parts.Add(($"switch {s.On}", s.Rect));
            parts.Add(($"switch {s.On} label", s.Label));
        }
        for (int i = 0; i < G.Captions.Count; i++) parts.Add(($"caption {i}", G.Captions[i]));

        var canvas = new Rect(0, 0, G.Reference.X, G.Reference.Y);
        var problems = new List<string>();
        // Starting j after i compares each pair once and never a part with itself. Problems are
        // gathered rather than asserted at once, so one failure lists every collision.
        for (int i = 0; i < parts.Count; i++)
        {
            var r = parts[i].Rect;
            if (r.X < canvas.X || r.Y < canvas.Y || r.XMax > canvas.XMax || r.YMax > canvas.YMax) problems.Add($"{parts[i].What} {r} leaves the canvas");
            for (int j = i + 1; j < parts.Count; j++)
                if (r.Overlaps(parts[j].Rect)) problems.Add($"{parts[i].What} {r} overlaps {parts[j].What} {parts[j].Rect}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The surfaces lie on the bench, which stays clear of the icons below it.
        Assert.All(G.Tiles.Where(t => t.Sliced), t => Assert.True(G.Bench.Contains(t.Rect.Min) && G.Bench.Contains(t.Rect.Max - Vector2.One), t.Sprite));
    }

    [Fact]
    public void Every_sprite_is_drawn_in_its_tile()
    {
        var png = shot.Image;
        var problems = new List<string>();
        foreach (var t in G.Tiles)
        {
            // The colour behind differs: sliced surfaces lie on the bench, icons on their own
            // tile. The surface threshold is lower, 24 against 40, so a surface closer in colour
            // to what is behind it still counts as drawn.
            float covered = t.Sliced ? Coverage(png, t.Rect, G.BenchColor, 24) : Coverage(png, t.Rect, G.IconTileColor, 40);
            // A surface covers most of its rectangle; a glyph covers some of its tile but never all of it.
            bool ok = t.Sliced ? covered >= 0.5f : covered is >= 0.03f and <= 0.85f;
            if (!ok) problems.Add($"{t.Sprite}: {covered:P0} of {t.Rect} drawn");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("primary")]
    [InlineData("secondary")]
    [InlineData("danger")]
    [InlineData("round")]
    public void Each_button_kind_shows_its_face_in_state_0_and_the_darker_pressed_face_in_state_1(string kind)
    {
        var png = shot.Image;
        var normal = FaceColour(png, G.Faces.Single(f => f.Kind == kind && f.State == 0).Rect, kind == "round");
        var pressed = FaceColour(png, G.Faces.Single(f => f.Kind == kind && f.State == 1).Rect, kind == "round");

        foreach (var (c, state) in new[] { (normal, 0), (pressed, 1) })
        {
            string what = $"{kind} state {state}: ({c.R}, {c.G}, {c.B})";
            // Both faces must pass the hue test of their kind, so a pressed face of another kind's
            // colour fails even if it is darker.
            switch (kind)
            {
                case "primary": // brass
                    Assert.True(c.R > c.G && c.G > c.B && c.R - c.B > 80 && c.R > 130, what);
                    break;
                case "danger": // red
                    Assert.True(c.R - c.G > 70 && c.R - c.B > 70 && c.R > 120, what);
                    break;
                default: // steel: a dark blue-grey
                    // Secondary and round share this case. (60, 70, 80) passes: the spread is 20,
                    // blue is not below red, and red lies between 36 and 129.
                    Assert.True(Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) < 40 && c.B >= c.R && c.R is > 35 and < 130, what);
                    break;
            }
        }
        // The margin of 3 levels keeps rounding noise from passing as a pressed look: a normal
        // face of luminance 90 needs a pressed one below 87.
        Assert.True(Luminance(pressed) < Luminance(normal) - 3,
            $"{kind}: pressed ({pressed.R}, {pressed.G}, {pressed.B}) is not darker than normal ({normal.R}, {normal.G}, {normal.B})");
    }

    [Fact]
    public void The_coin_icon_is_gold()
    {
        var png = shot.Image;
        var coin = G.Tiles.Single(t => t.Sprite == "icon_coin").Rect;
        var (x0, y0, x1, y1) = Pixels(coin);
        int gold = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, all++)
            {
                var (r, g, b) = png[x, y];
                // (220, 170, 60) counts as gold: every channel is in range and red leads blue by
                // 160. The lead over blue rules out pale, whitish pixels.
                if (r > 190 && g is > 130 and < 230 && b < 140 && r - b > 90) gold++;
            }
        // The share is taken of the whole rectangle, corners outside the coin included, so 100 ×
        // 100 pixels need more than 3500 gold ones.
        Assert.True(gold > all * 0.35f, $"only {gold} of {all} coin pixels are gold");
    }

    [Fact]
    public void The_sound_switch_shows_both_faces_and_leaves_the_stored_switch_as_it_was()
    {
        var png = shot.Image;
        var on = GlyphMask(png, G.Switches.Single(s => s.On).Rect);
        var off = GlyphMask(png, G.Switches.Single(s => !s.On).Rect);

        Assert.True(on.Count(b => b) > on.Length * 0.05f, "the 'sound on' switch shows no glyph");
        Assert.True(off.Count(b => b) > off.Length * 0.05f, "the 'sound off' switch shows no glyph");
        // Zip pairs pixels at the same index and stops at the shorter mask. Without this check two
        // copies of one face would pass the glyph counts above.
        int differ = on.Zip(off).Count(p => p.First != p.Second);
        Assert.True(differ > on.Length * 0.05f, $"the two switch faces are alike ({differ} pixels differ)");
        // Image does not check the last run, so its exit code is asserted here before its output
        // is used.
        Assert.True(shot.After.ExitCode == ExitCodes.Ok, shot.After.Stderr);
        Assert.Equal("0", shot.After.Stdout.Trim());
    }
}
