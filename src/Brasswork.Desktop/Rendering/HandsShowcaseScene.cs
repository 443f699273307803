/*
 * Sets up a still picture of the hands rig with one weapon, chosen through environment variables.
 * A caller checks HandsShowcase.Requested and then calls Create, which parses weapon, state, time
 * and view, builds the scene at once and returns the renderers that draw it with a caption. Build
 * changes the engine's render settings, poses and freezes the rig, attaches the weapon, and adds
 * camera, lights and floor. Bad weapon numbers or times are logged and replaced by defaults, so a
 * typing mistake still gives a picture.
 */
using System.Globalization;
using System.Numerics;
using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Text;
using Brasswork.Engine;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Art.Models;
using Camera = Brasswork.Engine.Rendering.Camera;
using Color = Brasswork.Engine.Color;
using Material = Brasswork.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;

namespace Brasswork.Desktop.Rendering;

/// <summary>
/// The hands rig holding one weapon, seen from the first-person eye (the rig's origin) or from the side,
/// in the model studio's light. The weapon sits on its grip point as the game's hands manager puts it.
/// </summary>
public sealed class HandsShowcaseScene(int weapon, string? state, float stateTime, bool side) : SceneBuilder
{
    public const float FieldOfView = 55f;

    public override string Name => "HandsShowcase";

    /// <summary>
    /// Null until Build has run.
    /// </summary>
    public HandsRig? Rig { get; private set; }

    public override void Build(Scene scene)
    {
        var engine = Engine.Engine.Current;
        var settings = engine.Get<RenderSettings>();
        settings.Environment = EnvironmentKind.Studio;
        settings.EnvironmentIntensity = 1f;
        settings.AmbientLight = new Color(0.34f, 0.34f, 0.36f);
        settings.AmbientGroundColor = new Color(0.16f, 0.16f, 0.16f);
        // Sky, fog and camera background share one colour, so the floor fades into the backdrop
        // without a visible edge. With linear fog from 4 to 30, a point 17 away is half faded: (17
        // - 4) / (30 - 4) = 0.5.
        settings.SkyHorizonColor = ModelShowcaseScene.Backdrop;
        settings.SkyZenithColor = ModelShowcaseScene.Backdrop;
        settings.Fog = true;
        settings.FogMode = Engine.Rendering.FogMode.Linear;
        settings.FogColor = ModelShowcaseScene.Backdrop;
        settings.FogStartDistance = 4f;
        settings.FogEndDistance = 30f;

        var rig = Hands.Assemble();
        Rig = rig;
        var hold = HandPoses.ForWeapon(weapon);
        // Without a requested state, the weapon's own hold state is played. Speed is set to 0 only
        // after Play has chosen state and time.
        rig.Animator.Play(state ?? hold.HoldState, stateTime);
        // Frozen, so a picture shows exactly the asked moment.
        rig.Animator.Speed = 0f;
        // Three things must hold: the number has a model name, the catalogue defines that model,
        // and the rig has a grip point at that index. If one fails, the rest of the scene is still
        // built.
        if (WeaponModel(weapon) is { } name && ModelCatalogue.Define(name) is { } definition && weapon < rig.GripPoints.Count)
            definition.Instantiate(rig.GripPoints[weapon]);
        else Log.Warning($"Hands showcase: weapon {weapon} has no model yet; showing the hands alone");

        var eye = side ? new Vector3(0.75f, 0.0f, 0.25f) : Vector3.Zero;
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = eye;
        // From the side, the view direction is target minus eye: (0.05, -0.15, 0.3) - (0.75, 0,
        // 0.25) = (-0.7, -0.15, 0.05), so mostly along negative X and slightly down.
        camera.Transform.Rotation = side ? Mathx.LookRotation(new Vector3(0.05f, -0.15f, 0.3f) - eye) : Quaternion.Identity;
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = FieldOfView;
            // The eye sits at the rig's origin, so hands and weapon are very near; a larger near
            // distance would cut into them.
            c.NearClipPlane = 0.01f;
            c.FarClipPlane = 60f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = ModelShowcaseScene.Backdrop;
        });

        ModelShowcaseScene.Light("Key light", Mathx.Euler(40, -30, 0), new Color(1f, 0.97f, 0.92f), 1.1f, shadows: true);
        ModelShowcaseScene.Light("Fill light", Mathx.Euler(15, 60, 0), new Color(0.85f, 0.9f, 1f), 0.45f, shadows: false);
        ModelShowcaseScene.Light("Rim light", Mathx.Euler(30, 170, 0), new Color(1f, 1f, 1f), 0.5f, shadows: false);

        var floor = new SceneObject("Studio floor");
        // Puts the floor 1.6 below the eye, which is at height 0 in both views.
        floor.Transform.Position = new Vector3(0, -1.6f, 0);
        floor.AddComponent<MeshFilter>(f => f.Mesh = Primitives.Plane(40, 40));
        floor.AddComponent<MeshRenderer>(r => r.Material = new Material("Studio floor", new Color(0.52f, 0.52f, 0.53f))
        {
            Roughness = 0.85f, Metalness = 0f, ReflectionStrength = 0.2f,
        });
        // Counted after the weapon is attached, so the walk from the rig's root takes in its
        // meshes too. A filter without a mesh adds 0.
        int triangles = 0;
        foreach (var f in rig.Root.GetComponentsInChildren<MeshFilter>()) triangles += f.Mesh?.TriangleCount ?? 0;
        Log.Info($"Hands showcase: weapon {weapon}, state '{rig.Animator.CurrentStateName}', {triangles} triangles with the weapon");
    }

    /// <summary>The catalogue model of a weapon number, where one exists.</summary>
    public static string? WeaponModel(int weapon) => WeaponModels.IsWeapon(weapon) ? WeaponModels.ModelName(weapon) : null;
}

