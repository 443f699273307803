using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Models;

namespace Brasswork.Game.Art.Models;

/// <summary>
/// The hands rig's holds and its animation set. Each hold says where the shooting hand's grip sits in front
/// of the eye and how both hands turn; the arm bones are then solved (two bones, elbow towards a pole) so the
/// hands land there, and keyed as clips: a breathing hold per trigger "type_pistol", "type_smg", "type_rifl",
/// "type_3", a recoil kick on "isShot" and a magazine fetch of the support hand on "isReload".
/// </summary>
public static class HandPoses
{
    public const string TriggerShot = "isShot";
    public const string TriggerReload = "isReload";
    public const float ShotLength = 0.2f, ReloadLength = 1.7f, BreathLength = 4f;

    /// <summary>
    /// How long the support hand's magazine fetch of a hold lasts: the mean reload of the weapons held that
    /// way, so the hand brings the new magazine up as the weapon's clip seats it ("magin"). The clip's keys
    /// are authored for <see cref="ReloadLength"/> and stretched to this.
    /// </summary>
    public static float ReloadLengthOf(Hold h)
    {
        float sum = 0;
        int count = 0;
        for (int w = 0; w < Hands.WeaponCount; w++)
        {
            if (ForWeapon(w).Id != h.Id) continue;
            sum += Art.Animation.WeaponAnimations.Timeline(w).ReloadLength;
            count++;
        }
        float length = count > 0 ? sum / count : ReloadLength;
        return float.IsFinite(length) && length > 0.5f ? length : ReloadLength;
    }

    /// <summary>
    /// One hold. <see cref="Grip"/>: the shooting hand's wrap centre (where a weapon's "grip_point" goes) in the
    /// rig frame. <see cref="SupportFromGrip"/>: the support hand's palm relative to the grip point, in the
    /// weapon's frame (a long gun's "support_point" minus its "grip_point"). Directions: the knuckles' way and
    /// the back of each hand; they need not be exactly square, the back is squared to the knuckles.
    /// </summary>
    public sealed record Hold(string Id, Vector3 Grip, Vector3 GripKnuckles, Vector3 GripBack,
        Vector3 SupportFromGrip, Vector3 SupportKnuckles, Vector3 SupportBack,
        Vector3 ShoulderRight, Vector3 ShoulderLeft, Vector3 MagazineFromGrip, float KickDegrees, float KickBack)
    {
        public string Trigger => "type_" + Id;
        public string HoldState => "hold_" + Id;
        public string ShotState => "shot_" + Id;
        public string ReloadState => "reload_" + Id;
    }

    public readonly record struct ArmPose(Vector3 Shoulder, Quaternion ShoulderRotation, Quaternion ElbowRotation,
        Quaternion WristRotation, float Miss);

    public readonly record struct Pose(ArmPose Right, ArmPose Left)
    {
        public ArmPose Arm(Side side) => side == Side.Right ? Right : Left;
    }

    /// <summary>Which way each elbow bends out: down and outwards, a little back.</summary>
    public static readonly Vector3 PoleRight = new(0.7f, -1f, -0.25f), PoleLeft = new(-0.7f, -1f, -0.25f);

    // Grip leans of the pistols and of the long guns' pistol grips: knuckles square to the grip's axis.
    private static Vector3 Knuckles(float leanDegrees) =>
        new(0, -MathF.Sin(leanDegrees * Mathx.Deg2Rad), MathF.Cos(leanDegrees * Mathx.Deg2Rad));

    /// <summary>Two hands on a handgun, arms nearly straight; the support hand wraps the shooting fingers.</summary>
    public static readonly Hold Pistol = new("pistol", new(0.05f, -0.165f, 0.53f), Knuckles(18), new(1f, 0.12f, 0),
        new(-0.036f, -0.010f, 0.006f), new(0.12f, -0.35f, 0.93f), new(-1f, -0.2f, 0),
        new(0.18f, -0.31f, -0.04f), new(-0.18f, -0.31f, -0.04f), new(0, -0.075f, -0.012f), 7f, 0.018f);

    /// <summary>The compact machine pistol: held closer, the support hand under the front of the frame.</summary>
    public static readonly Hold MachinePistol = new("3", new(0.07f, -0.175f, 0.40f), Knuckles(12), new(1f, 0.15f, 0),
        new(0, 0.032f, 0.105f), new(1f, 0.05f, 0.25f), new(-0.35f, -1f, 0),
        new(0.18f, -0.31f, -0.05f), new(-0.17f, -0.31f, -0.03f), new(0, -0.09f, 0.01f), 5f, 0.02f);

