/*
 * Plays the shot and reload clips of weapons 0 to 7 frame by frame and checks what the moving
 * parts do and which events are heard. Most tests call Build for a rig, note rest poses, set a
 * trigger on the Animator, then let Run step the host while a callback tracks extremes. Events
 * arrive through the static VAnimatorEvent.eventAnima stream, and handlers sample poses at that
 * moment. Rest poses must be read before the trigger is set, since later distances are measured
 * from them. Lengths are in metres, and failure messages multiply by 1000 to show millimetres.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Game.Art.Animation;
using Brasswork.Game.Art.Models;
using Brasswork.Game.UI;
using R3;

namespace Brasswork.Game.Tests.Art;

/// <summary>The eight weapons' shot and reload clips played on their real models, on a fake clock.</summary>
public sealed class WeaponAnimationTests : IDisposable
{
    // Fine frames, so a pose read inside an event handler (the last frame's) is close to the event's own time.
    private const double Frame = 1.0 / 240.0;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with its
    /// own clock and its own log. The log assertions rely on that.
    /// </summary>
    private readonly TestHost _host = new(frameTime: Frame);
    /// <summary>
    /// Subscriptions made by Build, kept until Dispose because the stream they listen to is static
    /// and would otherwise go on calling handlers of a finished test.
    /// </summary>
    private readonly List<IDisposable> _subscriptions = [];

    public void Dispose()
    {
        // Handlers read the host's clock, so they are detached before the host goes.
        foreach (var s in _subscriptions) s.Dispose();
        _host.Dispose();
    }

    /// <summary>Weapon number, the part that runs back on a shot, and whether a visible hammer is cocked.</summary>
    public static TheoryData<int, string, bool> Weapons => new()
    {
        { 0, "slide", true }, { 1, "slide", false }, { 2, "slide", true }, { 3, "bolt", false },
        { 4, "bolt", false }, { 5, "bolt", false }, { 6, "bolt", false }, { 7, "bolt", false },
    };

    /// <summary>
    /// The same weapon numbers as the rows of Weapons, for tests that need no carrier name. A
    /// weapon added to one list has to be added to the other.
    /// </summary>
    public static TheoryData<int> Numbers => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    /// <summary>
    /// One weapon ready to play, with a log of the events heard since it was built. Heard is filled
    /// before OnEvent runs, so a handler already finds its own event in the list.
    /// </summary>
    private sealed class Rig
    {
        public required ModelInstance Model { get; init; }
        public required Animator Animator { get; init; }
        public required WeaponAnimationSets Sets { get; init; }
        public List<(string Name, double Time)> Heard { get; } = [];
        /// <summary>Called inside each event, with the pose the frame before.</summary>
        public Action<string>? OnEvent { get; set; }
        /// <summary>
        /// Looks among the parts first and the attachment points second, and throws the missing
        /// name, so a misspelt part stops the test instead of passing unnoticed.
        /// </summary>
        public Transform Part(string name) => Model.FindPart(name) ?? Model.FindPoint(name) ?? throw new InvalidOperationException(name);
    }

    /// <summary>
    /// Builds the clips from the model instance they will drive, and picks the hand-held or the
    /// free set. The single step at the end lets the components run one frame before a test notes
    /// rest poses or sets a trigger.
    /// </summary>
    private Rig Build(int weapon, bool hand = false)
    {
        var definition = ModelCatalogue.Define(WeaponAnimations.ModelName(weapon)!)!;
        var model = definition.Instantiate();
        var sets = WeaponAnimations.Build(weapon, model);
        var animator = model.SceneObject.AddComponent<Animator>(a => a.AnimationSet = hand ? sets.Hand : sets.Free);
        model.SceneObject.AddComponent<VAnimatorEvent>();
        var rig = new Rig { Model = model, Animator = animator, Sets = sets };
        // The stream belongs to the type, not to this model, so a rig records events from any
        // animator playing while it is subscribed.
        var sub = VAnimatorEvent.eventAnima.Subscribe(e =>
        {
            rig.Heard.Add((e, _host.Engine.Time.Now));
            rig.OnEvent?.Invoke(e);
        });
        _subscriptions.Add(sub);
        _host.Step();
        return rig;
    }

    /// <summary>
    /// Steps whole frames, rounding up, so at least the requested time passes: 0.1 s is about 24
    /// frames. The callback runs after each step and sees the finished pose of that frame.
    /// </summary>
    private void Run(double seconds, Action? eachFrame = null)
    {
        int frames = (int)Math.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            eachFrame?.Invoke();
        }
    }

    /// <summary>
    /// Records local poses of all descendants, keyed by the transform itself so that AssertAtRest
    /// can read the current pose from the same key.
    /// </summary>
    private static Dictionary<Transform, (Vector3 P, Quaternion R, Vector3 S)> Poses(ModelInstance model)
    {
        var all = new Dictionary<Transform, (Vector3, Quaternion, Vector3)>();
        void Walk(Transform t)
        {
            foreach (var c in t.Children)
            {
                all[c] = (c.LocalPosition, c.LocalRotation, c.LocalScale);
                Walk(c);
            }
        }
        Walk(model.Transform); // the weapon object's own pose belongs to the game
        return all;
    }

    /// <summary>
    /// Tolerances are 0.1 mm of travel, 0.1 degree of turn and 0.0001 of scale, enough for float
    /// rounding but not for a part left partway through its stroke.
    /// </summary>
    private static void AssertAtRest(Dictionary<Transform, (Vector3 P, Quaternion R, Vector3 S)> rest, string when)
    {
        foreach (var (t, (p, r, s)) in rest)
        {
            float moved = Vector3.Distance(p, t.LocalPosition);
            float turned = Angle(r, t.LocalRotation);
            Assert.True(moved < 1e-4f && turned < 0.1f && Vector3.Distance(s, t.LocalScale) < 1e-4f,
                $"{when}: '{t.Name}' is {moved * 1000:0.###} mm, {turned:0.###}° off its rest pose (scale {t.LocalScale})");
        }
    }

    /// <summary>
    /// Angle in degrees between two rotations. The absolute value is needed because q and -q are
    /// the same rotation, and the clamp keeps rounding just above 1 from making Acos return NaN.
    /// For a quarter turn the dot is about 0.707, Acos gives 45 degrees, and doubling gives 90.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    /// <summary>How far the part is behind its rest position along the bore.</summary>
    private static float Rearward(Transform part, Vector3 rest) => rest.Z - part.LocalPosition.Z;

    /// <summary>
    /// The rearmost travel comes from the frame callback and the travel at the shell from the event
    /// handler. If the carrier runs back 40 mm at most, the shell must leave with it more than 34
    /// mm back.
    /// </summary>
    [Theory, MemberData(nameof(Weapons))]
    public void A_shot_throws_one_shell_with_the_carrier_at_the_rear_and_everything_comes_back_to_rest(int weapon, string carrierName, bool _)
    {
        var rig = Build(weapon);
        var rest = Poses(rig.Model);
        var carrier = rig.Part(carrierName);
        var carrierRest = carrier.LocalPosition;
        var muzzle = rig.Part(AttachmentPoints.Muzzle);
        float muzzleRest = muzzle.Position.Y;
        // atShell starts as NaN so that a missing event cannot pass: any comparison with NaN is
        // false.
        float atShell = float.NaN, rearmost = 0f, rise = 0f;
        rig.OnEvent = e => { if (e == WeaponAnimations.ShellEvent) atShell = Rearward(carrier, carrierRest); };

        rig.Animator.SetTrigger(WeaponAnimations.ShotTrigger);
        Run(0.6, () =>
        {
            rearmost = MathF.Max(rearmost, Rearward(carrier, carrierRest));
            rise = MathF.Max(rise, muzzle.Position.Y - muzzleRest);
        });

        Assert.Equal([WeaponAnimations.ShellEvent], rig.Heard.Select(h => h.Name));
        Assert.True(rearmost > 0.02f, $"the {carrierName} only ran back {rearmost * 1000:0.#} mm");
        Assert.True(atShell > 0.85f * rearmost, $"the shell left with the {carrierName} {atShell * 1000:0.#} of {rearmost * 1000:0.#} mm back");
        Assert.True(rise > 0.001f, $"the muzzle rose only {rise * 1000:0.##} mm");
        Assert.Equal(WeaponAnimations.IdleState, rig.Animator.CurrentStateName);
        AssertAtRest(rest, "after the shot");
    }

    /// <summary>
    /// Times one full stroke, then fires five more shots 0.1 s apart. A pistol's cycle may last up
    /// to 0.125 s, so a new trigger can arrive before the slide is home, and each shot must still
    /// give exactly one shell in its own window.
    /// </summary>
    [Theory, MemberData(nameof(Weapons))]
    public void The_carrier_cycles_in_time_for_automatic_fire_and_every_shot_throws_one_shell(int weapon, string carrierName, bool _)
    {
        var rig = Build(weapon);
        var carrier = rig.Part(carrierName);
        var carrierRest = carrier.LocalPosition;
        // Doubles as a state: NaN until the carrier is more than 5 mm back, -1 while it is away,
        // then the time from trigger to return. A carrier that never returns leaves -1, which
        // falls below the accepted range.
        double home = double.NaN;
        rig.Animator.SetTrigger(WeaponAnimations.ShotTrigger);
        double start = _host.Engine.Time.Now;
        Run(0.3, () =>
        {
            if (double.IsNaN(home) && Rearward(carrier, carrierRest) > 0.005f) home = -1;
            else if (home < 0 && Rearward(carrier, carrierRest) < 1e-4f) home = _host.Engine.Time.Now - start;
        });
        double cycle = home;
        // Pistols cycle in about a tenth of a second; bolts faster, so the stroke reads at 0.08-0.12 s between shots.
        Assert.InRange(cycle, weapon <= 2 ? 0.08 : 0.055, weapon <= 2 ? 0.125 : 0.095);

        for (int shot = 1; shot < 6; shot++)
        {
            // Counts the events already heard, so that only those of this shot are compared.
            int before = rig.Heard.Count;
            rig.Animator.SetTrigger(WeaponAnimations.ShotTrigger);
            Run(0.1);
            Assert.Equal([WeaponAnimations.ShellEvent], rig.Heard.Skip(before).Select(h => h.Name));
        }
    }

    /// <summary>
    /// Samples the magazine and carrier at every event, and watches the frames between 'magazine'
    /// and 'magin' for the swap. The run of 3 s outlasts the longest accepted reload of 2.4 s, so
    /// the idle state and rest poses can be checked at the end.
    /// </summary>
    [Theory, MemberData(nameof(Weapons))]
    public void A_reload_drops_the_magazine_brings_a_new_one_up_from_below_and_sends_its_events_in_order(int weapon, string carrierName, bool hammer)
    {
        var rig = Build(weapon);
        var rest = Poses(rig.Model);
        var magazine = rig.Part("magazine");
        var well = rig.Part(AttachmentPoints.MagazineWell);
        // The well's mouth where it is on the weapon, which tilts while it reloads.
        var body = WeaponAnimations.BodyOf(rig.Model)!;
        // The mouth is stored in the body's space while at rest, and Measure turns it back into
        // world space on each use. It therefore follows the body's tilt but not any movement of
        // the well point itself.
        var mouthOnBody = body.InverseTransformPoint(well.Position);
        var downOnBody = body.InverseTransformDirection(well.Forward);
        var mouth = well.Position;
        var down = well.Forward;
        void Measure() { mouth = body.TransformPoint(mouthOnBody); down = body.TransformDirection(downOnBody); }
        // Signed distance of the magazine's origin from the mouth along the well's outward
        // direction, positive once it is outside.
        float Out() { Measure(); return Vector3.Dot(magazine.Position - mouth, down); }
        // The deepest point of the magazine up the well (negative while any of it is still inside).
        float Clearance()
        {
            Measure();
            // Takes the smallest distance over all the box corners. A box encloses its mesh, so
            // the result can understate the clearance but not overstate it.
            float worst = float.MaxValue;
            foreach (var f in magazine.SceneObject.GetComponentsInChildren<MeshFilter>())
            {
                var b = f.Mesh!.Bounds;
                for (int i = 0; i < 8; i++)
                {
                    // The three low bits of i choose min or max per axis, giving all eight
                    // corners: i = 5 is max X, min Y, max Z.
                    var c = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                    worst = MathF.Min(worst, Vector3.Dot(f.Transform.TransformPoint(c) - mouth, down));
                }
            }
            return worst;
        }
        var carrier = rig.Part(carrierName);
        var carrierRest = carrier.LocalPosition;
        var at = new Dictionary<string, (float Out, float Clear, float Carrier)>();
        rig.OnEvent = e => at[e] = (Out(), Clearance(), Rearward(carrier, carrierRest));

        bool hidden = false, cameFromBelow = false;
        rig.Animator.SetTrigger(WeaponAnimations.ReloadTrigger);
        Run(3.0, () =>
        {
            // Outside the span from 'magazine' to 'magin' the magazine's visibility and place say
            // nothing about the swap.
            if (!at.ContainsKey(WeaponAnimations.MagazineEvent) || at.ContainsKey(WeaponAnimations.MagInEvent)) return;
            // The clip hides the magazine by scaling it down, so visibility is read from its world
            // scale. To count as coming from below it must be seen again after hiding, with all of
            // it more than 30 mm clear of the mouth.
            bool shown = magazine.LossyScale.Y > 0.5f;
            if (!shown) hidden = true;
            else if (hidden && Clearance() > 0.03f) cameFromBelow = true;
        });

        var expected = new List<string> { "magout", "magazine", "magin", "slider" };
        if (hammer) expected.Add("hammer");
        expected.Add("reload");
        Assert.Equal(expected, rig.Heard.Select(h => h.Name));
        // The list WeaponAnimations declares must match what was actually heard, order included.
        Assert.Equal(expected, WeaponAnimations.Events(weapon));
        Assert.Equal(hammer, WeaponAnimations.HasHammer(weapon));

        Assert.True(at["magout"].Out < 0.001f, $"the magazine was {at["magout"].Out * 1000:0.#} mm out at magout");
        Assert.True(at["magazine"].Clear > 0.002f, $"at 'magazine' part of it was still in the well ({at["magazine"].Clear * 1000:0.#} mm)");
        Assert.True(hidden && cameFromBelow, $"between the drop and magin the magazine was hidden: {hidden}, came up from below: {cameFromBelow}");
        Assert.True(at["magin"].Out < 0.002f, $"magin with the magazine {at["magin"].Out * 1000:0.#} mm short of home");
        Assert.True(at["slider"].Carrier < 0.002f, "the pull starts with 'slider'");
        if (hammer) Assert.True(at["hammer"].Carrier < 0.01f, "the slide is cocking the hammer as it starts back");

        double reloadLength = rig.Sets.Timeline.ReloadLength;
        Assert.InRange(reloadLength, 1.6, 2.4);
        // The events must spread over at least 60% of the clip: for a 2 s reload, between 1.2 and
        // 2 s from first to last.
        Assert.InRange(rig.Heard[^1].Time - rig.Heard[0].Time, reloadLength * 0.6, reloadLength);
        Assert.Equal(WeaponAnimations.IdleState, rig.Animator.CurrentStateName);
        AssertAtRest(rest, "after the reload");
    }

    [Theory, MemberData(nameof(Weapons))]
    public void The_slide_or_charging_handle_goes_right_back_during_the_reload(int weapon, string carrierName, bool _)
    {
        var rig = Build(weapon);
        // The charging handle is the part pulled where the model has one, except on weapon 3,
        // which is measured by its bolt either way.
        string pulled = rig.Model.HasPart("charging_handle") && weapon != 3 ? "charging_handle" : carrierName;
        var part = rig.Part(pulled);
        var partRest = part.LocalPosition;
        float furthest = 0f;
        rig.Animator.SetTrigger(WeaponAnimations.ReloadTrigger);
        Run(2.6, () => furthest = MathF.Max(furthest, Rearward(part, partRest)));
        Assert.True(furthest > 0.02f, $"the {pulled} went back only {furthest * 1000:0.#} mm");
    }

    [Theory, MemberData(nameof(Numbers))]
    public void The_free_weapon_turns_its_well_to_the_camera_and_kicks_harder_than_the_held_one(int weapon)
    {
        // Plays one clip on a fresh rig and returns the body's largest turn in degrees, with the
        // muzzle's largest world movement as kick. The turn is measured from identity, so it
        // assumes the body has no rotation at rest.
        float Tilt(bool hand, string trigger, double seconds, out float kick)
        {
            var rig = Build(weapon, hand);
            var body = WeaponAnimations.BodyOf(rig.Model)!;
            var muzzle = rig.Part(AttachmentPoints.Muzzle);
            var muzzleRest = muzzle.Position;
            float most = 0f, moved = 0f;
            rig.Animator.SetTrigger(trigger);
            Run(seconds, () =>
            {
                most = MathF.Max(most, Angle(Quaternion.Identity, body.LocalRotation));
                moved = MathF.Max(moved, Vector3.Distance(muzzle.Position, muzzleRest));
            });
            // Removes the model before the next call builds another in the same host.
            SceneObject.Destroy(rig.Model.SceneObject);
            kick = moved;
            return most;
        }

        Assert.True(Tilt(false, WeaponAnimations.ReloadTrigger, 2.6, out _) > 20f, "the free weapon does not tilt to show its well");
        Assert.True(Tilt(true, WeaponAnimations.ReloadTrigger, 2.6, out _) < 0.01f, "the held weapon tilts on its own");
        Tilt(false, WeaponAnimations.ShotTrigger, 0.4, out float free);
        Tilt(true, WeaponAnimations.ShotTrigger, 0.4, out float held);
        // The lower bound keeps a held weapon with no kick from passing. With a free kick of 10
        // mm, the held one must lie between 0.5 and 6 mm.
        Assert.True(held > 0.0005f && held < 0.6f * free, $"muzzle kick held {held * 1000:0.#} mm, free {free * 1000:0.#} mm");
    }

    /// <summary>
    /// Resolves each curve's path from the model root, since a path that finds nothing would move
    /// nothing. The carrier and magazine must be driven in both the free and the hand set.
    /// </summary>
    [Theory, MemberData(nameof(Weapons))]
    public void Every_curve_drives_a_part_or_point_of_the_model(int weapon, string carrierName, bool _)
    {
        var rig = Build(weapon);
        var root = rig.Model.Transform;
        var known = rig.Model.Parts.Concat(rig.Model.Points).Append(WeaponAnimations.BodyOf(rig.Model)!).ToHashSet();
        foreach (var set in new[] { rig.Sets.Free, rig.Sets.Hand })
        {
            Assert.Equal([WeaponAnimations.IdleState, WeaponAnimations.ShotState, WeaponAnimations.ReloadState], set.States.Select(s => s.Name));
            foreach (var state in set.States.Where(s => s.Clip != null))
                foreach (var curve in state.Clip!.Curves)
                {
                    var t = root.Find(curve.Path);
                    Assert.True(t != null && known.Contains(t), $"{set.Name}/{state.Name}: '{curve.Path}' is not a part of {rig.Model.SceneObject.Name}");
                }
            var paths = set.AnimatedPaths().ToList();
            Assert.Contains(rig.Part(carrierName).GetPath(root), paths);
            Assert.Contains(rig.Part("magazine").GetPath(root), paths);
            // The firing code turns these with its pose animators.
            Assert.DoesNotContain(paths, p => p.EndsWith("/hammer", StringComparison.Ordinal) || p.EndsWith("/trigger", StringComparison.Ordinal));
        }
        Assert.False(_host.LogContains("not found under"), "a clip path did not resolve");
    }

    /// <summary>
    /// The clips are built before the extended magazine exists, so they hold no curve made for it.
    /// It has to move, shrink and return through the point it is attached to.
    /// </summary>
    [Theory]
    [InlineData(0, AttachmentPoints.MagazineWell)]
    [InlineData(6, AttachmentPoints.MagazineWell)]
    public void A_fitted_extended_magazine_leaves_and_comes_back_with_the_reload(int weapon, string point)
    {
        var rig = Build(weapon);
        var extended = ModelCatalogue.Define(WeaponAnimations.ModelName(weapon) + "_extended_magazine")!.Instantiate();
        rig.Part("magazine").SceneObject.SetActive(false);
        rig.Model.Attach(point, extended.SceneObject);
        // Taken in world space after attaching, so the distance also includes any movement of the
        // weapon that carries the magazine.
        var restPosition = extended.Transform.Position;
        float furthest = 0f;
        bool hidden = false;
        rig.Animator.SetTrigger(WeaponAnimations.ReloadTrigger);
        Run(2.6, () =>
        {
            furthest = MathF.Max(furthest, Vector3.Distance(extended.Transform.Position, restPosition));
            hidden |= extended.Transform.LossyScale.Y < 0.01f;
        });
        Assert.True(furthest > 0.06f && hidden, $"the extended magazine moved {furthest * 1000:0} mm, hidden {hidden}");
        Assert.True(Vector3.Distance(extended.Transform.Position, restPosition) < 1e-4f, "the extended magazine did not come home");
    }

    /// <summary>
    /// Covers numbers just outside 0 to 7, and a valid number with no model. Build must log an
    /// error yet return a set that plays.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(8, true)]
    [InlineData(0, false)]
    public void Without_a_weapon_or_its_model_the_clips_still_send_their_events(int weapon, bool withModel)
    {
        var model = withModel ? ModelCatalogue.Define(ServicePistol.Name)!.Instantiate() : null;
        var sets = WeaponAnimations.Build(weapon, model);
        Assert.True(_host.Logs.Contains(LogLevel.Error, "Weapon animations"),
            "the bad input was not reported");
        // With no model, a bare object carries the animator, so the events have to come without
        // any part to move.
        var holder = model?.SceneObject ?? new SceneObject("weapon");
        var animator = holder.AddComponent<Animator>(a => a.AnimationSet = sets.Free);
        holder.AddComponent<VAnimatorEvent>();
        var heard = new List<string>();
        using var sub = VAnimatorEvent.eventAnima.Subscribe(heard.Add);
        _host.Step();
        animator.SetTrigger(WeaponAnimations.ShotTrigger);
        Run(0.5);
        animator.SetTrigger(WeaponAnimations.ReloadTrigger);
        Run(2.6);
        // The shot plays first and has 0.5 s to finish, so its shell comes ahead of the reload's
        // events.
        Assert.Equal(WeaponAnimations.Events(weapon).Prepend("shell"), heard);
        // A number outside the range gets no hammer event, while weapon 0 keeps its own even
        // without a model.
        Assert.Equal(weapon == 0, heard.Contains("hammer"));
    }

    /// <summary>
    /// Only the reload is triggered, so no shell is expected. The full event list of weapon 0,
    /// hammer included, must still arrive within 2 s.
    /// </summary>
    [Fact]
    public void A_model_missing_a_moving_part_is_reported_and_the_rest_still_plays()
    {
        // The carbine has no slide: built as weapon 0 its slide and barrel are missing.
        var model = ModelCatalogue.Define(AssaultCarbine.Name)!.Instantiate();
        var sets = WeaponAnimations.Build(0, model);
        Assert.True(_host.LogContains("has no part 'slide'"), "the missing slide was not reported");
        var animator = model.SceneObject.AddComponent<Animator>(a => a.AnimationSet = sets.Free);
        model.SceneObject.AddComponent<VAnimatorEvent>();
        var heard = new List<string>();
        using var sub = VAnimatorEvent.eventAnima.Subscribe(heard.Add);
        _host.Step();
        animator.SetTrigger(WeaponAnimations.ReloadTrigger);
        Run(2.0);
        Assert.Equal(WeaponAnimations.Events(0), heard);
    }
}
