/*
 * Assembles a complete 3D test scene in code, painting its textures pixel by pixel instead of
 * loading them. Build drives it all: render settings first, then cameras, lights, textures, the
 * set, decals and effects, so each texture exists before the materials that show it. Add makes a
 * placed object, Primitive gives it a mesh and a material, Static marks the result as unmoving,
 * and Part does similar work in the weapon camera's space. The two layer numbers and the cameras'
 * culling masks together decide which camera sees what. Positions and colours are public so that a
 * check can look for them in the rendered picture.
 */
using System.Numerics;
using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Text;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Raylib_cs;
using Camera = Brasswork.Engine.Rendering.Camera;
using Color = Brasswork.Engine.Color;
using Material = Brasswork.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using Texture2D = Brasswork.Engine.Texture2D;

namespace Brasswork.Desktop.Rendering;

/// <summary>
/// A dusk range built only from engine components, to see (and test) everything the scene
/// renderer draws: a tiled floor under a sky gradient and fog, a sun, a spot light's pool, two
/// point lights, a red box on the right and a teal cylinder on the left, a brass ball, a glass
/// box, a ringed target with bullet holes, smoke, additive sparks and falling fragments, a weapon
/// drawn by a second depth-only camera with its own field of view, and a screen showing a
/// scope camera's magnified view of the target through a render texture.
/// </summary>
public sealed class DuskRangeScene : SceneBuilder
{
    /// <summary>
    /// Layers are bit numbers, not masks: the culling masks use 1 &lt;&lt; 8 for this one and 1
    /// &lt;&lt; 9 for the screen. Changing a number here is enough, because the masks and the
    /// objects both read the constant.
    /// </summary>
    public const int WeaponLayer = 8;
    public const int ScreenLayer = 9;

    // Places the end-to-end check looks at (world space).
    public static readonly Vector3 CameraPosition = new(0, 1.6f, -6);
    /// <summary>
    /// Degrees, with a positive pitch looking down, the same sense in which the spot light's 90
    /// points straight at the floor.
    /// </summary>
    public static readonly Vector3 CameraEuler = new(8, 0, 0);
    public static readonly Vector3 RedBoxCenter = new(2.5f, 0.5f, 0);
    public static readonly Vector3 TealCylinderCenter = new(-2.5f, 0.75f, 0.5f);
    public static readonly Vector3 SpotPoolCenter = new(-3f, 0f, -1f);
    public static readonly Vector3 FloorOutsidePool = new(-1.5f, 0f, 5.5f); // open floor: clear of the screen frame's shadow
    public static readonly Vector3 TargetCenter = new(0, 1.5f, 8);
    /// <summary>
    /// The marker is 0.1 deep, so it spans z 7.8 to 7.9 and floats 0.05 in front of the target's
    /// face at 7.95. The two surfaces never share a plane and cannot flicker against each other.
    /// </summary>
    public static readonly Vector3 MarkerCenter = new(0, 2.25f, 7.85f);
    public static readonly Vector3 ScreenCenter = new(-4.6f, 3.1f, 5f);
    /// <summary>
    /// Square like the 384 by 384 scope texture, so the picture is not stretched. Change both
    /// together.
    /// </summary>
    public static readonly Vector2 ScreenSize = new(3f, 3f);
    /// <summary>Where the weapon's receiver sits in front of the weapon camera (camera space).</summary>
    public static readonly Vector3 ReceiverLocal = new(0.2f, -0.2f, 0.8f);

    public static readonly Color RedPaint = new(0.78f, 0.12f, 0.1f);
    public static readonly Color TealPaint = new(0.1f, 0.55f, 0.6f);
    public static readonly Color Olive = new(0.36f, 0.45f, 0.16f);
    public static readonly Color MarkerBlue = new(0.15f, 0.3f, 1f);

    public override string Name => "DuskRange";

