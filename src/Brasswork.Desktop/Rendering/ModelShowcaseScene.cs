using System.Globalization;
using System.Numerics;
using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Text;
using Brasswork.Engine;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Art.Animation;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Art.Textures;
using Camera = Brasswork.Engine.Rendering.Camera;
using Color = Brasswork.Engine.Color;
using Material = Brasswork.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;

namespace Brasswork.Desktop.Rendering;

/// <summary>How the model viewer looks at its model.</summary>
public sealed record ModelView
{
    /// <summary>Turn of the model about the vertical, degrees; null turns it slowly. At 0 the camera looks at the
    /// model's right side (+X) with its front (+Z) to the right of the picture.</summary>
    public float? Yaw { get; init; }
    /// <summary>Camera height above the model's centre, degrees.</summary>
    public float Pitch { get; init; } = 12f;
    /// <summary>1 frames the whole model; larger values come closer.</summary>
    public float Zoom { get; init; } = 1f;
    /// <summary>A part to frame instead of the whole model (of the model or of an attached one).</summary>
    public string? Focus { get; init; }
    /// <summary>Catalogue models fitted to the model's points, in order: (model name, point name).</summary>
    public IReadOnlyList<(string Model, string Point)> Attach { get; init; } = [];
    /// <summary>Camouflage pattern painted on the model's camouflage surfaces (0 = the plain finish).</summary>
    public int Camouflage { get; init; }
    /// <summary>A weapon's clip to hold still at <see cref="AnimationFrame"/> ("shot" or "reload"; null: at rest).</summary>
    public string? Animation { get; init; }
    /// <summary>Frame of the clip, at 60 a second.</summary>
    public int AnimationFrame { get; init; }
    /// <summary>The held set instead of the free one.</summary>
    public bool AnimationInHand { get; init; }
}

/// <summary>
/// A studio for looking at one model from the catalogue: a neutral floor, a key light with shadows, a fill
/// and a rim light, a studio environment for reflections, and a camera that frames the model's bounds.
/// Built only from engine components.
/// </summary>
public sealed class ModelShowcaseScene(string modelName, ModelView view) : SceneBuilder
{
    public const float FieldOfView = 30f;
    public const float DegreesPerSecond = 20f;
    /// <summary>Clearance between the model's lowest point and the floor.</summary>
    public const float Lift = 0.02f;
    public static readonly Color Backdrop = new(0.46f, 0.47f, 0.49f);

    public override string Name => "ModelShowcase";

    /// <summary>The built model (null when the name is unknown).</summary>
    public ModelInstance? Model { get; private set; }

    /// <summary>World bounds of everything drawn of the model, as built (before any turn).</summary>
    public Bounds ModelBounds { get; private set; }

