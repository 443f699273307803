using System.Numerics;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Rendering;
using Brasswork.Desktop.Tests.Support;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Camera = Brasswork.Engine.Rendering.Camera;
using Color = Brasswork.Engine.Color;
using Material = Brasswork.Engine.Rendering.Material;

namespace Brasswork.Desktop.Tests.Rendering;

/// <summary>
/// Baked light must look like real-time light where both apply: a static floor (its light baked
/// on the CPU) and a dynamic floor (lit per pixel) lie side by side, mirror images under the same
/// sky light, sun and lamp. Mirrored pixels must match in both qualities, or a static bench would
/// read brighter or darker than the weapon lying on it.
/// </summary>
public class BakedMatchFrameTests
{
    private const int Width = 640, Height = 360;

    private static Camera BuildScene(Engine.Engine engine)
    {
        var settings = engine.Get<RenderSettings>();
        settings.AmbientLight = new Color(0.3f, 0.32f, 0.36f);
        settings.AmbientGroundColor = new Color(0.2f, 0.18f, 0.16f);
        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 2.6f, -2.6f);
        camObj.Transform.Rotation = Mathx.LookRotation(-camObj.Transform.Position);
        var cam = camObj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 50f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Color(0.05f, 0.05f, 0.06f);
        });
        // Everything is symmetric about x = 0: the sun leans along z only, the lamp hangs over the seam.
        new SceneObject("Sun") { Transform = { Rotation = Mathx.Euler(60, 0, 0) } }
            .AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = 0.9f; l.Color = new Color(1f, 0.96f, 0.9f); });
        new SceneObject("Lamp") { Transform = { Position = new Vector3(0, 1.2f, 0.2f) } }
            .AddComponent<Light>(l => { l.Intensity = 1.6f; l.Range = 3.5f; l.Color = new Color(1f, 0.8f, 0.55f); });

        var material = new Material("Floor paint", new Color(0.55f, 0.55f, 0.53f)) { Roughness = 0.95f, ReflectionStrength = 0f };
        var mesh = Primitives.Plane(2f, 3f);
        foreach (var (name, x, isStatic) in new[] { ("Static floor", -1f, true), ("Dynamic floor", 1f, false) })
        {
            var o = new SceneObject(name) { Transform = { Position = new Vector3(x, 0, 0) } };
            o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
            o.AddComponent<MeshRenderer>(r => { r.Material = material; r.Static = isStatic; r.CastShadows = false; });
        }
        return cam;
    }

    [Fact]
    public void A_baked_floor_and_a_real_time_floor_under_the_same_lights_look_the_same()
    {
        using var display = VirtualDisplay.Start(Width, Height);
        display.UseInThisProcess();
        using var temp = new TempFolder();
        using var engine = new Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        engine.Get<ScreenState>().SetSize(Width, Height);
        var cam = BuildScene(engine);

        using var window = GameWindow.TryOpen(new WindowSettings { Size = new WindowSize(Width, Height), DataFolder = temp["data"] }, out var error);
        Assert.True(window != null, error);
        window!.TargetFrameRate = 0;
        using var renderer = new SceneRenderer();
        renderer.Load(window);

        int frame = 0;
        window.Run(renderer, _ =>
        {
            frame++;
            engine.Get<GraphicsSettings>().Quality = frame <= 6 ? GraphicsQuality.High : GraphicsQuality.Low;
            engine.Step(1 / 60.0);
            if (frame == 5) window.RequestScreenshot(temp["high.png"]);
            if (frame == 11) window.RequestScreenshot(temp["low.png"]);
            return frame < 12;
        });
        var floor = SceneObject.Find("Static floor")!.GetComponent<MeshRenderer>()!;
        Assert.True(LightingModel.UsesBakedLight(floor), "the static floor was not baked");

        foreach (var quality in new[] { "high", "low" })
        {
            var png = PngImage.Load(temp[$"{quality}.png"]);
            int compared = 0;
            float worst = 0f;
            // Mirrored pairs over both floors, near the lamp's pool and out in the sun.
            for (float x = 0.15f; x <= 1.85f; x += 0.1f)
                for (float z = -1.3f; z <= 1.3f; z += 0.1f)
                {
                    var a = cam.WorldToScreenPoint(new Vector3(-x, 0, z));
                    var b = cam.WorldToScreenPoint(new Vector3(x, 0, z));
                    if (a.X < 3 || b.X > Width - 4 || a.Y < 3 || a.Y > Height - 4) continue;
                    var pa = png[(int)a.X, (int)a.Y];
                    var pb = png[(int)b.X, (int)b.Y];
                    foreach (var (ca, cb) in new[] { (pa.R, pb.R), (pa.G, pb.G), (pa.B, pb.B) })
                        worst = MathF.Max(worst, MathF.Abs(ca - cb));
                    compared++;
                }
            Assert.True(compared > 200, $"{quality}: only {compared} mirrored pairs in view");
            // A few levels of 255 for the bake's per-vertex interpolation of the lamp's fall-off.
            Assert.True(worst <= 8, $"{quality}: baked and real-time floors differ by up to {worst} levels");
        }
    }
}