    /// <summary>A submachine gun at the shoulder, support hand under the front.</summary>
    public static readonly Hold Smg = new("smg", new(0.10f, -0.19f, 0.30f), Knuckles(20), new(1f, 0.2f, 0),
        new(0, 0.055f, 0.2f), new(1f, -0.1f, 0.1f), new(-0.3f, -1f, 0),
        new(0.19f, -0.31f, -0.05f), new(-0.15f, -0.30f, 0.0f), new(0, -0.06f, 0.09f), 3f, 0.024f);

    /// <summary>A rifle at the shoulder, support hand under the handguard (set from the assault carbine).</summary>
    public static readonly Hold Rifle = Smg with
    {
        Id = "rifl", Grip = new(0.11f, -0.19f, 0.25f), GripKnuckles = Knuckles(22),
        SupportFromGrip = RifleSupportFromGrip(), SupportKnuckles = new(1f, -0.15f, 0.05f), SupportBack = new(-0.3f, -1f, 0),
        ShoulderLeft = new(-0.13f, -0.30f, 0.03f), MagazineFromGrip = new(0, -0.05f, 0.12f), KickDegrees = 2.5f, KickBack = 0.028f,
    };

    public static IReadOnlyList<Hold> All => [Pistol, Smg, Rifle, MachinePistol];

    /// <summary>The hold of each weapon number: pistols 0-2, the machine pistol 3, smgs 4-5, rifles 6-7.</summary>
    public static Hold ForWeapon(int weapon) =>
        weapon == 3 ? MachinePistol
        : !WeaponModels.IsWeapon(weapon) ? Pistol
        : WeaponModels.ClassOf(weapon) switch
        {
            WeaponClass.Smg => Smg,
            WeaponClass.Rifl => Rifle,
            _ => Pistol,
        };

    /// <summary>
    /// The model each weapon number is measured from; weapons without a model yet use their class's usual
    /// grip point (check those when the models land).
    /// </summary>
    private static string? ModelOf(int weapon) => WeaponModels.IsWeapon(weapon) ? WeaponModels.ModelName(weapon) : null;

    private static readonly Vector3 PistolGripDefault = new(0, -0.068f, -0.045f);
    private static readonly Vector3 MachinePistolGripDefault = new(0, -0.066f, -0.040f);
    private static readonly Vector3 SmgGripDefault = new(0, -0.078f, -0.075f);

    private static readonly Lazy<Vector3[]> WeaponGrips = new(() =>
    {
        var grips = new Vector3[Hands.WeaponCount];
        for (int i = 0; i < grips.Length; i++)
        {
            grips[i] = i == 3 ? MachinePistolGripDefault : i is 4 or 5 ? SmgGripDefault : PistolGripDefault;
            if (ModelOf(i) is { } name && PointOf(name, AttachmentPoints.GripPoint) is { } p) grips[i] = p;
        }
        return grips;
    });

    /// <summary>A weapon model's "grip_point" in its own frame (null when it has none).</summary>
    public static Vector3 WeaponGripPoint(int weapon) => WeaponGrips.Value[Math.Clamp(weapon, 0, Hands.WeaponCount - 1)];

    /// <summary>Where grip point <paramref name="weapon"/> sits under "arms": the weapon's origin, so its grip point is in the palm.</summary>
    public static Vector3 GripPointPosition(int weapon) => ForWeapon(weapon).Grip - WeaponGripPoint(weapon);

    private static Vector3 RifleSupportFromGrip()
    {
        var grip = PointOf(AssaultCarbine.Name, AttachmentPoints.GripPoint);
        var support = PointOf(AssaultCarbine.Name, AttachmentPoints.SupportPoint);
        return grip is { } g && support is { } s ? s - g : new Vector3(0, 0.06f, 0.27f);
    }

    /// <summary>A named point of a catalogue model, in the model's frame.</summary>
    public static Vector3? PointOf(string model, string point)
    {
        var definition = ModelCatalogue.Define(model);
        if (definition == null) return null;
        return Find(definition.Parts, definition.Points, Matrix4x4.Identity, point);
    }

    private static Vector3? Find(List<PartDefinition> parts, List<PointDefinition> points, Matrix4x4 frame, string name)
    {
        foreach (var p in points)
            if (p.Name == name) return Vector3.Transform(p.Position, frame);
        foreach (var part in parts)
        {
            var local = Matrix4x4.CreateScale(part.Scale) * Matrix4x4.CreateFromQuaternion(part.Rotation) * Matrix4x4.CreateTranslation(part.Position);
            if (Find(part.Parts, part.Points, local * frame, name) is { } found) return found;
        }
        return null;
    }

