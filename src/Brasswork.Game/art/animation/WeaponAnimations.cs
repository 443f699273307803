using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;

namespace Brasswork.Game.Art.Animation;

/// <summary>A weapon's two animation sets: <see cref="Free"/> for the weapon on its own in the shop view
/// (animCtrlOne), <see cref="Hand"/> while the hands hold it (animCtrlHand), and when their events come.</summary>
public sealed record WeaponAnimationSets(AnimationSet Free, AnimationSet Hand, WeaponTimeline Timeline);

/// <summary>Times of a weapon's clips in seconds, the same in both sets.</summary>
/// <param name="ReloadEvents">The reload's events in order, with their times.</param>
public sealed record WeaponTimeline(float ShotLength, float ShellTime, float ReloadLength,
    IReadOnlyList<(string Name, float Time)> ReloadEvents);

/// <summary>
/// The shot and reload clips of the eight weapons, built from their models' own part names.
/// Shot: the slide or bolt runs back and home (the case leaves at the rear: "shell"), a locked barrel unlocks,
/// a recoil spring compresses, the charging handle runs too where it is fixed to the bolt, and the whole weapon
/// kicks back and up and settles (less in the hands, whose rig kicks itself). Reload: the magazine release goes in
/// ("magout"), the magazine drops down its well ("magazine" once it is clear: the game drops a copy, the animated
/// one is hidden), a new one comes up from below and seats ("magin"), the slide or charging handle is pulled and
/// let go ("slider", then "hammer" where the slide cocks a visible hammer), and "reload" when it is ready. The free
/// weapon tilts its underside to the camera while it reloads.
/// Neither set keys the hammer or the trigger: the firing code turns them with its pose animators, and a clip
/// that also keyed them would fight those tweens and reset them to rest each time a state starts.
/// </summary>
public static class WeaponAnimations
{
    public const string IdleState = "idle", ShotState = "shot", ReloadState = "reload";
    public const string ShotTrigger = "isShot", ReloadTrigger = "isReload";
    public const string ShellEvent = "shell", MagOutEvent = "magout", MagazineEvent = "magazine", MagInEvent = "magin",
        SliderEvent = "slider", HammerEvent = "hammer", ReloadEvent = "reload";
    /// <summary>The object that <see cref="Build"/> gathers the model's parts under, so the kick and the tilt move the
    /// whole weapon without touching the weapon object's own pose (which the game sets) or the parts other
    /// animators turn.</summary>
    public const string BodyName = "recoil";
    public const int WeaponCount = 8;
    /// <summary>Share of the free weapon's kick that the held weapon keeps.</summary>
    public const float HandKick = 0.35f;

    private const float ShotSpacing = 1f / 240f, ReloadSpacing = 1f / 60f;
    // How far a magazine comes down below the well before it shows again on its way up, beyond where it is free.
    private const float ApproachBelow = 0.15f;
    // How far past the top of the magazine clearing the well's mouth counts as free.
    private const float FreeClearance = 0.008f;
    private const float ReleasePress = 0.0015f;
    // Locked breech: the barrel rides back this far with the slide, then drops its breech this much.
    private const float BarrelRide = 0.003f, BarrelUnlock = 0.004f, BarrelDropDegrees = 1f;

    /// <summary>The catalogue model of a weapon number, or null outside 0-7.</summary>
    public static string? ModelName(int weaponNumber) => WeaponRigs.Of(weaponNumber)?.Model;

    /// <summary>The weapon number of a catalogue model name, or -1 for a model that is not one of the eight weapons.</summary>
    public static int NumberOf(string? modelName) =>
        Array.FindIndex(WeaponRigs.All, r => r.Model == modelName);

    /// <summary>Whether the reload sends "hammer" (a hammer the slide cocks in sight: weapons 0 and 2).</summary>
    public static bool HasHammer(int weaponNumber) => WeaponRigs.Of(weaponNumber)?.Hammer ?? false;

