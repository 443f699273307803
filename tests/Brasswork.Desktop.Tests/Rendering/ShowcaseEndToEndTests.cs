using System.Numerics;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Rendering;
using Brasswork.Desktop.Tests.Support;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;

namespace Brasswork.Desktop.Tests.Rendering;

/// <summary>
/// The render showcase drawn by the real executable under Xvfb. Where things should appear is
/// worked out with the engine's own cameras on the same scene built here, so a mirrored or
/// upside-down image, a lost camera or a blank target shows up as a wrong colour in the wrong place.
/// </summary>
public class ShowcaseEndToEndTests
{
    private const int Width = 1280, Height = 720;

    private sealed record Expected(Vector2 RedBox, Vector2 TealCylinder, Vector2 Pool, Vector2 FloorOutside,
        Vector2 Receiver, Vector2 ScreenMin, Vector2 ScreenMax);

    private static Expected Project()
    {
        using var engine = new Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        engine.Get<ScreenState>().SetSize(Width, Height);
        new DuskRangeScene().Build(engine.Scenes.ActiveScene);
        var main = Camera.Main!;
        var weapon = SceneObject.Find("Weapon Camera")!.GetComponent<Camera>()!;
        Vector2 P(Camera c, Vector3 world) { var s = c.WorldToScreenPoint(world); return new Vector2(s.X, s.Y); }
        var half = new Vector3(DuskRangeScene.ScreenSize / 2, 0);
        var a = P(main, DuskRangeScene.ScreenCenter - half);
        var b = P(main, DuskRangeScene.ScreenCenter + half);
        return new Expected(
            P(main, DuskRangeScene.RedBoxCenter),
            P(main, DuskRangeScene.TealCylinderCenter),
            P(main, DuskRangeScene.SpotPoolCenter),
            P(main, DuskRangeScene.FloorOutsidePool),
            P(weapon, weapon.Transform.TransformPoint(DuskRangeScene.ReceiverLocal)),
            Vector2.Min(a, b), Vector2.Max(a, b));
    }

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

    private static float Luma((float R, float G, float B) c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Fact]
    public void Under_Xvfb_the_showcase_draws_the_range_the_weapon_overlay_and_the_scope_screen_where_the_cameras_put_them()
    {
        var expected = Project();
        // The scene itself is laid out as the checks assume: +X is to the right for a camera looking along +Z.
        Assert.True(expected.RedBox.X > Width / 2f && expected.TealCylinder.X < Width / 2f, $"{expected}");

        using var display = VirtualDisplay.Start();
        using var temp = new TempFolder();
        var shot = temp["showcase.png"];
        var r = BrassworkProcess.Run(
            ["--data-dir", temp["data"], "--screenshot-after-frames", "40", "--screenshot-path", shot],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null, ["XDG_DATA_HOME"] = null,
                [RenderShowcase.EnvironmentVariable] = "range",
            },
            workingDirectory: temp.Path);

        Assert.True(r.ExitCode == ExitCodes.Ok, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("Render showcase scene built", r.Stdout);
        Assert.DoesNotContain("[Error]", r.Stdout);
        var png = PngImage.Load(shot);
        Assert.Equal((Width, Height), (png.Width, png.Height));

        var colours = new HashSet<int>();
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (R, G, B) = png[x, y];
                colours.Add(R << 16 | G << 8 | B);
            }
        Assert.True(colours.Count > 3000, $"only {colours.Count} colours: the frame looks blank");

        // Not mirrored: the red box is on the right, the teal cylinder on the left.
        var red = Mean(png, expected.RedBox);
        Assert.True(red.R > 60 && red.R > 2.5f * red.G && red.R > 2.5f * red.B, $"red box at {expected.RedBox}: {red}");
        var teal = Mean(png, expected.TealCylinder);
        Assert.True(teal.B > teal.R + 30 && teal.G > teal.R + 20, $"teal cylinder at {expected.TealCylinder}: {teal}");

        // The floor is lit, and the spot light's pool is clearly brighter and warm.
        var floor = Mean(png, expected.FloorOutside, 6);
        var pool = Mean(png, expected.Pool, 6);
        Assert.True(Luma(floor) > 35, $"floor at {expected.FloorOutside}: {floor}");
        Assert.True(Luma(pool) > 1.5f * Luma(floor) && Luma(pool) > 110, $"pool {pool} against floor {floor}");
        Assert.True(pool.R >= pool.B, $"pool {pool}");

        // The weapon camera (its own field of view, depth cleared) draws the olive receiver.
        var receiver = Mean(png, expected.Receiver, 3);
        Assert.True(receiver.G > receiver.B + 15 && receiver.G >= receiver.R && receiver.G > 35, $"receiver at {expected.Receiver}: {receiver}");

        // The scope screen shows the target's rings, upright: the blue marker is in its upper half.
        int reds = 0, lights = 0, blues = 0, bluesAbove = 0, area = 0;
        var min = expected.ScreenMin;
        var max = expected.ScreenMax;
        float midY = (min.Y + max.Y) / 2;
        for (int y = (int)(min.Y + 4); y < (int)(max.Y - 4); y++)
            for (int x = (int)(min.X + 4); x < (int)(max.X - 4); x++)
            {
                var (R, G, B) = png[x, y];
                area++;
                if (R > 70 && R > 3 * G && R > 3 * B) reds++;
                if (R > 110 && G > 110 && B > 110) lights++;
                if (B > 120 && B > R + 60 && B > G + 40)
                {
                    blues++;
                    if (y < midY) bluesAbove++;
                }
            }
        Assert.True(area > 10000, $"screen rectangle {min}..{max} is too small");
        Assert.True(reds > area / 10 && lights > area / 10, $"scope screen: {reds} red and {lights} light of {area} pixels");
        Assert.True(blues > 30 && bluesAbove == blues, $"marker: {bluesAbove} of {blues} blue pixels in the upper half");
    }
}
