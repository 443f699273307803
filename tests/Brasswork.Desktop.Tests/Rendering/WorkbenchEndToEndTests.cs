using System.Numerics;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Rendering;
using Brasswork.Desktop.Tests.Support;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;

namespace Brasswork.Desktop.Tests.Rendering;

/// <summary>
/// The workbench drawn by the real executable under Xvfb in both quality settings. Where shadows
/// must fall is worked out from the scene itself: ground points that the sun cannot reach past an
/// object (and that the camera sees) must be clearly darker than open ground beside the object.
/// Polished metal must show highlights far above its own mean, where polymer and wood do not.
/// </summary>
public class WorkbenchEndToEndTests
{
    private const int Width = 1280, Height = 720;

    // Parts that lie or stand on the mat or bench, the ground height they stand on. (The barrel's
    // stock's and knob's shadows fall where they themselves hide them from this camera.)
    private static readonly (string Name, float Ground)[] Shadowed =
    [
        ("Slide", WorkbenchScene.MatTop), ("Scope", WorkbenchScene.BenchTop), ("Grip", WorkbenchScene.MatTop),
    ];
    private static readonly string[] Sheened = ["Barrel", "Grip", "Stock"];

    private sealed record Probe(string Name, List<Vector2> Shadow, List<Vector2> Open, List<Vector2> Surface);

    /// <summary>An object's box in its own space and its placement, for ray tests.</summary>
    private sealed record Box(Matrix4x4 ToLocal, Bounds Local)
    {
        public bool Hit(Vector3 from, Vector3 to)
        {
            var a = Vector3.Transform(from, ToLocal);
            var b = Vector3.Transform(to, ToLocal);
            var d = b - a;
            float t0 = 0f, t1 = 1f;
            var min = Local.Min - new Vector3(0.001f);
            var max = Local.Max + new Vector3(0.001f);
            for (int i = 0; i < 3; i++)
            {
                float o = i == 0 ? a.X : i == 1 ? a.Y : a.Z, dd = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
                float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z, hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
                if (MathF.Abs(dd) < 1e-9f) { if (o < lo || o > hi) return false; continue; }
                float ta = (lo - o) / dd, tb = (hi - o) / dd;
                if (ta > tb) (ta, tb) = (tb, ta);
                t0 = MathF.Max(t0, ta);
                t1 = MathF.Min(t1, tb);
                if (t0 > t1) return false;
            }
            return true;
        }
    }

