using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Art.Models.Range;
using Brasswork.Game.Ranges;
using Material = Brasswork.Engine.Rendering.Material;
using Mesh = Brasswork.Engine.Rendering.Mesh;
using BodyType = Brasswork.Game.Ranges.ImpactSoundBody.BodyType;
using RangeType = Brasswork.Game.Ranges.TargetsAnimatorOperator.RangeType;

namespace Brasswork.Game.Art.Scenes;

/// <summary>
/// The five range sets, all around the shooter's eye at the world origin looking along +Z:
/// 0 the outdoor day range (six pop-up targets at 10-25 m), 1 the same lanes at night lit by a
/// spotlight per target, 2 the can range (a plank on trestles at 10 m), 3 the long range (five big
/// targets at 50-100 m, wind flags) and 4 the indoor booth (carriers on ceiling rails, steel plates).
/// </summary>
public static class RangeSets
{
    public const int Count = 5;

    /// <summary>Builds range <paramref name="range"/>'s set under a new root object of that name; unknown numbers build range 0.</summary>
    public static SceneObject Build(int range, string rootName)
    {
        if (range is < 0 or >= Count)
        {
            Log.Error($"There is no range set {range}; building range 0 in its place");
            range = 0;
        }
        var engine = Brasswork.Engine.Engine.Current;
        var root = new SceneObject(rootName);
        var kit = new RangeKit(root, engine.Get<MaterialLibrary>());
        switch (range)
        {
            case 0: Outdoor(kit, night: false); break;
            case 1: Outdoor(kit, night: true); break;
            case 2: Cans(kit); break;
            case 3: LongRange(kit); break;
            default: Indoor(kit); break;
        }
        return root;
    }

    // ------------------------------------------------------------------ shared outdoor pieces

    // Five lanes, one straight ahead: the shooter's first look, down the middle, falls on a target.
    private static readonly float[] LaneX = [-3.2f, -1.6f, 0f, 1.6f, 3.2f];
    // Nearest lanes outside, farthest in the middle: no wall stands in front of another lane's target.
    private static readonly float[] LaneZ = [10f, 16f, 22f, 18f, 12f];

    private static void Ground(RangeKit kit, float length, float halfWidth, Color grassTint)
    {
        var grass = kit.Tinted(MaterialNames.Grass, "Range grass", grassTint);
        var gravel = kit.Mat(MaterialNames.Gravel);
        kit.Box("Grass", new Vector3(halfWidth * 6f, 0.1f, length * 3f), new Vector3(0, RangeKit.Floor - 0.06f, length * 1.2f), grass, BodyType.Default, bevel: 0);
        kit.Box("Lane gravel", new Vector3(halfWidth * 2f, 0.04f, length + 4f), new Vector3(0, RangeKit.Floor - 0.02f, length / 2f - 1f), gravel, BodyType.Default, bevel: 0.01f);
        // Concrete pad under the firing line.
        kit.Box("Firing pad", new Vector3(halfWidth * 2f + 1f, 0.06f, 4f), new Vector3(0, RangeKit.Floor - 0.01f, -0.6f), kit.Mat(MaterialNames.Concrete), BodyType.Default, bevel: 0.01f);
    }