    public override void Build(Scene scene)
    {
        var engine = Engine.Engine.Current;
        var settings = engine.Get<RenderSettings>();
        settings.Environment = EnvironmentKind.Studio;
        settings.EnvironmentIntensity = 1f;
        settings.AmbientLight = new Color(0.34f, 0.34f, 0.36f);
        settings.AmbientGroundColor = new Color(0.16f, 0.16f, 0.16f);
        settings.SkyHorizonColor = Backdrop;
        settings.SkyZenithColor = Backdrop;

        var turntable = new SceneObject("Turntable");
        var definition = ModelCatalogue.Define(modelName);
        Bounds frame = new(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f));
        if (definition == null)
            Log.Error($"Model showcase: no model named '{modelName}'; known: {string.Join(", ", ModelCatalogue.Names)}");
        else
        {
            Model = definition.Instantiate(turntable.Transform);
            var fitted = new List<ModelInstance>();
            foreach (var (name, point) in view.Attach)
            {
                var part = ModelCatalogue.Define(name);
                if (part == null) { Log.Warning($"Model showcase: no model named '{name}' to attach"); continue; }
                var instance = part.Instantiate(turntable.Transform);
                if (Model.Attach(point, instance.SceneObject) != null) fitted.Add(instance);
                else instance.SceneObject.SetActive(false);
            }
            if (view.Camouflage != 0) engine.Get<CamouflageTextures>().Apply(Model, view.Camouflage);
            if (!string.IsNullOrEmpty(view.Animation)) PoseAt(Model, view);
            var all = RendererBounds(Model.Transform);
            ModelBounds = all ?? new Bounds(Vector3.Zero, Vector3.Zero);
            // Centre the model over the turntable's axis, its lowest point just above the floor.
            var b = ModelBounds;
            Model.Transform.LocalPosition = new Vector3(-b.Center.X, Lift + b.Extents.Y - b.Center.Y, -b.Center.Z);
            frame = RendererBounds(Model.Transform) ?? frame;
            ModelBounds = frame;
            if (!string.IsNullOrEmpty(view.Focus))
            {
                var part = Model.FindPart(view.Focus) ?? fitted.Select(f => f.FindPart(view.Focus)).FirstOrDefault(p => p != null);
                var focus = part == null ? null : RendererBounds(part, children: false);
                if (focus == null)
                    Log.Warning($"Model showcase: '{modelName}' has no drawn part named '{view.Focus}'; framing the whole model");
                else frame = focus.Value;
            }
            int triangles = 0;
            foreach (var f in Model.SceneObject.GetComponentsInChildren<MeshFilter>())
                triangles += f.Mesh?.TriangleCount ?? 0;
            Log.Info($"Model showcase: '{modelName}' built ({Model.PartCount} parts, {triangles} triangles)");
        }

        if (view.Yaw is { } yaw) turntable.Transform.Rotation = Mathx.Euler(0, yaw, 0);
        else turntable.AddComponent<DuskRangeScene.Spin>(s => s.DegreesPerSecond = new Vector3(0, DegreesPerSecond, 0));

