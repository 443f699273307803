/*
 * Checks the shooting ranges as a player at the world's origin would meet them: targets, cans,
 * lamps, ground and the models they are built from. Range loads one range scene with the game's
 * content registered, and Root finds its set. Most tests then cast rays from the origin, which
 * stands for the shooter's eye, and look at the name, tag and sound of the first collider hit.
 * Other tests drive animators or cans through their own methods and compare positions before and
 * after. A few build small scenes to cover wrong numbers, missing data and two ranges loaded
 * together.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Game.App;
using Brasswork.Game.Art.Models.Range;
using Brasswork.Game.Art.Scenes;
using Brasswork.Game.Art.Textures;
using Brasswork.Game.Controls;
using Brasswork.Game.Ranges;
using BodyType = Brasswork.Game.Ranges.ImpactSoundBody.BodyType;
using RangeType = Brasswork.Game.Ranges.TargetsAnimatorOperator.RangeType;

namespace Brasswork.Game.Tests.App;

public class RangeSceneTests
{
    /// <summary>Range <paramref name="range"/>'s scene alone, loaded as the active scene and shown.</summary>
    private static TestHost Range(int range)
    {
        var host = new TestHost([new RangeSceneBuilder(range)], configure: GameBoot.RegisterContent);
        host.LoadScene(GameScenes.RangeSceneName(range));
        host.Step(2);
        return host;
    }

    private static SceneObject Root(TestHost host, int range) => host.Find(RangeSceneBuilder.RootName(range))!;

    /// <summary>
    /// Range number, kind of operator and number of targets. The can range has an operator too, but
    /// with no target animators, because its targets are cans.
    /// </summary>
    public static TheoryData<int, RangeType, int> Operators => new()
    {
        { 0, RangeType.STANDARD, 5 },
        { 1, RangeType.LIGHT, 5 },
        { 2, RangeType.CANS, 0 },
        { 3, RangeType.STANDARD, 5 },
        { 4, RangeType.STANDARD, 4 },
    };

    [Theory]
    [MemberData(nameof(Operators))]
    public void Each_range_builds_its_operator_under_the_shown_set_without_complaint(int range, RangeType type, int targets)
    {
        using var host = Range(range);
        var root = Root(host, range);
        Assert.True(root.ActiveInHierarchy);
        // Single fails on none and on several, so each set must hold exactly one operator.
        var op = Assert.Single(root.GetComponentsInChildren<TargetsAnimatorOperator>());
        Assert.Equal(type, op.rangeType);
        Assert.Equal(targets, op.vStateAnimators.Count);
        // Any warning or error during the build fails the test, even if the objects look right.
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_target_has_its_pose_animator_and_ring_colliders_that_score_the_ring_a_ray_meets(int range)
    {
        using var host = Range(range);
        var op = Root(host, range).GetComponentInChildren<TargetsAnimatorOperator>()!;
        for (int i = 0; i < op.vStateAnimators.Count; i++)
        {
            var motion = op.vStateAnimators[i].SceneObject;
            // The operator lists the motion of a target. The pose, which lowers and raises it,
            // sits below and is found by its own numbered name.
            var pose = motion.GetComponentsInChildren<VStateAnimator>().Single(a => a.nameObj == "target_" + i);
            Assert.Equal("target_" + i, pose.SceneObject.Name);
            Assert.Contains(motion.GetComponentsInChildren<VStateAnimator>(), a => a.nameObj == "target");
            var face = pose.SceneObject.Transform.FindDeep("face")!.SceneObject;
            var rings = face.GetComponentsInChildren<MeshCollider>().Select(c => c.SceneObject).ToList();
            // Ordinal order compares characters, so 10 comes before 7.
            Assert.Equal(["10", "7", "8", "9"], rings.Select(r => r.Name).Order(StringComparer.Ordinal));
            Assert.All(rings, r => Assert.Equal("target", r.Tag));

            // Shots from the eye at points of known ring: the first collider met is that ring's, or none
            // outside the black (the paper's outer rings score nothing), and every hit has a sound.
            float half = RangeTargets.HalfSizeOf(face);
            var centre = face.Transform.Position;
            var right = face.Transform.Right;
            foreach (int ring in new[] { 10, 9, 8, 7, 5 })
            {
                // Aims midway between two ring radii, scaled to the size of the face, so rounding
                // at an edge cannot decide the result. For ring 8 it is the mean of RingRadius(8)
                // and RingRadius(9).
                float r = (TargetFace.RingRadius(ring) + TargetFace.RingRadius(ring + 1)) * 0.5f * half;
                var aim = centre + right * r;
                // Normalizing the point gives the direction to it, as the ray starts at the
                // origin.
                Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Normalize(aim), out var hit), $"range {range} target {i}: nothing hit");
                // Rings 10 to 7 have colliders of their own. The shot at ring 5 must still hit
                // something, but nothing tagged target.
                if (ring >= 7)
                {
                    Assert.Equal(ring.ToString(), hit.Collider!.SceneObject.Name);
                    Assert.Equal("target", hit.Collider.SceneObject.Tag);
                }
                else Assert.NotEqual("target", hit.Collider!.SceneObject.Tag);
                Assert.NotNull(hit.Collider.SceneObject.GetComponent<ImpactSoundBody>());
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_lowered_target_goes_out_of_the_shooters_sight_and_rises_again(int range)
    {
        using var host = Range(range);
        var op = Root(host, range).GetComponentInChildren<TargetsAnimatorOperator>()!;
        var face = op.vStateAnimators[0].SceneObject.Transform.FindDeep("face")!;
        var raised = face.Position;
        // Proves that the bull can be hit while raised; without it the miss after lowering would
        // say nothing.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Normalize(raised), out var hit) && hit.Collider!.SceneObject.Name == "10");

        // Reaches the pose by name. State 1 lowers the target and 0 raises it, and the transform
        // follows at once, without a frame in between.
        VStateAnimator.SetStateValue("target_0", 1f);
        var lowered = face.Position;
        // Swung away from the shooter, face up or down: the line to where the bull was meets no ring.
        Assert.True(lowered.Z > raised.Z + 0.1f);
        // A dot product above 0.95 puts the face's normal within about 18 degrees of the vertical.
        // The absolute value allows it to point up or down.
        Assert.True(MathF.Abs(Vector3.Dot(face.Forward, Vector3.UnitY)) > 0.95f);
        // The collider is read only if the ray hit something; a miss gives false straight away.
        bool hitRing = Physics.Raycast(Vector3.Zero, Vector3.Normalize(raised), out hit) && hit.Collider!.SceneObject.CompareTag("target");
        Assert.False(hitRing);

        VStateAnimator.SetStateValue("target_0", 0f);
        Assert.True(Vector3.Distance(raised, face.Position) < 1e-4f);
    }

    [Fact]
    public void The_target_motion_rests_at_its_middle_and_travels_both_ways()
    {
        using var host = Range(0);
        var motion = Root(host, 0).GetComponentInChildren<TargetsAnimatorOperator>()!.vStateAnimators[2];
        var home = motion.Transform.Position;
        motion.stateValue.Value = 0f;
        var a = motion.Transform.Position;
        motion.stateValue.Value = 1f;
        var b = motion.Transform.Position;
        // Back to the middle: 0.5 must return the target to where it stood after loading, and that
        // place must lie halfway between the two ends.
        motion.stateValue.Value = 0.5f;
        Assert.True(Vector3.Distance(home, motion.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(a, b) > 0.3f);
        Assert.True(Vector3.Distance((a + b) * 0.5f, home) < 1e-4f);
    }

    [Fact]
    public void The_night_range_has_a_spotlight_aimed_at_each_target_and_a_main_light()
    {
        using var host = Range(1);
        var op = Root(host, 1).GetComponentInChildren<TargetsAnimatorOperator>()!;
        Assert.NotNull(op.mainLight);
        // Lights and targets are matched by index, so there must be as many of one as of the
        // other.
        Assert.Equal(op.vStateAnimators.Count, op.targetLights.Length);
        for (int i = 0; i < op.targetLights.Length; i++)
        {
            var light = op.targetLights[i]!;
            Assert.Equal(LightType.Spot, light.Type);
            var face = op.vStateAnimators[i].SceneObject.Transform.FindDeep("face")!.Position;
            Assert.True(light.Attenuation(face) > 0.05f, $"target {i} is not in its spotlight ({light.Attenuation(face)})");
            // Its own target, not a neighbour's.
            for (int j = 0; j < op.vStateAnimators.Count; j++)
                if (j != i)
                {
                    var other = op.vStateAnimators[j].SceneObject.Transform.FindDeep("face")!.Position;
                    // Each light must reach its own target more strongly than any other target,
                    // which catches lights assigned in the wrong order.
                    Assert.True(light.Attenuation(other) < light.Attenuation(face));
                }
        }
        // Dim ambient: the spotlights carry the picture.
        var ambient = host.Engine.Get<RenderSettings>().AmbientLight;
        // The three channels together stay below 0.4, an average of about 0.13 each.
        Assert.True(ambient.R + ambient.G + ambient.B < 0.4f);
    }

    [Fact]
    public void The_can_range_has_ten_spawn_points_in_rising_x_above_a_stand_and_can_templates()
    {
        using var host = Range(2);
        var manager = Root(host, 2).GetComponentInChildren<CansManager>()!;
        var spawns = manager.canSpawns!.Transform;
        Assert.True(spawns.ChildCount >= 10);
        for (int i = 0; i < spawns.ChildCount; i++)
        {
            var p = spawns.GetChild(i).Position;
            // The first point has no neighbour to its left, so distances start with the second.
            if (i > 0)
            {
                float step = p.X - spawns.GetChild(i - 1).Position.X;
                // The lower bound also proves the rising order, since a step backwards would be
                // negative.
                Assert.InRange(step, 0.3f, 0.5f);
            }
            Assert.InRange(p.Z, 8f, 12f);
            // Looks at all hits up to 2 units straight down, because the stand need not be the
            // first collider below the point.
            var hits = Physics.RaycastAll(p, -Vector3.UnitY, 2f);
            Assert.Contains(hits, h => h.Collider!.SceneObject.CompareTag("Stand"));
        }
        Assert.True(manager.canTemplates.Count >= 3);
        foreach (var t in manager.canTemplates)
        {
            Assert.True(Templates.IsTemplate(t));
            Assert.NotNull(t.GetComponent<CanTarget>());
            var cols = t.GetComponentsInChildren<Collider>();
            Assert.NotEmpty(cols);
            // The tag has to be on each collider's own object, since that is what a ray hit
            // reports.
            Assert.All(cols, c => Assert.Equal("target", c.SceneObject.Tag));
        }
        // A copy stood on a spawn's stand is hit by a shot from the eye.
        var can = host.Engine.Get<Templates>().Instantiate(manager.canTemplates[0], Root(host, 2).Transform);
        var spot = spawns.GetChild(5).Position;
        // Takes X and Z from the spawn point but the height from the stand, so the can stands
        // instead of hanging at the spawn height.
        can.Transform.Position = new Vector3(spot.X, RangeSets.CanStandTop, spot.Z);
        host.Step();
        // Aims a little above the base, at the body of the can and not at the stand's edge.
        var aim = can.Transform.Position + new Vector3(0, 0.06f, 0);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Normalize(aim), out var hit));
        Assert.Equal("target", hit.Collider!.SceneObject.Tag);
    }

    [Fact]
    public void A_real_can_breaks_into_its_torn_pieces_which_fly_and_never_pay_again()
    {
        using var host = Range(2);
        var manager = Root(host, 2).GetComponentInChildren<CansManager>()!;
        manager.InitMode(CansManager.MODE_STATIC);
        host.Advance(1.0); // blinked in and solid
        var can = manager.presentCans[0];
        // Copied before the shot, because afterwards myRenderers holds the torn pieces instead of
        // the whole can.
        var whole = can.myRenderers.ToList();
        Assert.All(whole, r => Assert.True(r.Enabled));

        var aim = Vector3.Normalize(can.Transform.Position + new Vector3(0, 0.05f, 0));
        Assert.True(Physics.Raycast(Vector3.Zero, aim, out var hit));
        Assert.Equal(CanTarget.TARGET_NAME, hit.Collider!.SceneObject.Name);
        // The ray's hit is passed on directly, so breaking is tested without a weapon.
        manager.CheckHit(hit);

        Assert.True(can.wasHit);
        Assert.All(whole, r => Assert.False(r.Enabled));
        Assert.True(can.myCols.Count >= 3);
        // The pieces carry the fragment name and not the target name, which is what keeps a second
        // hit from scoring.
        Assert.All(can.myCols, c => Assert.Equal(CanTarget.FRAGMENT_NAME, c.SceneObject.Name));
        Assert.All(can.myRenderers, r => Assert.True(r.Enabled && r.SceneObject.ActiveInHierarchy));
        var before = can.myRenderers.Select(r => r.Bounds.Center).ToList();
        host.Advance(0.3);
        // Pairs each piece with its old centre by index and takes the largest distance, so one
        // piece that has flown is enough.
        float moved = can.myRenderers.Select((r, i) => Vector3.Distance(r.Bounds.Center, before[i])).Max();
        Assert.True(moved > 0.05f, $"the pieces moved only {moved} m");
        // No piece scores: nothing in the can range is named "10" any more but the other cans.
        Assert.DoesNotContain(can.myCols, c => c.SceneObject.Name == CanTarget.TARGET_NAME);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_range_has_lit_ammo_lamps_in_view_and_every_body_type(int range)
    {
        using var host = Range(range);
        var root = Root(host, range);
        var lamps = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.CompareTag("LightsMesh")).ToList();
        Assert.True(lamps.Count >= 2);
        foreach (var lamp in lamps)
        {
            // The light may sit on the lamp's mesh or on an object below it.
            Assert.NotNull(lamp.SceneObject.GetComponentInChildren<Light>());
            // In the shooter's view at 4:3 (35° high): within about 23° of straight ahead sideways.
            var p = lamp.Transform.Position;
            // Z is tested first, so the division is reached only for a lamp in front of the
            // shooter. The tangent of 23 degrees is about 0.42: a lamp 10 units ahead may be up to
            // 4.2 units to the side.
            Assert.True(p.Z > 0 && MathF.Abs(p.X) / p.Z < MathF.Tan(23f * MathF.PI / 180f), $"lamp at {p} is out of view");
            // The same test for height: at 10 units ahead, about 3 units up or down are allowed.
            Assert.True(MathF.Abs(p.Y) / p.Z < MathF.Tan(17f * MathF.PI / 180f));
        }
        var bodies = root.GetComponentsInChildren<ImpactSoundBody>().Select(b => b.bodyType).Distinct().ToList();
        // Runs over the whole enum, so a new body type has to be used in all five sets.
        foreach (var type in Enum.GetValues<BodyType>()) Assert.Contains(type, bodies);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Shots_in_every_direction_of_the_view_hit_something_that_takes_a_hole(int range)
    {
        using var host = Range(range);
        // A grid over the 16:9 view below the horizon and up to the ground far away.
        int misses = 0;
        // Six rows of eleven rays, 66 in all. With Z at 1, the sideways slope runs from -0.5 to
        // 0.5 and the downward one from -0.02 to -0.27.
        for (int yi = 0; yi < 6; yi++)
            for (int xi = -5; xi <= 5; xi++)
            {
                var dir = Vector3.Normalize(new Vector3(xi * 0.1f, -0.02f - yi * 0.05f, 1f));
                // Misses are counted instead of failing at once, so the result tells how many rays
                // found nothing.
                if (!Physics.Raycast(Vector3.Zero, dir, out _, 2000f)) misses++;
            }
        Assert.Equal(0, misses);
    }

    [Fact]
    public void The_sets_of_two_ranges_loaded_together_show_only_with_their_scene()
    {
        using var host = new TestHost([new RangeSceneBuilder(0), new RangeSceneBuilder(1)], configure: GameBoot.RegisterContent);
        host.LoadScene(GameScenes.RangeSceneName(0));
        // An additive load leaves range 0 the active scene, so the set of range 1 must hide
        // itself.
        host.Engine.Scenes.LoadScene(GameScenes.RangeSceneName(1), LoadSceneMode.Additive);
        host.Step(2);
        Assert.True(Root(host, 0).ActiveSelf);
        Assert.False(Root(host, 1).ActiveSelf);
        // The day range's look is the one in force, though the night range was built after it.
        var sky = host.Engine.Get<RenderSettings>().SkyZenithColor;
        // A strong blue in the sky marks the day range.
        Assert.True(sky.B > 0.5f);
    }

    [Fact]
    public void An_unknown_range_number_builds_range_zero_with_an_error()
    {
        // Calls RangeSets.Build directly with a number outside 0 to 4 and a root name of its own,
        // by which the set is found below.
        using var host = new TestHost([new DelegateSceneBuilder("X", _ => RangeSets.Build(9, "Stray"))], configure: GameBoot.RegisterContent);
        host.LoadScene("X");
        host.Step();
        Assert.True(host.Logs.Contains(LogLevel.Error, "no range set 9"));
        // Five is the number of targets that range 0 has.
        Assert.Equal(5, host.Find("Stray")!.GetComponentInChildren<TargetsAnimatorOperator>()!.vStateAnimators.Count);
    }

    [Fact]
    public void A_face_without_its_size_is_reported_and_gets_the_standard_half_size()
    {
        using var host = new TestHost([new DelegateSceneBuilder("X", _ => { })]);
        // An empty scene, so that the bare object below has somewhere to live.
        host.LoadScene("X");
        var bare = new SceneObject("face");
        bare.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // The scale of 2 must be applied to the fallback as well, which gives twice FaceHalfSize.
        Assert.Equal(RangeTargets.FaceHalfSize * 2f, RangeTargets.HalfSizeOf(bare), 4);
        Assert.True(host.Logs.Contains(LogLevel.Warning, "no face size"));
    }

    [Theory]
    [InlineData(RangeCans.SodaName, 0.11f, 0.13f)]
    [InlineData(RangeCans.TinName, 0.09f, 0.13f)]
    [InlineData(RangeCans.PaintName, 0.16f, 0.22f)]
    public void The_can_models_are_closed_solids_of_can_size_with_hidden_fragments(string name, float minH, float maxH)
    {
        using var host = new TestHost([new DelegateSceneBuilder("X", _ => { })]);
        host.LoadScene("X");
        var model = Brasswork.Game.Art.Models.ModelCatalogue.Define(name)!;
        // A null parent leaves the model at the root; the cast tells the compiler which type of
        // parent is meant.
        var inst = model.Instantiate((Transform?)null);
        float top = 0;
        foreach (var f in inst.SceneObject.GetComponentsInChildren<MeshFilter>())
        {
            // No open edges means that the surface has no holes, which the volume below needs to
            // have a meaning.
            Assert.Equal(0, MeshTools.OpenEdgeCount(f.Mesh!));
            // The sign follows the winding of the triangles, so a mesh turned inside out gives a
            // negative volume.
            Assert.True(MeshTools.SignedVolume(f.Mesh!) > 0, $"{name}/{f.SceneObject.Name} is inside out");
            f.Mesh!.RecalculateBounds();
            // Adds the part's own height to the top of its mesh and keeps the highest, here
            // measured from the model's base. A soda can must end between 0.11 and 0.13.
            top = MathF.Max(top, f.Mesh.Bounds.Max.Y + f.Transform.LocalPosition.Y);
        }
        Assert.InRange(top, minH, maxH);
        var fragments = inst.Part(RangeCans.FragmentsName)!;
        // The pieces are part of the model from the start but stay hidden until the can breaks.
        Assert.False(fragments.SceneObject.ActiveSelf);
        Assert.True(fragments.ChildCount >= 3);
    }
}

