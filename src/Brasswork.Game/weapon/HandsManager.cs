using System.Globalization;
using Brasswork.Engine;
using Brasswork.Game.Progress;
using R3;

namespace Brasswork.Game.Weapons;

/// <summary>
/// Shows the first-person hands rig in the fire mode and puts the current weapon into its grip: the rig
/// turns and moves so the weapon's grip point (<see cref="weaponPositions"/>, one per weapon number) lands
/// on the weapon, which then becomes the grip point's child.
/// </summary>
public sealed class HandsManager : Component
{
    /// <summary>The hands rig; hidden in the edit mode.</summary>
    public SceneObject? hands;
    /// <summary>The grip point of each weapon number, children of the rig.</summary>
    public List<Transform> weaponPositions = [];

    [NonSerialized] private Animator? _anim;
    [NonSerialized] private bool _reportedNoAnimator;

    /// <summary>The active instance in the loaded scenes, found on first use and cached.</summary>
    public static HandsManager? Instance
    {
        get
        {
            var engine = Brasswork.Engine.Engine.CurrentOrNull;
            if (engine == null) return null;
            var service = engine.Get<HandsService>();
            if (service.Manager is { IsDestroyed: false } cached) return cached;
            service.Manager = engine.Scenes.FindFirst<HandsManager>(includeInactive: false);
            return service.Manager;
        }
    }

    /// <summary>The rig's animation controller, looked up on first use and cached.</summary>
    public Animator? anim
    {
        get
        {
            if (_anim is { IsDestroyed: false }) return _anim;
            _anim = hands?.GetComponentInChildren<Animator>(true);
            if (_anim == null && !_reportedNoAnimator)
            {
                _reportedNoAnimator = true;
                Log.Warning($"HandsManager on '{Name}': the hands rig '{hands?.Name}' has no animator");
            }
            return _anim;
        }
    }

    private bool Shown => hands is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>Sets a trigger on the rig's animator; ignored while the rig is hidden.</summary>
    public void SetTrigger(string trigger)
    {
        if (!Shown) return;
        anim?.SetTrigger(trigger);
    }

    public void ShowAndObtain(Weapon weapon, int animationHardCase = 0)
    {
        if (weapon == null || weapon.IsDestroyed)
        {
            Log.Error("HandsManager.ShowAndObtain: no weapon to take");
            return;
        }
        if (hands == null || hands.IsDestroyed)
        {
            Log.Error($"HandsManager on '{Name}': no hands rig to show");
            return;
        }
        hands.SetActive(true);
        SetTrigger("type_" + (animationHardCase != 0
            ? animationHardCase.ToString(CultureInfo.InvariantCulture)
            : weapon.typeWeapon.ToString()));
        weapon.SetHandAnimator();
        // The rig's hold pose is sampled by then, so its grip point stands where the pose puts it.
        Observable.NextFrame().Subscribe(weapon, (_, w) => Obtain(w)).AddTo(this);
    }

    public void Hide()
    {
        if (hands != null && !hands.IsDestroyed) hands.SetActive(false);
    }

    private void Obtain(Weapon weapon)
    {
        if (weapon.IsDestroyed || hands == null || hands.IsDestroyed) return;
        int number = WeaponNumber();
        var grip = number >= 0 && number < weaponPositions.Count ? weaponPositions[number] : null;
        if (grip == null || grip.SceneObject.IsDestroyed)
        {
            Log.Error($"HandsManager on '{Name}': no grip point for weapon {number} ({weaponPositions.Count} listed)");
            return;
        }
        var rig = hands.Transform;
        var held = weapon.Transform;
        rig.Rotation = held.Rotation;
        // The weapon in the grip point's space, back out as a world vector: the step that brings the grip point onto it.
        var local = grip.InverseTransformPoint(held.Position);
        rig.Position += grip.TransformVector(local);
        grip.SceneObject.SetActive(true);
        held.SetParent(grip, worldPositionStays: true);
        held.LocalPosition = System.Numerics.Vector3.Zero;
        var euler = held.LocalEulerAngles;
        held.LocalEulerAngles = new System.Numerics.Vector3(0, euler.Y, euler.Z);
    }

    private static int WeaponNumber()
    {
        var setting = Setting.Instance;
        if (setting?.gb != null) return setting.gb.choose;
        Log.Warning("HandsManager: no Setting to read the weapon number from; taking weapon 0");
        return 0;
    }
}