    private static Box BoxOf(SceneObject o)
    {
        // The object's own mesh with its children's, in the object's frame.
        var toLocal = o.Transform.WorldToLocal;
        Bounds? all = null;
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>(true))
        {
            var b = r.Mesh!.Bounds.Transformed(r.Transform.LocalToWorld * toLocal);
            all = all is { } a ? Bounds.FromMinMax(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max)) : b;
        }
        return new Box(toLocal, all!.Value);
    }

    private static List<Probe> Plan()
    {
        using var engine = new Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        engine.Get<ScreenState>().SetSize(Width, Height);
        new WorkbenchScene().Build(engine.Scenes.ActiveScene);
        var cam = Camera.Main!;
        var eye = cam.Transform.Position;
        var sunObj = SceneObject.Find("Window light")!;
        var toSun = -sunObj.Transform.Forward;
        var parts = Shadowed.Concat(Sheened.Where(n => Shadowed.All(s => s.Name != n)).Select(n => (Name: n, Ground: WorkbenchScene.MatTop)))
            .Select(p => (p.Name, p.Ground, Obj: SceneObject.Find(p.Name)!)).ToList();
        var boxes = SceneObject.FindObjectsOfType<MeshRenderer>()
            .Where(r => !r.Static && r.Transform.Parent == null && r.CastShadows)
            .Select(r => (r.SceneObject.Name, Box: BoxOf(r.SceneObject))).ToList();

        var probes = new List<Probe>();
        foreach (var (name, ground, obj) in parts)
        {
            var own = boxes.First(b => b.Name == name).Box;
            var centre = obj.Transform.Position;
            var shadow = new List<Vector2>();
            var open = new List<Vector2>();
            var surface = new List<Vector2>();
            // A grid of ground points around the part.
            for (float dx = -0.16f; dx <= 0.16f; dx += 0.003f)
                for (float dz = -0.16f; dz <= 0.16f; dz += 0.003f)
                {
                    var p = new Vector3(centre.X + dx, ground + 0.0005f, centre.Z + dz);
                    if (boxes.Any(b => b.Box.Hit(eye, p))) continue; // hidden from the camera
                    bool shadowedByOwn = own.Hit(p, p + toSun * 2f);
                    bool shadowedByOther = boxes.Any(b => b.Name != name && b.Box.Hit(p, p + toSun * 2f));
                    if (shadowedByOther) continue;
                    var s = cam.WorldToScreenPoint(p);
                    var px = new Vector2(s.X, s.Y);
                    if (px.X < 2 || px.Y < 2 || px.X > Width - 3 || px.Y > Height - 3) continue;
                    // Points just inside the shadow's edge are in the soft penumbra: keep the clear ones.
                    bool deep = shadowedByOwn && own.Hit(p + new Vector3(0.003f, 0, 0), p + new Vector3(0.003f, 0, 0) + toSun * 2f)
                                && own.Hit(p - new Vector3(0.003f, 0, 0), p - new Vector3(0.003f, 0, 0) + toSun * 2f)
                                && own.Hit(p + new Vector3(0, 0, 0.003f), p + new Vector3(0, 0, 0.003f) + toSun * 2f)
                                && own.Hit(p - new Vector3(0, 0, 0.003f), p - new Vector3(0, 0, 0.003f) + toSun * 2f);
                    if (deep) shadow.Add(px);
                    // Open ground: lit, and far enough from the part for its contact darkening to have faded.
                    else if (!shadowedByOwn && Vector3.Distance(p, centre) > 0.09f && Vector3.Distance(p, centre) < 0.16f) open.Add(px);
                }
            // Where the camera sees the part itself: rays from the eye through its box's middle band.
            var mid = own.Local.Center;
            var ext = own.Local.Extents;
            for (float u = -0.7f; u <= 0.7f; u += 0.025f)
                for (float w = -0.7f; w <= 0.7f; w += 0.025f)
                {
                    var local = mid + new Vector3(ext.X * u, ext.Y * 0.8f, ext.Z * w);
                    var world = Vector3.Transform(local, obj.Transform.LocalToWorld);
                    var s = cam.WorldToScreenPoint(world);
                    surface.Add(new Vector2(s.X, s.Y));
                }
            probes.Add(new Probe(name, shadow, open, surface));
        }
        return probes;
    }

    private static float Luma(PngImage png, Vector2 at)
    {
        var (r, g, b) = png[(int)at.X, (int)at.Y];
        return 0.2126f * r + 0.7152f * g + 0.0722f * b;
    }

    private static float Linear(float display) => MathF.Pow(display / 255f, 2.2f);

    private static float Median(List<float> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }

    private static PngImage Shoot(string quality, TempFolder temp, VirtualDisplay display)
    {
        var shot = temp[$"workbench-{quality}.png"];
        var r = BrassworkProcess.Run(
            ["--data-dir", temp[$"data-{quality}"], "--window", $"{Width}x{Height}", "--graphics", quality,
             "--screenshot-after-frames", "30", "--screenshot-path", shot],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null, ["XDG_DATA_HOME"] = null,
                [RenderShowcase.EnvironmentVariable] = "1",
            },
            workingDirectory: temp.Path);
        Assert.True(r.ExitCode == ExitCodes.Ok, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("Render showcase scene built: Workbench", r.Stdout);
        Assert.DoesNotContain("[Error]", r.Stdout);
        var png = PngImage.Load(shot);
        Assert.Equal((Width, Height), (png.Width, png.Height));
        return png;
    }

    [Theory]
    // Without shadows the two would match (a little contact darkening aside); the lamp over the
    // bench and the room's bounce light still reach into the sun's shadow.
    [InlineData("high", 0.8f)]
    [InlineData("low", 0.9f)]
    public void Every_part_on_the_bench_throws_a_shadow_in_both_qualities(string quality, float darkerThan)
    {
        var probes = Plan();
        using var display = VirtualDisplay.Start();
        using var temp = new TempFolder();
        var png = Shoot(quality, temp, display);

        foreach (var p in probes.Where(p => Shadowed.Any(s => s.Name == p.Name)))
        {
            Assert.True(p.Shadow.Count >= 6 && p.Open.Count >= 6, $"{p.Name}: {p.Shadow.Count} shadow and {p.Open.Count} open points in view");
            // Compared as light, not as display values: a shadow takes the sun's share away.
            float shadow = Linear(Median(p.Shadow.Select(x => Luma(png, x)).ToList()));
            float open = Linear(Median(p.Open.Select(x => Luma(png, x)).ToList()));
            Assert.True(shadow < open * darkerThan, $"{quality}: {p.Name}'s shadow {shadow:0.0000} against open ground {open:0.0000}");
        }
    }

    [Fact]
    public void Polished_steel_shows_highlights_that_polymer_and_wood_do_not()
    {
        var probes = Plan();
        using var display = VirtualDisplay.Start();
        using var temp = new TempFolder();
        var png = Shoot("high", temp, display);

        // How far the brightest of a part's pixels stand above its typical pixel.
        float Sheen(string name)
        {
            var values = probes.First(p => p.Name == name).Surface.Select(x => Luma(png, x)).ToList();
            values.Sort();
            float top = values[(int)(values.Count * 0.99f)];
            float typical = values[values.Count / 2];
            return top / MathF.Max(typical, 4f);
        }

        float barrel = Sheen("Barrel"), grip = Sheen("Grip"), stock = Sheen("Stock");
        Assert.True(barrel > 2f * grip && barrel > 2f * stock, $"sheen: barrel {barrel:0.00}, grip {grip:0.00}, stock {stock:0.00}");
    }
}