    // ------------------------------------------------------------------ solving

    public static Quaternion HandRotation(Vector3 knuckles, Vector3 back)
    {
        var k = Vector3.Normalize(knuckles);
        var b = back - k * Vector3.Dot(back, k);
        return Mathx.LookRotation(k, b);
    }

    /// <summary>The shooting hand's rotation and wrap centre, and the support hand's, in the rig frame.</summary>
    public static (Vector3 Centre, Quaternion Rotation) GripHand(Hold h) => (h.Grip, HandRotation(h.GripKnuckles, h.GripBack));

    public static (Vector3 Centre, Quaternion Rotation) SupportHand(Hold h)
    {
        var rotation = HandRotation(h.SupportKnuckles, h.SupportBack);
        // The palm's surface rests on the support point: the wrap centre is a palm's depth inside it.
        var palmNormal = -Vector3.Transform(Vector3.UnitY, rotation);
        return (h.Grip + h.SupportFromGrip + palmNormal * Hands.PalmDepth, rotation);
    }

    public static Pose Solve(Hold h)
    {
        var (gc, gr) = GripHand(h);
        var (sc, sr) = SupportHand(h);
        return new Pose(SolveArm(h.ShoulderRight, gc, gr, PoleRight), SolveArm(h.ShoulderLeft, sc, sr, PoleLeft));
    }

    /// <summary>
    /// The bones' local turns that put the hand's wrap centre at <paramref name="centre"/> turned as
    /// <paramref name="hand"/>. Out of reach, the arm points straight at it and <see cref="ArmPose.Miss"/> says how far short.
    /// </summary>
    public static ArmPose SolveArm(Vector3 shoulder, Vector3 centre, Quaternion hand, Vector3 pole)
    {
        const float a = Hands.UpperArm, b = Hands.Forearm;
        var wrist = centre - Vector3.Transform(Hands.WrapCentre, hand);
        var to = wrist - shoulder;
        float d0 = to.Length();
        var dir = d0 > 1e-6f ? to / d0 : Vector3.UnitZ;
        float d = Math.Clamp(d0, MathF.Abs(a - b) + 1e-3f, a + b - 1e-4f);
        float cos = (a * a + d * d - b * b) / (2 * a * d);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var perp = pole - dir * Vector3.Dot(pole, dir);
        perp = perp.LengthSquared() > 1e-8f ? Vector3.Normalize(perp) : Vector3.UnitY;
        var elbow = shoulder + dir * (a * cos) + perp * (a * sin);
        var reached = shoulder + dir * d;
        var up = Vector3.Transform(Vector3.UnitY, hand);
        var upper = Mathx.LookRotation(elbow - shoulder, up);
        var fore = Mathx.LookRotation(reached - elbow, up);
        return new ArmPose(shoulder, upper, Quaternion.Normalize(Quaternion.Inverse(upper) * fore),
            Quaternion.Normalize(Quaternion.Inverse(fore) * hand), (wrist - reached).Length());
    }

    // ------------------------------------------------------------------ clips

    private static readonly Lazy<AnimationSet> SharedSet = new(BuildSet);

    /// <summary>The rig's animation set (an asset shared by every rig).</summary>
    public static AnimationSet Set => SharedSet.Value;

    private static AnimationSet BuildSet()
    {
        var set = new AnimationSet("hands");
        foreach (var h in All)
        {
            var pose = Solve(h);
            set.AddState(h.HoldState, HoldClip(h, pose), 1f, s => s.Loop = true);
            set.AddState(h.ShotState, ShotClip(h, pose), 1f, s => s.ExitTo = h.HoldState);
            set.AddState(h.ReloadState, ReloadClip(h, pose), 1f, s => s.ExitTo = h.HoldState);
        }
        set.DefaultState = Pistol.HoldState;
        foreach (var h in All) set.AddTrigger(h.Trigger, h.HoldState);
        foreach (var h in All)
        {
            set.AddTransition(h.HoldState, TriggerShot, h.ShotState);
            set.AddTransition(h.ShotState, TriggerShot, h.ShotState);
            set.AddTransition(h.HoldState, TriggerReload, h.ReloadState);
            set.AddTransition(h.ShotState, TriggerReload, h.ReloadState);
        }
        return set;
    }

