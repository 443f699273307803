using System.Numerics;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Rendering;
using Brasswork.Desktop.Tests.Support;
using Brasswork.Engine;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Art.Models;

namespace Brasswork.Desktop.Tests.Rendering;

/// <summary>
/// The model viewer drawn by the real executable under Xvfb: the pistol has to cover the middle of the
/// picture where the viewer's own camera puts it, in the gun's dark steel against the light studio.
/// </summary>
public class ModelShowcaseEndToEndTests
{
    private const int Width = 1280, Height = 720;
    private const float Yaw = 30f;

    /// <summary>Screen positions of a point on the slide's side and of the grip.</summary>
    private static (Vector2 Slide, Vector2 Grip) Project()
    {
        using var engine = new Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        engine.Get<ScreenState>().SetSize(Width, Height);
        var scene = new ModelShowcaseScene(ServicePistol.Name, new ModelView { Yaw = Yaw });
        scene.Build(engine.Scenes.ActiveScene);
        var model = scene.Model!;
        var camera = Camera.Main!;
        Vector2 P(Vector3 world) { var s = camera.WorldToScreenPoint(world); return new Vector2(s.X, s.Y); }
        // The flat of the slide's right side behind the ejection port, facing the camera.
        var slide = model.Part("slide")!.TransformPoint(new Vector3(0.0118f, -0.008f, -0.03f));
        return (P(slide), P(model.Point(AttachmentPoints.GripPoint)!.Position));
    }

    private static int Luma((byte R, byte G, byte B) p) => (2126 * p.R + 7152 * p.G + 722 * p.B) / 10000;

    [Fact]
    public void Under_Xvfb_the_model_viewer_draws_the_pistol_in_the_middle_where_its_camera_frames_it()
    {
        var (slide, grip) = Project();
        Assert.True(slide.Y < grip.Y && MathF.Abs(slide.X - Width / 2f) < Width * 0.2f, $"slide {slide}, grip {grip}");

        using var display = VirtualDisplay.Start();
        using var temp = new TempFolder();
        var shot = temp["model.png"];
        var r = BrassworkProcess.Run(
            ["--data-dir", temp["data"], "--window", $"{Width}x{Height}", "--screenshot-after-frames", "20", "--screenshot-path", shot],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null, ["XDG_DATA_HOME"] = null,
                [RenderShowcase.EnvironmentVariable] = ModelShowcase.Prefix + ServicePistol.Name,
                [ModelShowcase.YawVariable] = Yaw.ToString(System.Globalization.CultureInfo.InvariantCulture),
            },
            workingDirectory: temp.Path);

        Assert.True(r.ExitCode == ExitCodes.Ok, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains($"Model showcase: '{ServicePistol.Name}' built", r.Stdout);
        Assert.DoesNotContain("[Error]", r.Stdout);
        Assert.DoesNotContain("[Warning] Extrusion", r.Stdout);
        var png = PngImage.Load(shot);
        Assert.Equal((Width, Height), (png.Width, png.Height));

        // The corners show the studio; the gun is much darker than it.
        int backdrop = (Luma(png[8, 8]) + Luma(png[Width - 8, 8])) / 2;
        Assert.True(backdrop > 60, $"backdrop luma {backdrop}");
        int Dark(Vector2 at, int radius)
        {
            int n = 0;
            for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
                for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++)
                    if (Luma(png[Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1)]) < backdrop - 25) n++;
            return n;
        }
        int area = 11 * 11;
        Assert.True(Dark(slide, 5) > area * 0.8f, $"slide at {slide}: {Dark(slide, 5)} of {area} pixels differ from the studio");

        // Across the middle of the picture most of a wide box is gun, and far fewer pixels off to the sides.
        int middle = 0, total = 0;
        for (int y = Height / 2 - 60; y < Height / 2 + 60; y += 2)
            for (int x = Width / 2 - 120; x < Width / 2 + 120; x += 2, total++)
                if (Luma(png[x, y]) < backdrop - 25) middle++;
        Assert.True(middle > total / 3, $"only {middle} of {total} middle pixels are drawn model");
        Assert.True(Dark(new Vector2(40, Height / 2f), 8) == 0, "the left edge is not studio");
    }
}