/// <summary>
/// BRASSWORK_SHOWCASE=hands:&lt;weapon number&gt; shows the hands rig holding that weapon from the eye.
/// BRASSWORK_HANDS_STATE=&lt;state&gt;[@&lt;normalized time&gt;] holds another moment ("shot_rifl@0.2",
/// "reload_pistol@0.4"); BRASSWORK_HANDS_VIEW=side looks at the rig from its right.
/// </summary>
public static class HandsShowcase
{
    public const string Prefix = "hands:";
    public const string StateVariable = "BRASSWORK_HANDS_STATE";
    public const string ViewVariable = "BRASSWORK_HANDS_VIEW";

    private static string? Value => Environment.GetEnvironmentVariable(RenderShowcase.EnvironmentVariable);

    /// <summary>
    /// The prefix is matched case-sensitively. Create relies on this being true: it takes Value as
    /// not null and cuts off the prefix by length without checking it again.
    /// </summary>
    public static bool Requested => Value?.StartsWith(Prefix, StringComparison.Ordinal) == true;

    public static IFrameRenderer Create(Engine.Engine engine, FontLibrary fonts)
    {
        var text = Value![Prefix.Length..].Trim();
        // A number can parse and still be refused: -1 or Hands.WeaponCount falls back to weapon 0
        // just as plain text does. This keeps the index used for poses and grip points from being
        // negative.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int weapon) || weapon < 0 || weapon >= Hands.WeaponCount)
        {
            Log.Warning($"Hands showcase: '{text}' is not a weapon number from 0 to {Hands.WeaponCount - 1}; showing weapon 0");
            weapon = 0;
        }
        string? state = null;
        float time = 0f;
        var stateText = Environment.GetEnvironmentVariable(StateVariable);
        if (!string.IsNullOrWhiteSpace(stateText))
        {
            int at = stateText.IndexOf('@');
            state = (at < 0 ? stateText : stateText[..at]).Trim();
            // The invariant culture makes the dot the decimal sign on every system. A failed
            // TryParse sets time to 0, which is why the warning can promise the start of the
            // state.
            if (at >= 0 && !float.TryParse(stateText[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out time))
                Log.Warning($"Hands showcase: {StateVariable}='{stateText}' has no number after '@'; from the start");
        }
        bool side = Environment.GetEnvironmentVariable(ViewVariable) == "side";
        // The scene is filled before the renderer is returned, so the first frame already has the
        // rig, camera and lights.
        new HandsShowcaseScene(weapon, state, time, side).Build(engine.Scenes.ActiveScene);
        return new CompositeRenderer(new SceneRenderer(), new ShowcaseCaption(fonts, $"Hands · weapon {weapon} · F12 screenshot"));
    }
}
