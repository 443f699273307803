/*
 * Fires fixture weapons in a headless host and checks the trigger travel, rounds, sounds, flash,
 * smoke, shells and quest reports that follow. Most tests build a WeaponRig, put it in the fire
 * mode if live rounds matter, then either drive the trigger through Pull and Release or call Shot
 * directly to skip trigger and hammer timing. Time moves only when the host is stepped or
 * advanced, so the times of recorded sounds can be compared to the millisecond. Results are read
 * from the mode's ammo counters, the rig's sound log and the scene objects that a shot leaves
 * behind.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Game.Art.Effects;
using Brasswork.Game.Quests;
using Brasswork.Game.Weapons;
using R3;
using static Brasswork.Game.Tests.Weapons.WeaponRig;

namespace Brasswork.Game.Tests.Weapons;

public sealed class FiringTests
{
    /// <summary>
    /// Returns with the trigger still held, so a test that wants a second pull must call Release in
    /// between.
    /// </summary>
    private static void Pull(WeaponRig rig, double holdSeconds)
    {
        rig.Mode.isTrigger.Value = true;
        rig.Host.Advance(holdSeconds);
    }

    /// <summary>
    /// The short default wait lets the mode run a few frames with the trigger up before the next
    /// pull.
    /// </summary>
    private static void Release(WeaponRig rig, double afterSeconds = 0.05)
    {
        rig.Mode.isTrigger.Value = false;
        rig.Host.Advance(afterSeconds);
    }

    /// <summary>
    /// The rows imply one step per 0.01 s of travel: 0.05 gives five steps of 0.2, 0.02 gives two
    /// of 0.5, and zero travel still gives one step straight to 1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1f })]
    [InlineData(0f, new[] { 1f })]
    [InlineData(0.02f, new[] { 0.5f, 1f })]
    public void The_trigger_travels_in_even_steps_and_stops_at_full_travel(float travel, float[] steps)
    {
        using var rig = new WeaponRig([Pistol]);
        rig.Mode.timePushTrigger = travel;
        var seen = new List<float>();
        // The subscription must not replay the resting value, or Single below would find two
        // entries.
        using var _ = rig.Mode.triggerPush.Changes().Subscribe(seen.Add);

        rig.Mode.isTrigger.Value = true;
        Assert.Equal(steps[0], seen.Single(), 4); // the first step comes at once
        rig.Host.Advance(0.2);

        // The values are compared exactly here, so the last step has to land on 1 itself and no
        // further step may follow in the 0.2 s.
        Assert.Equal(steps, seen.ToArray());
        Assert.Equal(1f, rig.Trigger.stateValue.Value);

        // Letting go has no travel: both values are back at 0 before the host runs another frame.
        rig.Mode.isTrigger.Value = false;
        Assert.Equal(0f, rig.Mode.triggerPush.Value);
        Assert.Equal(0f, rig.Trigger.stateValue.Value);
    }

    [Fact]
    public void A_pistol_fires_once_per_pull_however_long_it_is_held()
    {
        using var rig = new WeaponRig([Pistol]);
        rig.ToFireMode();

        // One second is ten times the 0.1 s shot interval of the automatic weapons, so a pistol
        // that repeated would show it here: 15 rounds must become 14.
        Pull(rig, 1.0);
        Assert.Equal(14, rig.Mode.ammo.Value);
        Assert.Equal(1, rig.Sounds.Count("wp_01_shot"));

        Release(rig);
        Pull(rig, 0.5);
        Assert.Equal(13, rig.Mode.ammo.Value);
        Assert.Equal(2, rig.Sounds.Count("wp_01_shot"));
        Assert.Equal("13/15", rig.Text("ammo_fire"));
    }

    [Fact]
    public void An_smg_held_fires_its_rounds_at_the_shot_interval_then_one_dry_click_and_stops()
    {
        // The fixture has three rounds, so the expected timeline is three shots 0.1 s apart and
        // the dry click 0.1 s after the last one.
        using var rig = new WeaponRig([Smg]);
        rig.ToFireMode();

        // The hold goes on long after the magazine is empty, which is what proves that the click
        // comes once and does not repeat at each interval.
        Pull(rig, 2.0);

        var shots = rig.Sounds.Starts.Where(s => s.Clip == "wp_01_shot").Select(s => s.Time).ToList();
        Assert.Equal(3, shots.Count);
        Assert.Equal(0.1, shots[1] - shots[0], 3);
        Assert.Equal(0.1, shots[2] - shots[1], 3);
        var dry = rig.Sounds.Starts.Where(s => s.Clip == "atch_mag_empty").ToList();
        Assert.Single(dry);
        Assert.Equal(0.1, dry[0].Time - shots[2], 3);
        Assert.Equal(0, rig.Mode.ammo.Value);
        // The click's pitch varies from one play to the next, so only its range can be checked.
        Assert.InRange(dry[0].Pitch, 0.8f, 1.2f);
    }

    [Fact]
    public void Releasing_mid_burst_stops_it_and_a_new_pull_starts_a_new_burst()
    {
        using var rig = new WeaponRig([Rifle]);
        rig.ToFireMode();

        Pull(rig, 0.15); // travel 0.04 s, shots at 0.04 and 0.14
        // Two shots from 20 rounds. The same count after the release shows that no shot was still
        // scheduled.
        Assert.Equal(18, rig.Mode.ammo.Value);
        Release(rig, 0.5);
        Assert.Equal(18, rig.Mode.ammo.Value);
        Assert.DoesNotContain(rig.Sounds.Starts, s => s.Clip == "atch_mag_empty");

        // Sounds of the first burst stay in the log, so the second burst is read from this index
        // on.
        int before = rig.Sounds.Starts.Count;
        // With 0.04 s of travel the shots fall at 0.04, 0.14, 0.24 and 0.34; the next would come
        // at 0.44, after the hold ends. That takes 18 rounds to 14.
        Pull(rig, 0.36); // new travel, then shots 0.1 apart: 4 more
        var shots = rig.Sounds.Starts.Skip(before).Where(s => s.Clip == "wp_01_shot").Select(s => s.Time).ToList();
        Assert.Equal(4, shots.Count);
        for (int i = 1; i < shots.Count; i++) Assert.Equal(0.1, shots[i] - shots[i - 1], 3);
        Assert.Equal(14, rig.Mode.ammo.Value);
    }

    /// <summary>
    /// The mode also decides which counter pays: the edit mode takes the round from ammoFake and
    /// leaves ammo at 15, the fire mode does the reverse.
    /// </summary>
    [Theory]
    [InlineData(true, 0.05)]
    [InlineData(false, 0.0)]
    public void The_edit_mode_waits_for_the_hammer_and_the_fire_mode_fires_at_once(bool edit, double delay)
    {
        using var rig = new WeaponRig([Pistol]);
        if (!edit) rig.ToFireMode();
        double pressed = Time.Now;

        // Writing full travel directly bypasses the timed steps, so the measured delay is the
        // hammer's alone.
        rig.Mode.triggerPush.Value = 1f; // the shot button: no travel
        rig.Host.Advance(0.2);

        var shot = Assert.Single(rig.Sounds.Starts, s => s.Clip == "wp_01_shot");
        Assert.Equal(delay, shot.Time - pressed, 3);
        Assert.Equal(edit ? 14 : 15, rig.Mode.ammoFake.Value);
        Assert.Equal(edit ? 15 : 14, rig.Mode.ammo.Value);
    }

    /// <summary>
    /// Rows 1 and 2 differ only in the silencer number: both give the class's silenced sound and no
    /// flash.
    /// </summary>
    [Theory]
    [InlineData(0, "wp_01_shot", true)]
    [InlineData(1, "pist_silencer", false)]
    [InlineData(2, "pist_silencer", false)]
    public void A_shot_flashes_only_without_a_silencer_and_always_smokes(int silencer, string sound, bool flash)
    {
        using var rig = new WeaponRig([Pistol]);
        rig.Mode.numEquipSilencer.Value = silencer;
        var w = rig.Gun(0);

        rig.Mode.Shot();

        Assert.Equal(sound, Assert.Single(rig.Sounds.Starts).Clip);
        Assert.Equal(flash, w.fieryShotEffect!.ActiveSelf);
        var smoke = w.particleSmokePreset!;
        // The smoke preset is a template that stays inactive. Each shot adds a copy beside it
        // under the same parent, with a name that begins with the preset's, so the search has to
        // exclude the preset itself.
        var puffs = smoke.Transform.Parent!.Children.Where(c => c.Name.StartsWith(smoke.Name, StringComparison.Ordinal) && c.SceneObject != smoke).ToList();
        Assert.True(Assert.Single(puffs).SceneObject.ActiveInHierarchy);
        Assert.False(smoke.ActiveSelf);

        rig.Host.Step(); // the flash is still there one frame later
        Assert.Equal(flash, w.fieryShotEffect.ActiveSelf);
        rig.Host.Step();
        Assert.False(w.fieryShotEffect.ActiveSelf);
    }

    /// <summary>
    /// Each row builds a one-weapon rig of that class with the same silencer, so the class alone
    /// decides the sound.
    /// </summary>
    [Theory]
    [InlineData(Weapon.TypeWeapon.pistol, "pist_silencer")]
    [InlineData(Weapon.TypeWeapon.smg, "smg_silencer")]
    [InlineData(Weapon.TypeWeapon.rifl, "rif_silencer")]
    public void The_silencer_sound_is_the_weapon_class_s(Weapon.TypeWeapon type, string sound)
    {
        using var rig = new WeaponRig([new Spec(type, 10, 20)]);
        rig.Mode.numEquipSilencer.Value = 1;
        rig.Mode.Shot();
        Assert.Equal(sound, Assert.Single(rig.Sounds.Starts).Clip);
    }

    [Fact]
    public void Overlapping_flashes_each_hide_at_their_own_end()
    {
        // A flash lasts two frames and all shots share one flash object. Shots at frames 0, 1 and
        // 2 therefore hide it at frames 2, 3 and 4: the first shot's end puts out the second's
        // flash, and the third shot lights it again.
        using var rig = new WeaponRig([Pistol]);
        var flash = rig.Gun(0).fieryShotEffect!;
        rig.Mode.Shot();
        rig.Host.Step();
        rig.Mode.Shot();
        rig.Host.Step(); // the first sequence ends here
        Assert.False(flash.ActiveSelf);
        rig.Mode.Shot();
        Assert.True(flash.ActiveSelf);
        rig.Host.Step(2);
        Assert.False(flash.ActiveSelf);
    }

    [Fact]
    public void Each_smoke_particle_is_a_soft_puff_that_fades_out_before_its_square_edge()
    {
        using var host = new Brasswork.Engine.Testing.TestHost();
        var smoke = WeaponEffects.SmokePreset();
        var texture = smoke.GetComponent<Brasswork.Engine.Rendering.ParticleEffect>()!.Material!.MainTexture as Brasswork.Engine.Texture2D;
        Assert.NotNull(texture);
        // The width serves for both axes, so the texture is taken to be square.
        int n = texture!.Width;
        Assert.True(texture.GetPixel(n / 2, n / 2).A > 0.4f, "the puff's middle is seen");
        // The four corners and the middles of two sides are sampled; any visible alpha there would
        // show the particle as a square.
        foreach (var (x, y) in new[] { (0, 0), (n - 1, 0), (0, n - 1), (n - 1, n - 1), (n / 2, 0), (0, n / 2) })
            Assert.True(texture.GetPixel(x, y).A < 0.02f, $"the puff shows at its square's edge ({x}, {y})");
    }

    [Fact]
    public void The_smoke_copy_removes_itself_after_its_particles_die()
    {
        using var rig = new WeaponRig([Pistol]);
        var preset = rig.Gun(0).particleSmokePreset!;
        rig.Mode.Shot();
        var puff = preset.Transform.Parent!.Children.Single(c => c.Name.StartsWith(preset.Name, StringComparison.Ordinal) && c.SceneObject != preset).SceneObject;
        Assert.True(puff.GetComponent<Brasswork.Engine.Rendering.ParticleEffect>()!.IsAlive);

        // The last particle can be born at the end of the emission and live the longest lifetime,
        // so the wait is the sum of both plus a small margin.
        rig.Host.Advance(WeaponEffects.SmokeDuration + WeaponEffects.SmokeLifetime.Max + 0.05);

        Assert.True(puff.IsDestroyed);
        // Only the copy may go: the next shot copies the preset again.
        Assert.False(preset.IsDestroyed);
    }

    [Fact]
    public void A_looping_smoke_that_never_ends_is_still_removed_and_reported()
    {
        using var rig = new WeaponRig([Pistol]);
        var preset = rig.Gun(0).particleSmokePreset!;
        // Set on the preset before the shot, so that the copy made by the shot loops as well.
        preset.GetComponent<Brasswork.Engine.Rendering.ParticleEffect>()!.Looping = true;
        rig.Mode.Shot();
        var puff = preset.Transform.Parent!.Children.Single(c => c.Name.StartsWith(preset.Name, StringComparison.Ordinal) && c.SceneObject != preset).SceneObject;

        // The instance is made only to read the default fallback time, so the test follows that
        // default if it changes.
        rig.Host.Advance(new SelfRemovingEffect().fallbackSeconds + 0.05);

        Assert.True(puff.IsDestroyed);
        Assert.True(rig.Host.LogContains("loops and never ends by itself"));
    }

    /// <summary>
    /// The last two rows are both SMGs yet throw to opposite sides, so the side follows the
    /// weapon's number while the shell model follows its class.
    /// </summary>
    [Theory]
    [InlineData(0, GameMode.SHELL_HANDGUN, 1)]
    [InlineData(1, GameMode.SHELL_RIFLE, 1)]
    [InlineData(2, GameMode.SHELL_RIFLE, 1)]
    [InlineData(3, GameMode.SHELL_RIFLE, -1)]
    public void A_shell_of_the_class_flies_out_on_the_shell_event_and_is_gone_after_5_s(int number, string model, int side)
    {
        using var rig = new WeaponRig([Pistol, Rifle, Smg, Smg]);
        rig.Choose(number);
        rig.Mode.Shot();
        // A shot alone throws nothing; its shell waits for the animation's shell event.
        Assert.Empty(rig.Roots(WeaponEffects.ShellName));

        rig.Event("shell");

        var shell = Assert.Single(rig.Roots(WeaponEffects.ShellName));
        Assert.True(shell.Transform.FindDeep(model)!.SceneObject.ActiveSelf);
        string other = model == GameMode.SHELL_HANDGUN ? GameMode.SHELL_RIFLE : GameMode.SHELL_HANDGUN;
        Assert.False(shell.Transform.FindDeep(other)!.SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(shell.Transform.Position, rig.Gun(number).shellPath!.Position) < 1e-4f);
        // Dividing by the throw scale gives back the unscaled speeds, so the ranges below hold
        // whatever scale is set.
        var v = shell.GetComponent<Rigidbody>()!.Velocity / rig.Mode.shellThrowScale;
        // The pistol throws mainly upwards, the others mainly sideways.
        if (number == 0)
        {
            Assert.InRange(v.Y, 25f, 50f);
            Assert.InRange(v.X, 0f, 20f);
            Assert.InRange(-v.Z, -5f, 0f);
        }
        else
        {
            // Multiplying by the side folds both directions into one range: for weapon 3 a speed
            // of -30 becomes 30.
            Assert.InRange(v.X * side, 25f, 50f);
            Assert.InRange(v.Y, -10f, 10f);
        }

        rig.Event("shell"); // no shot is waiting any more
        Assert.Single(rig.Roots(WeaponEffects.ShellName));

        rig.Host.Advance(2.0);
        float floorTop = rig.Host.Find("floor")!.Transform.Position.Y + 0.2f;
        Assert.InRange(shell.Transform.Position.Y, floorTop - 0.03f, floorTop + 0.05f); // landed, not fallen through
        // 2.0 and 3.1 make 5.1 s since the throw, just past the shell's 5 s life.
        rig.Host.Advance(3.1);
        Assert.True(shell.IsDestroyed);
    }

    [Fact]
    public void Every_waiting_shot_throws_its_own_shell_on_the_next_event()
    {
        // Waiting shots are counted, not just flagged: two shots before one event must give two
        // shells.
        using var rig = new WeaponRig([Smg]);
        rig.Mode.Shot();
        rig.Mode.Shot();
        rig.Event("shell");
        Assert.Equal(2, rig.Roots(WeaponEffects.ShellName).Count);
    }

    [Fact]
    public void A_live_shot_in_the_fire_mode_hits_through_the_range_s_ray_and_counts_for_quests()
    {
        using var rig = new WeaponRig([Pistol]);
        var reports = new List<(QuestManager.QuestType, int, int)>();
        using var _ = QuestManager.ProgressReported.Subscribe(reports.Add);
        int rays = 0;
        // Stands in for the range's ray and counts the calls, so no targets are needed.
        rig.Mode.rayShot = () => rays++;

        rig.Mode.Shot(); // edit mode: practice round
        Assert.Equal(0, rays);
        rig.ToFireMode();
        rig.Mode.Shot();
        rig.Mode.rayShot = null;
        rig.Mode.Shot(); // no range: the shot still goes off

        Assert.Equal(1, rays);
        // Three shots give two reports: the practice round counts for nothing, while the shot with
        // no ray still counts. The rounds agree, 15 down to 13.
        Assert.Equal([(QuestManager.QuestType.Shoot, 0, 1), (QuestManager.QuestType.Shoot, 0, 1)], reports);
        Assert.Equal(13, rig.Mode.ammo.Value);
    }
}
