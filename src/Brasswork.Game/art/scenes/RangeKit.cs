using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Art.Textures;
using Brasswork.Game.Controls;
using Brasswork.Game.Ranges;
using Material = Brasswork.Engine.Rendering.Material;
using Mesh = Brasswork.Engine.Rendering.Mesh;
using BodyType = Brasswork.Game.Ranges.ImpactSoundBody.BodyType;

namespace Brasswork.Game.Art.Scenes;

/// <summary>
/// What every range set is built from: solids that take hits (a renderer, a collider and an impact
/// sound), the firing line's bench, the ammo lamps and the pop-up ring targets. Positions are world
/// positions; the shooter's eye is at the origin looking along +Z, the floor at <see cref="Floor"/>.
/// </summary>
public sealed class RangeKit
{
    public const float Floor = -1.6f;
    public const float BenchTop = -0.55f;
    public const float TargetCentreY = 0f;
    public const string LampTag = LightsMeshOperator.TAG;

    private static Texture2D? _face;
    // The face is the same picture every time and dear to paint: painted once per process.
    private static readonly object FaceLock = new();

    public RangeKit(SceneObject root, MaterialLibrary library)
    {
        Root = root;
        Library = library;
    }

    public SceneObject Root { get; }
    public MaterialLibrary Library { get; }
    public List<VStateAnimator> Motions { get; } = [];
    public List<SceneObject> Faces { get; } = [];
    public List<MeshRenderer> Lamps { get; } = [];

    public static Texture2D FaceTexture()
    {
        lock (FaceLock) return _face ??= TargetFace.Paint(1024, "Range target face");
    }

    // ------------------------------------------------------------------ materials

    public Material Mat(string name) => Library.Get(name);

    public Material Tinted(string libraryName, string name, Color color, float? roughness = null)
    {
        var m = Library.Create(libraryName);
        m.Name = name;
        m.Color = color;
        if (roughness is { } r) m.Roughness = r;
        return m;
    }

    // ------------------------------------------------------------------ solids

    public SceneObject Group(string name, Vector3 position, Transform? parent = null, Quaternion? rotation = null)
    {
        var o = new SceneObject(name, parent ?? Root.Transform);
        o.Transform.Position = position;
        if (rotation is { } q) o.Transform.Rotation = q;
        return o;
    }

    /// <summary>A mesh that takes hits: renderer, mesh collider and impact sound; static unless it moves.</summary>
    public SceneObject Solid(string name, Mesh mesh, Vector3 position, Material material, BodyType body,
        Transform? parent = null, Quaternion? rotation = null, bool isStatic = true, bool collide = true, bool shadows = true)
    {
        var o = Group(name, position, parent, rotation);
        o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        o.AddComponent<MeshRenderer>(r => { r.Material = material; r.Static = isStatic; r.CastShadows = shadows; });
        if (collide)
        {
            o.AddComponent<MeshCollider>(c => c.Mesh = Collision(mesh));
            o.AddComponent<ImpactSoundBody>(s => s.bodyType = body);
        }
        return o;
    }

    /// <summary>A bevelled box with a box collider (cheaper than its mesh for rays).</summary>
    public SceneObject Box(string name, Vector3 size, Vector3 position, Material material, BodyType body,
        Transform? parent = null, Quaternion? rotation = null, bool isStatic = true, float bevel = 0.004f, bool shadows = true)
    {
        float b = MathF.Min(bevel, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.3f);
        // Plain boxes get uv in metres like the kit's, so a floor's pattern keeps its size instead of stretching once over it.
        var mesh = b > 0 ? Boxes.Bevelled(size, b) : MeshTools.BoxUv(Primitives.Box(size));
        var o = Group(name, position, parent, rotation);
        o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        o.AddComponent<MeshRenderer>(r => { r.Material = material; r.Static = isStatic; r.CastShadows = shadows; });
        o.AddComponent<BoxCollider>(c => c.Size = size);
        o.AddComponent<ImpactSoundBody>(s => s.bodyType = body);
        return o;
    }

