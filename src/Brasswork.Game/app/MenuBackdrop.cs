using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Progress;

namespace Brasswork.Game.App;

using Camera = Brasswork.Engine.Rendering.Camera;

/// <summary>
/// The live backdrop of the menu: the chosen weapon (following <c>Setting.gb.choose</c>) turning
/// slowly above a stand on the workbench, and the camera framed so that the weapon sits in the part
/// of the screen that the menu's left column and bottom cards leave free, at any aspect.
/// </summary>
public sealed class MenuBackdrop : Component
{
    /// <summary>Degrees a second.</summary>
    public float turnSpeed = 16f;
    /// <summary>Width of the menu's left column in reference units (1080 high).</summary>
    public float leftColumn = 660f;
    /// <summary>Where the weapon's centre sits, from the top of the screen (0..1).</summary>
    public float screenY = 0.38f;
    /// <summary>The weapon's half length as a share of half the screen height, at most.</summary>
    public float heightShare = 0.6f;
    /// <summary>While this screen shows (the weapon choice), the weapon sits centred above its cards instead.</summary>
    public SceneObject? choiceScreen;
    public float choiceScreenY = 0.30f;
    public float choiceHeightShare = 0.36f;
    /// <summary>Camera pitch, degrees down.</summary>
    public float pitch = 20f;
    public Camera? view;
    /// <summary>The turning stand; the weapon hangs above it.</summary>
    public Transform? turntable;
    /// <summary>The stand under the turntable (0.15 m across at scale 1), sized to the weapon.</summary>
    public Transform? stand;

    [NonSerialized] private int _shown = -1;
    [NonSerialized] private SceneObject? _weapon;
    [NonSerialized] private float _radius = 0.2f, _lift;
    // 0 frames for the start screen, 1 for the weapon choice; eased between them.
    [NonSerialized] private float _choice = -1f;

    public int ShownWeapon => _shown;
    public SceneObject? Weapon => _weapon;

    protected override void Update()
    {
        int choose = Setting.Instance?.gb?.choose ?? 0;
        if (choose != _shown) Show(choose);
        if (turntable != null && float.IsFinite(turnSpeed))
            turntable.LocalRotation = Mathx.Euler(0f, turnSpeed * Time.DeltaTime, 0f) * turntable.LocalRotation;
    }

    protected override void LateUpdate() => Frame();

    private void Show(int weapon)
    {
        _shown = weapon;
        if (_weapon != null) SceneObject.Destroy(_weapon);
        _weapon = null;
        if (turntable == null) return;
        var name = MenuWeapons.ModelName(weapon);
        var definition = name != null ? ModelCatalogue.Define(name) : null;
        if (definition == null)
        {
            if (name != null) Log.Warning($"Menu backdrop: no model \"{name}\" for weapon {weapon}");
            return;
        }
        turntable.LocalRotation = System.Numerics.Quaternion.Identity;
        var holder = new SceneObject("Weapon", turntable.SceneObject);
        definition.Instantiate(holder.Transform);
        _weapon = holder;

        // Centred over the stand by its own bounds, whatever the model's origin.
        var bounds = Bounds(holder);
        var centre = bounds.Center - holder.Transform.Position;
        var size = bounds.Size;
        _radius = MathF.Max(0.05f, 0.5f * MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
        float standScale = Math.Clamp(_radius / 0.25f, 0.35f, 1.6f);
        if (stand != null) stand.LocalScale = new Vector3(standScale, standScale, standScale);
        turntable.Position = (stand?.Position ?? turntable.Position) + new Vector3(0f, 0.05f * standScale, 0f);
        _lift = 0.03f + 0.5f * size.Y;
        holder.Transform.LocalPosition = new Vector3(-centre.X, _lift - centre.Y, -centre.Z);
    }

    private static Bounds Bounds(SceneObject root)
    {
        bool any = false;
        var b = new Bounds(root.Transform.Position, Vector3.Zero);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            if (!any) { b = r.Bounds; any = true; }
            else b.Encapsulate(r.Bounds);
        }
        return b;
    }

    /// <summary>Puts the camera where the weapon's centre lands on the free part of the screen at the right size.</summary>
    public void Frame()
    {
        if (view == null || turntable == null) return;
        float aspect = view.Aspect;
        if (!float.IsFinite(aspect) || aspect <= 0f) return;
        float target = choiceScreen != null && choiceScreen.ActiveInHierarchy ? 1f : 0f;
        _choice = _choice < 0f ? target : _choice + (target - _choice) * (1f - MathF.Exp(-6f * Time.UnscaledDeltaTime));
        float k = _choice;
        float tanV = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        float leftShare = (1f - k) * Math.Clamp(leftColumn / (1080f * aspect), 0f, 0.7f);
        float screenX = (leftShare + 1f) * 0.5f;
        float y = screenY + (choiceScreenY - screenY) * k;
        float share = heightShare + (choiceHeightShare - heightShare) * k;
        // Long enough to fill most of the free width, never taller than its share of the screen.
        float dWidth = _radius / (0.8f * (1f - leftShare) * aspect * tanV);
        float dHeight = _radius / (share * tanV);
        float d = MathF.Max(dWidth, dHeight);
        var rotation = Mathx.Euler(pitch, 0f, 0f);
        var centre = turntable.Position + new Vector3(0f, _lift, 0f);
        var offset = new Vector3((2f * screenX - 1f) * d * aspect * tanV, (1f - 2f * y) * d * tanV, d);
        view.Transform.Rotation = rotation;
        view.Transform.Position = centre - Vector3.Transform(offset, rotation);
    }
}
