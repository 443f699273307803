/*
 * Covers what a range shows and how it sounds: raising or lighting targets, finding lamps, and
 * picking impact sounds. TargetsAnimatorOperator is driven through static calls that act on one
 * active operator, the range enabled last, so the tests build ranges first and then call
 * EnableTarget or EnableAllTargets. A standard range answers by moving its VStateAnimators, a
 * LIGHT range by switching spotlights and a main light. The lamp and sound tests use scenes of
 * their own, and the last test fires a real shot to check that the hit reaches the sound.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Game.Controls;
using Brasswork.Game.Ranges;
using Brasswork.Game.UI;

namespace Brasswork.Game.Tests.Ranges;

public sealed class RangeTargetsTests
{
    [Fact]
    public void With_no_range_there_are_no_targets_and_showing_them_does_nothing()
    {
        using var host = new TestHost();
        // An animator with the very name of target 0 but no range around it. It proves that the
        // static calls go through the active operator and do not drive animators by name alone.
        var stray = new SceneObject("stray").AddComponent<VStateAnimator>(a =>
        {
            a.nameObj = TargetsAnimatorOperator.AnimatorName(0);
            a.stateList = [new(Vector3.Zero, Vector3.Zero, Vector3.One), new(Vector3.UnitY, Vector3.Zero, Vector3.One)];
        });
        host.Step();

        Assert.Empty(TargetsAnimatorOperator.GetTargets);
        TargetsAnimatorOperator.EnableTarget(0);
        TargetsAnimatorOperator.EnableAllTargets(false);
        // Thirty frames give a wrongly started movement time to show.
        host.Step(30);
        Assert.Equal(0f, stray.stateValue.Value);
    }

    [Fact]
    public void In_a_dark_range_one_target_lights_alone_and_showing_all_lights_the_range_instead()
    {
        using var kit = new AimKit(beforeEnable: k => k.BuildRange(TargetsAnimatorOperator.RangeType.LIGHT, 4));
        var op = TargetsAnimatorOperator.activeOperator;
        Assert.Same(kit.Range, op);
        Assert.Equal(4, TargetsAnimatorOperator.GetTargets.Count);

        // Starts from darkness, so the single light that follows can only come from EnableTarget.
        TargetsAnimatorOperator.EnableAllTargets(false);
        TargetsAnimatorOperator.EnableTarget(2);
        Assert.Equal([false, false, true, false], kit.Spots.Select(s => s.Enabled));
        Assert.False(kit.MainLight!.Enabled);

        // Showing all does not mean switching on four spotlights: they go out and the main light
        // takes over.
        TargetsAnimatorOperator.EnableAllTargets(true);
        Assert.All(kit.Spots, s => Assert.False(s.Enabled));
        Assert.True(kit.MainLight.Enabled);

        // A target without a spotlight is reported and leaves the lane dark rather than failing.
        TargetsAnimatorOperator.EnableTarget(9);
        Assert.All(kit.Spots, s => Assert.False(s.Enabled));
        Assert.True(kit.Host.LogContains("no spotlight for target 9"));
    }

    /// <summary>
    /// The animator's value is 0 for a raised target and 1 for a lowered one. Showing a target that
    /// is already up makes it jump to nearly 1 within one frame and then run back to 0 in less than
    /// 0.4 s, so the player sees it rise.
    /// </summary>
    [Fact]
    public void In_a_standard_range_a_raised_target_drops_and_rises_again_when_shown()
    {
        using var kit = new AimKit(beforeEnable: k => k.BuildRange(TargetsAnimatorOperator.RangeType.STANDARD));
        // Single also checks that the name belongs to exactly one animator.
        var lift = VStateAnimator.FindAll(TargetsAnimatorOperator.AnimatorName(1)).Single();
        Assert.Equal(0f, lift.stateValue.Value);

        TargetsAnimatorOperator.EnableTarget(1);
        kit.Host.Step();
        Assert.True(lift.stateValue.Value > 0.9f, $"value {lift.stateValue.Value}");
        kit.Seconds(0.4);
        Assert.Equal(0f, lift.stateValue.Value, 4);

        // Hiding all lowers every target; the others never moved.
        TargetsAnimatorOperator.EnableAllTargets(false);
        kit.Seconds(0.4);
        Assert.All(Enumerable.Range(0, 3), i =>
            Assert.Equal(1f, VStateAnimator.FindAll(TargetsAnimatorOperator.AnimatorName(i)).Single().stateValue.Value, 4));
    }

    [Fact]
    public void The_most_recently_enabled_range_is_the_one_driven_and_a_destroyed_one_counts_as_none()
    {
        using var kit = new AimKit(beforeEnable: k => k.BuildRange(TargetsAnimatorOperator.RangeType.LIGHT, 2));
        var first = kit.Range!;
        // Adding the component enables it, which makes it the active operator in place of the
        // first range.
        var second = new SceneObject("Range2").AddComponent<TargetsAnimatorOperator>(o => o.rangeType = TargetsAnimatorOperator.RangeType.CANS);
        Assert.Same(second, TargetsAnimatorOperator.activeOperator);
        Assert.Empty(TargetsAnimatorOperator.GetTargets);

        // Disabling does not hand control back; only another enable does.
        second.SceneObject.SetActive(false);
        Assert.Same(second, TargetsAnimatorOperator.activeOperator);
        // The first range was enabled all along, so it has to be switched off and on again to
        // produce the new enable that makes it active.
        first.SceneObject.SetActive(false);
        first.SceneObject.SetActive(true);
        Assert.Equal(2, TargetsAnimatorOperator.GetTargets.Count);

        SceneObject.Destroy(first.SceneObject);
        kit.Host.Step();
        // The second range still exists, but the static property does not fall back to it.
        Assert.Null(TargetsAnimatorOperator.activeOperator);
        Assert.Empty(TargetsAnimatorOperator.GetTargets);
    }

    [Fact]
    public void The_lamps_are_searched_again_once_the_old_ones_are_gone_or_hidden()
    {
        using var host = new TestHost();
        // Builds a lamp as the search expects it: a mesh renderer on an object carrying the lamp
        // tag.
        MeshRenderer Lamp(string name)
        {
            var o = new SceneObject(name) { Tag = LightsMeshOperator.TAG };
            o.AddComponent<MeshFilter>(f => f.Mesh = Primitives.Box(0.05f, 0.05f, 0.05f));
            return o.AddComponent<MeshRenderer>(r => r.Material = new Material(name, Color.White));
        }
        var a1 = Lamp("a1");
        var a2 = Lamp("a2");
        // Has a renderer but no tag, so it must not turn up among the lamps.
        new SceneObject("plain").AddComponent<MeshRenderer>();
        host.Step();
        Assert.Equal([a1, a2], LightsMeshOperator.Meshes);

        // Another range loaded: the old lamps destroyed, new ones in their place.
        SceneObject.Destroy(a1.SceneObject);
        // With both old lamps gone, a remembered list would hold nothing but destroyed renderers;
        // the next read must find b1 instead.
        SceneObject.Destroy(a2.SceneObject);
        var b1 = Lamp("b1");
        host.Step();
        Assert.Equal([b1], LightsMeshOperator.Meshes);

        // A hidden range: its lamps no longer count.
        var c1 = Lamp("c1");
        // Hiding takes effect without a step: the next read already leaves b1 out and picks up c1.
        b1.SceneObject.SetActive(false);
        Assert.Equal([c1], LightsMeshOperator.Meshes);
    }

    /// <summary>
    /// The full set of clips expected for each material. Glass has two, numbered 02 and 03, the
    /// others three.
    /// </summary>
    [Theory]
    [InlineData(ImpactSoundBody.BodyType.Glass, new[] { "impact_glass_02", "impact_glass_03" })]
    [InlineData(ImpactSoundBody.BodyType.Metal, new[] { "impact_metal_01", "impact_metal_02", "impact_metal_03" })]
    [InlineData(ImpactSoundBody.BodyType.Wood, new[] { "impact_wood_01", "impact_wood_02", "impact_wood_03" })]
    [InlineData(ImpactSoundBody.BodyType.Default, new[] { "impact_01", "impact_02", "impact_03" })]
    public void A_body_plays_only_the_sounds_of_its_material_and_each_of_them_in_time(ImpactSoundBody.BodyType type, string[] names)
    {
        using var host = new TestHost(configure: Brasswork.Game.App.GameBoot.RegisterContent);
        var body = new SceneObject("pane").AddComponent<ImpactSoundBody>(b => { b.bodyType = type; b.random = new Random(3); });
        host.Step();

        // Forty plays with a seeded random, enough for every clip of the set to come up.
        for (int i = 0; i < 40; i++) body.PlayImpactSound();

        var played = VSound.clips.Select(c => c.clipName).Distinct().OrderBy(n => n).ToArray();
        // Comparing the two sorted sets fails on a clip from another material as well as on one
        // that was never played.
        Assert.Equal(names.OrderBy(n => n).ToArray(), played);
    }

    [Fact]
    public void A_shot_on_a_glass_body_plays_its_sound()
    {
        using var kit = new AimKit(configureArt: true, beforeEnable: k => k.PadObject.SetActive(true));
        var pane = kit.Wall(6f, "pane");
        pane.AddComponent<ImpactSoundBody>(b => b.bodyType = ImpactSoundBody.BodyType.Glass);
        kit.Host.Step();

        kit.AimAt(new Vector3(0f, 0f, 6f));
        kit.Pad.RayShot();

        var played = Assert.Single(VSound.clips.Select(c => c.clipName).Distinct());
        // Only the common start of the name is checked, because this body has no seeded random and
        // may play either glass clip.
        Assert.StartsWith("impact_glass_0", played);
    }
}
