using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;

namespace Brasswork.Bench;

/// <summary>
/// Light bake of a typical outdoor range: a 20×40 m floor, side walls and a back berm, a roof over
/// the firing line, 6 benches, 15 target stands, a sun and 4 lamps. Prints the time of a full bake
/// on all cores and on one, the vertices made, and the rebake after one lamp is switched.
/// </summary>
public static class BakeBench
{
    public static void Run()
    {
        using var engine = new Brasswork.Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        BuildRange();
        var baker = engine.Get<LightBaker>();
        baker.Bake(); // warm-up (JIT)

        foreach (bool parallel in new[] { true, false })
        {
            baker.Settings.Parallel = parallel;
            const int runs = 3;
            double total = 0;
            LightBakeStats last = default;
            // Processor time too: on a busy machine the wall clock says more about the neighbours.
            var cpu = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
            for (int i = 0; i < runs; i++) { last = baker.Bake(); total += last.Milliseconds; }
            double cpuMs = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / runs;
            Console.WriteLine($"bake ({(parallel ? $"{Environment.ProcessorCount} cores" : "1 core")}): {total / runs:0} ms per bake " +
                              $"({cpuMs:0} ms processor time), {last.Renderers} renderers, {last.Vertices} vertices, {last.Lights} lights");
        }

        // Switching one lamp rebakes only what it reaches.
        baker.Settings.Parallel = true;
        var lamp = engine.Get<RenderRegistry>().Lights.ToArray().First(l => l.Type == LightType.Spot);
        double switchMs = 0;
        const int switches = 4;
        for (int i = 0; i < switches; i++)
        {
            lamp.Enabled = !lamp.Enabled;
            baker.LateUpdate();
            switchMs += baker.LastBake.Milliseconds;
        }
        Console.WriteLine($"bake (one lamp switched): {switchMs / switches:0} ms, {baker.LastBake.Renderers} renderers, {baker.LastBake.Vertices} vertices");
    }

    /// <summary>The range, built as plain static objects in the engine's current scene.</summary>
    public static void BuildRange()
    {
        var concrete = new Material("concrete", new Color(0.6f, 0.6f, 0.58f));
        var wood = new Material("wood", new Color(0.55f, 0.4f, 0.25f));
        Static("floor", Primitives.Plane(20, 40), new Vector3(0, 0, 10), concrete);
        Static("wall left", Primitives.Box(0.3f, 2.5f, 40), new Vector3(-10.15f, 1.25f, 10), concrete);
        Static("wall right", Primitives.Box(0.3f, 2.5f, 40), new Vector3(10.15f, 1.25f, 10), concrete);
        Static("berm", Primitives.Box(20, 4, 1), new Vector3(0, 2, 30.5f), concrete);
        Static("roof", Primitives.Box(20, 0.2f, 4), new Vector3(0, 3.1f, -8), wood);
        for (int i = 0; i < 6; i++)
        {
            float x = -7.5f + i * 3f;
            Static($"bench {i} top", Primitives.Box(1.6f, 0.08f, 0.8f), new Vector3(x, 0.86f, -7), wood);
            for (int k = 0; k < 4; k++)
                Static($"bench {i} leg {k}", Primitives.Box(0.08f, 0.82f, 0.08f),
                    new Vector3(x + (k % 2 == 0 ? -0.7f : 0.7f), 0.41f, -7 + (k < 2 ? -0.3f : 0.3f)), wood);
        }
        for (int i = 0; i < 15; i++)
        {
            float x = -8.4f + i * 1.2f, z = 5 + (i % 3) * 7;
            Static($"stand {i} post a", Primitives.Box(0.05f, 1.6f, 0.05f), new Vector3(x - 0.3f, 0.8f, z), wood);
            Static($"stand {i} post b", Primitives.Box(0.05f, 1.6f, 0.05f), new Vector3(x + 0.3f, 0.8f, z), wood);
            Static($"stand {i} board", Primitives.Box(0.7f, 0.9f, 0.02f), new Vector3(x, 1.2f, z - 0.04f), wood);
        }

        var sun = new SceneObject("sun").AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = 2.5f; });
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.9f, 0);
        for (int i = 0; i < 4; i++)
        {
            var lamp = new SceneObject($"lamp {i}").AddComponent<Light>(l =>
            {
                l.Type = LightType.Spot; l.Range = 8; l.SpotAngle = 100; l.Intensity = 1.5f;
                l.Color = new Color(1f, 0.9f, 0.75f);
            });
            lamp.Transform.Position = new Vector3(-7.5f + i * 5f, 2.9f, -7.5f);
            lamp.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 2, 0);
        }
    }

    private static void Static(string name, Mesh mesh, Vector3 position, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        o.AddComponent<MeshRenderer>(r => { r.Material = material; r.Static = true; });
    }
}