    /// <summary>Ray-cast triangles of a render mesh: the collider's front faces are the mesh's outside.</summary>
    public static CollisionMesh Collision(Mesh mesh)
    {
        var t = mesh.Triangles;
        var indices = new int[t.Length - t.Length % 3];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // Render meshes wind their front faces the other way round from collision meshes.
            indices[i] = t[i];
            indices[i + 1] = t[i + 2];
            indices[i + 2] = t[i + 1];
        }
        return new CollisionMesh((Vector3[])mesh.Vertices.Clone(), indices, mesh.Name);
    }

    /// <summary>A flat disc in the local XY plane facing −Z (towards the shooter), as collision triangles.</summary>
    public static CollisionMesh Disc(float radius, int segments = 40, string name = "disc")
    {
        segments = Math.Clamp(segments, 8, 256);
        var v = new Vector3[segments + 1];
        var idx = new int[segments * 3];
        v[0] = Vector3.Zero;
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            v[i + 1] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i + 1, b = (i + 1) % segments + 1;
            // Front face towards −Z: Cross(b − a, c − a) must point along −Z.
            idx[i * 3] = 0;
            idx[i * 3 + 1] = b;
            idx[i * 3 + 2] = a;
        }
        return new CollisionMesh(v, idx, name);
    }

    // ------------------------------------------------------------------ the firing line

    /// <summary>The shooter's bench: a birch top at <see cref="BenchTop"/> over z 0.35…0.95, x −0.8…0.8, on a steel frame.</summary>
    public void Bench(Material top, Material frame)
    {
        var g = Group("Bench", Vector3.Zero);
        Box("Bench top", new Vector3(1.6f, 0.05f, 0.6f), new Vector3(0, BenchTop - 0.025f, 0.65f), top, BodyType.Wood, g.Transform);
        Box("Bench apron", new Vector3(1.5f, 0.08f, 0.03f), new Vector3(0, BenchTop - 0.09f, 0.92f), top, BodyType.Wood, g.Transform);
        float legH = BenchTop - 0.05f - Floor;
        foreach (float x in new[] { -0.74f, 0.74f })
            foreach (float z in new[] { 0.42f, 0.88f })
                Box("Bench leg", new Vector3(0.05f, legH, 0.05f), new Vector3(x, Floor + legH / 2f, z), frame, BodyType.Metal, g.Transform);
        foreach (float x in new[] { -0.74f, 0.74f })
            Box("Bench rail", new Vector3(0.04f, 0.04f, 0.46f), new Vector3(x, Floor + 0.25f, 0.65f), frame, BodyType.Metal, g.Transform);
        Box("Bench shelf", new Vector3(1.44f, 0.025f, 0.4f), new Vector3(0, Floor + 0.28f, 0.65f), top, BodyType.Wood, g.Transform);
        // A rest bag and a spotting mat on the top, so the bench reads as used.
        Solid("Rest bag", Boxes.Rounded(new Vector3(0.22f, 0.08f, 0.14f), 0.03f, 3), new Vector3(0.3f, BenchTop + 0.04f, 0.82f),
            Tinted(MaterialNames.GloveFabric, "Rest bag", new Color(0.42f, 0.36f, 0.22f)), BodyType.Default, g.Transform);
        Box("Bench mat", new Vector3(0.7f, 0.006f, 0.4f), new Vector3(-0.1f, BenchTop + 0.003f, 0.66f), Mat(MaterialNames.Rubber), BodyType.Default, g.Transform, bevel: 0.002f);
    }

    /// <summary>
    /// An ammo lamp on a short stake in front of the firing line: a steel housing, a glass lens (the mesh
    /// tagged "LightsMesh", its own material so its colour can be changed) and a light inside.
    /// </summary>
    public SceneObject AmmoLamp(string name, Vector3 position, bool onStake = true)
    {
        var g = Group(name, position);
        var steel = Mat(MaterialNames.PhosphatedSteel);
        if (onStake)
        {
            float h = position.Y - 0.05f - Floor;
            Solid("Stake", Primitives.Cylinder(0.012f, h, 12), new Vector3(position.X, Floor + h / 2f, position.Z), steel, BodyType.Metal, g.Transform);
        }
        var housing = Lathe.Revolve([new(0, -0.05f), new(0.032f, -0.05f), new(0.036f, -0.045f), new(0.036f, 0.02f), new(0.041f, 0.024f),
            new(0.041f, 0.03f), new(0.03f, 0.03f), new(0.03f, 0.022f), new(0, 0.022f)], 20, Axis.Y, name: "lamp housing");
        Solid("Lamp housing", housing, position, steel, BodyType.Metal, g.Transform, isStatic: false);
        var lensMat = new Material(name + " lens", new Color(0.85f, 0.2f, 0.1f)) { Shader = ShaderKind.Unlit };
        var lens = Solid("Lamp lens", Lathe.Revolve([new(0, 0.022f), new(0.029f, 0.022f), new(0.027f, 0.045f), new(0.018f, 0.062f), new(0, 0.068f)],
            20, Axis.Y, name: "lamp lens"), position, lensMat, BodyType.Glass, g.Transform, isStatic: false, shadows: false);
        lens.Tag = LampTag;
        var glow = new SceneObject("Lamp light", lens);
        glow.Transform.LocalPosition = new Vector3(0, 0.09f, -0.05f);
        glow.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.3f, 0.15f);
            l.Intensity = 0.8f;
            l.Range = 1.2f;
            l.Realtime = true;
        });
        Lamps.Add(lens.GetComponent<MeshRenderer>()!);
        return g;
    }

    // ------------------------------------------------------------------ ring targets

    /// <summary>How a target is carried: standing on a stem over a low wall, or hanging from a rail carrier.</summary>
    public enum Mount { Stand, Hanger }

    /// <summary>
    /// One ring target with its three animators: "motion_i" (the range's target i, holding its colliders:
    /// 0 and 1 are the ends of its travel, 0.5 its home), "target" (a shared jog the random mode moves)
    /// and "target_i" (0 raised, 1 lowered: pivoted at the stem's foot, it swings down flat away from the
    /// shooter; a hanger swings up under its rail). <paramref name="travel"/> is the motion's half travel
    /// along <paramref name="travelAxis"/> (local, metres).
    /// </summary>
    public VStateAnimator RingTarget(int index, Vector3 pivot, float halfSize, float stem, Mount mount,
        Vector3 travelAxis, float travel, Material board, Material frame)
    {
        var lane = Group("Target lane " + index, pivot);
        var motion = new SceneObject(RangeTargets.MotionPrefix + index, lane);
        var axis = travelAxis == Vector3.Zero ? Vector3.UnitX : Vector3.Normalize(travelAxis);
        var m = motion.AddComponent<VStateAnimator>(a =>
        {
            a.nameObj = RangeTargets.MotionPrefix + index;
            a.stateList = [new(-axis * travel, Vector3.Zero, Vector3.One), new(axis * travel, Vector3.Zero, Vector3.One)];
            a.stateValue.Value = 0.5f;
        });
        motion.Transform.LocalPosition = Vector3.Zero;

        var jog = new SceneObject("jog_" + index, motion);
        jog.AddComponent<VStateAnimator>(a =>
        {
            a.nameObj = RangeTargets.RandomName;
            a.stateList = [new(Vector3.Zero, Vector3.Zero, Vector3.One), new(-axis * travel * 2f, Vector3.Zero, Vector3.One)];
        });

        // The carriage the target rides on.
        var steel = Mat(MaterialNames.PhosphatedSteel);
        if (mount == Mount.Stand)
            Box("Carriage", new Vector3(0.22f, 0.07f, 0.12f), new Vector3(pivot.X, pivot.Y - 0.035f, pivot.Z), steel, BodyType.Metal, jog.Transform, isStatic: false, bevel: 0.006f);
        else
            Box("Trolley", new Vector3(0.14f, 0.08f, 0.2f), new Vector3(pivot.X, pivot.Y + 0.04f, pivot.Z), steel, BodyType.Metal, jog.Transform, isStatic: false, bevel: 0.008f);

        var pose = new SceneObject(RangeTargets.PosePrefix + index, jog);
        pose.Transform.LocalPosition = Vector3.Zero;
        float swing = mount == Mount.Stand ? 90f : -90f;
        pose.AddComponent<VStateAnimator>(a =>
        {
            a.nameObj = RangeTargets.PosePrefix + index;
            a.stateList = [new(Vector3.Zero, Vector3.Zero, Vector3.One), new(Vector3.Zero, new Vector3(swing, 0, 0), Vector3.One)];
        });

        // Face centre above (stand) or below (hanger) the pivot.
        float up = mount == Mount.Stand ? 1f : -1f;
        var centre = new Vector3(0, up * (stem + halfSize), 0);
        float side = halfSize * 2f;
        var t = pose.Transform;
        // Stem: a hinge pin, two uprights and a crossbar the board is stapled to.
        Solid("Hinge", Primitives.Cylinder(0.02f, 0.26f, 14, Axis.X), pivot, steel, BodyType.Metal, t, isStatic: false);
        foreach (float x in new[] { -halfSize * 0.7f, halfSize * 0.7f })
        {
            float len = stem + side * 0.85f;
            Box("Upright", new Vector3(0.035f, len, 0.022f), pivot + new Vector3(x, up * len / 2f, 0.03f), frame, BodyType.Wood, t, isStatic: false, bevel: 0.003f);
        }
        Box("Crossbar", new Vector3(side * 1.02f, 0.04f, 0.022f), pivot + new Vector3(0, up * stem, 0.03f), frame, BodyType.Wood, t, isStatic: false, bevel: 0.003f);
        // Far faces need their backer well behind the paper, or depth precision lets it show through.
        float gap = MathF.Max(0.012f, halfSize * 0.08f);
        Box("Backer", new Vector3(side + 0.03f, side + 0.03f, 0.01f), pivot + centre + new Vector3(0, 0, gap), board, BodyType.Wood, t, isStatic: false, bevel: 0.002f);
        // A timber frame round the backer, outside the paper: the target reads as a built thing, not a floating sheet.
        float fw = MathF.Max(0.03f, halfSize * 0.12f), fo = halfSize + 0.015f + fw / 2f;
        foreach (float s in new[] { -1f, 1f })
        {
            Box("Frame side", new Vector3(fw, side + 0.03f + fw * 2f, 0.03f), pivot + centre + new Vector3(s * fo, 0, gap + 0.012f), frame, BodyType.Wood, t, isStatic: false, bevel: 0.004f);
            Box("Frame rail", new Vector3(side + 0.03f, fw, 0.03f), pivot + centre + new Vector3(0, s * fo, gap + 0.012f), frame, BodyType.Wood, t, isStatic: false, bevel: 0.004f);
        }

        var face = new SceneObject(RangeTargets.FaceName, pose);
        face.Transform.Position = pivot + centre;
        face.AddComponent<RangeTargetFace>(f => f.halfSize = halfSize);
        face.AddComponent<MeshFilter>(f => f.Mesh = Primitives.Quad(side, side));
        face.AddComponent<MeshRenderer>(r => r.Material = FaceMaterial());
        for (int k = 0; k < RangeTargets.ScoringNames.Length; k++)
        {
            string ring = RangeTargets.ScoringNames[k];
            int value = int.Parse(ring, System.Globalization.CultureInfo.InvariantCulture);
            var disc = new SceneObject(ring, face) { Tag = RangeTargets.TargetTag };
            // "10" nearest the shooter, each lower ring a step further back: a ray meets the best ring first.
            disc.Transform.LocalPosition = new Vector3(0, 0, -0.0008f * (RangeTargets.ScoringNames.Length - k));
            float radius = TargetFace.RingRadius(value) * halfSize;
            disc.AddComponent<MeshCollider>(c => c.Mesh = Disc(radius, 40, "ring " + ring));
            disc.AddComponent<ImpactSoundBody>(s => s.bodyType = BodyType.Wood);
        }
        Motions.Add(m);
        Faces.Add(face);
        return m;
    }

    private Material? _faceMaterial;

    public Material FaceMaterial() => _faceMaterial ??= new Material("Ring target face", Color.White)
    {
        MainTexture = FaceTexture(), Roughness = 0.92f, Metalness = 0f, ReflectionStrength = 0.1f,
    };

    /// <summary>The range's operator listing the motions in index order.</summary>
    public TargetsAnimatorOperator Operator(TargetsAnimatorOperator.RangeType type)
    {
        var list = new List<VStateAnimator>(Motions);
        return new SceneObject("TargetsAnimatorOperator", Root).AddComponent<TargetsAnimatorOperator>(o =>
        {
            o.rangeType = type;
            o.vStateAnimators = list;
        });
    }

    // ------------------------------------------------------------------ landscape pieces

    /// <summary>An earth bank across the range: a trapezoid section (depth along z, height) run along x.</summary>
    public SceneObject Berm(string name, float zFront, float depth, float height, float width, Material earth)
    {
        float crest = MathF.Min(depth * 0.25f, 1.5f);
        var section = Outlines.Polygon(new(0, 0), new(depth, 0), new(depth * 0.5f + crest * 0.5f, height), new(depth * 0.5f - crest * 0.5f, height));
        var mesh = Extrusion.Extrude(new Shape(section.Oriented()), width, EdgeTreatment.Round(MathF.Min(0.6f, height * 0.2f), 3), Axis.X,
            SurfaceOptions.Default, name);
        return Solid(name, mesh, new Vector3(0, Floor - 0.05f, zFront), earth, BodyType.Default);
    }

    /// <summary>A conifer: a trunk and three stacked cones, for tree lines behind the berms.</summary>
    public void Tree(Transform parent, Vector3 foot, float height, Material needles, Material bark)
    {
        var o = Group("Tree", foot, parent);
        var mesh = MeshTools.Combine([
            (Primitives.Cone(height * 0.22f, height * 0.5f, 9), Matrix4x4.CreateTranslation(0, height * 0.45f, 0)),
            (Primitives.Cone(height * 0.17f, height * 0.42f, 9), Matrix4x4.CreateTranslation(0, height * 0.64f, 0)),
            (Primitives.Cone(height * 0.11f, height * 0.34f, 8), Matrix4x4.CreateTranslation(0, height * 0.82f, 0)),
        ], "tree crown");
        o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        o.AddComponent<MeshRenderer>(r => { r.Material = needles; r.Static = true; r.CastShadows = false; });
        var trunk = new SceneObject("Trunk", o);
        trunk.Transform.LocalPosition = new Vector3(0, height * 0.12f, 0);
        trunk.AddComponent<MeshFilter>(f => f.Mesh = Primitives.Cylinder(height * 0.03f, height * 0.25f, 6));
        trunk.AddComponent<MeshRenderer>(r => { r.Material = bark; r.Static = true; r.CastShadows = false; });
    }

    /// <summary>A wind flag on a pole: the cloth swings about the pole (a <see cref="WindFlag"/>).</summary>
    public void Flag(string name, Vector3 foot, float height, Material cloth, float phase)
    {
        var steel = Mat(MaterialNames.PaintedMetal);
        Solid(name + " pole", Primitives.Cylinder(0.03f, height, 10), foot + new Vector3(0, height / 2f, 0), steel, BodyType.Metal);
        var pivot = Group(name, foot + new Vector3(0, height - 0.35f, 0));
        pivot.AddComponent<WindFlag>(w => { w.phase = phase; w.heading = 70f; });
        // A rippled pennant: tapering, with a gentle wave along its length.
        var pts = new List<Vector3>();
        var tris = new List<int>();
        const int n = 10;
        for (int i = 0; i <= n; i++)
        {
            float u = i / (float)n;
            float len = u * 1.4f;
            float half = 0.3f * (1f - u * 0.75f);
            float wave = MathF.Sin(u * 7f) * 0.07f * u;
            pts.Add(new Vector3(wave, half, len));
            pts.Add(new Vector3(wave, -half, len));
        }
        for (int i = 0; i < n; i++)
        {
            int a = i * 2;
            tris.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
        }
        var mesh = new Mesh("flag");
        mesh.SetGeometry(pts.ToArray(), tris.ToArray());
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var clothObj = new SceneObject("Cloth", pivot);
        clothObj.Transform.LocalPosition = Vector3.Zero;
        clothObj.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        clothObj.AddComponent<MeshRenderer>(r => r.Material = cloth);
    }
}
