/*
 * Draws one small scene through the real window and renderer and judges it by the brightness of
 * pixels in saved screenshots. BuildScene fills the running engine and returns the camera. The
 * test then compiles the lit shader variants and runs 18 frames in three stretches of six: high
 * quality, low quality, then high again with the spot light in place of the sun. Screenshots and
 * draw statistics are checked after the loop, where the same camera turns floor points into pixel
 * positions for Luma. Those points were chosen for the box and light positions, so moving one
 * means working out the others again.
 */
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
/// Both quality variants drawn for real (in this process, in a window on a virtual display): a
/// moving box on a baked floor under a sun must throw a visible shadow on the floor in front of
/// it, in high quality from the shadow map and in low quality from contact shadows, while the
/// open floor stays even (no shadow acne); with the sun off, a shadowing spot light's map does it.
/// </summary>
public class ShadowFrameTests
{
    private const int Width = 640, Height = 360;

    /// <summary>
    /// Where the top centre of the box, (0, 1, 0), lands along the sun's direction. Euler(50, 150,
    /// 0) points along about (0.32, -0.77, -0.56), so a drop of 1 shifts it by 0.42 in X and -0.73
    /// in Z, clear of the box's face at Z = -0.5.
    /// </summary>
    private static readonly Vector3 InShadow = new(0.42f, 0f, -0.74f);
    private static readonly Vector3 OpenFloor = new(-1.3f, 0f, -0.74f);
    private static readonly Vector3 FarOpenFloor = new(-1.6f, 0f, 1.6f);
    private static readonly Vector3 SpotPosition = new(-2.5f, 2.5f, 0f);
    /// <summary>
    /// The spot's ray to this point crosses the box's right face (X = 0.5) about 0.53 above the
    /// floor, below the top at 1, so the box blocks it.
    /// </summary>
    private static readonly Vector3 InSpotShadow = new(1.3f, 0f, 0f);
    /// <summary>
    /// About 20 degrees off the spot's axis, well inside the 80 degree cone, and its ray passes
    /// beside the box.
    /// </summary>
    private static readonly Vector3 InSpotLight = new(-0.3f, 0f, -1.2f);