        // The camera on the +X side, looking back across the model, far enough for the bounds' sphere to fit.
        float radius = MathF.Max(frame.Extents.Length(), 0.005f);
        float zoom = view.Zoom > 0 && float.IsFinite(view.Zoom) ? view.Zoom : 1f;
        float distance = radius / MathF.Sin(FieldOfView * 0.5f * MathF.PI / 180f) / zoom;
        float pitch = view.Pitch * MathF.PI / 180f;
        var target = frame.Center;
        // A focus on a part that turns with the table: follow it round to the fixed yaw.
        if (view.Yaw is { } turn) target = Vector3.Transform(target, Mathx.Euler(0, turn, 0));
        var eye = target + new Vector3(MathF.Cos(pitch), MathF.Sin(pitch), 0) * distance;
        // The floor fades into the backdrop well behind the model: no horizon line.
        settings.Fog = true;
        settings.FogMode = Engine.Rendering.FogMode.Linear;
        settings.FogColor = Backdrop;
        float whole = MathF.Max(ModelBounds.Extents.Length(), 0.005f) / MathF.Sin(FieldOfView * 0.5f * MathF.PI / 180f);
        settings.FogStartDistance = distance + whole * 0.8f;
        settings.FogEndDistance = distance + whole * 5f;
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = eye;
        camera.Transform.Rotation = Mathx.LookRotation(target - eye);
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = FieldOfView;
            c.NearClipPlane = MathF.Max(0.002f, distance * 0.02f);
            c.FarClipPlane = 50f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = Backdrop;
        });

        Light("Key light", Mathx.Euler(40, -120, 0), new Color(1f, 0.97f, 0.92f), 1.1f, shadows: true);
        Light("Fill light", Mathx.Euler(15, -60, 0), new Color(0.85f, 0.9f, 1f), 0.45f, shadows: false);
        Light("Rim light", Mathx.Euler(30, 100, 0), new Color(1f, 1f, 1f), 0.5f, shadows: false);

        var floor = new SceneObject("Studio floor");
        floor.AddComponent<MeshFilter>(f => f.Mesh = Primitives.Plane(8, 8));
        floor.AddComponent<MeshRenderer>(r => r.Material = new Material("Studio floor", new Color(0.52f, 0.52f, 0.53f))
        {
            Roughness = 0.85f, Metalness = 0f, ReflectionStrength = 0.2f,
        });
    }

    /// <summary>Holds a weapon's clip at one frame, so a run of pictures steps through it.</summary>
    private void PoseAt(ModelInstance model, ModelView view)
    {
        int weapon = WeaponAnimations.NumberOf(modelName);
        if (weapon < 0) { Log.Warning($"Model showcase: '{modelName}' is not a weapon; no clip to play"); return; }
        var sets = WeaponAnimations.Build(weapon, model);
        var animator = model.SceneObject.AddComponent<Animator>(a => a.AnimationSet = view.AnimationInHand ? sets.Hand : sets.Free);
        model.SceneObject.AddComponent<HeldPose>(h => (h.Animator, h.State, h.Seconds) = (animator, view.Animation!, view.AnimationFrame / 60f));
    }

    private sealed class HeldPose : Component
    {
        public Animator? Animator;
        public string State = "";
        public float Seconds;
        private bool _posed;

        protected override void Update()
        {
            if (_posed || Animator?.AnimationSet?.GetState(State) is not { } state) return;
            _posed = true;
            // Just short of the end: the end itself would leave the clip for idle.
            float length = MathF.Max(state.Length, 1e-3f);
            Animator.Play(State, Math.Clamp(Seconds / length, 0f, 0.9999f));
            Animator.Speed = 0f;
            Log.Info($"Model showcase: '{State}' held at {Seconds:0.000} s of {length:0.000} s");
        }
    }

    /// <summary>A directional light of the viewers' studio set-up.</summary>
    internal static void Light(string name, Quaternion rotation, Color color, float intensity, bool shadows)
    {
        var o = new SceneObject(name);
        o.Transform.Rotation = rotation;
        o.AddComponent<Light>(l =>
        {
            l.Type = LightType.Directional;
            l.Color = color;
            l.Intensity = intensity;
            l.Shadows = shadows;
        });
    }

    /// <summary>World bounds of the meshes under <paramref name="root"/> (or of its own mesh only), or null if none.</summary>
    public static Bounds? RendererBounds(Transform root, bool children = true)
    {
        Bounds? result = null;
        var filters = children ? root.SceneObject.GetComponentsInChildren<MeshFilter>() : root.SceneObject.GetComponents<MeshFilter>();
        foreach (var f in filters)
        {
            if (f.Mesh == null || f.Mesh.VertexCount == 0) continue;
            var b = f.Mesh.Bounds.Transformed(f.Transform.LocalToWorld);
            if (result is { } r) { r.Encapsulate(b); result = r; }
            else result = b;
        }
        return result;
    }
}

/// <summary>
/// The model viewer: BRASSWORK_SHOWCASE=model:&lt;name&gt; shows a catalogue model in <see cref="ModelShowcaseScene"/>.
/// BRASSWORK_MODEL_YAW (degrees) holds it at a fixed turn for repeatable pictures; BRASSWORK_MODEL_PITCH,
/// BRASSWORK_MODEL_ZOOM and BRASSWORK_MODEL_FOCUS (a part name) move the camera for close-ups.
/// BRASSWORK_MODEL_ATTACH="silencer_0@muzzle,red_dot@optic_rail" fits catalogue models to the model's points.
/// BRASSWORK_MODEL_CAMO=n paints camouflage pattern n (1..6) on the model's camouflage surfaces.
/// BRASSWORK_MODEL_ANIM=shot|reload holds a weapon's clip at BRASSWORK_MODEL_ANIM_FRAME (60 a second), from the
/// free set, or the held one with BRASSWORK_MODEL_ANIM_SET=hand.
/// </summary>
public static class ModelShowcase
{
    public const string Prefix = "model:";
    public const string YawVariable = "BRASSWORK_MODEL_YAW";
    public const string PitchVariable = "BRASSWORK_MODEL_PITCH";
    public const string ZoomVariable = "BRASSWORK_MODEL_ZOOM";
    public const string FocusVariable = "BRASSWORK_MODEL_FOCUS";
    public const string AttachVariable = "BRASSWORK_MODEL_ATTACH";
    public const string CamouflageVariable = "BRASSWORK_MODEL_CAMO";
    public const string AnimationVariable = "BRASSWORK_MODEL_ANIM";
    public const string AnimationFrameVariable = "BRASSWORK_MODEL_ANIM_FRAME";
    public const string AnimationSetVariable = "BRASSWORK_MODEL_ANIM_SET";

