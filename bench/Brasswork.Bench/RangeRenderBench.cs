/*
 * Measures the scene renderer on a made-up shooting range, first in Low and then in High quality.
 * Run creates the engine, lets BuildScene fill it, opens a window and leaves the timing to
 * RenderBench.MeasureWithCpu. BuildScene places the camera, lights, props and weapon; its props go
 * through Put, which also gives the static ones made-up baked light. The engine has to exist
 * first, because BuildScene and StandInBake reach the render settings through the current engine.
 */
using System.Numerics;
using Brasswork.Desktop.Cli;
using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Rendering;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Raylib_cs;
using Camera = Brasswork.Engine.Rendering.Camera;
using Color = Brasswork.Engine.Color;
using Material = Brasswork.Engine.Rendering.Material;

namespace Brasswork.Bench;

/// <summary>
/// Frames per second of a shooting range as the game shows it, in both graphics qualities, at
/// 1280×720: sky over the whole window, a floor, walls, benches, targets and cans (static and
/// moving), and a 25-part weapon in front of the camera; about 130 draws.
/// </summary>
public static class RangeRenderBench
{
    public static void Run()
    {
        using var display = RenderBench.OwnDisplay.StartIfNeeded();
        using var engine = new Brasswork.Engine.Engine(new EngineOptions { ExceptionPolicy = ExceptionPolicy.Throw });
        BuildScene();
        // Takes the fresh scene through one engine step before anything is drawn from it.
        engine.Step(1 / 60.0);

        var folder = Directory.CreateTempSubdirectory("brasswork-bench-").FullName;
        try
        {
            using var window = GameWindow.TryOpen(new WindowSettings { Size = new WindowSize(1280, 720), DataFolder = folder }, out var error);
            if (window == null)
            {
                Console.WriteLine($"render-range: no window ({error})");
                return;
            }
            // Without a frame rate cap the result shows what the renderer can do; a cap could make
            // both qualities read the same.
            window.TargetFrameRate = 0;
            using var renderer = new SceneRenderer();
            renderer.Load(window);
            // Only warns: measuring goes on, and the message tells the reader how to take the
            // numbers.
            if (!renderer.VariantReady(GraphicsQuality.Low) || !renderer.VariantReady(GraphicsQuality.High))
                Console.WriteLine("render-range: a lit shader variant did not compile; the figures below are not the lit renderer's");
            foreach (var quality in new[] { GraphicsQuality.Low, GraphicsQuality.High })
            {
                // The renderer takes its quality from this shared setting, so the same window,
                // scene and loaded renderer serve both runs.
                engine.Get<GraphicsSettings>().Quality = quality;
                var (fps, bytes, cpu) = RenderBench.MeasureWithCpu(window, renderer);
                // Read after the measurement, so the counts are those of a single frame, the last
                // one drawn, and not averages.
                var s = renderer.LastFrame;
                Console.WriteLine($"render-range {quality,-4}: {fps:0} fps, {cpu:0.0} ms processor time per frame, {s.DrawCalls} draws, {s.ShadowMapDraws} shadow-map draws, " +
                                  $"{s.Occluders} contact occluders, {s.Lights} lights, {bytes:0} bytes allocated per frame (target 0), " +
                                  $"{Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}");
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void BuildScene()
    {
        var settings = Brasswork.Engine.Engine.Current.Get<RenderSettings>();
        settings.AmbientLight = new Color(0.45f, 0.5f, 0.58f);
        settings.AmbientGroundColor = new Color(0.3f, 0.28f, 0.24f);
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        // The eye stands 1.6 up and just behind the bench; the lane runs away from it along
        // positive Z.
        cam.Transform.Position = new Vector3(0, 1.6f, -1f);
        cam.Transform.Rotation = Mathx.Euler(4, 0, 0);
        cam.AddComponent<Camera>(c => { c.FieldOfView = 60; c.NearClipPlane = 0.05f; c.FarClipPlane = 300; c.ClearFlags = CameraClearFlags.Skybox; });
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(45, 30, 0);
        sun.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Intensity = 1.1f; l.Color = new Color(1f, 0.96f, 0.9f); });
        for (int i = 0; i < 3; i++)
        {
            var lamp = new SceneObject($"Lamp {i}");
            // The lamps stand at (-6, 3, 8), (0, 3, 12) and (6, 3, 16). Neighbours are about 7.2
            // apart with a range of 8, so their light overlaps and some surfaces are reached by
            // more than one.
            lamp.Transform.Position = new Vector3(-6 + i * 6, 3, 8 + i * 4);
            lamp.AddComponent<Light>(l => { l.Intensity = 1.2f; l.Range = 8; l.Color = new Color(1f, 0.8f, 0.6f); });
        }

        // Each material is made once and shared by all the objects that use it.
        var concrete = new Material("Concrete", new Color(0.55f, 0.54f, 0.5f)) { Roughness = 0.9f, Pattern = SurfacePattern.Concrete };
        var gravel = new Material("Gravel", new Color(0.5f, 0.47f, 0.42f)) { Roughness = 0.95f, Pattern = SurfacePattern.Gravel };
        var wood = new Material("Wood", new Color(0.45f, 0.3f, 0.18f)) { Roughness = 0.6f, Pattern = SurfacePattern.WoodGrain };
        var paper = new Material("Paper", new Color(0.9f, 0.88f, 0.82f)) { Roughness = 0.9f };
        var can = new Material("Can", new Color(0.8f, 0.15f, 0.1f)) { Metalness = 0.6f, Roughness = 0.35f };
        Put("Ground", Primitives.Plane(200, 200), new Vector3(0, 0, 50), gravel, isStatic: true);
        Put("Lane floor", Primitives.Box(12, 0.1f, 30), new Vector3(0, 0.05f, 12), concrete, isStatic: true);
        Put("Left wall", Primitives.Box(0.4f, 3, 30), new Vector3(-6, 1.5f, 12), concrete, isStatic: true);
        Put("Right wall", Primitives.Box(0.4f, 3, 30), new Vector3(6, 1.5f, 12), concrete, isStatic: true);
        Put("Bench", Primitives.Box(2.5f, 0.08f, 0.8f), new Vector3(0, 0.9f, 0.4f), wood, isStatic: true);
        Put("Bench legs", Primitives.Box(2.3f, 0.85f, 0.6f), new Vector3(0, 0.45f, 0.4f), wood, isStatic: true);
        // Five rows of nine columns make 45 places. Each gets a static post and one loose thing on
        // it, so the loop adds 90 objects.
        int placed = 0;
        for (int row = 0; row < 5 && placed < 90; row++)
            for (int x = -4; x <= 4 && placed < 90; x++, placed++)
            {
                // The rows stand at z 6, 11, 16, 21 and 26, all on the lane floor, which ends at
                // 27.
                var z = 6 + row * 5f;
                Put($"Post {row},{x}", Primitives.Box(0.08f, 1.2f, 0.08f), new Vector3(x * 1.1f, 0.6f, z), wood, isStatic: true);
                // Comparing with 0 also works for negative x, where an odd number leaves -1. A row
                // gets five targets (x -4, -2, 0, 2, 4) and four cans. A can 0.12 high centred at
                // 1.26 stands right on the post's top at 1.2.
                if (x % 2 == 0) Put($"Target {row},{x}", Primitives.Box(0.5f, 0.5f, 0.02f), new Vector3(x * 1.1f, 1.3f, z), paper, isStatic: false);
                else Put($"Can {row},{x}", Primitives.Cylinder(0.035f, 0.12f, 16), new Vector3(x * 1.1f, 1.26f, z), can, isStatic: false);
            }

        // The weapon: 25 parts of steel, polymer and wood, half a metre in front of the eye.
        var steel = new Material("Blued steel", new Color(0.25f, 0.26f, 0.3f)) { Metalness = 1f, Roughness = 0.3f, Pattern = SurfacePattern.Brushed };
        var polymer = new Material("Polymer", new Color(0.1f, 0.1f, 0.1f)) { Roughness = 0.55f, Pattern = SurfacePattern.Speckle };
        // Being a child of the camera, the weapon keeps its place in the view, and the position
        // below is relative to the eye.
        var weapon = new SceneObject("Weapon", cam);
        weapon.Transform.LocalPosition = new Vector3(0.12f, -0.2f, 0.45f);
        for (int i = 0; i < 25; i++)
        {
            var part = new SceneObject($"Part {i}", weapon);
            // Spreads the parts along the barrel line with small sideways and vertical shifts, so
            // that they overlap. Part 7 lands at x 0, y -0.006, z -0.09.
            part.Transform.LocalPosition = new Vector3(((i % 3) - 1) * 0.01f, (i % 5) * 0.012f - 0.03f, i * 0.03f - 0.3f);
            // Every fourth part is a cylinder: 7 cylinders and 18 boxes, each with a mesh of its
            // own.
            var mesh = i % 4 == 0 ? Primitives.Cylinder(0.012f, 0.12f, 20, Axis.Z) : Primitives.Box(0.04f, 0.05f, 0.08f);
            // The test for 3 comes first, so parts 0 and 21 are polymer although 7 divides them
            // too. That gives 9 polymer parts, 2 of wood (7 and 14) and 14 of steel.
            var mat = i % 3 == 0 ? polymer : i % 7 == 0 ? wood : steel;
            part.AddComponent<MeshFilter>(f => f.Mesh = mesh);
            part.AddComponent<MeshRenderer>(r => r.Material = mat);
        }
    }

    private static void Put(string name, Brasswork.Engine.Rendering.Mesh mesh, Vector3 position, Material material, bool isStatic)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        var renderer = o.AddComponent<MeshRenderer>(r => { r.Material = material; r.Static = isStatic; });
        // The bake is written to the renderer itself, so it can only follow once the component has
        // been added.
        if (isStatic) StandInBake(renderer, mesh);
    }

