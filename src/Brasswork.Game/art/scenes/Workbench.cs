using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Rendering;
using Material = Brasswork.Engine.Rendering.Material;
using Mesh = Brasswork.Engine.Rendering.Mesh;

namespace Brasswork.Game.Art.Scenes;

/// <summary>
/// The gunsmith's workroom: concrete floor, painted walls, a butcher-block bench on a welded frame
/// with a rubber mat, all static (baked light); daylight from a window on the left (the shadowing
/// sun), a lamp over the bench and a cool fill. The render showcase and the menu's backdrop stand
/// their things on it.
/// </summary>
public static class Workbench
{
    public const float BenchTop = 0.9f;
    public const float MatTop = BenchTop + 0.006f;

    /// <summary>The room's light and surroundings in the engine's render settings, its lights and its static room.</summary>
    public static void Build(Brasswork.Engine.Engine engine)
    {
        var settings = engine.Get<RenderSettings>();
        settings.AmbientLight = new Color(0.46f, 0.46f, 0.48f);
        settings.AmbientGroundColor = new Color(0.3f, 0.27f, 0.24f);
        settings.Environment = EnvironmentKind.Studio;
        settings.EnvironmentIntensity = 1f;
        settings.Exposure = 1f;
        settings.Fog = false;
        BuildLights();
        BuildRoom(engine.Get<MaterialLibrary>());
    }

    public static void BuildLights()
    {
        Add("Window light", new Vector3(-2f, 3f, -1.5f), Mathx.Euler(48, 32, 0)).AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(1f, 0.95f, 0.88f);
            l.Intensity = 1.5f;
            l.Shadows = true;
        });
        Add("Bench lamp", new Vector3(-0.12f, 1.72f, 0.12f), Mathx.Euler(90, 0, 0)).AddComponent<Light>(l =>
        {
            l.Type = LightType.Spot;
            l.Color = new Color(1f, 0.84f, 0.62f);
            l.Intensity = 2.2f;
            l.Range = 2.6f;
            l.SpotAngle = 80f;
            l.InnerSpotAngle = 40f;
        });
        Add("Fill", new Vector3(1.3f, 1.5f, -0.9f), Quaternion.Identity).AddComponent<Light>(l =>
        {
            l.Color = new Color(0.7f, 0.8f, 1f);
            l.Intensity = 0.5f;
            l.Range = 4f;
        });
    }

    // ------------------------------------------------------------------ room and bench (static)

    public static void BuildRoom(MaterialLibrary lib)
    {
        var wallPaint = lib.Create(MaterialNames.PaintedMetal);
        wallPaint.Name = "Wall paint";
        wallPaint.Color = new Color(0.62f, 0.63f, 0.58f);
        wallPaint.Roughness = 0.85f;
        var legPaint = lib.Create(MaterialNames.PaintedMetal);
        legPaint.Name = "Bench frame";
        legPaint.Color = new Color(0.16f, 0.24f, 0.2f);

        // The room is only as large as the camera can see: baked surfaces cost vertices wherever they are.
        Static("Floor", MeshTools.BoxUv(Primitives.Plane(5f, 3.6f)), new Vector3(0, 0, -1f), lib.Get(MaterialNames.Concrete));
        Static("Back wall", Boxes.Bevelled(new Vector3(5f, 3f, 0.12f), 0.004f), new Vector3(0, 1.5f, 0.81f), wallPaint);
        // The window is in the left wall: it lets the daylight in rather than shading the bench.
        Static("Side wall", Boxes.Bevelled(new Vector3(0.12f, 3f, 3.6f), 0.004f), new Vector3(-1.9f, 1.5f, -1f), wallPaint)
            .GetComponent<MeshRenderer>()!.CastShadows = false;
        Static("Skirting", Boxes.Bevelled(new Vector3(5f, 0.1f, 0.02f), 0.003f), new Vector3(0, 0.05f, 0.74f), legPaint);

        // A butcher-block top on a welded frame with a lower shelf.
        Static("Bench top", Boxes.Bevelled(new Vector3(1.7f, 0.06f, 0.76f), 0.004f), new Vector3(0, BenchTop - 0.03f, 0.32f),
            lib.Get(MaterialNames.Birch));
        Static("Bench shelf", Boxes.Bevelled(new Vector3(1.56f, 0.025f, 0.62f), 0.003f), new Vector3(0, 0.22f, 0.34f),
            lib.Get(MaterialNames.Birch));
        var leg = Boxes.Bevelled(new Vector3(0.05f, BenchTop - 0.06f, 0.05f), 0.003f);
        var rail = Boxes.Bevelled(new Vector3(1.5f, 0.05f, 0.03f), 0.003f);
        foreach (float x in new[] { -0.79f, 0.79f })
            foreach (float z in new[] { 0.0f, 0.64f })
                Static($"Bench leg {x:+0.0;-0.0} {z:0.0}", leg, new Vector3(x, (BenchTop - 0.06f) / 2f, z), legPaint);
        Static("Bench rail front", rail, new Vector3(0, BenchTop - 0.085f, 0.0f), legPaint);
        Static("Bench rail back", rail, new Vector3(0, BenchTop - 0.085f, 0.64f), legPaint);
        Static("Mat", Boxes.Rounded(new Vector3(0.74f, 0.006f, 0.44f), 0.0025f, 2), new Vector3(-0.04f, BenchTop + 0.003f, 0.17f),
            lib.Get(MaterialNames.Rubber));
    }

    private static SceneObject Add(string name, Vector3 position, Quaternion rotation)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o;
    }

    private static SceneObject Static(string name, Mesh mesh, Vector3 position, Material material)
    {
        var o = Add(name, position, Quaternion.Identity);
        o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        o.AddComponent<MeshRenderer>(r => { r.Material = material; r.Static = true; });
        return o;
    }
}