    /// <summary>The reload's events in the order they come.</summary>
    public static IReadOnlyList<string> Events(int weaponNumber) => Timeline(weaponNumber).ReloadEvents.Select(e => e.Name).ToArray();

    /// <summary>When the events of a weapon's clips come. An unknown number is logged and gets the fallback timing.</summary>
    public static WeaponTimeline Timeline(int weaponNumber) => TimelineOf(RigOrFallback(weaponNumber));

    /// <summary>
    /// Builds the two sets for a built weapon model at rest. The Animator that plays them goes on
    /// <paramref name="animatorRoot"/> (the model's root object unless given; it must be the root or above it),
    /// since the clip paths run from there. Gathers the model's parts under <see cref="BodyName"/> first (once).
    /// An unknown weapon number or a missing model gives sets that only send the events at their times; a part the
    /// weapon should have and the model lacks is logged and left out.
    /// </summary>
    public static WeaponAnimationSets Build(int weaponNumber, ModelInstance? model, Transform? animatorRoot = null)
    {
        var rig = RigOrFallback(weaponNumber);
        var timeline = TimelineOf(rig);
        string name = rig.Model.Length > 0 ? rig.Model : "weapon_" + weaponNumber;
        if (model == null || model.SceneObject.IsDestroyed)
        {
            Log.Error($"Weapon animations: no model for weapon {weaponNumber}; its clips only send their events");
            return new WeaponAnimationSets(EventsOnly(name + "_free", rig), EventsOnly(name + "_hand", rig), timeline);
        }
        if (rig.Model.Length > 0 && model.Definition?.Name is { } defined && defined != rig.Model)
            Log.Warning($"Weapon animations: weapon {weaponNumber} is '{rig.Model}' but the model given is '{defined}'");

        var root = animatorRoot ?? model.Transform;
        if (!model.Transform.IsChildOf(root))
        {
            Log.Warning($"Weapon animations: '{root.Name}' is not above the model '{model.SceneObject.Name}'; the clips run from the model's root");
            root = model.Transform;
        }
        var parts = new Rigging(rig, model, root);
        var free = new AnimationSet(name + "_free");
        var hand = new AnimationSet(name + "_hand");
        AddStates(free, parts.Shot(name + "_shot_free", 1f), parts.Reload(name + "_reload_free", tilt: true));
        AddStates(hand, parts.Shot(name + "_shot_hand", HandKick), parts.Reload(name + "_reload_hand", tilt: false));
        return new WeaponAnimationSets(free, hand, timeline);
    }

    /// <summary>The object the model's parts hang under (made by <see cref="Build"/>), or null before it ran.</summary>
    public static Transform? BodyOf(ModelInstance model) => model.Transform.Find(BodyName);

    private static WeaponRig RigOrFallback(int weaponNumber)
    {
        if (WeaponRigs.Of(weaponNumber) is { } rig) return rig;
        Log.Error($"Weapon animations: no weapon number {weaponNumber} (0-{WeaponCount - 1}); using plain pistol timing");
        return WeaponRigs.All[0] with { Number = weaponNumber, Hammer = false };
    }

    private static WeaponTimeline TimelineOf(WeaponRig rig)
    {
        var r = ReloadTimes.Of(rig);
        var events = new List<(string, float)> { (MagOutEvent, r.MagOut), (MagazineEvent, r.Free), (MagInEvent, r.Seat), (SliderEvent, r.PullStart) };
        if (rig.Hammer) events.Add((HammerEvent, r.Hammer));
        events.Add((ReloadEvent, r.Length));
        return new WeaponTimeline(rig.ShotLength, rig.ShellTime, r.Length, events);
    }

    private static void AddStates(AnimationSet set, AnimationClip shot, AnimationClip reload)
    {
        set.AddState(IdleState, null);
        set.AddState(ShotState, shot);
        set.AddState(ReloadState, reload);
        set.DefaultState = IdleState;
        // Each shot starts the stroke again (automatic fire); a reload is never cut short by a shot.
        set.AddTransition(IdleState, ShotTrigger, ShotState);
        set.AddTransition(ShotState, ShotTrigger, ShotState);
        set.AddTrigger(ReloadTrigger, ReloadState);
    }