    /// <summary>
    /// Needs a current engine, since the render settings and the decal pool are fetched from it.
    /// The order matters where objects depend on each other: the main camera comes before its
    /// weapon child, and the scope's render texture before the screen that shows it.
    /// </summary>
    public override void Build(Scene scene)
    {
        var engine = Engine.Engine.Current;
        var settings = engine.Get<RenderSettings>();
        settings.AmbientLight = new Color(0.16f, 0.17f, 0.2f);
        settings.SkyHorizonColor = new Color(0.62f, 0.6f, 0.62f);
        settings.SkyZenithColor = new Color(0.16f, 0.24f, 0.46f);
        settings.Fog = true;
        settings.FogMode = Engine.Rendering.FogMode.Linear;
        // Fog takes the horizon's tint so that distant surfaces fade towards the sky behind them.
        // With the linear range of 14 to 70, the target, 14 in front of the camera, stays
        // practically clear, while the back wall at about 15.4 gets only (15.4 - 14) / 56, roughly
        // 2.5 percent.
        settings.FogColor = settings.SkyHorizonColor;
        settings.FogStartDistance = 14f;
        settings.FogEndDistance = 70f;

        // ---- cameras
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        main.Transform.Position = CameraPosition;
        main.Transform.Rotation = Mathx.Euler(CameraEuler);
        main.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.NearClipPlane = 0.1f;
            c.FarClipPlane = 200f;
            c.ClearFlags = CameraClearFlags.Skybox;
            // Everything except the weapon layer. Without this the weapon would be drawn a second
            // time, with this camera's wider field of view.
            c.CullingMask = ~(1 << WeaponLayer);
        });

        // A child of the main camera with no offset of its own, so it follows that view. Its layer
        // matters beyond the object itself, because Part copies it to each weapon piece.
        var weaponCam = new SceneObject("Weapon Camera", main) { Layer = WeaponLayer };
        weaponCam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 40;
            c.NearClipPlane = 0.02f;
            c.FarClipPlane = 10f;
            // Keeps the colours already drawn and clears only depth, so the weapon lands over the
            // scene and is not cut off by a wall standing closer than the barrel's tip. This
            // relies on the main camera having drawn first, hence the higher Depth below.
            c.ClearFlags = CameraClearFlags.DepthOnly;
            c.CullingMask = 1 << WeaponLayer;
            c.Depth = 1;
        });
        BuildWeapon(weaponCam);

        var scopeView = new RenderTexture(384, 384, "Scope view");
        var scope = new SceneObject("Scope Camera");
        scope.Transform.Position = CameraPosition;
        // Aims 0.35 above the target's centre, at y 1.85. At a distance of 14, a 9 degree view is
        // about 2.2 high and covers roughly y 0.75 to 2.95, so the marker at 2.25 is well inside
        // while the target's lowest quarter unit falls outside.
        scope.Transform.Rotation = Mathx.LookRotation(TargetCenter + new Vector3(0, 0.35f, 0) - CameraPosition);
        scope.AddComponent<Camera>(c =>
        {
            // Against the main camera's 60 degrees this magnifies by tan(30) / tan(4.5), about 7.3
            // times, relative to the height of each picture.
            c.FieldOfView = 9;
            c.NearClipPlane = 0.3f;
            c.FarClipPlane = 100f;
            c.ClearFlags = CameraClearFlags.Skybox;
            // Leaves out the weapon and also the scope screen, whose material samples the very
            // texture this camera draws into. The screen's dark frame is not on that layer and
            // stays visible to this camera.
            c.CullingMask = ~(1 << WeaponLayer | 1 << ScreenLayer);
            c.TargetTexture = scopeView;
            // Sorted ahead of the other cameras so that the texture is filled before the main
            // camera draws the screen showing it.
            c.Depth = -1;
        });

        // ---- lights
        Add("Sun", Vector3.Zero, Mathx.Euler(48, 35, 0)).AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = new Color(0.78f, 0.82f, 1f);
            l.Intensity = 0.45f;
        });
        // Hangs 4.5 above the pool's centre and points straight down, so the lit circle is centred
        // on SpotPoolCenter. The range of 9 is twice that height, which leaves the floor well
        // within reach.
        Add("Spot", SpotPoolCenter + new Vector3(0, 4.5f, 0), Mathx.Euler(90, 0, 0)).AddComponent<Light>(l =>
        {
            l.Type = LightType.Spot;
            l.Color = new Color(1f, 0.94f, 0.8f);
            l.Intensity = 3.2f;
            l.Range = 9f;
            l.SpotAngle = 40f;
        });
        // Shared by the light, the glowing bulb and the sparks, so moving this one value keeps the
        // three together.
        var lamp = new Vector3(2.7f, 1.9f, -1.2f);
        Add("Orange lamp", lamp, Quaternion.Identity).AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.55f, 0.2f);
            l.Intensity = 1.8f;
            l.Range = 5f;
        });
        // Set 1.6 above and 1.6 in front of the target, on the camera's side, because the face
        // with the rings looks towards negative z. Its distance to the centre is about 2.3, inside
        // the range of 4.5.
        Add("Target lamp", TargetCenter + new Vector3(0, 1.6f, -1.6f), Quaternion.Identity).AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.95f, 0.85f);
            l.Intensity = 1.5f;
            l.Range = 4.5f;
        });
        Add("Blue lamp", new Vector3(-3.2f, 1.4f, 3f), Quaternion.Identity).AddComponent<Light>(l =>
        {
            l.Color = new Color(0.35f, 0.55f, 1f);
            l.Intensity = 1.6f;
            l.Range = 5f;
        });

        // ---- textures
        var tiles = Tiles();
        var rings = Rings();
        var hole = BulletHole();
        var puff = SoftDot("Smoke puff", 64, 1.6f);
        var spark = SoftDot("Spark", 32, 3f);

        // ---- static set
        var floor = Primitive("Floor", Primitives.Plane(40, 40), Vector3.Zero, Quaternion.Identity,
            new Material("Floor tiles", new Color(0.62f, 0.58f, 0.52f)) { MainTexture = tiles, MainTextureScale = new Vector2(10, 10), Roughness = 0.8f });
        floor.GetComponent<MeshRenderer>()!.Static = true;
        Primitive("Red box", Primitives.Box(1, 1, 1), RedBoxCenter, Mathx.Euler(0, 25, 0), new Material("Red paint", RedPaint) { Roughness = 0.45f });
        Primitive("Teal cylinder", Primitives.Cylinder(0.5f, 1.5f, 32), TealCylinderCenter, Quaternion.Identity,
            new Material("Teal paint", TealPaint) { Roughness = 0.35f });
        // Objects standing on the floor have a centre height of half their own height: this ball
        // has radius 0.6 and y 0.6. Resize one and its y must change too, or it sinks or floats.
        Primitive("Brass ball", Primitives.Sphere(0.6f, 40, 24), new Vector3(0.3f, 0.6f, 1.8f), Quaternion.Identity,
            new Material("Brass", new Color(0.86f, 0.64f, 0.26f)) { Metalness = 1f, Roughness = 0.25f });
        Primitive("Steel ball", Primitives.Sphere(0.35f, 40, 24), new Vector3(-1.0f, 0.35f, -1.6f), Quaternion.Identity,
            new Material("Polished steel", new Color(0.8f, 0.8f, 0.82f)) { Metalness = 1f, Roughness = 0.12f });
        Primitive("Polymer ball", Primitives.Sphere(0.35f, 40, 24), new Vector3(0.0f, 0.35f, -1.6f), Quaternion.Identity,
            new Material("Black polymer", new Color(0.12f, 0.12f, 0.12f)) { Roughness = 0.7f });
        Primitive("Blued box", Primitives.Box(0.5f, 0.3f, 0.8f), new Vector3(1.0f, 0.15f, -1.2f), Mathx.Euler(0, -20, 0),
            new Material("Blued steel", new Color(0.22f, 0.24f, 0.28f)) { Metalness = 1f, Roughness = 0.3f });
        Primitive("Glass box", Primitives.Box(0.8f, 0.8f, 0.8f), new Vector3(1.1f, 0.4f, -3.0f), Mathx.Euler(0, 30, 0),
            new Material("Glass", new Color(0.6f, 0.85f, 1f, 0.35f)) { Transparent = true })
            .AddComponent<Spin>(s => s.DegreesPerSecond = new Vector3(0, -20, 0));
        // The near-black base colour leaves the look to the emission, so the bulb appears lit
        // whatever light falls on it.
        Primitive("Lamp bulb", Primitives.Sphere(0.09f, 16, 10), lamp, Quaternion.Identity,
            new Material("Bulb", new Color(0.2f, 0.1f, 0.05f)) { EmissionColor = new Color(1f, 0.62f, 0.28f) });
        Static(Primitive("Back wall", Primitives.Box(14, 4, 0.3f), new Vector3(0, 2, 9.5f), Quaternion.Identity,
            new Material("Concrete", new Color(0.5f, 0.5f, 0.52f)) { MainTexture = tiles, MainTextureScale = new Vector2(4, 1.2f) }));
        Static(Primitive("Target", Primitives.Box(2, 2, 0.1f), TargetCenter, Quaternion.Identity,
            new Material("Target face", Color.White) { MainTexture = rings }));
        // Reaches from the floor to y 0.5, exactly where the 2 high target centred at 1.5 begins.
        Static(Primitive("Target post", Primitives.Box(0.12f, 0.5f, 0.12f), new Vector3(0, 0.25f, 8), Quaternion.Identity, new Material("Post", new Color(0.3f, 0.24f, 0.18f))));
        Static(Primitive("Marker", Primitives.Box(0.22f, 0.22f, 0.1f), MarkerCenter, Quaternion.Identity,
            new Material("Marker", MarkerBlue) { EmissionColor = new Color(0.05f, 0.1f, 0.45f) }));

        // The scope's screen: a dark frame with the render texture on a quad in front of it.
        Static(Primitive("Screen frame", Primitives.Box(ScreenSize.X + 0.2f, ScreenSize.Y + 0.2f, 0.1f), ScreenCenter + new Vector3(0, 0, 0.08f), Quaternion.Identity,
            new Material("Frame", new Color(0.08f, 0.08f, 0.09f))));
        // The frame's front face lies at z 5.03 and this quad at 5.0, so the picture sits 0.03 in
        // front of it. Unlit shows the scope camera's colours as they were drawn; scene lights
        // would otherwise shade them a second time.
        var screen = Primitive("Scope screen", Primitives.Quad(ScreenSize.X, ScreenSize.Y), ScreenCenter, Quaternion.Identity,
            new Material("Scope view", Color.White) { MainTexture = scopeView, Shader = ShaderKind.Unlit });
        screen.Layer = ScreenLayer;

        // ---- decals: bullet holes on the target
        var pool = engine.Get<DecalPool>();
        var holeMaterial = new Material("Bullet hole", Color.White) { MainTexture = hole, Transparent = true };
        // The front face of the target: its centre moved by half of the 0.1 thickness towards the
        // camera. The holes are offset from here in x and y only, and take negative z as their
        // normal because the face looks that way.
        var face = TargetCenter - new Vector3(0, 0, 0.05f);
        pool.Place(face + new Vector3(0.12f, 0.18f, 0), -Vector3.UnitZ, new Vector2(0.14f, 0.14f), holeMaterial);
        pool.Place(face + new Vector3(-0.35f, -0.1f, 0), -Vector3.UnitZ, new Vector2(0.14f, 0.14f), holeMaterial, spinDegrees: 40);
        pool.Place(face + new Vector3(0.5f, -0.45f, 0), -Vector3.UnitZ, new Vector2(0.14f, 0.14f), holeMaterial, spinDegrees: 75);

        // ---- effects
        Add("Smoke", new Vector3(4.3f, 0.1f, 4.5f), Mathx.Euler(-90, 0, 0)).AddComponent<ParticleEffect>(p =>
        {
            p.Looping = true;
            p.Duration = 2f;
            p.MaxParticles = 120;
            p.RateOverTime = 14f;
            p.BurstCount = 10;
            p.StartLifetime = new FloatRange(3f, 4.5f);
            p.StartSpeed = new FloatRange(0.35f, 0.7f);
            p.StartSize = new FloatRange(0.5f, 0.8f);
            p.StartRotation = new FloatRange(0f, 360f);
            p.AngularSpeed = new FloatRange(5f, 25f);
            p.ConeAngle = 18f;
            p.ShapeRadius = 0.25f;
            p.Drag = 0.2f;
            p.SizeOverLifetimeEnd = 3f;
            p.StartColor = new Color(0.72f, 0.72f, 0.74f, 0.55f);
            p.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
            p.RandomSeed = 7;
            p.Material = new Material("Smoke", Color.White) { MainTexture = puff, Transparent = true, Shader = ShaderKind.Unlit };
        });
        var sparkMaterial = new Material("Sparks", new Color(1f, 0.7f, 0.35f)) { MainTexture = spark, Transparent = true, Shader = ShaderKind.Unlit };
        sparkMaterial.Additive = true;
        // Emits from a small sphere around the bulb, so the object's rotation does not matter
        // here, unlike for the cone effects.
        Add("Sparks", lamp, Quaternion.Identity).AddComponent<ParticleEffect>(p =>
        {
            p.Looping = true;
            p.Duration = 1f;
            p.MaxParticles = 60;
            p.RateOverTime = 30f;
            p.BurstCount = 20;
            p.Shape = ParticleShape.Sphere;
            p.ShapeRadius = 0.05f;
            p.StartLifetime = new FloatRange(0.5f, 1f);
            p.StartSpeed = new FloatRange(0.2f, 0.5f);
            p.StartSize = new FloatRange(0.08f, 0.18f);
            p.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
            p.RandomSeed = 11;
            p.Material = sparkMaterial;
        });
        // No steady rate is set, so the pieces come from the burst of 14. The longest lifetime
        // equals the 1.2 duration, so one burst has died out by the time the loop starts over.
        Add("Fragments", new Vector3(1.5f, 0.05f, 3.5f), Mathx.Euler(-90, 0, 0)).AddComponent<ParticleEffect>(p =>
        {
            p.Looping = true;
            p.Duration = 1.2f;
            p.MaxParticles = 40;
            p.BurstCount = 14;
            p.StartLifetime = new FloatRange(1f, 1.2f);
            p.StartSpeed = new FloatRange(2.5f, 3.5f);
            p.StartSize = new FloatRange(0.12f, 0.22f);
            p.AngularSpeed = new FloatRange(90f, 360f);
            p.ConeAngle = 25f;
            p.GravityModifier = 1f;
            p.RandomSeed = 5;
            p.ParticleMesh = Primitives.Box(1, 0.4f, 1);
            p.Material = new Material("Can paint", new Color(0.95f, 0.78f, 0.2f));
        });
    }

    /// <summary>
    /// Offsets are in camera space from the receiver's centre, and the pieces overlap slightly so
    /// that no gaps show. The barrel, for example, starts 0.19 ahead of the centre while the
    /// receiver ends at 0.21, and the mount spans heights 0.04 to 0.07 between the receiver's top
    /// at 0.045 and the tube's underside at 0.063.
    /// </summary>
    private static void BuildWeapon(SceneObject cam)
    {
        var polymer = new Material("Polymer", Olive) { Roughness = 0.65f };
        var steel = new Material("Steel", new Color(0.55f, 0.56f, 0.6f)) { Metalness = 1f, Roughness = 0.3f };
        var r = ReceiverLocal;
        Part(cam, "Receiver", Primitives.Box(0.07f, 0.09f, 0.42f), r, polymer);
        Part(cam, "Grip", Primitives.Box(0.05f, 0.14f, 0.07f), r + new Vector3(0, -0.1f, -0.1f), polymer, Mathx.Euler(-15, 0, 0));
        Part(cam, "Magazine", Primitives.Box(0.045f, 0.16f, 0.06f), r + new Vector3(0, -0.11f, 0.08f), steel, Mathx.Euler(8, 0, 0));
        Part(cam, "Barrel", Primitives.Cylinder(0.014f, 0.38f, 20, Axis.Z), r + new Vector3(0, 0.02f, 0.38f), steel);
        Part(cam, "Scope tube", Primitives.Cylinder(0.022f, 0.26f, 24, Axis.Z), r + new Vector3(0, 0.085f, 0.02f), steel);
        Part(cam, "Scope mount", Primitives.Box(0.03f, 0.03f, 0.12f), r + new Vector3(0, 0.055f, 0.02f), steel);
    }

    private static void Part(SceneObject parent, string name, Engine.Rendering.Mesh mesh, Vector3 local, Material material, Quaternion? rotation = null)
    {
        // The layer is copied by hand from the parent. On any other layer the piece would vanish
        // from the weapon camera and show up in the main one.
        var o = new SceneObject(name, parent) { Layer = parent.Layer };
        o.Transform.LocalPosition = local;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        o.AddComponent<MeshRenderer>(m => m.Material = material);
    }

    /// <summary>Marks the set piece as never moving (baked when a bake is there).</summary>
    private static SceneObject Static(SceneObject o)
    {
        // The object must already carry a MeshRenderer, as those from Primitive do; otherwise this
        // throws. Do not use it on anything that moves, such as the spinning glass box.
        o.GetComponent<MeshRenderer>()!.Static = true;
        return o;
    }

    private static SceneObject Add(string name, Vector3 position, Quaternion rotation)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        return o;
    }

    /// <summary>
    /// Position and rotation are in world space, unlike Part, which places its object relative to a
    /// parent.
    /// </summary>
    private static SceneObject Primitive(string name, Engine.Rendering.Mesh mesh, Vector3 position, Quaternion rotation, Material material)
    {
        var o = Add(name, position, rotation);
        o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
        o.AddComponent<MeshRenderer>(m => m.Material = material);
        return o;
    }

    // ------------------------------------------------------------------ pictures

    /// <summary>Light square tiles with darker grout and a little grain.</summary>
    private static Texture2D Tiles()
    {
        const int size = 128;
        var t = new Texture2D(size, size, "Tiles") { FilterMode = FilterMode.Trilinear };
        uint seed = 12345;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // A linear congruential step that wraps at 32 bits. The fixed start value gives
                // the same grain on every run, and the next line takes the top byte because the
                // low bits of such a generator repeat quickly. The grain ends up between -0.03 and
                // 0.03.
                seed = seed * 1664525u + 1013904223u;
                float grain = ((seed >> 24) / 255f - 0.5f) * 0.06f;
                // Two tiles of 64 pixels each way, with 3 pixels of grout on the low edges only.
                // When the texture repeats, the next copy's grout closes the last tile, so lines
                // keep the same width across the seam.
                bool grout = x % 64 < 3 || y % 64 < 3;
                bool alt = (x / 64 + y / 64) % 2 == 0;
                // The grain belongs to the tile branch alone; grout stays a flat 0.55.
                float v = grout ? 0.55f : (alt ? 1f : 0.9f) + grain;
                t.SetPixel(x, y, new Color(v, v, v));
            }
        t.Apply();
        return t;
    }

    /// <summary>Target rings: red and white bands around a red bullseye.</summary>
    private static Texture2D Rings()
    {
        const int size = 256;
        var t = new Texture2D(size, size, "Target rings") { FilterMode = FilterMode.Trilinear, WrapMode = TextureWrapMode.Clamp };
        var red = new Color(0.8f, 0.08f, 0.06f);
        var white = new Color(0.95f, 0.94f, 0.9f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy) * 2f; // 0 centre, 1 edge midpoints
                int band = (int)(r * 10f);
                // Odd bands are red and even ones white, except that band 0 is forced to red.
                // Bands 0 and 1 therefore merge into a bullseye out to r 0.2; r 0.25 gives band 2,
                // white, and r 0.35 gives band 3, red. The corners reach r 1.41 and simply
                // continue the pattern.
                t.SetPixel(x, y, r < 0.1f || band % 2 == 1 ? red : white);
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// An opaque dark core surrounded by a lighter, fading scorch, with the shape held in the alpha
    /// channel.
    /// </summary>
    private static Texture2D BulletHole()
    {
        const int size = 64;
        var t = new Texture2D(size, size, "Bullet hole") { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
                float core = r < 0.38f ? 1f : 0f;
                // Falls from 1 at the core's edge to 0 at r 0.93, short of the border, so the
                // clamped edge pixels are fully clear. Halfway, at r 0.655, rim is 0.5 and the
                // alpha 0.25 * 0.85, about 0.21.
                float rim = Mathx.Clamp01(1f - (r - 0.38f) / 0.55f);
                float a = MathF.Max(core, rim * rim * 0.85f);
                float v = core > 0 ? 0.03f : 0.18f;
                t.SetPixel(x, y, new Color(v, v * 0.9f, v * 0.8f, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// White throughout, with only alpha varying, so the tint comes from the material and the
    /// particle colours. A higher falloff gives a tighter dot: halfway out, alpha is about 0.33 for
    /// the smoke's 1.6 and 0.125 for the spark's 3.
    /// </summary>
    private static Texture2D SoftDot(string name, int size, float falloff)
    {
        var t = new Texture2D(size, size, name) { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size - 0.5f, dy = (y + 0.5f) / size - 0.5f;
                // The clamp matters in the corners, where r would pass 1: a negative base with a
                // fractional power such as 1.6 gives NaN, not a clear pixel.
                float r = Mathx.Clamp01(MathF.Sqrt(dx * dx + dy * dy) * 2f);
                t.SetPixel(x, y, new Color(1, 1, 1, MathF.Pow(1f - r, falloff)));
            }
        t.Apply();
        return t;
    }

    /// <summary>Turns its object steadily (the showcase's only animation).</summary>
    public sealed class Spin : Component
    {
        public Vector3 DegreesPerSecond { get; set; }

        /// <summary>
        /// Scaling by the frame time makes the speed independent of the frame rate: 20 degrees per
        /// second is one degree in a 0.05 second frame. The step is multiplied on the right, so it
        /// turns about the object's own axes.
        /// </summary>
        protected override void Update() =>
            Transform.Rotation = Transform.Rotation * Mathx.Euler(DegreesPerSecond * Time.DeltaTime);
    }
}
