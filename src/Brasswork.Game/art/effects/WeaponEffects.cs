using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Art.Models;

namespace Brasswork.Game.Art.Effects;

/// <summary>
/// What a shot looks like around the gun: the muzzle flash (a glowing star of petals along the bore with a
/// short point light), the muzzle smoke (a puff that drifts, grows and fades), and the spent cases. Each
/// builder makes plain scene objects; +Z is the way out of the muzzle.
/// </summary>
public static class WeaponEffects
{
    public const string FlashName = "muzzle_flash";
    public const string SmokeName = "muzzle_smoke";
    public const string ShellName = "shell";
    public const string ShellHandgun = "shell_handgun_2";
    public const string ShellRifle = "shell_rifle_2";

    /// <summary>Seconds a puff lives at most (its emission plus its longest particle).</summary>
    public const float SmokeDuration = 0.15f;
    public static readonly FloatRange SmokeLifetime = new(0.9f, 1.6f);

    // ------------------------------------------------------------------ flash

    /// <summary>The muzzle flash, hidden: a mesh of petals and a point light that goes with it.</summary>
    public static SceneObject Flash(Transform? parent = null, float length = 0.09f)
    {
        var flash = new SceneObject(FlashName, parent);
        flash.AddComponent<MeshFilter>(f => f.Mesh = FlashMesh(length));
        flash.AddComponent<MeshRenderer>(r =>
        {
            r.Material = FlashMaterial();
            r.CastShadows = false;
        });
        var glow = new SceneObject("flash_light", flash);
        glow.Transform.LocalPosition = new Vector3(0, 0, length * 0.25f);
        glow.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.72f, 0.38f);
            l.Intensity = 2.5f;
            l.Range = 2.5f;
            l.Realtime = true;
        });
        flash.SetActive(false);
        return flash;
    }

    public static Material FlashMaterial() => new("muzzle flash", new Color(1f, 0.85f, 0.55f))
    {
        Shader = ShaderKind.Unlit,
        Additive = true,
        DoubleSided = true,
        EmissionColor = new Color(1f, 0.6f, 0.25f),
    };

    /// <summary>
    /// Five petals in planes through the bore, each a thin diamond from the muzzle out to a point, and a
    /// small star across the bore; white-hot at the muzzle, orange and fading at the tips (vertex colours).
    /// </summary>
    public static Mesh FlashMesh(float length = 0.09f, int petals = 5)
    {
        var v = new List<Vector3>();
        var c = new List<Color>();
        var tris = new List<int>();
        var hot = new Color(1f, 0.97f, 0.85f, 1f);
        var warm = new Color(1f, 0.62f, 0.22f, 0.8f);
        var cold = new Color(0.9f, 0.3f, 0.05f, 0f);
        float width = length * 0.22f;
        for (int i = 0; i < petals; i++)
        {
            float a = MathF.PI * i / petals;
            var side = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            // Longer and shorter petals alternate, so the flash looks ragged.
            float len = length * (i % 2 == 0 ? 1f : 0.7f);
            int b = v.Count;
            v.Add(Vector3.Zero); c.Add(hot);
            v.Add(side * width + Vector3.UnitZ * len * 0.3f); c.Add(warm);
            v.Add(Vector3.UnitZ * len); c.Add(cold);
            v.Add(-side * width + Vector3.UnitZ * len * 0.3f); c.Add(warm);
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        // The star across the bore, just in front of the crown.
        int centre = v.Count;
        v.Add(new Vector3(0, 0, 0.004f)); c.Add(hot);
        int points = 8;
        for (int i = 0; i < points * 2; i++)
        {
            float a = MathF.Tau * i / (points * 2);
            float r = i % 2 == 0 ? length * 0.28f : length * 0.08f;
            v.Add(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0.004f));
            c.Add(i % 2 == 0 ? cold : warm);
        }
        for (int i = 0; i < points * 2; i++)
            tris.AddRange([centre, centre + 1 + i, centre + 1 + (i + 1) % (points * 2)]);

        var mesh = new Mesh("muzzle flash");
        var uv = new Vector2[v.Count];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(v[i].X, v[i].Z);
        mesh.SetGeometry([.. v], [.. tris], uv: uv, colors: [.. c]);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    // ------------------------------------------------------------------ smoke

    /// <summary>
    /// The muzzle smoke preset, hidden: a quick burst of grey puffs out along +Z that slow, rise a little,
    /// swell and fade. A copy plays once when shown and then removes itself.
    /// </summary>
    // A soft, lumpy puff: without it each particle would draw as a flat square.
    private static readonly Lazy<Texture2D> SmokePuff = new(DrawSmokePuff);

    private static Texture2D DrawSmokePuff()
    {
        const int size = 64;
        var t = new Texture2D(size, size, "Smoke puff") { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float r = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
                // Billows: the edge wobbles and the inside is uneven, so overlapping puffs read as smoke.
                float lump = TileNoise.Fbm(u, v, 3, 3, 3, 21);
                float edge = Math.Clamp(1f - r / (0.72f + 0.28f * lump), 0f, 1f);
                float a = edge * edge * (3f - 2f * edge) * (0.65f + 0.35f * TileNoise.Fbm(u, v, 5, 5, 2, 22));
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return t;
    }

    public static SceneObject SmokePreset(Transform? parent = null)
    {
        var smoke = new SceneObject(SmokeName, parent);
        smoke.AddComponent<ParticleEffect>(p =>
        {
            p.MaxParticles = 24;
            p.Duration = SmokeDuration;
            p.Looping = false;
            p.PlayOnAwake = true;
            p.BurstCount = 6;
            p.RateOverTime = 40f;
            p.StartLifetime = SmokeLifetime;
            p.StartSpeed = new FloatRange(0.25f, 0.9f);
            p.StartSize = new FloatRange(0.02f, 0.045f);
            p.StartRotation = new FloatRange(0f, 360f);
            p.AngularSpeed = new FloatRange(10f, 45f);
            p.StartColor = new Color(0.72f, 0.72f, 0.70f, 0.55f);
            p.Shape = ParticleShape.Cone;
            p.ConeAngle = 14f;
            p.ShapeRadius = 0.004f;
            p.GravityModifier = -0.015f; // warm smoke rises a little
            p.Drag = 2.2f;
            p.SimulationSpace = SimulationSpace.World;
            p.SizeOverLifetimeStart = 0.6f;
            p.SizeOverLifetimeEnd = 3.2f;
            p.ColorOverLifetimeStart = new Color(1f, 1f, 1f, 1f);
            p.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
            p.StopAction = ParticleStopAction.Destroy;
            p.Material = new Material("muzzle smoke", Color.White)
            {
                MainTexture = SmokePuff.Value,
                Shader = ShaderKind.Unlit,
                Transparent = true,
                DoubleSided = true,
            };
        });
        smoke.SetActive(false);
        return smoke;
    }

    // ------------------------------------------------------------------ shells

    /// <summary>
    /// The spent-shell template: a brass pistol case and a rifle case, both hidden (the thrower shows the one
    /// of its class), on one light body with a small collider that bounces off the floor.
    /// </summary>
    public static SceneObject Shell(Transform? parent = null)
    {
        var shell = new SceneObject(ShellName, parent);
        var brass = Brasswork.Engine.Engine.Current.Get<MaterialLibrary>().Get(MaterialNames.Brass);
        CaseModel(shell, ShellHandgun, CartridgeSize.Pistol, brass);
        CaseModel(shell, ShellRifle, CartridgeSize.Rifle, brass);
        shell.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.005f;
            c.Height = 0.03f;
            c.Direction = 0;
            c.Material = new PhysicMaterial("shell brass") { Bounciness = 0.45f, Friction = 0.4f };
        });
        shell.AddComponent<Rigidbody>(b =>
        {
            b.Mass = 0.01f;
            b.Drag = 0.4f;
            b.AngularDrag = 0.3f;
        });
        return shell;
    }

    private static void CaseModel(SceneObject shell, string name, CartridgeSize size, Material material)
    {
        var model = new SceneObject(name, shell);
        // The case lies across the throw, centred on the body (the lathe stands it on its head along +Y).
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        model.Transform.LocalPosition = new Vector3(size.CaseLength / 2, 0, 0);
        model.AddComponent<MeshFilter>(f => f.Mesh = Cartridges.Case(size, 16));
        model.AddComponent<MeshRenderer>(r => r.Material = material);
        model.SetActive(false);
    }
}