    private static void KeyArm(AnimationClip clip, Side side, params (float Time, ArmPose Pose)[] keys)
    {
        clip.AddPosition(Hands.ShoulderPath(side), keys.Select(k => (k.Time, k.Pose.Shoulder)).ToArray());
        clip.AddRotation(Hands.ShoulderPath(side), keys.Select(k => (k.Time, k.Pose.ShoulderRotation)).ToArray());
        clip.AddRotation(Hands.ElbowPath(side), keys.Select(k => (k.Time, k.Pose.ElbowRotation)).ToArray());
        clip.AddRotation(Hands.WristPath(side), keys.Select(k => (k.Time, k.Pose.WristRotation)).ToArray());
    }

    private static AnimationClip HoldClip(Hold h, Pose pose)
    {
        var clip = new AnimationClip(h.HoldState, BreathLength, AnimationWrap.Loop);
        // A slow breath: the arms rise a millimetre or two and settle.
        clip.AddPosition(Hands.Arms, (0f, Vector3.Zero), (BreathLength * 0.5f, new Vector3(0, 0.0015f, -0.001f)), (BreathLength, Vector3.Zero));
        clip.AddEuler(Hands.Arms, (0f, Vector3.Zero), (BreathLength * 0.5f, new Vector3(-0.3f, 0.1f, 0.15f)), (BreathLength, Vector3.Zero));
        KeyArm(clip, Side.Right, (0f, pose.Right), (BreathLength, pose.Right));
        KeyArm(clip, Side.Left, (0f, pose.Left), (BreathLength, pose.Left));
        return clip;
    }

    private static AnimationClip ShotClip(Hold h, Pose pose)
    {
        var clip = new AnimationClip(h.ShotState, ShotLength);
        const float peak = 0.035f;
        clip.AddPosition(Hands.Arms, (0f, Vector3.Zero), (peak, new Vector3(0, h.KickBack * 0.2f, -h.KickBack)),
            (0.09f, new Vector3(0, h.KickBack * 0.05f, -h.KickBack * 0.3f)), (ShotLength, Vector3.Zero));
        clip.AddEuler(Hands.Arms, (0f, Vector3.Zero), (peak, new Vector3(-h.KickDegrees, 0.3f, h.KickDegrees * 0.15f)),
            (0.1f, new Vector3(-h.KickDegrees * 0.25f, 0, 0)), (ShotLength, Vector3.Zero));
        KeyArm(clip, Side.Right, (0f, pose.Right), (ShotLength, pose.Right));
        KeyArm(clip, Side.Left, (0f, pose.Left), (ShotLength, pose.Left));
        return clip;
    }

    /// <summary>The support hand drops to the magazine, goes down to a pouch, brings a magazine up to the well, seats it and returns.</summary>
    private static AnimationClip ReloadClip(Hold h, Pose pose)
    {
        float length = ReloadLengthOf(h), k = length / ReloadLength;
        var clip = new AnimationClip(h.ReloadState, length);
        var tilt = new Vector3(-3f, 0, 8f);
        clip.AddPosition(Hands.Arms, (0f, Vector3.Zero), (0.3f * k, new Vector3(0, 0.01f, -0.01f)), (1.4f * k, new Vector3(0, 0.01f, -0.01f)), (length, Vector3.Zero));
        clip.AddEuler(Hands.Arms, (0f, Vector3.Zero), (0.3f * k, tilt), (1.4f * k, tilt), (length, Vector3.Zero));
        KeyArm(clip, Side.Right, (0f, pose.Right), (length, pose.Right));

        var well = h.Grip + h.MagazineFromGrip;
        var under = HandRotation(new(0.2f, 0.1f, 1f), new(-0.4f, -1f, 0));
        var carry = HandRotation(new(0.1f, 0.6f, 1f), new(-1f, 0.2f, 0));
        ArmPose Left(Vector3 centre, Quaternion rotation) => SolveArm(h.ShoulderLeft, centre, rotation, PoleLeft);
        KeyArm(clip, Side.Left,
            (0f, pose.Left),
            (0.28f * k, Left(well + new Vector3(-0.01f, -0.07f, 0), under)),
            (0.55f * k, Left(h.Grip + new Vector3(-0.17f, -0.3f, -0.02f), carry)),
            (0.8f * k, Left(h.Grip + new Vector3(-0.16f, -0.3f, -0.02f), carry)),
            (1.1f * k, Left(well + new Vector3(-0.005f, -0.1f, 0), carry)),
            (1.25f * k, Left(well + new Vector3(0, -0.06f, 0), carry)),
            (1.4f * k, Left(well + new Vector3(-0.01f, -0.075f, 0.01f), under)),
            (length, pose.Left));
        return clip;
    }
}
