/*
 * Exercises reloading through a WeaponRig, which clicks the reload buttons, sends animation events
 * by name and records coins, sounds and host calls. A reload costs coins in the fire mode and is
 * free in the edit mode. The click only starts it and turns isCanReload off; later events drop the
 * magazine, play sounds, cock the hammer and, with "reload", refill the rounds and allow the next
 * one. Two counters matter: ammo feeds the fire mode's text, ammoFake the edit mode's.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Game.Quests;
using Brasswork.Game.Weapons;
using R3;
using static Brasswork.Game.Tests.Weapons.WeaponRig;

namespace Brasswork.Game.Tests.Weapons;

public sealed class ReloadTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_paid_reload_without_enough_coins_takes_nothing_but_counts_and_says_so(bool rewards)
    {
        using var rig = new WeaponRig([Pistol], rewards);
        rig.ToFireMode();
        rig.Setting.COIN.Value = 10; // the price is 12
        rig.Mode.CurrentWeaponAmmo = 3;
        var reports = new List<(QuestManager.QuestType Type, int Param, int Amount)>();
        // Subscribed before the click so the report is caught. It is declared after the rig, so it
        // is disposed before it.
        using var _ = QuestManager.ProgressReported.Subscribe(reports.Add);

        rig.Click("reload_fire");

        Assert.Equal(10, rig.Setting.COIN.Value);
        // The attempt is reported to the quests even though it was refused and nothing was paid.
        Assert.Equal([(QuestManager.QuestType.Reload, 0, 1)], reports);
        Assert.True(rig.Host.LogContains("rx"));
        Assert.True(rig.Host.LogContains(GameMode.LOW_COINS_LOG));
        Assert.True(rig.Mode.isCanReload.Value); // no reload started
        Assert.Equal(3, rig.Mode.ammo.Value);
        var panel = rig.Host.Find(GameMode.FREE_RELOAD_PANEL)!;
        Assert.Equal(rewards, panel.ActiveSelf);
        var tips = rig.HostApp.Calls.Where(c => c.Method == "showTip").Select(c => (string)c.Args[0]).ToList();
        // The two answers exclude each other: with rewards the free-reload panel opens, without
        // them the host shows a tip.
        Assert.Equal(rewards ? [] : ["Lack of coins"], tips);
    }

    [Fact]
    public void The_tip_is_chinese_under_the_chinese_interface()
    {
        using var rig = new WeaponRig([Pistol], rewards: false);
        // Set before the click that produces the tip, so its text can follow the language. Coins
        // are left alone: the test relies on the rig starting with fewer than the price.
        Brasswork.Game.Localization.LocalizationManager.GetInstance.language = "zh";
        rig.ToFireMode();
        rig.Mode.CurrentWeaponAmmo = 0;
        rig.Click("reload_fire");
        Assert.Contains(rig.HostApp.Calls, c => c.Method == "showTip" && (string)c.Args[0] == "金币不足");
    }

    [Theory]
    [InlineData(false, 12)]
    [InlineData(true, 20)] // the extended magazine's price
    public void A_paid_reload_takes_the_price_and_starts(bool extended, int price)
    {
        using var rig = new WeaponRig([Pistol]);
        rig.ToFireMode();
        rig.Mode.isMagazine.ForceSet(extended);
        rig.Setting.COIN.Value = 30;
        // One round left, so the reload is not turned down for a full magazine.
        rig.Mode.CurrentWeaponAmmo = 1;
        // A held trigger must be released by the reload, or firing would still be requested during
        // it.
        rig.Mode.isTrigger.Value = true;

        rig.Click("reload_fire");

        // From 30 coins, 18 remain at the standard price and 10 at the extended one.
        Assert.Equal(30 - price, rig.Setting.COIN.Value);
        Assert.False(rig.Mode.isCanReload.Value);
        Assert.False(rig.Mode.isTrigger.Value);
        Assert.Contains("wuchu", rig.HostApp.Methods);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_full_magazine_is_not_reloaded(bool edit)
    {
        using var rig = new WeaponRig([Pistol]);
        // The rig starts in the edit mode with a full magazine, so only the fire case needs a
        // switch.
        if (!edit) rig.ToFireMode();
        // Enough coins for either price, so a refusal can only come from the full magazine.
        rig.Setting.COIN.Value = 100;
        var reports = new List<(QuestManager.QuestType, int, int)>();
        using var _ = QuestManager.ProgressReported.Subscribe(reports.Add);

        rig.Click(edit ? "reload_edit" : "reload_fire");

        Assert.True(rig.Mode.isCanReload.Value);
        Assert.Equal(100, rig.Setting.COIN.Value);
        // Unlike the refusal for lack of coins, this one is not reported to the quests.
        Assert.Empty(reports);
    }

    [Theory]
    [InlineData(Weapon.TypeWeapon.pistol, true, "pist_")]
    [InlineData(Weapon.TypeWeapon.smg, false, "smg_")]
    [InlineData(Weapon.TypeWeapon.rifl, false, "rif_")]
    public void Every_event_of_a_reload_run_does_its_part_once(Weapon.TypeWeapon type, bool hammer, string prefix)
    {
        // The standard capacity is 10; the run starts from 4 rounds and must end at 10.
        using var rig = new WeaponRig([new Spec(type, 10, 20, hammer)]);
        var mode = rig.Mode;
        var gun = rig.Gun(0);
        mode.ammoFake.Value = 4;
        rig.Host.Advance(0.2); // the set-up's hammer tween has ended

        rig.Click("reload_edit"); // edit mode: free

        Assert.False(mode.isCanReload.Value);
        Assert.False(rig.ButtonImage("reload_edit").RaycastTarget);
        Assert.False(rig.ButtonImage("reload_fire").RaycastTarget);
        // Starting a reload leaves the hammer at 0, fallen; only the later "hammer" event may
        // raise it to 1.
        Assert.Equal(0f, rig.Hammer.stateValue.Value);
        mode.Shot();
        Assert.Equal("atch_mag_empty", rig.Sounds.Clips.Last()); // no shots while reloading
        Assert.Equal(4, mode.ammoFake.Value);

        // The view pad cannot turn the weapon while it reloads in the shop view.
        gun.Transform.LocalPosition += new Vector3(0.3f, 0, 0);
        gun.Transform.LocalRotation = Mathx.Euler(0, 40, 0);
        // One frame is enough to undo both the 0.3 shift and the 40-degree turn.
        rig.Host.Step();
        Assert.Equal(mode.editModeReloadLocalPosition, gun.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, gun.Transform.LocalRotation);

        rig.Event("magazine");
        var dropped = Assert.Single(rig.Roots("magazine"));
        float startY = dropped.Transform.Position.Y;
        // The falling magazine is a separate root object that must start where the weapon's own
        // one sits.
        Assert.True(Vector3.Distance(gun.magazineObj!.Transform.Position, dropped.Transform.Position) < 1e-4f);
        rig.Host.Advance(0.3);
        Assert.True(dropped.Transform.Position.Y < startY - 0.1f, "the magazine falls");
        // Together with the 0.3 seconds above, this makes 2.05 seconds after the drop, by which
        // time the object must be gone.
        rig.Host.Advance(1.75);
        Assert.True(dropped.IsDestroyed);

        foreach (var e in new[] { "magout", "magin", "slider" }) rig.Event(e);
        Assert.Equal([prefix + "magout", prefix + "magin", prefix + "slider"], rig.Sounds.Clips.TakeLast(3));

        rig.Event("hammer");
        rig.Host.Advance(0.2);
        // The event reaches weapons without a hammer too, and must leave their value at 0.
        Assert.Equal(hammer ? 1f : 0f, rig.Hammer.stateValue.Value);

        rig.Event("reload");
        Assert.Equal(10, mode.ammoFake.Value);
        Assert.True(mode.isCanReload.Value);
        Assert.True(rig.ButtonImage("reload_edit").RaycastTarget);
        Assert.Equal("10/10", rig.Text("ammo_edit"));

        // The finished run must have let go of its handlers: sending the events again may add no
        // sound and no magazine.
        int sounds = rig.Sounds.Starts.Count;
        foreach (var e in new[] { "magazine", "magout", "magin", "slider" }) rig.Event(e);
        Assert.Equal(sounds, rig.Sounds.Starts.Count); // each handler ran once
        Assert.Empty(rig.Roots("magazine"));
    }

    [Fact]
    public void A_new_reload_drops_the_handlers_of_the_one_before()
    {
        using var rig = new WeaponRig([Pistol]);
        rig.Mode.ammoFake.Value = 2;
        rig.Click("reload_edit");
        // Called directly while the first reload is still running, which the button would not
        // allow. Were the first handlers kept, one "magazine" event would drop two magazines.
        rig.Mode.Reload();
        rig.Event("magazine");
        Assert.Single(rig.Roots("magazine"));
    }

    [Fact]
    public void Rounds_are_kept_per_weapon_within_a_visit_and_full_on_the_next()
    {
        using var rig = new WeaponRig([Pistol, Rifle]);
        rig.ToFireMode();
        rig.Mode.CurrentWeaponAmmo = 2;

        rig.Choose(1);
        // Weapon 1 has not been fired, so it shows its own full 20, not the 2 left in weapon 0.
        Assert.Equal(20, rig.Mode.ammo.Value);
        Assert.Equal("20/20", rig.Text("ammo_fire"));
        rig.Choose(0);
        Assert.Equal(2, rig.Mode.ammo.Value);
        Assert.Equal("2/15", rig.Text("ammo_fire"));

        // Switching GameMode's object off and on ends one visit and begins the next.
        rig.Mode.SceneObject.SetActive(false);
        rig.Mode.SceneObject.SetActive(true);
        Assert.Equal(15, rig.Mode.CurrentWeaponAmmo);
    }

    [Fact]
    public void Removing_the_extended_magazine_caps_the_rounds_at_the_standard_capacity()
    {
        using var rig = new WeaponRig([Pistol]);
        rig.ToFireMode();
        var magazine = rig.Gun(0).magazineObj!;

        rig.Mode.isMagazine.ForceSet(true);
        Assert.False(magazine.ActiveSelf);
        // Fitting raises the edit mode's counter to 25 at once, while the fire mode's rounds stay
        // at 15 until reloaded.
        Assert.Equal(25, rig.Mode.ammoFake.Value);
        Assert.Equal(15, rig.Mode.ammo.Value); // fitting keeps the rounds
        rig.Mode.CurrentWeaponAmmo = 25;
        Assert.Equal("25/25", rig.Text("ammo_fire"));

        rig.Mode.isMagazine.ForceSet(false);
        Assert.True(magazine.ActiveSelf);
        // The smaller of rounds and new capacity: 25 becomes 15, whereas 9 further down stays 9.
        Assert.Equal(15, rig.Mode.ammo.Value);
        Assert.Equal(15, rig.Mode.ammoFake.Value);
        Assert.Equal("15/15", rig.Text("ammo_fire"));

        rig.Mode.CurrentWeaponAmmo = 9;
        rig.Mode.isMagazine.ForceSet(false); // a part change that leaves fewer rounds keeps them
        Assert.Equal(9, rig.Mode.ammo.Value);
    }

    [Fact]
    public void A_weapon_set_free_takes_its_free_pose_and_animation_set_whatever_the_hands_did()
    {
        using var rig = new WeaponRig([Pistol]);
        var gun = rig.Gun(0);
        var free = new Brasswork.Engine.AnimationSet("free");
        var hands = new Brasswork.Engine.AnimationSet("hands");
        gun.animator = gun.SceneObject.AddComponent<Animator>();
        gun.animCtrlOne = free;
        gun.animCtrlHand = hands;
        // Puts the weapon in the state the hands leave behind: hand animation set, foreign parent
        // and a pose unlike the free one, so SetFree has all three to restore.
        gun.SetHandAnimator();
        var other = new SceneObject("hand_point");
        gun.SceneObject.SetParent(other, false);
        gun.Transform.SetLocalPositionAndRotation(new Vector3(3, 2, 1), Mathx.Euler(10, 20, 30));

        gun.SetFree(rig.Mode.mainWeaponTrans);

        Assert.Same(rig.Mode.mainWeaponTrans, gun.Transform.Parent);
        Assert.Equal(gun.independentTransformRef!.LocalPosition, gun.Transform.LocalPosition);
        // For unit quaternions a dot product close to 1 means the same rotation, with room for
        // rounding.
        Assert.True(Quaternion.Dot(gun.independentTransformRef.LocalRotation, gun.Transform.LocalRotation) > 0.99999f);
        Assert.Same(free, gun.animator.AnimationSet);
        // Being set free must not lose the hand set; it can be chosen again.
        gun.SetHandAnimator();
        Assert.Same(hands, gun.animator.AnimationSet);
    }
}
