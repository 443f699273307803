using System.Globalization;
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Art.Scenes;
using Brasswork.Game.Ranges;
using Camera = Brasswork.Engine.Rendering.Camera;

namespace Brasswork.Desktop.Rendering;

/// <summary>
/// A range's set on its own (BRASSWORK_SHOWCASE=range:&lt;n&gt;), seen from the shooter's eye at the
/// world origin looking along +Z with a 35° field of view; BRASSWORK_RANGE_VIEW=downrange stands the
/// camera a few metres in front of the nearest target instead, and "bench" looks down at the firing line.
/// </summary>
public sealed class RangeSetShowcase(int range) : SceneBuilder
{
    public const string Prefix = "range:";
    public const string ViewVariable = "BRASSWORK_RANGE_VIEW";

    public static bool Requested(string? mode) => mode != null && mode.StartsWith(Prefix, StringComparison.Ordinal);

    public static int Number(string? mode)
    {
        if (mode != null && int.TryParse(mode.AsSpan(Prefix.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
            && n >= 0 && n < RangeSets.Count) return n;
        Log.Warning($"Range showcase '{mode}': not a range number 0-{RangeSets.Count - 1}; showing range 0");
        return 0;
    }

    public override string Name => "RangeShowcase" + range;

    public override void Build(Scene scene)
    {
        var root = RangeSets.Build(range, "Range" + range);
        root.GetComponentInChildren<RangeAtmosphere>()?.Apply();
        // The can range's cans come from its manager in the game; the showcase stands a few on the plank.
        var spawns = root.GetComponentInChildren<CansManager>()?.canSpawns;
        var templates = range == 2 ? RangeSets.CanTemplates() : [];
        for (int i = 0; spawns != null && i < templates.Count * 2 && i * 2 + 1 < spawns.Transform.ChildCount; i++)
        {
            var spot = spawns.Transform.GetChild(i * 2 + 1).Position;
            var can = Engine.Engine.Current.Get<Templates>().Instantiate(templates[i % templates.Count], root.Transform);
            can.Transform.Position = new Vector3(spot.X, RangeSets.CanStandTop, spot.Z);
            can.Transform.Rotation = Mathx.Euler(0, i * 47f, 0);
        }
        string view = Environment.GetEnvironmentVariable(ViewVariable) ?? "";
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 35;
            c.NearClipPlane = 0.05f;
            c.FarClipPlane = 1000f;
            c.ClearFlags = CameraClearFlags.Skybox;
        });
        if (view == "downrange")
        {
            // The nearest target's face, seen from a few metres.
            SceneObject? nearest = null;
            foreach (var f in root.GetComponentsInChildren<RangeTargetFace>())
                if (nearest == null || f.Transform.Position.Z < nearest.Transform.Position.Z) nearest = f.SceneObject;
            var at = nearest?.Transform.Position ?? new Vector3(0, -0.15f, RangeSets.CanStandZ);
            float half = nearest != null ? RangeTargets.HalfSizeOf(nearest) : 0.5f;
            cam.Transform.Position = at + new Vector3(0.35f * half, 0.2f * half, -6.5f * half);
            cam.Transform.Rotation = Mathx.LookRotation(at - cam.Transform.Position);
        }
        else if (view == "bench")
        {
            cam.Transform.Position = new Vector3(0.6f, 0.5f, -1.2f);
            cam.Transform.Rotation = Mathx.LookRotation(new Vector3(0, -0.4f, 2.5f) - cam.Transform.Position);
        }
        else
        {
            if (view.Length > 0) Log.Warning($"Range showcase: unknown view '{view}'; showing the shooter's view");
            cam.Transform.Position = Vector3.Zero;
            cam.Transform.Rotation = Quaternion.Identity;
        }
    }
}