    /// <summary>What the light baker leaves on a static renderer, near enough for timing: sky light by facing, the sun everywhere.</summary>
    private static void StandInBake(MeshRenderer renderer, Brasswork.Engine.Rendering.Mesh mesh)
    {
        var settings = Brasswork.Engine.Engine.Current.Get<RenderSettings>();
        // Both colours are made linear before they are blended, because light mixes correctly only
        // in linear values.
        var sky = LitShader.ToLinear(settings.AmbientLight);
        var ground = LitShader.ToLinear(settings.EffectiveAmbientGround);
        // One entry per vertex. The length has to match the baked mesh's vertex count; the
        // hand-written baseline, for one, takes a renderer with any other length as not baked.
        var light = new Color[mesh.VertexCount];
        for (int i = 0; i < light.Length; i++)
        {
            // Maps the normal's Y from -1..1 to 0..1: a floor gets 1 and pure sky light, a wall
            // 0.5 and an even mix, an underside 0 and pure ground light. A vertex without a normal
            // counts as facing up.
            float up = mesh.Normals.Length > i ? mesh.Normals[i].Y * 0.5f + 0.5f : 1f;
            var a = Vector3.Lerp(ground, sky, up);
            light[i] = new Color(a.X, a.Y, a.Z, 1f);
        }
        renderer.BakedMesh = mesh;
        renderer.BakedLight = light;
        // Raised after the mesh and the light are in place, because the version goes along with
        // them to the upload cache and marks this light as new.
        renderer.BakedVersion++;
    }
}