    /// <summary>The roofed firing line: posts, beams, a sheet roof, the booth's side panels and the bench.</summary>
    private static void FiringLine(RangeKit kit, float halfWidth)
    {
        var timber = kit.Tinted(MaterialNames.Walnut, "Weathered timber", new Color(0.46f, 0.36f, 0.26f), 0.8f);
        var sheet = kit.Tinted(MaterialNames.PaintedMetal, "Roof sheet", new Color(0.34f, 0.38f, 0.36f));
        var frame = kit.Mat(MaterialNames.PhosphatedSteel);
        var g = kit.Group("Firing line", Vector3.Zero).Transform;
        float postH = 1.0f - RangeKit.Floor;
        foreach (float x in new[] { -halfWidth, -halfWidth / 3f, halfWidth / 3f, halfWidth })
            foreach (float z in new[] { -1.6f, 1.5f })
                kit.Box("Roof post", new Vector3(0.14f, postH, 0.14f), new Vector3(x, RangeKit.Floor + postH / 2f, z), timber, BodyType.Wood, g);
        kit.Box("Front beam", new Vector3(halfWidth * 2f + 0.4f, 0.22f, 0.16f), new Vector3(0, 1.0f, 1.5f), timber, BodyType.Wood, g);
        kit.Box("Back beam", new Vector3(halfWidth * 2f + 0.4f, 0.22f, 0.16f), new Vector3(0, 1.0f, -1.6f), timber, BodyType.Wood, g);
        kit.Box("Roof", new Vector3(halfWidth * 2f + 1f, 0.05f, 4.0f), new Vector3(0, 1.16f, -0.05f), sheet, BodyType.Metal, g, Mathx.Euler(-4, 0, 0));
        // Booth panels either side of the shooter: a lane of one's own.
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            kit.Box("Booth panel", new Vector3(0.04f, 1.9f, 1.8f), new Vector3(x, RangeKit.Floor + 0.95f + 0.25f, 0.45f), timber, BodyType.Wood, g);
            kit.Box("Booth panel foot", new Vector3(0.1f, 0.08f, 1.8f), new Vector3(x, RangeKit.Floor + 0.04f, 0.45f), frame, BodyType.Metal, g);
        }
        // The shelter's front: an awning over the shooter's lane, its fascia at the top of the view and a
        // post either side.
        const float awningZ = 3.0f, fasciaBottom = 0.8f, fasciaTop = 0.98f;
        foreach (float x in new[] { -1.35f, 1.35f })
        {
            float h = fasciaBottom - RangeKit.Floor;
            kit.Box("Lane post", new Vector3(0.1f, h, 0.1f), new Vector3(x * 1.1f, RangeKit.Floor + h / 2f, awningZ), timber, BodyType.Wood, g, bevel: 0.012f);
            kit.Box("Post shoe", new Vector3(0.14f, 0.18f, 0.14f), new Vector3(x * 1.1f, RangeKit.Floor + 0.09f, awningZ), frame, BodyType.Metal, g, bevel: 0.006f);
            kit.Box("Awning bracket", new Vector3(0.08f, 0.08f, awningZ - 1.5f), new Vector3(x * 1.1f, (fasciaTop + 1.0f) / 2f, (awningZ + 1.5f) / 2f), timber, BodyType.Wood, g,
                Mathx.Euler(MathF.Atan2(1.0f - fasciaTop, awningZ - 1.5f) * 180f / MathF.PI, 0, 0), bevel: 0.01f);
        }
        kit.Box("Fascia", new Vector3(halfWidth * 2f + 0.4f, fasciaTop - fasciaBottom, 0.06f), new Vector3(0, (fasciaTop + fasciaBottom) / 2f, awningZ), timber, BodyType.Wood, g, bevel: 0.01f);
        kit.Box("Fascia trim", new Vector3(halfWidth * 2f + 0.4f, 0.04f, 0.1f), new Vector3(0, fasciaBottom + 0.02f, awningZ - 0.02f), frame, BodyType.Metal, g, bevel: 0.006f);
        float slope = MathF.Atan2(1.18f - (fasciaTop + 0.02f), awningZ - 1.5f) * 180f / MathF.PI;
        kit.Box("Awning", new Vector3(halfWidth * 2f + 1f, 0.04f, awningZ - 1.45f), new Vector3(0, (1.18f + fasciaTop + 0.02f) / 2f, (awningZ + 1.5f) / 2f), sheet, BodyType.Metal, g,
            Mathx.Euler(slope, 0, 0), bevel: 0.005f);
        kit.Bench(kit.Mat(MaterialNames.Birch), frame);
    }

    private static void Lamps(RangeKit kit)
    {
        // In view from 4:3 to 21:9 and low, clear of the sight line.
        kit.AmmoLamp("Ammo lamp left", new Vector3(-0.85f, -0.45f, 2.5f));
        kit.AmmoLamp("Ammo lamp right", new Vector3(0.85f, -0.45f, 2.5f));
    }

    /// <summary>A standing target's lane: the turf mound it drops behind (a kerb of concrete on its crest) and the carriage rail.</summary>
    private static void TargetLane(RangeKit kit, int i, Vector3 pivot, float halfSize, float travel, RangeScenery.EarthColours colours, Material rail)
    {
        float top = pivot.Y + 0.12f;
        float width = halfSize * 2f + travel * 2f + 0.24f;
        // The mound's crest sits just in front of the pivot; its back slope runs under the lowered target.
        RangeScenery.TargetMound(kit, "Target mound " + i, pivot.X, pivot.Z - 0.3f, top, width, 30 + i, colours);
        kit.Box("Mound kerb " + i, new Vector3(width, 0.12f, 0.2f), new Vector3(pivot.X, top - 0.02f, pivot.Z - 0.3f), kit.Mat(MaterialNames.Concrete), BodyType.Default, bevel: 0.015f);
        kit.Box("Target rail " + i, new Vector3(width - 0.1f, 0.05f, 0.08f), new Vector3(pivot.X, pivot.Y - 0.1f, pivot.Z), rail, BodyType.Metal, bevel: 0.006f);
        float ph = pivot.Y - 0.1f - RangeKit.Floor;
        foreach (float dx in new[] { -width / 2f + 0.15f, width / 2f - 0.15f })
            kit.Box("Rail post " + i, new Vector3(0.07f, ph, 0.07f), new Vector3(pivot.X + dx, RangeKit.Floor + ph / 2f, pivot.Z), rail, BodyType.Metal, bevel: 0.006f);
        // The lane's number on a small board on the mound's face, left of the target.
        var post = kit.Tinted(MaterialNames.Walnut, "Board post", new Color(0.42f, 0.32f, 0.22f), 0.85f);
        float bw = MathF.Max(0.28f, halfSize * 0.9f);
        RangeScenery.NumberBoard(kit, "Lane board " + i, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            new Vector3(pivot.X - width / 2f - bw * 0.3f, top - 0.02f + bw * 0.25f, pivot.Z - 0.45f), bw, post, 1,
            new Color(0.92f, 0.9f, 0.84f), new Color(0.1f, 0.1f, 0.1f));
    }

    private static void PopUpTargets(RangeKit kit, float[] xs, float[] zs, float halfSize, float stem, float travel, RangeScenery.EarthColours colours)
    {
        var board = kit.Tinted(MaterialNames.Cardboard, "Target backer", new Color(0.6f, 0.47f, 0.32f));
        var frame = kit.Tinted(MaterialNames.Birch, "Target frame", new Color(0.74f, 0.62f, 0.44f));
        var rail = kit.Mat(MaterialNames.PhosphatedSteel);
        for (int i = 0; i < xs.Length; i++)
        {
            var pivot = new Vector3(xs[i], RangeKit.TargetCentreY - halfSize - stem, zs[i]);
            TargetLane(kit, i, pivot, halfSize, travel, colours, rail);
            kit.RingTarget(i, pivot, halfSize, stem, RangeKit.Mount.Stand, Vector3.UnitX, travel, board, frame);
        }
    }

    private static void TreeLine(RangeKit kit, float z, float spread, int count, float baseY, int seed, bool night = false) =>
        RangeScenery.TreeLine(kit, z, 12f, spread, count, baseY, seed, night);

    private static void Atmosphere(RangeKit kit, Action<RangeAtmosphere> set) =>
        new SceneObject("Atmosphere", kit.Root).AddComponent(set);

    private static void Sun(RangeKit kit, Vector3 euler, Color color, float intensity, bool shadows = true) =>
        kit.Group("Sun", Vector3.Zero, rotation: Mathx.Euler(euler)).AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = color;
            l.Intensity = intensity;
            l.Shadows = shadows;
        });

    /// <summary>The foot of a back berm: sandbag stacks and a row of old sleepers where strays would scour it.</summary>
    private static void BermFoot(RangeKit kit, float z, float halfSpan)
    {
        var sleeper = kit.Tinted(MaterialNames.Walnut, "Sleeper", new Color(0.3f, 0.24f, 0.18f), 0.9f);
        var rng = new Random((int)z);
        for (float x = -halfSpan; x < halfSpan; x += 2.6f)
            kit.Box("Sleeper", new Vector3(2.5f, 0.14f, 0.24f), new Vector3(x + 1.25f, RangeKit.Floor + 0.07f, z - 0.25f), sleeper, BodyType.Wood,
                rotation: Mathx.Euler(0, ((float)rng.NextDouble() - 0.5f) * 4f, 0), bevel: 0.02f);
        foreach (float x in new[] { -halfSpan - 2.6f, halfSpan + 0.4f })
            RangeScenery.Sandbags(kit, "Sandbags", new Vector3(x, RangeKit.Floor, z - 0.6f), 4, 0f);
    }

    /// <summary>A timber bench behind the next lane, for the waiting shooter's kit.</summary>
    private static void SpareBench(RangeKit kit, Vector3 at)
    {
        var wood = kit.Tinted(MaterialNames.Walnut, "Weathered timber", new Color(0.46f, 0.36f, 0.26f), 0.8f);
        var g = kit.Group("Spare bench", at).Transform;
        kit.Box("Bench seat", new Vector3(1.8f, 0.05f, 0.36f), new Vector3(at.X, RangeKit.Floor + 0.45f, at.Z), wood, BodyType.Wood, g, bevel: 0.008f);
        foreach (float dx in new[] { -0.75f, 0.75f })
            kit.Box("Bench trestle", new Vector3(0.06f, 0.43f, 0.32f), new Vector3(at.X + dx, RangeKit.Floor + 0.215f, at.Z), wood, BodyType.Wood, g, bevel: 0.006f);
    }

    private static Mesh? _plateMesh;

    /// <summary>The backstop plate with its front (−Z) face carrying the whole picture, the rest a rim of it.</summary>
    private static Mesh PlateMesh(Vector3 size)
    {
        if (_plateMesh != null) return _plateMesh;
        var m = Primitives.Box(size);
        var uv = m.Uv;
        var v = m.Vertices;
        for (int i = 0; i < v.Length; i++)
            uv[i] = new Vector2(v[i].X / size.X + 0.5f, 0.5f - v[i].Y / size.Y);
        m.Uv = uv;
        return _plateMesh = m;
    }

    // ------------------------------------------------------------------ 0 and 1: the outdoor lanes, day or night

    private static void Outdoor(RangeKit kit, bool night)
    {
        Ground(kit, 34f, 6f, night ? new Color(0.2f, 0.26f, 0.14f) : new Color(0.3f, 0.38f, 0.18f));
        var colours = night ? RangeScenery.EarthColours.Night : RangeScenery.EarthColours.Day;
        RangeScenery.EarthBerm(kit, "Back berm", 29f, 11f, 6.5f, 34f, 1, colours);
        BermFoot(kit, 29f, 6f);
        foreach (float x in new[] { -9f, 9f })
        {
            // Turned a quarter: the bank runs downrange, its steep face towards the lanes.
            var side = RangeScenery.EarthBerm(kit, "Side berm", 0f, 6f, 3f, 34f, x < 0 ? 4 : 5, colours);
            side.Transform.Rotation = Mathx.Euler(0, x < 0 ? -90 : 90, 0);
            side.Transform.Position = new Vector3(x, 0, 14f);
        }
        TreeLine(kit, 40f, 40f, 30, RangeKit.Floor + 1f, 11, night);
        FiringLine(kit, 3.2f);
        Lamps(kit);
        PopUpTargets(kit, LaneX, LaneZ, RangeTargets.FaceHalfSize, 0.16f, 0.3f, colours);
        // A flag pole by the side bank (the range flag flies while the range is live) and a spare bench.
        kit.Flag("Range flag", new Vector3(-7.2f, RangeKit.Floor, 8f), 5.5f,
            new Material("Range flag", new Color(0.78f, 0.1f, 0.08f)) { Roughness = 0.9f, DoubleSided = true }, 0.6f);
        SpareBench(kit, new Vector3(6.2f, 0, 5.5f));

        if (!night)
        {
            Sun(kit, new Vector3(42, -38, 0), new Color(1f, 0.95f, 0.86f), 1.35f);
            Atmosphere(kit, a =>
            {
                a.ambient = new Color(0.5f, 0.54f, 0.6f);
                a.ambientGround = new Color(0.32f, 0.3f, 0.24f);
                a.skyHorizon = new Color(0.78f, 0.84f, 0.9f);
                a.skyZenith = new Color(0.3f, 0.48f, 0.78f);
                a.fogColor = new Color(0.76f, 0.82f, 0.88f);
                a.fogStart = 30f;
                a.fogEnd = 320f;
            });
            kit.Operator(RangeType.STANDARD);
            return;
        }

        // Night: a faint moon is all that is baked; the floodlight and the spots are switched by the game.
        Sun(kit, new Vector3(30, 40, 0), new Color(0.5f, 0.6f, 0.9f), 0.12f, shadows: false);
        Atmosphere(kit, a =>
        {
            a.ambient = new Color(0.05f, 0.06f, 0.09f);
            a.ambientGround = new Color(0.03f, 0.03f, 0.04f);
            a.skyHorizon = new Color(0.07f, 0.08f, 0.13f);
            a.skyZenith = new Color(0.01f, 0.015f, 0.04f);
            a.fogColor = new Color(0.05f, 0.06f, 0.09f);
            a.fogStart = 15f;
            a.fogEnd = 90f;
            a.environmentIntensity = 0.25f;
        });
        var pole = kit.Tinted(MaterialNames.PaintedMetal, "Spot pole", new Color(0.12f, 0.13f, 0.13f));
        var lights = new Light?[LaneX.Length];
        for (int i = 0; i < LaneX.Length; i++)
        {
            var target = new Vector3(LaneX[i], RangeKit.TargetCentreY, LaneZ[i]);
            var head = new Vector3(LaneX[i] + (LaneX[i] < 0 ? -0.8f : 0.8f), 2.4f, LaneZ[i] - 3.2f);
            float h = head.Y - RangeKit.Floor;
            kit.Box("Spot pole " + i, new Vector3(0.08f, h, 0.08f), new Vector3(head.X, RangeKit.Floor + h / 2f, head.Z), pole, BodyType.Metal, bevel: 0.005f);
            var lampHead = kit.Solid("Spot head " + i, Lathe.Revolve([new(0, -0.12f), new(0.09f, -0.1f), new(0.11f, 0.08f), new(0, 0.08f)], 16, Axis.Z),
                head, kit.Mat(MaterialNames.PhosphatedSteel), BodyType.Metal, rotation: Mathx.LookRotation(target - head));
            var lens = kit.Solid("Spot lens " + i, Primitives.Cylinder(0.1f, 0.01f, 16, Axis.Z), head + Vector3.Normalize(target - head) * 0.085f,
                new Material("Spot lens", new Color(0.9f, 0.9f, 0.85f)) { EmissionColor = new Color(0.9f, 0.85f, 0.7f) }, BodyType.Glass,
                rotation: Mathx.LookRotation(target - head), isStatic: false);
            lights[i] = kit.Group("Target light " + i, head, rotation: Mathx.LookRotation(target - head)).AddComponent<Light>(l =>
            {
                l.Type = LightType.Spot;
                l.Color = new Color(1f, 0.93f, 0.8f);
                l.Intensity = 5f;
                l.Range = 9f;
                l.SpotAngle = 26f;
                l.InnerSpotAngle = 14f;
                l.Realtime = true;
                l.Shadows = true;
            });
            _ = lampHead; _ = lens;
        }
        // The floodlight over the firing line lights the whole range at once.
        var floodAt = new Vector3(0, 1.0f, 1.4f);
        var main = kit.Group("Floodlight", floodAt, rotation: Mathx.Euler(7, 0, 0)).AddComponent<Light>(l =>
        {
            l.Type = LightType.Spot;
            l.Color = new Color(0.95f, 0.95f, 1f);
            l.Intensity = 3.2f;
            l.Range = 36f;
            l.SpotAngle = 70f;
            l.InnerSpotAngle = 40f;
            l.Realtime = true;
        });
        kit.Solid("Floodlight housing", Boxes.Rounded(new Vector3(0.5f, 0.22f, 0.16f), 0.02f, 2), floodAt + new Vector3(0, 0.02f, -0.05f),
            kit.Mat(MaterialNames.PhosphatedSteel), BodyType.Metal);
        kit.Box("Floodlight glass", new Vector3(0.44f, 0.16f, 0.01f), floodAt + new Vector3(0, 0.02f, 0.035f),
            new Material("Flood glass", new Color(0.9f, 0.9f, 0.9f)) { EmissionColor = new Color(0.8f, 0.8f, 0.75f) }, BodyType.Glass, isStatic: false, bevel: 0.002f);
        var op = kit.Operator(RangeType.LIGHT);
        op.mainLight = main;
        op.targetLights = lights;
    }

    // ------------------------------------------------------------------ 2: the can range

    /// <summary>Spot x positions on the can stand: eleven points 0.4 m apart.</summary>
    public const int CanSpawnCount = 11;
    public const float CanSpacing = 0.4f, CanStandZ = 10f, CanStandTop = -0.26f;

    private static void Cans(RangeKit kit)
    {
        Ground(kit, 20f, 5f, new Color(0.4f, 0.46f, 0.2f));
        RangeScenery.EarthBerm(kit, "Back berm", 15f, 9f, 5f, 32f, 2, RangeScenery.EarthColours.Summer);
        BermFoot(kit, 15f, 5f);
        TreeLine(kit, 26f, 36f, 26, RangeKit.Floor + 0.5f, 5);
        FiringLine(kit, 3.2f);
        Lamps(kit);
        Sun(kit, new Vector3(36, 28, 0), new Color(1f, 0.9f, 0.76f), 1.3f);
        Atmosphere(kit, a =>
        {
            a.ambient = new Color(0.52f, 0.52f, 0.55f);
            a.ambientGround = new Color(0.34f, 0.3f, 0.22f);
            a.skyHorizon = new Color(0.88f, 0.84f, 0.76f);
            a.skyZenith = new Color(0.36f, 0.52f, 0.76f);
            a.fogColor = new Color(0.84f, 0.82f, 0.76f);
            a.fogStart = 25f;
            a.fogEnd = 260f;
        });

        // The stand: a weathered plank on two trestles, and a steel kick plate behind it.
        var plankWood = kit.Tinted(MaterialNames.Walnut, "Plank", new Color(0.55f, 0.42f, 0.28f), 0.85f);
        var trestle = kit.Tinted(MaterialNames.Birch, "Trestle", new Color(0.62f, 0.5f, 0.34f), 0.85f);
        float len = CanSpacing * (CanSpawnCount - 1) + 0.6f;
        var plank = kit.Box("Can stand", new Vector3(len, 0.05f, 0.3f), new Vector3(0, CanStandTop - 0.025f, CanStandZ), plankWood, BodyType.Wood, bevel: 0.006f);
        plank.Tag = "Stand";
        float legH = CanStandTop - 0.05f - RangeKit.Floor;
        foreach (float x in new[] { -len / 2f + 0.3f, len / 2f - 0.3f })
        {
            kit.Box("Trestle beam", new Vector3(0.09f, 0.09f, 0.5f), new Vector3(x, CanStandTop - 0.095f, CanStandZ), trestle, BodyType.Wood, bevel: 0.006f);
            foreach (float s in new[] { -1f, 1f })
                kit.Box("Trestle leg", new Vector3(0.06f, legH + 0.1f, 0.06f), new Vector3(x, RangeKit.Floor + legH / 2f, CanStandZ + s * 0.16f), trestle, BodyType.Wood,
                    rotation: Mathx.Euler(s * 12f, 0, 0), bevel: 0.005f);
        }
        // The steel backstop: a painted, rusting plate in an angle-iron frame on two braced legs.
        var plateMat = new Material("Backstop paint", Color.White)
        {
            MainTexture = RangeScenery.BackstopTexture(), Roughness = 0.75f, Metalness = 0.2f, ReflectionStrength = 0.3f,
        };
        var frameSteel = kit.Tinted(MaterialNames.PaintedMetal, "Backstop frame", new Color(0.2f, 0.21f, 0.2f), 0.6f);
        var steel = frameSteel;
        var plateSize = new Vector3(len + 1.2f, 1.6f, 0.03f);
        var plateAt = new Vector3(0, RangeKit.Floor + 1.3f, CanStandZ + 2.2f);
        var tilt = Mathx.Euler(-15, 0, 0);
        var plate = kit.Box("Backstop plate", plateSize, plateAt, plateMat, BodyType.Metal, rotation: tilt, bevel: 0);
        // The painted face is the shooter's side: one picture over the whole plate.
        plate.GetComponent<MeshFilter>()!.Mesh = PlateMesh(plateSize);
        var pg = plate.Transform;
        foreach (float y in new[] { -1f, 1f })
            kit.Box("Backstop frame", new Vector3(plateSize.X + 0.1f, 0.07f, 0.07f), plateAt + Vector3.Transform(new Vector3(0, y * (plateSize.Y / 2f + 0.02f), 0.02f), tilt),
                frameSteel, BodyType.Metal, rotation: tilt, bevel: 0.006f);
        foreach (float x in new[] { -1f, 1f })
            kit.Box("Backstop frame", new Vector3(0.07f, plateSize.Y + 0.1f, 0.07f), plateAt + Vector3.Transform(new Vector3(x * (plateSize.X / 2f + 0.02f), 0, 0.02f), tilt),
                frameSteel, BodyType.Metal, rotation: tilt, bevel: 0.006f);
        _ = pg;
        foreach (float x in new[] { -len / 2f - 0.4f, len / 2f + 0.4f })
        {
            kit.Box("Backstop leg", new Vector3(0.08f, 1.8f, 0.08f), new Vector3(x, RangeKit.Floor + 0.9f, CanStandZ + 2.4f), steel, BodyType.Metal, bevel: 0.006f);
            kit.Box("Backstop brace", new Vector3(0.05f, 1.5f, 0.05f), new Vector3(x, RangeKit.Floor + 0.7f, CanStandZ + 2.85f), steel, BodyType.Metal,
                rotation: Mathx.Euler(-28, 0, 0), bevel: 0.005f);
        }
        // Hay bales either side, a homely touch that also stops strays: two on the ground, one on top.
        int baleNo = 0;
        foreach (float x in new[] { -len / 2f - 1.2f, len / 2f + 1.2f })
        {
            float side = MathF.Sign(x);
            RangeScenery.HayBale(kit, "Hay bale", new Vector3(x, RangeKit.Floor + 0.21f, CanStandZ + 0.45f), side * 4f + baleNo * 3f);
            RangeScenery.HayBale(kit, "Hay bale", new Vector3(x + side * 0.12f, RangeKit.Floor + 0.21f, CanStandZ + 1.0f), -side * 6f);
            RangeScenery.HayBale(kit, "Hay bale", new Vector3(x + side * 0.05f, RangeKit.Floor + 0.63f, CanStandZ + 0.72f), 90f + side * 7f);
            baleNo++;
        }

        var cans = kit.Group("Cans", Vector3.Zero);
        var spawns = kit.Group("canSpawns", Vector3.Zero, cans.Transform);
        for (int i = 0; i < CanSpawnCount; i++)
        {
            float x = (i - (CanSpawnCount - 1) / 2f) * CanSpacing;
            kit.Group("spawn_" + i, new Vector3(x, CanStandTop + 0.4f, CanStandZ), spawns.Transform);
        }
        var templates = CanTemplates();
        new SceneObject("CansManager", cans).AddComponent<CansManager>(m =>
        {
            m.canSpawns = spawns;
            m.canTemplates = templates;
        });
        kit.Operator(RangeType.CANS);
    }

    /// <summary>The can templates (built once per engine, kept outside the scenes): each can with a <see cref="CanTarget"/> and colliders tagged "target".</summary>
    public static List<SceneObject> CanTemplates()
    {
        var templates = Brasswork.Engine.Engine.Current.Get<Templates>();
        var list = new List<SceneObject>();
        foreach (var name in RangeCans.Names)
        {
            string key = "range/" + name;
            if (!templates.Contains(key)) templates.Register(key, () => BuildCan(name));
            var t = templates.Get(key);
            if (t != null) list.Add(t);
            else Log.Error($"The can template '{name}' could not be built; the can range goes without it");
        }
        return list;
    }

    private static SceneObject BuildCan(string name)
    {
        var def = RangeCans.Define(name)!;
        var inst = def.Instantiate((Transform?)null);
        var can = inst.SceneObject;
        float h = RangeCans.Height(name), r = RangeCans.Radius(name);
        var col = new SceneObject(CanTarget.TARGET_NAME, can) { Tag = RangeTargets.TargetTag };
        col.Transform.LocalPosition = new Vector3(0, h / 2f, 0);
        col.AddComponent<CapsuleCollider>(c => { c.Radius = r; c.Height = MathF.Max(h, 2f * r + 0.001f); });
        col.AddComponent<ImpactSoundBody>(s => s.bodyType = BodyType.Metal);
        can.AddComponent<CanTarget>();
        return can;
    }

    // ------------------------------------------------------------------ 3: the long range

    private static readonly float[] LongX = [-5f, -2.5f, 0f, 2.5f, 5f];
    private static readonly float[] LongZ = [50f, 75f, 100f, 60f, 90f];

    private static void LongRange(RangeKit kit)
    {
        Ground(kit, 110f, 12f, new Color(0.44f, 0.48f, 0.22f));
        RangeScenery.EarthBerm(kit, "Back berm", 105f, 15f, 9f, 76f, 3, RangeScenery.EarthColours.Summer);
        BermFoot(kit, 105f, 14f);
        // Hills far behind, hazy in the fog.
        var hill = kit.Tinted(MaterialNames.Grass, "Hill grass", new Color(0.32f, 0.4f, 0.22f), 0.95f);
        var rng = new Random(3);
        for (int i = 0; i < 7; i++)
        {
            float x = -260f + i * 85f + (float)rng.NextDouble() * 30f;
            float z = 200f + (float)rng.NextDouble() * 120f;
            var dome = Primitives.Sphere(1f, 18, 8);
            var o = kit.Solid("Hill", dome, new Vector3(x, RangeKit.Floor - 6f, z), hill, BodyType.Default, shadows: false);
            o.Transform.LocalScale = new Vector3(70f + (float)rng.NextDouble() * 50f, 22f + (float)rng.NextDouble() * 20f, 50f);
        }
        TreeLine(kit, 118f, 90f, 40, RangeKit.Floor + 2f, 7);
        FiringLine(kit, 3.2f);
        Lamps(kit);
        Sun(kit, new Vector3(30, -60, 0), new Color(1f, 0.92f, 0.8f), 1.3f);
        Atmosphere(kit, a =>
        {
            a.ambient = new Color(0.52f, 0.55f, 0.6f);
            a.ambientGround = new Color(0.34f, 0.32f, 0.24f);
            a.skyHorizon = new Color(0.82f, 0.86f, 0.9f);
            a.skyZenith = new Color(0.28f, 0.46f, 0.78f);
            a.fogColor = new Color(0.8f, 0.84f, 0.88f);
            a.fogStart = 60f;
            a.fogEnd = 650f;
        });
        PopUpTargets(kit, LongX, LongZ, RangeTargets.LongFaceHalfSize, 0.2f, 0.6f, RangeScenery.EarthColours.Summer);
        kit.Operator(RangeType.STANDARD);
        // Distance boards every 25 m and wind flags on both sides.
        var post = kit.Tinted(MaterialNames.Walnut, "Board post", new Color(0.4f, 0.3f, 0.2f));
        var flag = new Material("Wind flag", new Color(0.95f, 0.35f, 0.08f)) { Roughness = 0.9f, DoubleSided = true };
        for (int i = 1; i <= 4; i++)
        {
            float z = 25f * i;
            foreach (float x in new[] { -10f, 10f })
            {
                // Big enough to read at the distance they stand: white paint, black numbers, two posts.
                RangeScenery.NumberBoard(kit, "Distance board", (25 * i).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    new Vector3(x, RangeKit.Floor + 1.1f + i * 0.15f, z), 1.2f + i * 0.35f, post, 2, new Color(0.95f, 0.94f, 0.9f), new Color(0.08f, 0.08f, 0.08f));
            }
            if (i < 4) kit.Flag("Wind flag " + i, new Vector3(i % 2 == 0 ? 9f : -9f, RangeKit.Floor, z + 2f), 5f, flag, i * 1.7f);
        }
    }

    // ------------------------------------------------------------------ 4: the indoor booth range

    private static readonly float[] IndoorX = [-1.8f, -0.6f, 0.6f, 1.8f];
    private static readonly float[] IndoorZ = [7f, 12f, 10f, 15f];
    public const float CeilingY = 1.3f;

    private static void Indoor(RangeKit kit)
    {
        const float halfWidth = 3.2f, length = 22f;
        var concrete = kit.Mat(MaterialNames.Concrete);
        var wallPaint = kit.Tinted(MaterialNames.PaintedMetal, "Booth wall", new Color(0.5f, 0.51f, 0.48f), 0.85f);
        var baffleMat = kit.Tinted(MaterialNames.PaintedMetal, "Baffle", new Color(0.24f, 0.27f, 0.26f));
        var steel = kit.Mat(MaterialNames.PhosphatedSteel);
        var rubber = kit.Mat(MaterialNames.Rubber);
        var g = kit.Group("Booth", Vector3.Zero).Transform;

        // Power-floated concrete: a fine speckle, not the coarse aggregate of a yard.
        var floor = kit.Tinted(MaterialNames.Concrete, "Range floor", new Color(0.6f, 0.59f, 0.56f), 0.85f);
        floor.PatternScale = 0.18f;
        floor.PatternStrength = 0.55f;
        kit.Box("Floor", new Vector3(halfWidth * 2f, 0.1f, length + 4f), new Vector3(0, RangeKit.Floor - 0.05f, length / 2f - 2f), floor, BodyType.Default, g, bevel: 0);
        FloorMarks(kit, g, halfWidth, length);
        kit.Box("Ceiling", new Vector3(halfWidth * 2f, 0.1f, length + 4f), new Vector3(0, CeilingY + 0.05f, length / 2f - 2f), wallPaint, BodyType.Default, g, bevel: 0);
        // The side walls are panels between steel columns: each panel gets a light map fine enough for the
        // lights' falloff, where one 26 m wall squeezed into one map went coarse and stepped.
        var column = kit.Tinted(MaterialNames.PaintedMetal, "Wall column", new Color(0.32f, 0.34f, 0.33f));
        const float panel = 2.6f;
        int panels = (int)MathF.Ceiling((length + 4f) / panel);
        foreach (float s in new[] { -1f, 1f })
            for (int k = 0; k < panels; k++)
            {
                float z = -2f + panel * (k + 0.5f);
                kit.Box("Side wall", new Vector3(0.2f, CeilingY - RangeKit.Floor, panel), new Vector3(s * (halfWidth + 0.1f), (CeilingY + RangeKit.Floor) / 2f, z),
                    wallPaint, BodyType.Default, g, bevel: 0);
                if (k > 0)
                    kit.Box("Wall column", new Vector3(0.08f, CeilingY - RangeKit.Floor, 0.14f), new Vector3(s * (halfWidth - 0.04f), (CeilingY + RangeKit.Floor) / 2f, z - panel / 2f),
                        column, BodyType.Metal, g, bevel: 0.008f);
            }
        kit.Box("Back wall", new Vector3(halfWidth * 2f, CeilingY - RangeKit.Floor, 0.2f), new Vector3(0, (CeilingY + RangeKit.Floor) / 2f, -2.1f), wallPaint, BodyType.Default, g, bevel: 0);
        // The bullet trap: a rubber-faced wall, angled steel below.
        kit.Box("Trap face", new Vector3(halfWidth * 2f, CeilingY - RangeKit.Floor, 0.3f), new Vector3(0, (CeilingY + RangeKit.Floor) / 2f, length + 0.2f), rubber, BodyType.Default, g, bevel: 0);
        kit.Box("Trap ramp", new Vector3(halfWidth * 2f, 0.04f, 1.6f), new Vector3(0, RangeKit.Floor + 0.45f, length - 0.8f), steel, BodyType.Metal, g, Mathx.Euler(-32, 0, 0));
        // Overhead baffles: angled steel panels that hide the ceiling from the muzzle.
        for (int i = 0; i < 5; i++)
            // No shadows from them: the ceiling lights sit between them, and their hard wedges on the walls
            // read as jagged dark triangles, not as light (the sound panels scatter it in a real booth).
            kit.Box("Baffle", new Vector3(halfWidth * 2f - 0.1f, 0.6f, 0.04f), new Vector3(0, CeilingY - 0.32f, 3f + i * 3.6f), baffleMat, BodyType.Metal, g, Mathx.Euler(-55, 0, 0),
                shadows: false);
        // Wall guards: timber planks over the side walls' lower part.
        var timber = kit.Tinted(MaterialNames.Birch, "Wall guard", new Color(0.62f, 0.5f, 0.34f));
        foreach (float s in new[] { -1f, 1f })
            for (int k = 0; k < 3; k++)
                kit.Box("Wall guard", new Vector3(0.05f, 0.22f, length - 1f), new Vector3(s * (halfWidth - 0.03f), RangeKit.Floor + 0.5f + k * 0.32f, length / 2f), timber, BodyType.Wood, g, bevel: 0.006f);
        // The shooter's booth: side partitions with glass panes, and the bench.
        var frame = kit.Mat(MaterialNames.PhosphatedSteel);
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            kit.Box("Partition", new Vector3(0.05f, 1.1f, 1.6f), new Vector3(x, RangeKit.Floor + 0.55f, 0.35f), baffleMat, BodyType.Metal, g);
            kit.Box("Partition glass", new Vector3(0.02f, 0.9f, 1.4f), new Vector3(x, RangeKit.Floor + 1.55f, 0.35f),
                new Material("Booth glass", new Color(0.55f, 0.7f, 0.72f, 0.28f)) { Transparent = true, Roughness = 0.05f }, BodyType.Glass, g, isStatic: false, bevel: 0);
            kit.Box("Partition frame", new Vector3(0.06f, 0.05f, 1.6f), new Vector3(x, RangeKit.Floor + 2.03f, 0.35f), frame, BodyType.Metal, g);
        }
        kit.Bench(kit.Mat(MaterialNames.Birch), frame);
        Lamps(kit);

        // Ceiling lights: tube fittings down the range, each a fixed (baked) light.
        var tube = new Material("Light tube", new Color(0.95f, 0.95f, 0.9f)) { EmissionColor = new Color(1f, 0.97f, 0.9f) };
        for (int i = 0; i < 5; i++)
        {
            // The last one over the plate rack, so the plates read against the trap.
            float z = i < 4 ? 1.2f + i * 5f : length - 3.6f;
            kit.Box("Light fitting", new Vector3(1.4f, 0.05f, 0.16f), new Vector3(0, CeilingY - 0.03f, z), steel, BodyType.Metal, g, shadows: false);
            kit.Box("Light tube", new Vector3(1.3f, 0.03f, 0.08f), new Vector3(0, CeilingY - 0.07f, z), tube, BodyType.Glass, g, isStatic: false, shadows: false);
            kit.Group("Ceiling light", new Vector3(0, CeilingY - 0.15f, z), g).AddComponent<Light>(l =>
            {
                l.Type = LightType.Point;
                l.Color = new Color(1f, 0.96f, 0.88f);
                l.Intensity = 1.6f;
                l.Range = 7f;
            });
        }
        // The target lights: a cool wash on the carriers' stopping places.
        kit.Group("Target wash", new Vector3(0, CeilingY - 0.2f, 4f), g, Mathx.Euler(14, 0, 0)).AddComponent<Light>(l =>
        {
            l.Type = LightType.Spot;
            l.Color = new Color(1f, 0.98f, 0.94f);
            l.Intensity = 2.6f;
            l.Range = 18f;
            l.SpotAngle = 50f;
            l.InnerSpotAngle = 30f;
            // It hangs among the baffles: with shadows they cut its light on the walls into big saw teeth.
            l.Shadows = false;
        });
        Atmosphere(kit, a =>
        {
            a.ambient = new Color(0.22f, 0.22f, 0.23f);
            a.ambientGround = new Color(0.14f, 0.14f, 0.14f);
            a.skyHorizon = new Color(0.2f, 0.2f, 0.2f);
            a.skyZenith = new Color(0.12f, 0.12f, 0.13f);
            a.environment = EnvironmentKind.Studio;
            a.environmentIntensity = 0.6f;
            a.fog = false;
        });

        // Rails on the ceiling and hanging carriers: each target rides its rail up and down the range.
        var board = kit.Tinted(MaterialNames.Cardboard, "Target backer", new Color(0.6f, 0.47f, 0.32f));
        // Safety-yellow carriers and bright galvanised rails: they read against the dark baffles.
        var hanger = kit.Tinted(MaterialNames.PaintedMetal, "Carrier paint", new Color(0.86f, 0.66f, 0.12f), 0.55f);
        var galv = kit.Tinted(MaterialNames.PaintedMetal, "Galvanised rail", new Color(0.66f, 0.68f, 0.68f), 0.35f);
        for (int i = 0; i < IndoorX.Length; i++)
        {
            const float stem = 0.5f;
            float half = RangeTargets.FaceHalfSize * 0.9f;
            var pivot = new Vector3(IndoorX[i], RangeKit.TargetCentreY + half + stem, IndoorZ[i]);
            float railLen = length - 2f;
            kit.Box("Ceiling rail " + i, new Vector3(0.06f, 0.08f, railLen), new Vector3(IndoorX[i], CeilingY - 0.04f, 1f + railLen / 2f), galv, BodyType.Metal, g);
            var m = kit.RingTarget(i, pivot, half, stem, RangeKit.Mount.Hanger, Vector3.UnitZ, 2.5f, board, hanger);
            // The trolley's drop rod up to the rail.
            float rod = CeilingY - 0.08f - (pivot.Y + 0.08f);
            kit.Box("Drop rod " + i, new Vector3(0.03f, rod, 0.03f), new Vector3(pivot.X, pivot.Y + 0.08f + rod / 2f, pivot.Z), galv, BodyType.Metal,
                m.SceneObject.Transform.GetChild(0), isStatic: false, bevel: 0.003f);
        }
        kit.Operator(RangeType.STANDARD);

        // Steel plates on a rack at the back: they ring when hit and score nothing. White faces on a
        // red frame, standing on its own feet in front of the trap.
        var plateSteel = kit.Tinted(MaterialNames.PaintedMetal, "Plate steel", new Color(0.9f, 0.89f, 0.84f), 0.5f);
        var rackPaint = kit.Tinted(MaterialNames.PaintedMetal, "Rack paint", new Color(0.62f, 0.14f, 0.1f), 0.6f);
        float rackZ = length - 3f;
        float barY = RangeKit.Floor + 0.9f;
        kit.Box("Plate rack", new Vector3(3.8f, 0.08f, 0.08f), new Vector3(0, barY, rackZ), rackPaint, BodyType.Metal, g, bevel: 0.008f);
        kit.Box("Rack base", new Vector3(3.8f, 0.06f, 0.06f), new Vector3(0, RangeKit.Floor + 0.08f, rackZ + 0.12f), rackPaint, BodyType.Metal, g, bevel: 0.006f);
        foreach (float x in new[] { -1.85f, 1.85f })
            foreach (float s in new[] { -1f, 1f })
                kit.Box("Rack leg", new Vector3(0.06f, 0.95f, 0.06f), new Vector3(x, RangeKit.Floor + 0.45f, rackZ + s * 0.14f), rackPaint, BodyType.Metal, g,
                    Mathx.Euler(s * 14f, 0, 0), bevel: 0.006f);
        for (int i = 0; i < 5; i++)
        {
            float x = -1.5f + i * 0.75f;
            float rr = i % 2 == 0 ? 0.16f : 0.12f;
            kit.Box("Plate post", new Vector3(0.05f, 0.32f, 0.03f), new Vector3(x, barY + 0.18f, rackZ), rackPaint, BodyType.Metal, g, bevel: 0.005f);
            kit.Solid("Steel plate", Primitives.Cylinder(rr, 0.014f, 28, Axis.Z), new Vector3(x, barY + 0.33f + rr, rackZ - 0.03f), plateSteel, BodyType.Metal, g, isStatic: false);
        }
    }

    /// <summary>The booth floor's paint and wear: the yellow firing line, lane lines and a few oil and scuff stains.</summary>
    private static void FloorMarks(RangeKit kit, Transform g, float halfWidth, float length)
    {
        var yellow = kit.Tinted(MaterialNames.PaintedMetal, "Floor paint", new Color(0.85f, 0.68f, 0.12f), 0.8f);
        var white = kit.Tinted(MaterialNames.PaintedMetal, "Lane paint", new Color(0.78f, 0.78f, 0.74f), 0.85f);
        kit.Box("Firing line paint", new Vector3(halfWidth * 2f - 0.1f, 0.004f, 0.1f), new Vector3(0, RangeKit.Floor + 0.002f, 1.15f), yellow, BodyType.Default, g, bevel: 0);
        foreach (float x in new[] { -1.2f, 0f, 1.2f })
            kit.Box("Lane line", new Vector3(0.05f, 0.003f, length - 3f), new Vector3(x, RangeKit.Floor + 0.0015f, 1.3f + (length - 3f) / 2f), white, BodyType.Default, g, bevel: 0);
        var stain = new Material("Floor stain", new Color(0.12f, 0.11f, 0.1f, 0.22f)) { Transparent = true, Roughness = 0.6f };
        var rng = new Random(23);
        for (int i = 0; i < 7; i++)
        {
            float x = ((float)rng.NextDouble() - 0.5f) * (halfWidth * 2f - 0.6f);
            float z = 1.6f + (float)rng.NextDouble() * (length - 5f);
            float r = 0.15f + (float)rng.NextDouble() * 0.35f;
            var o = kit.Group("Floor stain", new Vector3(x, RangeKit.Floor + 0.004f + i * 0.0002f, z), g, Mathx.Euler(0, (float)rng.NextDouble() * 180f, 0));
            o.Transform.LocalScale = new Vector3(1f, 1f, 0.5f + (float)rng.NextDouble() * 0.6f);
            o.AddComponent<MeshFilter>(f => f.Mesh = Primitives.Cylinder(r, 0.001f, 20));
            o.AddComponent<MeshRenderer>(m => { m.Material = stain; m.Static = false; m.CastShadows = false; });
        }
    }
}