    private static string? Value => Environment.GetEnvironmentVariable(RenderShowcase.EnvironmentVariable);

    public static bool Requested => Value?.StartsWith(Prefix, StringComparison.Ordinal) == true;

    public static string ModelName => Requested ? Value![Prefix.Length..].Trim() : "";

    public static ModelView ViewFromEnvironment() => new()
    {
        Yaw = Number(YawVariable),
        Pitch = Number(PitchVariable) ?? 12f,
        Zoom = Number(ZoomVariable, positive: true) ?? 1f,
        Focus = Environment.GetEnvironmentVariable(FocusVariable),
        Attach = ParseAttach(Environment.GetEnvironmentVariable(AttachVariable)),
        Camouflage = (int)(Number(CamouflageVariable) ?? 0),
        Animation = Environment.GetEnvironmentVariable(AnimationVariable),
        AnimationFrame = (int)(Number(AnimationFrameVariable) ?? 0),
        AnimationInHand = Environment.GetEnvironmentVariable(AnimationSetVariable) == "hand",
    };

    /// <summary>"model@point, model@point" into pairs; a malformed entry is reported and left out.</summary>
    public static IReadOnlyList<(string Model, string Point)> ParseAttach(string? text)
    {
        var result = new List<(string, string)>();
        if (string.IsNullOrWhiteSpace(text)) return result;
        foreach (var entry in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = entry.IndexOf('@');
            if (at <= 0 || at == entry.Length - 1)
            {
                Log.Warning($"Model showcase: {AttachVariable} entry '{entry}' is not model@point; ignored");
                continue;
            }
            result.Add((entry[..at].Trim(), entry[(at + 1)..].Trim()));
        }
        return result;
    }

    private static float? Number(string variable, bool positive = false)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && (!positive || v > 0))
            return v;
        Log.Warning($"Model showcase: {variable}='{text}' is not a {(positive ? "positive " : "")}number; ignored");
        return null;
    }

    /// <summary>Builds the studio into the engine's active scene and returns the renderer that draws it.</summary>
    public static IFrameRenderer Create(Engine.Engine engine, FontLibrary fonts)
    {
        string name = ModelName;
        new ModelShowcaseScene(name, ViewFromEnvironment()).Build(engine.Scenes.ActiveScene);
        return new CompositeRenderer(new SceneRenderer(), new ShowcaseCaption(fonts, $"Model viewer · {name} · F12 screenshot"));
    }
}

/// <summary>The one-line caption at the bottom left of the model and hands viewers.</summary>
internal sealed class ShowcaseCaption(FontLibrary fonts, string caption) : IFrameRenderer
{
    public void Load(GameWindow window) { }

    public void Render(in FrameInfo frame)
    {
        float size = MathF.Max(14, MathF.Round(22 * frame.Height / 1080f));
        fonts.Draw(caption, new Vector2(12, frame.Height - size - 12), size, new RlColor(30, 30, 32, 220));
    }

    public void Dispose() { }
}
