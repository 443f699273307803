using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;

namespace Brasswork.Game.Weapons;

/// <summary>
/// The record on each firearm model: its class, capacities, fire rate, fire-mode placement, the parts it
/// supports and the objects firing and reloading work with. Its own behaviours are small: the animation set
/// for free or held, the scope camera, and the muzzle flash and smoke of a shot.
/// </summary>
public sealed class Weapon : Component
{
    /// <summary>Weapon class: chooses the sound family, single or automatic fire, and the shell.</summary>
    public enum TypeWeapon { pistol = 0, smg = 1, rifl = 2 }

    /// <summary>One part this weapon supports, with its model and extra objects.</summary>
    public struct Parts
    {
        public GameMode.GroupPart groupPart;
        public int id;
        /// <summary>The part's model on this weapon; shown exactly while fitted.</summary>
        public SceneObject? mainObj;
        /// <summary>Sight: iron sights shown while no sight is fitted. Laser group: [0] beam, [1] light.</summary>
        public List<SceneObject> dopObjList;

        public Parts(GameMode.GroupPart groupPart, int id, SceneObject? mainObj, List<SceneObject>? dopObjList = null)
        {
            this.groupPart = groupPart;
            this.id = id;
            this.mainObj = mainObj;
            this.dopObjList = dopObjList ?? [];
        }
    }

    /// <summary>Interval between automatic shots when nothing else is authored.</summary>
    public const float DEFAULT_TIME_SHOT = 0.2f;

    public int ammo;
    public int ammoPlus;
    public float timeShot = DEFAULT_TIME_SHOT;
    public TypeWeapon typeWeapon;
    public bool isHammer;
    public Vector3 fireModeCamPositon;
    public Vector3 fireModeCamAimPositon;
    /// <summary>Holder offset while aiming, by fitted sight: 0 none, 1 sight 0, 2 sight 1.</summary>
    public List<Vector3> offsetAim = [Vector3.Zero, Vector3.Zero, Vector3.Zero];
    public List<Vector3> offsetCamAim = [Vector3.Zero, Vector3.Zero, Vector3.Zero];
    public SceneObject? aimCanvasObj;
    public Animator? animator;
    public Transform? shellPath;
    public SceneObject? magazineObj;
    public List<Parts> partsList = [];
    public Transform? independentTransformRef;
    public AnimationSet? animCtrlOne;
    public AnimationSet? animCtrlHand;
    public SceneObject? fieryShotEffect;
    public SceneObject? particleSmokePreset;

    // Frame numbers at which a running flash sequence hides the flash; one per overlapping flash.
    [NonSerialized] private readonly List<long> _flashHides = new(8);

    /// <summary>"pist_", "smg_" or "rif_": the start of the class's reload and silencer sounds.</summary>
    public static string SoundPrefix(TypeWeapon type) => type switch
    {
        TypeWeapon.smg => "smg_",
        TypeWeapon.rifl => "rif_",
        _ => "pist_",
    };

    public string soundPrefix => SoundPrefix(typeWeapon);

    /// <summary>Gives the animator the set the hands rig plays.</summary>
    public void SetHandAnimator()
    {
        if (animator == null) { Log.Warning($"Weapon '{Name}' has no animator; the hands animation set is not applied"); return; }
        animator.AnimationSet = animCtrlHand;
    }

    /// <summary>Puts the weapon under <paramref name="parent"/> in its free pose with the free animation set.</summary>
    public void SetFree(Transform? parent)
    {
        SceneObject.SetParent(parent?.SceneObject, false);
        if (independentTransformRef != null)
            Transform.SetLocalPositionAndRotation(independentTransformRef.LocalPosition, independentTransformRef.LocalRotation);
        else
            Log.Warning($"Weapon '{Name}' has no free pose; it keeps its local pose");
        if (animator != null) animator.AnimationSet = animCtrlOne;
    }

    /// <summary>The first camera inside the model of supported sight 1, or null when there is none.</summary>
    public Transform? GetAimCameraTransform()
    {
        foreach (var p in partsList)
        {
            if (p.groupPart != GameMode.GroupPart.scope || p.id != 1 || p.mainObj == null) continue;
            return p.mainObj.GetComponentInChildren<Camera>(includeInactive: true)?.Transform;
        }
        return null;
    }

    /// <summary>The muzzle flash (when <paramref name="withFire"/>) and one puff of smoke.</summary>
    public void PlayShotEffects(bool withFire)
    {
        if (withFire) StartFlash();
        SpawnSmoke();
    }

    private void StartFlash()
    {
        if (fieryShotEffect == null) { Log.Warning($"Weapon '{Name}' has no muzzle flash"); return; }
        var engine = Brasswork.Engine.Engine.Current;
        // Shown now, drawn this frame and the next, hidden on the second frame from now.
        _flashHides.Add(engine.Time.FrameCount + 2);
        var t = fieryShotEffect.Transform;
        t.LocalRotation = t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f + _flashHides.Count * 0.7f);
        fieryShotEffect.SetActive(true);
    }

    private void SpawnSmoke()
    {
        if (particleSmokePreset == null) { Log.Warning($"Weapon '{Name}' has no muzzle smoke"); return; }
        var copy = SceneObject.Instantiate(particleSmokePreset, particleSmokePreset.Transform.Parent);
        copy.SetActive(true);
    }

    protected override void Update()
    {
        if (_flashHides.Count == 0) return;
        long frame = Brasswork.Engine.Engine.Current.Time.FrameCount;
        // Each sequence hides the flash at its own end, even while a later one runs.
        for (int i = _flashHides.Count - 1; i >= 0; i--)
        {
            if (_flashHides[i] > frame) continue;
            _flashHides.RemoveAt(i);
            fieryShotEffect?.SetActive(false);
        }
    }

    // A weapon put away mid-flash does not come back with the flash showing.
    protected override void OnDisable()
    {
        if (_flashHides.Count == 0) return;
        _flashHides.Clear();
        fieryShotEffect?.SetActive(false);
    }
}