    private static AnimationSet EventsOnly(string name, WeaponRig rig)
    {
        var timeline = TimelineOf(rig);
        var shot = new AnimationClip(name + "_shot", rig.ShotLength).AddEvent(rig.ShellTime, ShellEvent);
        var reload = new AnimationClip(name + "_reload", timeline.ReloadLength);
        foreach (var (e, t) in timeline.ReloadEvents) reload.AddEvent(t, e);
        var set = new AnimationSet(name);
        AddStates(set, shot, reload);
        return set;
    }

    /// <summary>The model's moving parts found once, and the clips made from them.</summary>
    private sealed class Rigging
    {
        private readonly WeaponRig _rig;
        private readonly ModelInstance _model;
        private readonly Transform _root;
        private readonly Transform _body;
        private readonly Transform? _carrier, _handle, _barrel, _spring, _magazine, _well, _release;
        private readonly Vector3 _gripPivot, _wellPivot;
        private readonly float _magazineTop;
        private readonly float _springLength, _springRear, _barrelFront;

        public Rigging(WeaponRig rig, ModelInstance model, Transform root)
        {
            _rig = rig;
            _model = model;
            _root = root;
            _body = Gather(model);
            _carrier = Required(rig.Carrier);
            if (rig.Handle != HandleAction.None) _handle = Required("charging_handle");
            if (rig.TiltingBarrel) _barrel = Required("barrel");
            _magazine = Required("magazine");
            _well = model.FindPoint(AttachmentPoints.MagazineWell);
            if (_well == null) Log.Warning($"Weapon animations: '{rig.Model}' has no point '{AttachmentPoints.MagazineWell}'; a fitted extended magazine will not move");
            _release = model.FindPart("mag_release");
            if (_release != null && MathF.Abs(_release.LocalPosition.X) < 0.005f) _release = null; // a paddle under the gun: not pushed sideways

            _spring = rig.IsPistol ? model.FindPart("recoil_spring") : null;
            if (_spring != null && MeshBounds(_spring) is { } sb && sb.Size.Z > rig.Travel * 1.5f)
            {
                _springRear = sb.Min.Z;
                _springLength = sb.Size.Z;
            }
            else _spring = null;
            _barrelFront = _barrel != null && MeshBounds(_barrel) is { } bb ? bb.Max.Z : 0.1f;

            var grip = model.FindPoint(AttachmentPoints.GripPoint);
            _gripPivot = grip != null ? InModel(grip.Position) : new Vector3(0, -0.06f, -0.05f);
            _wellPivot = _well != null ? InModel(_well.Position) : _magazine != null ? InModel(_magazine.Position) : Vector3.Zero;
            _magazineTop = _magazine != null ? TopAboveOrigin(_magazine) : 0.05f;
        }

        private Transform? Required(string part)
        {
            var t = _model.FindPart(part);
            if (t == null) Log.Warning($"Weapon animations: model '{_model.SceneObject.Name}' has no part '{part}' (weapon {_rig.Number}); its clips play without it");
            return t;
        }

        private Vector3 InModel(Vector3 world) => Vector3.Transform(world, _model.Transform.WorldToLocal);

        private PartMotion MotionOf(Transform t) =>
            new(t == _root ? "" : t.GetPath(_root), t.LocalPosition, t.LocalRotation, t.LocalScale);

        /// <summary>A world direction in the frame of the transform's parent.</summary>
        private static Vector3 InParent(Transform t, Vector3 world) =>
            t.Parent == null ? world : Vector3.Transform(world, Quaternion.Inverse(t.Parent.Rotation));

        /// <summary>Back along the bore, in the part's parent frame.</summary>
        private Vector3 Rearward(Transform t) => InParent(t, _model.Transform.TransformDirection(-Vector3.UnitZ));

