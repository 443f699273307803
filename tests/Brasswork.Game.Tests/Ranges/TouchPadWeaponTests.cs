/*
 * Exercises the range's aiming pad: what it wires when enabled, what a shot pays, what hole it
 * leaves, and how the crosshair, camera, targets and lamps respond. A test builds its own AimKit,
 * whose beforeEnable callback sets up the scene before the pad goes live; where the callback does
 * not activate the pad's object, the test does so afterwards. Input is injected or RayShot is
 * called directly, then Host.Step or Seconds lets time pass before the result is read. Coins live
 * in the shared Setting.Instance, so payouts are measured as a difference from a balance noted
 * beforehand.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Controls;
using Brasswork.Game.Progress;
using Brasswork.Game.Quests;
using Brasswork.Game.Ranges;
using R3;

namespace Brasswork.Game.Tests.Ranges;

public sealed class TouchPadWeaponTests
{
    private static readonly Vector2 Centre = new(960, 540);

    /// <summary>
    /// Gives each pointer position a frame of its own, since a frame runs before every move. With 4
    /// steps over 400 units the pointer advances 100 at a time and lands exactly on the end point
    /// at i = steps, so the release adds no further movement. In all it runs steps + 2 frames.
    /// </summary>
    private static void Drag(AimKit kit, Vector2 from, Vector2 to, int steps = 6)
    {
        kit.Ui.Injector.Press(from, 0);
        for (int i = 1; i <= steps; i++)
        {
            kit.Host.Step();
            kit.Ui.Injector.Move(Vector2.Lerp(from, to, i / (float)steps), 0);
        }
        kit.Host.Step();
        kit.Ui.Injector.Release(to, 0);
        kit.Host.Step();
    }

    [Fact]
    public void Enabled_in_the_edit_mode_the_pad_wires_nothing()
    {
        // The mode and the shake start at non-default values so that wiring would show: a live pad
        // resets the mode to 0 and a shake would move the crosshair.
        using var kit = new AimKit(editMode: true, beforeEnable: k =>
        {
            k.BuildRange(TargetsAnimatorOperator.RangeType.STANDARD);
            k.Pad.shakeAimV2 = new Vector2(0.01f, 0.01f);
            k.Pad.targetMode.Value = 2;
        });
        kit.PadObject.SetActive(true);
        kit.Host.Step();
        // Taken after the pad is active and one frame has run, so the later comparison covers just
        // the drag, the aim click and the second of waiting.
        var crossStart = kit.Pad.rayCasterTrans!.LocalPosition;

        Drag(kit, Centre, Centre + new Vector2(300, -200));
        kit.Click(kit.AimButton);
        kit.Seconds(1.0);

        Assert.False(kit.Pad.IsWired);
        Assert.Equal(Vector2.Zero, kit.Look.targetLook);
        Assert.False(kit.Pad.isAim.Value);
        Assert.Equal(2, kit.Pad.targetMode.Value);
        Assert.Equal(crossStart, kit.Pad.rayCasterTrans.LocalPosition);
        Assert.All(kit.Motion, m => Assert.Equal(0f, m.stateValue.Value));
    }

    [Fact]
    public void Enabled_in_the_fire_mode_it_sets_standing_targets_and_raises_them_to_half_over_half_a_second()
    {
        using var kit = new AimKit(beforeEnable: k =>
        {
            k.BuildRange(TargetsAnimatorOperator.RangeType.STANDARD);
            // Starting from mode 2 makes the 0 asserted after activation proof of a reset rather
            // than of a default.
            k.Pad.targetMode.Value = 2;
        });
        kit.PadObject.SetActive(true);
        // Read before any frame runs, so the reset must happen during activation itself.
        Assert.Equal(0, kit.Pad.targetMode.Value);
        Assert.False(kit.Pad.isMoveTarget);

        // Halfway through the half-second rise the value should be near 0.25, and the band of 0.05
        // either side absorbs frame timing. The next wait brings the total to 0.65 seconds, past
        // the end of the rise, where 0.5 must hold.
        kit.Seconds(0.25);
        Assert.All(kit.Motion, m => Assert.InRange(m.stateValue.Value, 0.2f, 0.3f));
        kit.Seconds(0.4);
        Assert.All(kit.Motion, m => Assert.Equal(0.5f, m.stateValue.Value, 4));
    }

    /// <summary>
    /// The second number picks the pay table: a ten pays 10 in mode 0 but 20 in mode 1. Names
    /// outside 7 to 10, and one that is not a number, cover hits that pay nothing.
    /// </summary>
    [Theory]
    [InlineData("10", 0, 10, 1)]
    [InlineData("9", 0, 5, 0)]
    [InlineData("8", 0, 3, 0)]
    [InlineData("7", 0, 1, 0)]
    [InlineData("10", 1, 20, 1)]
    [InlineData("8", 2, 7, 0)]
    [InlineData("7", 1, 2, 0)]
    [InlineData("11", 0, 0, 0)]
    [InlineData("6", 1, 0, 0)]
    [InlineData("bull", 0, 0, 0)]
    public void A_ring_pays_from_the_table_of_the_target_mode_and_only_ten_counts_a_bullseye(string name, int mode, int coins, int bullseyes)
    {
        using var kit = new AimKit(beforeEnable: k => k.PadObject.SetActive(true));
        // Must follow activation, because enabling the pad puts the mode back to 0.
        kit.Pad.targetMode.Value = mode;
        var plate = kit.Plate(name, 8f);
        int reported = 0;
        // The progress stream is static, so the subscription is disposed with the test. Amounts
        // are summed instead of counting events, and other quest types are filtered out.
        using var sub = QuestManager.ProgressReported.Subscribe(r => { if (r.Type == QuestManager.QuestType.Bullseye) reported += r.Amount; });
        kit.Host.Step();
        int before = Setting.Instance!.COIN.Value;

        kit.AimAt(plate.Transform.Position);
        kit.Pad.RayShot();

        Assert.Equal(coins, Setting.Instance.COIN.Value - before);
        Assert.Equal(bullseyes, reported);
        var shot = Assert.Single(kit.Shots);
        Assert.True(shot.Hit);
        Assert.Same(plate, shot.HitObject);
        Assert.Equal(coins, shot.Coins);
        // An unpaid hit reports ring 0. The condition also keeps int.Parse away from "bull", which
        // would throw.
        Assert.Equal(coins > 0 ? int.Parse(name) : 0, shot.Ring);
        // Every hit on a target leaves a paper hole on it.
        var hole = Assert.Single(plate.GetComponentsInChildren<Decal>());
        Assert.Equal("decal", hole.SceneObject.Tag);
    }

    [Fact]
    public void A_shot_through_stacked_rings_pays_the_nearest_and_an_untagged_ten_pays_nothing()
    {
        using var kit = new AimKit(beforeEnable: k => { k.BuildRange(TargetsAnimatorOperator.RangeType.STANDARD); k.PadObject.SetActive(true); });
        kit.Host.Step(2);
        int before = Setting.Instance!.COIN.Value;
        var face = kit.Range!.vStateAnimators[1].Transform.FindDeep("face")!;

        // Aiming 0.08 to the side of the face's middle strikes ring 8, which must win over any
        // ring lying behind it on the same ray.
        kit.AimAt(face.Position + new Vector3(0.08f, 0f, 0f));
        kit.Pad.RayShot();
        Assert.Equal(8, kit.Shots[^1].Ring);

        // The name alone would earn a ten; leaving out the tag shows that the name is not enough.
        var plate = kit.Plate("10", 5f, tagged: false);
        kit.Host.Step();
        kit.AimAt(plate.Transform.Position);
        kit.Pad.RayShot();
        Assert.Equal(0, kit.Shots[^1].Ring);
        // Covers both shots: the total equals the ring 8 payment, so the untagged plate added
        // nothing.
        Assert.Equal(AimKit.Still.m8, Setting.Instance.COIN.Value - before);
    }

    /// <summary>
    /// The scale follows 0.1 + 1.9 * distance² / 150, capped at 2. Distance 2 gives about 0.151 and
    /// 5 gives about 0.417. At 12.25 the square is 150.06, just past the cap, and 40 shows that
    /// growth has stopped.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.1f + 1.9f * 4f / 150f)]
    [InlineData(5f, 0.1f + 1.9f * 25f / 150f)]
    [InlineData(12.25f, 2f)]
    [InlineData(40f, 2f)]
    public void A_hole_off_the_targets_grows_with_distance_up_to_twice_its_size(float distance, float scale)
    {
        using var kit = new AimKit(beforeEnable: k => k.PadObject.SetActive(true));
        // The wall is placed 0.05 farther than the aim point so that its near face lies at the
        // tested distance, which the check on the hole's Z relies on.
        var wall = kit.Wall(distance + 0.05f);
        kit.Host.Step();

        kit.AimAt(new Vector3(0f, 0f, distance));
        kit.Pad.RayShot();

        var hole = Assert.Single(wall.GetComponentsInChildren<Decal>());
        // The world scale is compared because the hole is a child of the wall and its local scale
        // would depend on the wall's.
        Assert.Equal(scale, hole.Transform.LossyScale.X, 3);
        Assert.Equal("decal", hole.SceneObject.Tag);
        // It lies on the face toward the shooter, looking into the wall, and does not pay.
        Assert.Equal(distance, hole.Transform.Position.Z, 2);
        Assert.True(hole.Transform.Forward.Z > 0.99f);
        Assert.Equal(0, kit.Shots[^1].Coins);
    }

    [Fact]
    public void A_shot_at_nothing_still_kicks_the_crosshair_up_and_back()
    {
        using var kit = new AimKit(beforeEnable: k => k.PadObject.SetActive(true));
        // With shake and random offset at zero, recoil is all that moves the crosshair, so its
        // height can be compared frame by frame.
        kit.Pad.shakeAimV2 = Vector2.Zero;
        kit.Pad.V3Rand = Vector3.Zero;
        kit.Host.Step();
        var cross = kit.Pad.rayCasterTrans!;
        cross.LocalPosition = Vector3.Zero;

        kit.Pad.RayShot();
        Assert.False(kit.Shots[^1].Hit);
        var heights = new List<float>();
        for (int i = 0; i < 5; i++) { kit.Host.Step(); heights.Add(cross.LocalPosition.Y); }

        // The kick climbs by half of recoilRise per frame for two frames, peaks at the full
        // recoilRise, and falls back at the same rate. The fifth sample checks that it then rests
        // at zero.
        float rise = kit.Pad.recoilRise * 0.5f;
        Assert.Equal([rise, 2 * rise, rise, 0f, 0f], heights.Select(h => MathF.Round(h, 5)).ToList());
    }

    [Fact]
    public void A_drag_in_the_first_half_second_of_aiming_does_not_move_the_view_and_one_after_does()
    {
        using var kit = new AimKit(beforeEnable: k => k.PadObject.SetActive(true));
        kit.Host.Step();
        kit.Click(kit.AimButton);
        kit.Host.Step(2);
        Assert.True(kit.Pad.isAim.Value);
        // The timer must still be above 0.3 here so that the six frames of the drag below fall
        // inside the locked period.
        Assert.True(kit.Pad.timeerAim > 0.3f);

        Drag(kit, Centre, Centre + new Vector2(400, 0), steps: 4);
        Assert.Equal(Vector2.Zero, kit.Look.targetLook);

        kit.Seconds(0.6);
        Drag(kit, Centre, Centre + new Vector2(400, 0), steps: 4);
        Assert.True(kit.Look.targetLook.X > 0f, $"look {kit.Look.targetLook}");
    }

    [Fact]
    public void Aiming_puts_camera_and_weapon_on_the_sight_line_and_an_instant_leave_snaps_the_camera_back_once()
    {
        using var kit = new AimKit(beforeEnable: k => k.PadObject.SetActive(true));
        kit.Host.Step();
        kit.Click(kit.AimButton);
        kit.Seconds(0.8);
        // The crosshair's parent is the reference, since the crosshair itself shifts with shake
        // and recoil.
        var anchor = kit.Pad.rayCasterTrans!.Parent!.Position;
        Assert.Equal(kit.Pad.fieldOfViewAim, kit.Cam.FieldOfView, 2);
        Assert.Equal(anchor.X + kit.Weapon.offsetAim[0].X, kit.Holder.Position.X, 3);
        Assert.Equal(anchor.Y + kit.Weapon.offsetAim[0].Y, kit.Holder.Position.Y, 3);
        // The camera moved forward onto the sight line by at least its offset.
        Assert.True(kit.Cam.Transform.LocalPosition.Z >= kit.Weapon.offsetCamAim[0].Z - 1e-4f, $"camera at {kit.Cam.Transform.LocalPosition}");

        // The flag applies to one leave: it is set before the click and must read false
        // afterwards, which is why the second leave below glides.
        kit.Pad.triggerInstantAim = true;
        kit.Click(kit.AimButton);
        kit.Host.Step(2);
        // Compared exactly after two frames; a glide would still be on its way.
        Assert.Equal(kit.Pad.camPositon, kit.Cam.Transform.LocalPosition);
        Assert.Equal(kit.Pad.fieldOfView, kit.Cam.FieldOfView);
        Assert.False(kit.Pad.triggerInstantAim);
        Assert.False(kit.Pad.isAim.Value);

        kit.Click(kit.AimButton);
        kit.Seconds(0.8);
        kit.Click(kit.AimButton);
        kit.Host.Step(3);
        Assert.True(kit.Cam.Transform.LocalPosition.Z > 0.01f, "the second leave glides instead of snapping");
        kit.Seconds(0.6);
        Assert.Equal(0f, kit.Cam.Transform.LocalPosition.Z, 4);
    }

    [Fact]
    public void In_random_mode_one_lit_target_is_drawn_again_every_three_seconds()
    {
        using var kit = new AimKit(beforeEnable: k => { k.BuildRange(TargetsAnimatorOperator.RangeType.LIGHT, 4); k.PadObject.SetActive(true); });
        kit.Host.Step();
        kit.Click(kit.ModeButtons[2]);
        kit.Host.Step();
        var chosen = new List<int>();
        for (int cycle = 0; cycle < 10; cycle++)
        {
            // Sampling 1.5 seconds into a cycle and waiting another 1.5 keeps the reading in the
            // middle of the three-second period, away from the moment of the draw.
            kit.Seconds(1.5);
            var lit = kit.Spots.Select((s, i) => (s, i)).Where(p => p.s.Enabled).Select(p => p.i).ToList();
            int k = Assert.Single(lit);
            chosen.Add(k);
            Assert.False(kit.MainLight!.Enabled);
            // Spot i and target i belong together, so the lit index must also be the one target
            // whose colliders are on. The others cannot be hit while dark.
            for (int i = 0; i < kit.Motion.Count; i++)
            {
                bool on = kit.Motion[i].SceneObject.GetComponentsInChildren<Collider>(true).All(c => c.Enabled);
                Assert.Equal(i == k, on);
            }
            kit.Seconds(1.5);
        }
        // The same target may come up twice running; just ten identical draws in a row fail.
        Assert.True(chosen.Distinct().Count() > 1, $"always target {chosen[0]}");

        // Back to standing targets: the main light returns and every target takes hits again.
        kit.Click(kit.ModeButtons[0]);
        kit.Host.Step(2);
        Assert.True(kit.MainLight!.Enabled);
        Assert.All(kit.Spots, s => Assert.False(s.Enabled));
        Assert.All(kit.Motion, m => Assert.All(m.SceneObject.GetComponentsInChildren<Collider>(true), c => Assert.True(c.Enabled)));
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(0, 0)]
    public void The_range_lamps_turn_green_with_rounds_and_red_without(int ammo, int colour)
    {
        using var kit = new AimKit(beforeEnable: k =>
        {
            var lamp = new SceneObject("lamp") { Tag = LightsMeshOperator.TAG };
            lamp.AddComponent<MeshFilter>(f => f.Mesh = Primitives.Box(0.05f, 0.05f, 0.05f));
            lamp.AddComponent<MeshRenderer>(r => r.Material = new Material("lamp", Color.White));
            var glow = new SceneObject("glow");
            glow.Transform.SetParent(lamp.Transform, false);
            glow.AddComponent<Light>(l => l.Color = Color.White);
            // Starts on the opposite side: 0 rounds when green is expected, 1 when red is. The
            // later assignment therefore has to change the colour, and a lamp that kept its first
            // colour would fail.
            k.Mode.ammo.Value = 1 - colour;
            k.PadObject.SetActive(true);
        });
        kit.Host.Step();
        kit.Mode.ammo.Value = ammo;
        kit.Seconds(0.3);

        // The list is static, so a lamp left registered by another test would make this fail.
        var renderer = Assert.Single(LightsMeshOperator.Meshes);
        AssertColour(kit.Pad.materialLightColor[colour], renderer.Material!.Color);
        AssertColour(kit.Pad.materialLightColor[colour], renderer.Material.EmissionColor);
        AssertColour(kit.Pad.haloLightColor[colour], renderer.SceneObject.GetComponentInChildren<Light>()!.Color);
    }

    /// <summary>
    /// Compares to three decimals and leaves alpha out.
    /// </summary>
    private static void AssertColour(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
    }
}
