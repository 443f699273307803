/*
 * Checks the assembled hands rig as an animated figure: its state changes, its arm geometry, the
 * fit of its palms on modelled weapons and its meshes. Tests set a trigger or play a state on the
 * animator, step the host so that the pose is applied, and then read bone transforms in world
 * space. The hold tests take their ids from HandPoses.All, so a hold added there is tested without
 * changes here. Weapon models are instantiated under the rig's grip points, which lets palms and
 * attachment points be compared directly.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Game.Art.Models;

namespace Brasswork.Game.Tests.Weapons;

public sealed class HandsRigTests : IDisposable
{
    private readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Holds => new(HandPoses.All.Select(h => h.Id));

    /// <summary>
    /// Single throws on a missing or repeated id, so hold ids must be unique.
    /// </summary>
    private static HandPoses.Hold Hold(string id) => HandPoses.All.Single(h => h.Id == id);

    private HandsRig Rig()
    {
        var rig = Hands.Assemble();
        _host.Step();
        return rig;
    }

    /// <summary>
    /// Throws with the path in the message, so a renamed bone fails here and not as a null
    /// reference later.
    /// </summary>
    private static Transform Bone(HandsRig rig, string path) =>
        rig.Root.Transform.Find(path) ?? throw new InvalidOperationException($"no bone '{path}'");

    [Theory]
    [MemberData(nameof(Holds))]
    public void Each_hold_trigger_takes_the_hold_and_shot_and_reload_return_to_it(string id)
    {
        var h = Hold(id);
        var rig = Rig();
        rig.Animator.SetTrigger(h.Trigger);
        _host.Step();
        Assert.Equal(h.HoldState, rig.Animator.CurrentStateName);

        rig.Animator.SetTrigger(HandPoses.TriggerShot);
        _host.Step();
        Assert.Equal(h.ShotState, rig.Animator.CurrentStateName);
        // Runs 0.05 s past the clip's length, so the return to the hold has happened before the
        // state is read.
        _host.Advance(HandPoses.ShotLength + 0.05);
        Assert.Equal(h.HoldState, rig.Animator.CurrentStateName);

        rig.Animator.SetTrigger(HandPoses.TriggerReload);
        _host.Step();
        Assert.Equal(h.ReloadState, rig.Animator.CurrentStateName);
        // As long as the reloads of the weapons held this way, so the new magazine comes up as theirs seats.
        Assert.InRange(rig.Animator.CurrentClip!.Length, 1.5f, 2.5f);
        Assert.Equal(HandPoses.ReloadLengthOf(h), rig.Animator.CurrentClip.Length, 3);
        _host.Advance(HandPoses.ReloadLengthOf(h) + 0.05);
        Assert.Equal(h.HoldState, rig.Animator.CurrentStateName);
    }

    [Theory]
    [MemberData(nameof(Holds))]
    public void Every_clip_keeps_the_bones_attached(string id)
    {
        var h = Hold(id);
        var rig = Rig();
        // At speed zero the step applies the pose without moving the clip on, so the sample stays
        // at the t given to Play.
        rig.Animator.Speed = 0f;
        foreach (var state in new[] { h.HoldState, h.ShotState, h.ReloadState })
            for (float t = 0f; t <= 1f; t += 0.125f)
            {
                rig.Animator.Play(state, t);
                _host.Step();
                foreach (var side in new[] { Side.Right, Side.Left })
                {
                    var shoulder = Bone(rig, Hands.ShoulderPath(side));
                    var elbow = Bone(rig, Hands.ElbowPath(side));
                    var wrist = Bone(rig, Hands.WristPath(side));
                    foreach (var b in new[] { shoulder, elbow, wrist })
                    {
                        Assert.True(float.IsFinite(b.Position.Length()), $"{state}@{t}: {b.Name} at {b.Position}");
                        var q = b.Rotation;
                        // One sum tests all four components, since a NaN or an infinity in any of
                        // them leaves the sum non-finite.
                        Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W), $"{state}@{t}: {b.Name} turned {q}");
                    }
                    // Bones turn but do not stretch: the distance between joints must stay at the
                    // segment's length within 0.1 mm, or the arm would visibly come apart.
                    Assert.Equal(Hands.UpperArm, Vector3.Distance(shoulder.Position, elbow.Position), 1e-4f);
                    Assert.Equal(Hands.Forearm, Vector3.Distance(elbow.Position, wrist.Position), 1e-4f);
                    // The hand stays in front of the body, below the eye and within reach.
                    Assert.InRange(wrist.Position.Y, -0.75f, 0.05f);
                }
            }
    }

    [Fact]
    public void Every_hold_is_within_reach_of_both_arms()
    {
        foreach (var h in HandPoses.All)
        {
            // Solve reports for each arm how far the hand ends from its goal; 2 mm is the most
            // allowed. A hold placed too far out shows up here by name.
            var pose = HandPoses.Solve(h);
            Assert.True(pose.Right.Miss < 0.002f, $"{h.Id}: the shooting hand is {pose.Right.Miss} m short");
            Assert.True(pose.Left.Miss < 0.002f, $"{h.Id}: the support hand is {pose.Left.Miss} m short");
        }
    }

    public static TheoryData<int, string> ModelledWeapons => new()
    {
        { 0, ServicePistol.Name }, { 6, AssaultCarbine.Name }, { 7, BattleRifle.Name },
    };

    [Theory]
    [MemberData(nameof(ModelledWeapons))]
    public void The_shooting_palm_meets_the_weapons_grip_point(int number, string model)
    {
        var rig = Rig();
        // The weapon's number selects the hold here and the grip point below; both must belong to
        // the same weapon for the palm to meet it.
        var h = HandPoses.ForWeapon(number);
        rig.Animator.SetTrigger(h.Trigger);
        _host.Step();
        var weapon = ModelCatalogue.Define(model)!.Instantiate(rig.GripPoints[number]);
        var grip = weapon.Point(AttachmentPoints.GripPoint)!;
        // WrapCentre is given in the wrist's own space, so it has to go through the wrist's
        // transform before it can be compared with a world position.
        var palm = Bone(rig, Hands.WristPath(Side.Right)).TransformPoint(Hands.WrapCentre);
        Assert.True(Vector3.Distance(palm, grip.Position) < 0.003f, $"palm at {palm}, grip point at {grip.Position}");
    }

    public static TheoryData<int, string> LongGuns => new() { { 6, AssaultCarbine.Name }, { 7, BattleRifle.Name } };

    [Theory]
    [MemberData(nameof(LongGuns))]
    public void The_support_palm_rests_on_the_long_guns_support_point_and_leaves_it_to_reload(int number, string model)
    {
        var rig = Rig();
        rig.Animator.SetTrigger(HandPoses.Rifle.Trigger);
        var weapon = ModelCatalogue.Define(model)!.Instantiate(rig.GripPoints[number]);
        _host.Step();
        var support = weapon.Point(AttachmentPoints.SupportPoint)!;
        var wrist = Bone(rig, Hands.WristPath(Side.Left));
        // A local function, not a stored value, because the palm is measured twice: in the hold
        // and again during the reload. The offset moves from the wrap centre by the palm's depth
        // along the wrist's Y axis.
        Vector3 Palm() => wrist.TransformPoint(Hands.WrapCentre + new Vector3(0, Hands.PalmDepth, 0));
        Assert.True(Vector3.Distance(Palm(), support.Position) < 0.003f, $"support palm at {Palm()}, support point at {support.Position}");

        rig.Animator.SetTrigger(HandPoses.TriggerReload);
        // Reload clips last at least 1.5 s, so 0.6 s falls inside the reload, before the hand is
        // back on the weapon.
        _host.Advance(0.6);
        Assert.True(Vector3.Distance(Palm(), support.Position) > 0.15f, "the support hand goes for a magazine");
    }

    [Fact]
    public void The_rig_has_every_grip_point_and_closed_meshes_in_cloth_rubber_and_polymer()
    {
        var rig = Rig();
        Assert.Equal(Hands.WeaponCount, rig.GripPoints.Count);
        for (int i = 0; i < Hands.WeaponCount; i++)
        {
            // Order matters as well as count: the list index is the weapon number, so point i must
            // carry the name for i.
            Assert.Equal(Hands.GripPointName(i), rig.GripPoints[i].Name);
            Assert.True(rig.GripPoints[i].IsChildOf(rig.Root.Transform));
        }
        var materials = new HashSet<string>();
        foreach (var r in rig.Root.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = r.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
            // Closedness comes first because signed volume only means something for a closed mesh;
            // a positive volume then shows that the faces point outwards.
            Assert.Equal(0, MeshTools.OpenEdgeCount(mesh));
            Assert.True(MeshTools.SignedVolume(mesh) > 0, $"{r.Name} faces inwards");
            materials.Add(r.Material!.Name);
        }
        // The first set is the required part, so the rig may use further materials but must not
        // lack one of these four.
        Assert.Superset(new HashSet<string> { MaterialNames.GloveFabric, MaterialNames.SleeveFabric, MaterialNames.Rubber, MaterialNames.Polymer }, materials);
    }
}