        public AnimationClip Shot(string name, float kickScale)
        {
            var rig = _rig;
            var clip = new AnimationClip(name, rig.ShotLength);
            var stroke = new MotionTrack()
                .To(rig.Back, rig.Travel, Ease.OutQuad)
                .Hold(rig.Back + rig.Dwell)
                .To(rig.CycleTime, 0f, Ease.InQuad);
            var motions = new List<PartMotion>();
            CarrierMotions(motions, stroke, stroke, rig.Handle == HandleAction.Reciprocates);

            // Kick: back and muzzle up about the shooting hand, a little past rest on the way back, then still.
            float peak = rig.KickPeak, rise = rig.KickPeak * 1.4f, end = rig.ShotLength;
            var back = new MotionTrack()
                .To(peak, rig.KickBack * kickScale, Ease.OutQuad)
                .To(peak + (end - peak) * 0.55f, -0.12f * rig.KickBack * kickScale)
                .To(end, 0f);
            var up = new MotionTrack()
                .To(rise, rig.KickDegrees * kickScale, Ease.OutQuad)
                .To(rise + (end - rise) * 0.6f, -0.1f * rig.KickDegrees * kickScale)
                .To(end, 0f);
            motions.Add(MotionOf(_body)
                .Slide(-Vector3.UnitZ, back)
                .Turn(Vector3.UnitX, _gripPivot, up, t => -up.Evaluate(t)));

            foreach (var m in motions) m.Bake(clip, rig.ShotLength, ShotSpacing);
            clip.AddEvent(rig.ShellTime, ShellEvent);
            return clip;
        }

        public AnimationClip Reload(string name, bool tilt)
        {
            var rig = _rig;
            var r = ReloadTimes.Of(rig);
            var clip = new AnimationClip(name, r.Length);
            var motions = new List<PartMotion>();

            // The magazine: out and clear of the well, hidden once the game's dropped copy takes over, back up from
            // below, into the well and home.
            if (_magazine != null)
            {
                // It comes to rest just clear of the well, where the dropped copy starts its fall from rest.
                float free = _magazineTop + FreeClearance;
                var down = new MotionTrack()
                    .Hold(r.MagOut)
                    .To(r.Free, free, Ease.InOutSine)
                    .Hold(r.Vanish)
                    .To(r.Appear, free + ApproachBelow, Ease.Linear)
                    .To(r.Entry, _magazineTop + 0.003f, Ease.OutCubic)
                    .To(r.Inserted, 0.008f, Ease.InOutSine)
                    .To(r.Seat, 0f, Ease.InQuad);
                var outward = _magazine.TransformDirection(-Vector3.UnitY);
                motions.Add(MotionOf(_magazine).Slide(InParent(_magazine, outward), down).Hide(r.Vanish, r.Appear));
                // A fitted extended magazine hangs on the well's point: it comes and goes the same way.
                if (_well != null) motions.Add(MotionOf(_well).Slide(InParent(_well, outward), down).Hide(r.Vanish, r.Appear));
            }
            if (_release != null)
            {
                var press = new MotionTrack().Hold(r.ReleaseDown).To(r.MagOut, ReleasePress).Hold(r.ReleaseUp).To(r.ReleaseUp + 0.06f, 0f);
                var inward = _model.Transform.TransformDirection(new Vector3(-MathF.Sign(_release.LocalPosition.X), 0, 0));
                motions.Add(MotionOf(_release).Slide(InParent(_release, inward), press));
            }

            // The slide or charging handle: pulled to the rear, let go, home on the spring.
            var pull = new MotionTrack()
                .Hold(r.PullStart)
                .To(r.Rear, rig.Travel, Ease.InOutSine)
                .Hold(r.Release)
                .To(r.Home, 0f, Ease.InQuad);
            var handle = pull;
            if (rig.Handle == HandleAction.Pulled)
                handle = new MotionTrack()
                    .Hold(r.PullStart)
                    .To(r.Rear, rig.HandleTravel, Ease.InOutSine)
                    .Hold(r.Release)
                    .To(r.Home + rig.HandleLag, 0f, Ease.InOutQuad);
            CarrierMotions(motions, pull, handle, rig.Handle != HandleAction.None);

            if (tilt)
            {
                var show = new MotionTrack().To(r.TiltIn, 1f).Hold(r.TiltOut).To(r.Length, 0f);
                motions.Add(MotionOf(_body)
                    .Turn(Vector3.UnitX, _wellPivot, show, t => rig.Tilt.X * show.Evaluate(t))
                    .Turn(Vector3.UnitZ, _wellPivot, show, t => rig.Tilt.Z * show.Evaluate(t)));
            }

            foreach (var m in motions) m.Bake(clip, r.Length, ReloadSpacing);
            foreach (var (e, t) in TimelineOf(rig).ReloadEvents) clip.AddEvent(t, e);
            return clip;
        }

