/*
 * Drives a hands manager against an assembled rig and a weapon hanging from a tilted holder, and
 * checks what a take, a trigger or a missing part leaves behind. Build starts the setting, wires
 * manager, rig and weapon together and steps the host once; a test then adjusts the chosen weapon
 * number or the manager's references before it calls the manager. A take has two moments: the rig
 * shows and its trigger is set during the call, but the weapon changes parent only by the next
 * host step. Assertions about the weapon therefore come after a step.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Progress;
using Brasswork.Game.Tests.Progress;
using Brasswork.Game.Weapons;
using Weapon = Brasswork.Game.Weapons.Weapon;

namespace Brasswork.Game.Tests.Weapons;

public sealed class HandsManagerTests : IDisposable
{
    /// <summary>
    /// The scene name must match the one Build passes to Start.
    /// </summary>
    private readonly TestHost _host = new([ProgressTestSupport.SettingScene("Range", null)]);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Away from the origin and turned about three axes, so a rig left unmoved or unturned cannot
    /// pass the comparisons after a take.
    /// </summary>
    private static readonly Vector3 HolderPosition = new(0.4f, 1.3f, -2f);
    private static readonly Quaternion HolderRotation = Mathx.Euler(8, 35, -4);

    private sealed record Fixture(HandsManager Manager, HandsRig Rig, Weapon Weapon, Setting Setting);

    private Fixture Build(Weapon.TypeWeapon type)
    {
        var setting = ProgressTestSupport.Start(_host, "Range");
        var rig = Hands.Assemble();
        // Hidden from the start, so a rig found active after ShowAndObtain was shown by that call.
        rig.Root.SetActive(false);
        var manager = new SceneObject("HandsManager").AddComponent<HandsManager>(m =>
        {
            m.hands = rig.Root;
            m.weaponPositions = rig.GripPoints;
        });
        var holder = new SceneObject("Weapon holder");
        holder.Transform.SetPositionAndRotation(HolderPosition, HolderRotation);
        var weapon = new SceneObject("weapon", holder.Transform).AddComponent<Weapon>(w => w.typeWeapon = type);
        weapon.Transform.LocalEulerAngles = new Vector3(0, 0, 0);
        _host.Step();
        return new Fixture(manager, rig, weapon, setting);
    }

    [Fact]
    public void The_instance_is_the_active_manager()
    {
        // The hidden manager is created first, so a lookup that takes the first one found, active
        // or not, would fail.
        var hidden = new SceneObject("hidden hands");
        hidden.AddComponent<HandsManager>();
        hidden.SetActive(false);
        var shown = new SceneObject("shown hands").AddComponent<HandsManager>();
        Assert.Same(shown, HandsManager.Instance);
        Assert.Same(shown, HandsManager.Instance);
    }

    [Fact]
    public void A_trigger_while_the_hands_are_hidden_does_nothing()
    {
        var f = Build(Weapon.TypeWeapon.pistol);
        f.Manager.Hide();
        f.Manager.SetTrigger(HandPoses.TriggerShot);
        Assert.False(f.Rig.Animator.IsTriggerSet(HandPoses.TriggerShot));
        // The same call now gets through, which shows that the hidden rig stopped the first one
        // and not an unknown trigger name.
        f.Rig.Root.SetActive(true);
        f.Manager.SetTrigger(HandPoses.TriggerShot);
        Assert.True(f.Rig.Animator.IsTriggerSet(HandPoses.TriggerShot));
    }

    /// <summary>
    /// Columns are the chosen number, which is also the grip point index, the weapon's class, the
    /// hardCase argument and the suffix shared by trigger and state. In the last row the class is
    /// smg, yet hardCase 3 gives "type_3" and "hold_3".
    /// </summary>
    public static TheoryData<int, Weapon.TypeWeapon, int, string> Takes => new()
    {
        { 0, Weapon.TypeWeapon.pistol, 0, "pistol" },
        { 4, Weapon.TypeWeapon.smg, 0, "smg" },
        { 6, Weapon.TypeWeapon.rifl, 0, "rifl" },
        { 7, Weapon.TypeWeapon.rifl, 0, "rifl" },
        // The machine pistol is told by its number, whatever its class.
        { 3, Weapon.TypeWeapon.smg, 3, "3" },
    };

    [Theory]
    [MemberData(nameof(Takes))]
    public void Show_and_obtain_puts_the_weapons_grip_point_where_the_weapon_was(int number, Weapon.TypeWeapon type, int hardCase, string hold)
    {
        var f = Build(type);
        f.Setting.gb.choose = number;
        // Taken before the call, because the take moves the rig and reparents the weapon.
        var before = f.Weapon.Transform.Position;
        f.Weapon.Transform.LocalEulerAngles = new Vector3(0, 0, 0);

        f.Manager.ShowAndObtain(f.Weapon, hardCase);
        Assert.True(f.Rig.Root.ActiveSelf);
        Assert.True(f.Rig.Animator.IsTriggerSet("type_" + hold));
        // The weapon must not hang from the grip point yet; that follows in the step below.
        Assert.NotSame(f.Rig.GripPoints[number], f.Weapon.Transform.Parent);

        _host.Step();
        var grip = f.Rig.GripPoints[number];
        Assert.Equal("hold_" + hold, f.Rig.Animator.CurrentStateName);
        Assert.Same(grip, f.Weapon.Transform.Parent);
        Assert.Equal(Vector3.Zero, f.Weapon.Transform.LocalPosition);
        var euler = f.Weapon.Transform.LocalEulerAngles;
        // DeltaAngle compares around the circle, so a pitch read back as 359.9999 counts as 0.0001
        // away from zero.
        Assert.True(MathF.Abs(Mathx.DeltaAngle(0, euler.X)) < 1e-3f, $"local euler {euler}");
        // The rig turned with the weapon and moved so that the grip point is where the weapon was.
        Assert.True(Mathx.Angle(HolderRotation, f.Rig.Root.Transform.Rotation) < 0.01f);
        Assert.True(Vector3.Distance(before, grip.Position) < 1e-3f, $"grip point at {grip.Position}, weapon was at {before}");
        Assert.True(Vector3.Distance(before, f.Weapon.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_missing_grip_point_is_reported_and_the_weapon_stays_where_it_is()
    {
        var f = Build(Weapon.TypeWeapon.rifl);
        f.Setting.gb.choose = 7;
        // Three points leave indices 0 to 2, so the chosen 7 lies past the end of the list.
        f.Manager.weaponPositions = f.Rig.GripPoints.Take(3).ToList();
        var parent = f.Weapon.Transform.Parent;
        f.Manager.ShowAndObtain(f.Weapon);
        _host.Step();
        Assert.True(_host.LogContains("no grip point for weapon 7"));
        Assert.Same(parent, f.Weapon.Transform.Parent);
    }

    [Fact]
    public void Without_a_rig_show_and_obtain_is_reported()
    {
        var f = Build(Weapon.TypeWeapon.pistol);
        f.Manager.hands = null;
        f.Manager.ShowAndObtain(f.Weapon);
        // Steps past the moment when a take would reparent the weapon, so the parent checked below
        // is the final one.
        _host.Step(2);
        Assert.True(_host.LogContains("no hands rig to show"));
        Assert.NotNull(f.Weapon.Transform.Parent);
        Assert.Equal("Weapon holder", f.Weapon.Transform.Parent!.Name);
    }
}