    /// <summary>
    /// Both lights exist from the start, so the frame loop only has to switch Enabled. It looks
    /// them up by the names "Sun" and "Spot", which must stay as they are here.
    /// </summary>
    private static Camera BuildScene(Engine.Engine engine)
    {
        var settings = engine.Get<RenderSettings>();
        settings.AmbientLight = new Color(0.35f, 0.36f, 0.4f);
        var camObj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 3.2f, -4.2f);
        camObj.Transform.Rotation = Mathx.LookRotation(new Vector3(0, 0.2f, 0) - camObj.Transform.Position);
        var cam = camObj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 100f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);
        });

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50, 150, 0); // shadows fall towards the camera and to the right
        sun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = 1.2f; });

        // Off at first: a flashlight from the left, never baked, throwing the box's shadow to the right.
        var spot = new SceneObject("Spot");
        spot.Transform.Position = SpotPosition;
        // The negated position is the direction to the origin, so the beam comes down at 45
        // degrees onto the foot of the box.
        spot.Transform.Rotation = Mathx.LookRotation(-SpotPosition);
        spot.AddComponent<Light>(l =>
        {
            l.Type = LightType.Spot;
            l.Intensity = 3f;
            l.Range = 10f;
            l.SpotAngle = 80f;
            l.Realtime = true;
            l.Shadows = true;
            l.Enabled = false;
        });

        // A static floor with a bake of its own: sky light only, the sun reaching everywhere.
        var floorMesh = Primitives.Plane(10, 10);
        var floor = new SceneObject("Floor");
        floor.AddComponent<MeshFilter>(f => f.Mesh = floorMesh);
        var floorRenderer = floor.AddComponent<MeshRenderer>(r =>
        {
            r.Material = new Material("Floor", new Color(0.6f, 0.6f, 0.6f)) { Roughness = 0.9f };
            r.Static = true;
        });
        // The bake is filled with linear light, so the ambient colour is converted first; it must
        // already be set when this line reads it.
        var sky = LitShader.ToLinear(settings.AmbientLight);
        floorRenderer.BakedMesh = floorMesh;
        // One entry for each vertex of the mesh given as BakedMesh. Taking the length from
        // VertexCount keeps the two in step if the plane changes.
        floorRenderer.BakedLight = Enumerable.Repeat(new Color(sky.X, sky.Y, sky.Z, 1f), floorMesh.VertexCount).ToArray();
        floorRenderer.BakedVersion = 1;

        var box = new SceneObject("Box");
        // Half the box's height, so it stands on the floor at Y = 0 and its shadow starts at its
        // foot.
        box.Transform.Position = new Vector3(0, 0.5f, 0);
        box.AddComponent<MeshFilter>(f => f.Mesh = Primitives.Box(1, 1, 1));
        box.AddComponent<MeshRenderer>(r => r.Material = new Material("Steel", new Color(0.6f, 0.6f, 0.62f)) { Metalness = 1f, Roughness = 0.3f });
        return cam;
    }

    /// <summary>
    /// Averages the brightness of a square of (2 * radius + 1) pixels a side, 49 pixels for radius
    /// 3, so one odd pixel can't decide a check. The spread is brightest minus darkest, which shows
    /// stripes that an average would hide. Pixels past the edge repeat the edge.
    /// </summary>
    private static float Luma(PngImage png, Vector2 at, int radius, out float spread)
    {
        var values = new List<float>();
        for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
            for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++)
            {
                var p = png[Math.Clamp(x, 0, png.Width - 1), Math.Clamp(y, 0, png.Height - 1)];
                values.Add(0.2126f * p.R + 0.7152f * p.G + 0.0722f * p.B);
            }
        spread = values.Max() - values.Min();
        return values.Average();
    }

    /// <summary>
    /// The union grows while the single features are handed out, so it is complete only after the
    /// loop. PerDraw is left out of both the single sets and the union.
    /// </summary>
    private static IEnumerable<LitFeatures> LitFeatureSets()
    {
        var all = LitFeatures.None;
        foreach (var f in Enum.GetValues<LitFeatures>())
        {
            if (f == LitFeatures.PerDraw) continue;
            all |= f;
            yield return f;
        }
        yield return all;
        yield return all & ~LitFeatures.Baked;
    }

    [Fact]
    public void Both_qualities_compile_and_a_box_on_the_floor_throws_a_shadow_without_acne()
    {
        // The display has to be running and in use by this process before the window is opened on
        // it.
        using var display = VirtualDisplay.Start(Width, Height);
        display.UseInThisProcess();
        using var temp = new TempFolder();
        using var engine = new Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        // The camera projects to pixels of this size, so it has to match the window and the
        // screenshots.
        engine.Get<ScreenState>().SetSize(Width, Height);
        var cam = BuildScene(engine);

        using var window = GameWindow.TryOpen(new WindowSettings { Size = new WindowSize(Width, Height), DataFolder = temp["data"] }, out var error);
        Assert.True(window != null, error);
        window!.TargetFrameRate = 0;
        using var renderer = new SceneRenderer();
        renderer.Load(window);
        Assert.True(renderer.VariantReady(GraphicsQuality.High) && renderer.VariantReady(GraphicsQuality.Low));
        // Each feature of the lit programs alone and all together: one that fails would quietly draw through the general program.
        foreach (var quality in new[] { GraphicsQuality.Low, GraphicsQuality.High })
            foreach (var features in LitFeatureSets())
            {
                using var variant = LitShader.Load(quality, features);
                Assert.True(variant != null, $"the {quality} lit program for {features} did not compile");
            }

        var shots = new Dictionary<GraphicsQuality, (string Path, RenderStats Stats)>();
        RenderStats spotStats = default;
        int frame = 0;
        window.Run(renderer, dt =>
        {
            frame++;
            // Frames 1 to 6 are high, 7 to 12 low and 13 to 18 high again. Each stretch asks for
            // its screenshot on its fifth frame and reads the statistics on its sixth, before the
            // next switch.
            var quality = frame <= 6 || frame > 12 ? GraphicsQuality.High : GraphicsQuality.Low;
            engine.Get<GraphicsSettings>().Quality = quality;
            if (frame == 13)
            {
                SceneObject.Find("Sun")!.GetComponent<Light>()!.Enabled = false;
                SceneObject.Find("Spot")!.GetComponent<Light>()!.Enabled = true;
            }
            engine.Step(1 / 60.0);
            if (frame is 5 or 11) window.RequestScreenshot(temp[$"{quality}.png"]);
            if (frame == 17) window.RequestScreenshot(temp["spot.png"]);
            if (frame is 6 or 12) shots[frame == 6 ? GraphicsQuality.High : GraphicsQuality.Low] = (temp[$"{(frame == 6 ? GraphicsQuality.High : GraphicsQuality.Low)}.png"], renderer.LastFrame);
            if (frame == 18) spotStats = renderer.LastFrame;
            return frame < 18;
        });

        // Works after the loop because nothing moves the camera while the frames run.
        Vector2 P(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        foreach (var (quality, (path, stats)) in shots)
        {
            Assert.True(File.Exists(path), $"{quality}: no screenshot");
            var png = PngImage.Load(path);
            float shadow = Luma(png, P(InShadow), 3, out _);
            float open = Luma(png, P(OpenFloor), 3, out float openSpread);
            float far = Luma(png, P(FarOpenFloor), 6, out float farSpread);
            Assert.True(open > 60, $"{quality}: open floor {open} is not lit");
            // A ratio, not a fixed level, because the two qualities may differ in overall
            // brightness: with open floor at 100 the shadow must be below 75.
            Assert.True(shadow < 0.75f * open, $"{quality}: floor in front of the box {shadow} against open floor {open}");
            // An even floor stays even: acne would show as stripes and speckles.
            Assert.True(openSpread < 10 && farSpread < 10, $"{quality}: open floor varies by {openSpread} and {farSpread}");
            Assert.True(stats.Baked >= 1, $"{quality}: the baked floor was not drawn with its bake");
            if (quality == GraphicsQuality.High) Assert.True(stats.ShadowMap && stats.ShadowMapDraws >= 1, $"{quality}: {stats.ShadowMapDraws} shadow draws");
            else Assert.True(stats.ContactShadows && !stats.ShadowMap, $"{quality}: contact shadows {stats.ContactShadows}, map {stats.ShadowMap}");
        }
        // The loop above would pass without checking anything if no shots had been stored.
        Assert.Equal(2, shots.Count);

        var spotShot = PngImage.Load(temp["spot.png"]);
        float spotShadow = Luma(spotShot, P(InSpotShadow), 3, out _);
        float spotLit = Luma(spotShot, P(InSpotLight), 3, out _);
        Assert.True(spotStats.ShadowMap && spotStats.ShadowMapDraws >= 1, $"spot: map {spotStats.ShadowMap}, {spotStats.ShadowMapDraws} draws");
        Assert.True(spotShadow < 0.6f * spotLit, $"spot: floor behind the box {spotShadow} against lit floor {spotLit}");
    }
}