        /// <summary>The slide or bolt on <paramref name="stroke"/>, what rides with it, and the handle on its own track.</summary>
        private void CarrierMotions(List<PartMotion> motions, MotionTrack stroke, MotionTrack handleTrack, bool moveHandle)
        {
            var rig = _rig;
            if (_carrier != null) motions.Add(MotionOf(_carrier).Slide(Rearward(_carrier), stroke));
            if (moveHandle && _handle != null)
            {
                float travel = rig.Handle == HandleAction.Pulled ? rig.HandleTravel : rig.Travel;
                motions.Add(MotionOf(_handle).Slide(Rearward(_handle), handleTrack,
                    rig.Handle == HandleAction.Pulled ? null : t => handleTrack.Evaluate(t) * travel / rig.Travel));
            }
            if (_barrel != null)
            {
                // Pivots near the muzzle bushing: the breech drops, the muzzle hardly moves.
                var pivot = _barrel.LocalPosition + Vector3.Transform(new Vector3(0, 0, _barrelFront - 0.012f), _barrel.LocalRotation);
                motions.Add(MotionOf(_barrel)
                    .Slide(Rearward(_barrel), stroke, t => MathF.Min(stroke.Evaluate(t), BarrelRide))
                    .Turn(InParent(_barrel, _model.Transform.TransformDirection(Vector3.UnitX)), pivot, stroke,
                        t => -BarrelDropDegrees * Math.Clamp((stroke.Evaluate(t) - BarrelRide) / BarrelUnlock, 0f, 1f)));
            }
            if (_spring != null)
            {
                float rear = _springRear, length = _springLength;
                motions.Add(MotionOf(_spring).StretchZ(rear, stroke, t => 1f - stroke.Evaluate(t) / length));
            }
        }

        /// <summary>How far the magazine and what it carries reach up the well above its own origin.</summary>
        private static float TopAboveOrigin(Transform magazine)
        {
            float top = 0f;
            var toMagazine = magazine.WorldToLocal;
            foreach (var f in magazine.SceneObject.GetComponentsInChildren<MeshFilter>())
            {
                if (f.Mesh == null || f.Mesh.VertexCount == 0) continue;
                var b = f.Mesh.Bounds;
                var m = f.Transform.LocalToWorld * toMagazine;
                for (int i = 0; i < 8; i++)
                {
                    var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                    top = MathF.Max(top, Vector3.Transform(corner, m).Y);
                }
            }
            return top;
        }

        private static Bounds? MeshBounds(Transform t) =>
            t.SceneObject.GetComponent<MeshFilter>()?.Mesh is { VertexCount: > 0 } mesh ? mesh.Bounds : null;

        /// <summary>Puts every child of the model's root under one body object (once), so that object can move them all.</summary>
        private static Transform Gather(ModelInstance model)
        {
            var root = model.Transform;
            if (root.Find(BodyName) is { } existing) return existing;
            var body = new SceneObject(BodyName, root);
            foreach (var child in root.Children.ToArray())
                if (child != body.Transform) child.SceneObject.SetParent(body, worldPositionStays: false);
            return body.Transform;
        }
    }
}
