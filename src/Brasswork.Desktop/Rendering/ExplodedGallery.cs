using Brasswork.Engine;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Weapons;
using Camera = Brasswork.Engine.Rendering.Camera;

namespace Brasswork.Desktop.Rendering;

/// <summary>
/// BRASSWORK_WEAPON_EXPLODE=1 with the single-weapon gallery: the weapon on show comes apart in the shop's exploded
/// view a few frames after the start, labelled, so a screenshot shows the parts apart. E toggles it.
/// </summary>
public sealed class ExplodedGallery : Component
{
    public const string Variable = "BRASSWORK_WEAPON_EXPLODE";
    public const int OpenFrame = 5;
    public const float Lift = 0.12f;

    public static bool Requested => Environment.GetEnvironmentVariable(Variable) is { } v && v.Trim() is "1" or "true";

    private WeaponFiringDemo? _demo;
    private ExplodedView? _view;
    private int _frames;

    /// <summary>Adds the view (and its label canvas) to the gallery's firing demo.</summary>
    public static void Attach(SceneObject host, WeaponFiringDemo demo, Camera? camera)
    {
        // Parts go down out of the weapon: weapon and camera rise together to keep them off the mat.
        var lift = new System.Numerics.Vector3(0f, Lift, 0f);
        host.Transform.Position += lift;
        if (camera != null) camera.Transform.Position += lift;
        var canvas = ScreenKit.Overlay(null, "Exploded labels", sortOrder: 5);
        canvas.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1f;
        var labels = RectTransform.Create("labels", canvas, r => r.Stretch());
        var view = new SceneObject("ExplodedView").AddComponent<ExplodedView>(v =>
        {
            v.gameMode = demo.Mode;
            v.labelRoot = labels;
            v.cam = camera;
        });
        host.AddComponent<ExplodedGallery>(g => { g._demo = demo; g._view = view; });
    }

    protected override void Update()
    {
        _frames++;
        var mode = _demo?.Mode;
        if (mode == null || _view == null) return;
        // The gallery has no panels: it is the free view.
        if (mode.isEditPart.Value) mode.isEditPart.Value = false;
        if (_frames == OpenFrame || Engine.Input.GetKeyDown(Key.E)) _view.Toggle();
    }
}
