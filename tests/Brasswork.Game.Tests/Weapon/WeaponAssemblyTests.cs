/*
 * Checks what WeaponAssembly.Build produces against the weapon tables, then lets weapon 0 fire,
 * reload and pass through the hands. There are two set-ups: Assemble builds a single weapon under
 * a plain holder, while GameScene loads a scene with the weapons, GameMode, hands and a floor, and
 * records sounds and animation events. Either one creates the host kept in _host, so a test calls
 * one of them once, before anything else. Dispose then ends the event subscriptions and the host.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Game.App;
using Brasswork.Game.Art.Animation;
using Brasswork.Game.Art.Effects;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Controls;
using Brasswork.Game.Progress;
using Brasswork.Game.UI;
using Brasswork.Game.Weapons;
using R3;
using Weapon = Brasswork.Game.Weapons.Weapon;

namespace Brasswork.Game.Tests.Weapons;

/// <summary>The eight real weapons assembled: their records, parts, pose animators and sight camera, and weapon 0
/// firing and reloading in a game scene.</summary>
public sealed class WeaponAssemblyTests : IDisposable
{
    private const string SceneName = "Game";
    /// <summary>
    /// The animation event stream is static and would outlive the host, so each subscription is
    /// kept here for Dispose to end.
    /// </summary>
    private readonly List<IDisposable> _subscriptions = [];
    /// <summary>
    /// Null until Assemble or GameScene runs, hence the null check in Dispose.
    /// </summary>
    private TestHost? _host;

    public void Dispose()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _host?.Dispose();
    }

    /// <summary>
    /// Each theory using this runs once per weapon number. The list is written out, so a weapon
    /// added to the table has to be added here too.
    /// </summary>
    public static TheoryData<int> Numbers => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    /// <summary>
    /// Build can return null, which is asserted first so that a failed assembly shows up here. One
    /// frame runs before the weapon is handed back.
    /// </summary>
    private Weapon Assemble(int number)
    {
        _host = new TestHost(configure: GameBoot.RegisterContent);
        var holder = new SceneObject("holder");
        var weapon = WeaponAssembly.Build(number, holder.Transform);
        Assert.NotNull(weapon);
        _host.Step();
        return weapon;
    }

    /// <summary>
    /// Works from the mesh's own bounds and the part's current matrix, so a pose change shows at
    /// once when it is called again. The part must carry a MeshFilter with a mesh.
    /// </summary>
    private static Bounds WorldBounds(Transform part)
    {
        var mesh = part.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        return mesh.Bounds.Transformed(part.LocalToWorld);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Every_field_firing_and_reloading_use_is_set(int number)
    {
        var w = Assemble(number);
        // Loaded separately from the data Build used, so the numbers are compared with the record
        // and not with the weapon's own copy.
        var data = WeaponData.Load().weapons[number];

        Assert.Equal(data.ammo, w.ammo);
        Assert.Equal(data.ammoPlus, w.ammoPlus);
        Assert.Equal(data.typeWeapon, w.typeWeapon);
        // Two separate enums describe the class; comparing them as integers keeps their numbering
        // in step.
        Assert.Equal((int)WeaponModels.ClassOf(number), (int)w.typeWeapon);
        Assert.NotNull(w.animator);
        Assert.Same(w.SceneObject, w.animator!.SceneObject);
        Assert.NotNull(w.SceneObject.GetComponent<VAnimatorEvent>());
        Assert.NotNull(w.animCtrlOne);
        Assert.NotNull(w.animCtrlHand);
        Assert.NotSame(w.animCtrlOne, w.animCtrlHand);
        // A fresh weapon starts on its free set; the hand set is used only once the hands take it.
        Assert.Same(w.animCtrlOne, w.animator.AnimationSet);
        Assert.Equal(AttachmentPoints.ShellPort, w.shellPath?.Name);
        Assert.Equal(WeaponModels.Magazine, w.magazineObj?.Name);
        Assert.True(w.magazineObj!.ActiveInHierarchy);

        // Both effects hidden at the muzzle, kicking with the weapon.
        foreach (var effect in new[] { w.fieryShotEffect, w.particleSmokePreset })
        {
            Assert.NotNull(effect);
            Assert.False(effect!.ActiveSelf);
            Assert.Equal(AttachmentPoints.Muzzle, effect.Transform.Parent?.Name);
            Assert.True(effect.Transform.IsChildOf(w.Transform));
        }
        // The free pose is kept beside the weapon, not inside it (the hands move the weapon).
        Assert.NotNull(w.independentTransformRef);
        Assert.False(w.independentTransformRef!.IsChildOf(w.Transform));
        Assert.Same(w.Transform.Parent, w.independentTransformRef.Parent);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void The_parts_list_is_the_weapon_table_s_with_every_part_hidden_and_its_extra_objects(int number)
    {
        var w = Assemble(number);
        var expected = WeaponModels.Parts(number);

        // Compares order as well as content, since both sequences must match item by item.
        Assert.Equal(expected.Select(p => ((int)p.Group, p.Id)), w.partsList.Select(p => ((int)p.groupPart, p.id)));
        var ironSights = WeaponModels.IronSights(number);
        bool pistol = WeaponModels.ClassOf(number) == WeaponClass.Pistol;
        foreach (var p in w.partsList)
        {
            Assert.NotNull(p.mainObj);
            Assert.False(p.mainObj!.ActiveSelf, $"part {p.groupPart} {p.id} shows");
            Assert.True(p.mainObj.Transform.IsChildOf(w.Transform));
            switch (p.groupPart)
            {
                // Sight extras work the opposite way to laser extras: these are the iron sights,
                // which show while the sight is off and hide when it is fitted.
                case GameMode.GroupPart.scope:
                    Assert.Equal(ironSights, p.dopObjList.Select(o => o.Name));
                    Assert.All(p.dopObjList, o => Assert.True(o.ActiveInHierarchy));
                    break;
                case GameMode.GroupPart.laser:
                    // Laser ids are split by class: 0 and 1 for pistols, 2 and 3 for the rest, the
                    // second of each pair having a light.
                    Assert.Contains(p.id, pistol ? new[] { 0, 1 } : new[] { 2, 3 });
                    bool lightOnly = p.id == 3;
                    bool hasLight = p.id is 1 or 3;
                    // Ids 0 to 3 give 1, 2, 1 and 2 extra objects. Id 3 has no beam but keeps an
                    // entry at index 0, so the light is at index 1 wherever there is one.
                    Assert.Equal(hasLight ? 2 : 1, p.dopObjList.Count);
                    Assert.Equal(lightOnly ? WeaponAssembly.NoBeam : "beam", p.dopObjList[0].Name);
                    if (hasLight) Assert.NotNull(p.dopObjList[1].GetComponent<Light>());
                    Assert.All(p.dopObjList, o => Assert.False(o.ActiveSelf));
                    // Being children of the unit, beam and light cannot show while the unit itself
                    // is hidden.
                    Assert.All(p.dopObjList, o => Assert.True(o.Transform.IsChildOf(p.mainObj.Transform)));
                    break;
                default:
                    Assert.Empty(p.dopObjList);
                    break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void The_trigger_pulls_back_and_only_weapons_0_and_2_have_a_hammer_that_cocks_back(int number)
    {
        var w = Assemble(number);
        var model = w.SceneObject.GetComponent<AssembledWeapon>()!.Model!;
        var animators = w.SceneObject.GetComponentsInChildren<VStateAnimator>(includeInactive: true);

        var trigger = Assert.Single(animators, a => a.nameObj == WeaponAssembly.TriggerPose);
        Assert.Same(model.FindPart("trigger"), trigger.Transform);
        Assert.Equal(3, trigger.stateList.Count);
        // The last two poses are equal, so a value of 2 would hold the trigger where 1 does.
        Assert.Equal(trigger.stateList[1], trigger.stateList[2]);
        // The toe of the trigger goes back a few millimetres at full pull, and comes home at 0.
        float toeAtRest = WorldBounds(trigger.Transform).Min.Z;
        trigger.stateValue.Value = 1f;
        float toePulled = WorldBounds(trigger.Transform).Min.Z;
        // The muzzle points along +Z, so pulling back lowers Min.Z. The range is 1 to 8
        // millimetres, in metres.
        Assert.InRange(toeAtRest - toePulled, 0.001f, 0.008f);
        trigger.stateValue.Value = 0f;
        Assert.Equal(toeAtRest, WorldBounds(trigger.Transform).Min.Z, 5);

        var hammers = animators.Where(a => a.nameObj == WeaponAssembly.HammerPose).ToList();
        // Both sides are tested as booleans, so a hammer on a weapon other than 0 and 2 fails as
        // surely as a missing one. The next line rules out two.
        Assert.Equal(number is 0 or 2, hammers.Count == 1);
        Assert.True(hammers.Count <= 1);
        Assert.Equal(number is 0 or 2, w.isHammer);
        // The remaining checks need a hammer to pose.
        if (hammers.Count == 0) return;
        var hammer = hammers[0];
        Assert.Same(model.FindPart("hammer"), hammer.Transform);
        var fallen = WorldBounds(hammer.Transform);
        // 0 is the fallen pose and 1 the cocked one, the same values a reload leaves on the
        // hammer.
        hammer.stateValue.Value = 1f;
        var cocked = WorldBounds(hammer.Transform);
        // Cocked: the spur lies back behind the slide and lower than the fallen hammer's top.
        Assert.True(cocked.Min.Z < fallen.Min.Z - 0.005f, $"cocked {cocked} fallen {fallen}");
        Assert.True(cocked.Max.Y < fallen.Max.Y, $"cocked {cocked} fallen {fallen}");
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Sight_1_carries_a_narrow_camera_whose_picture_is_on_its_lens(int number)
    {
        var w = Assemble(number);
        bool hasSight1 = WeaponModels.Supports(number, PartCatalogue.Number(PartGroup.Scope, 1));

        var aim = w.GetAimCameraTransform();
        // The support table decides what is expected: a weapon that cannot take sight 1 must
        // return null, and its test ends on the next line.
        Assert.Equal(hasSight1, aim != null);
        if (aim == null) return;
        var camera = aim.SceneObject.GetComponent<Camera>()!;
        // In degrees; a field this small magnifies what the lens shows.
        Assert.InRange(camera.FieldOfView, 2f, 12f);
        Assert.NotNull(camera.TargetTexture);
        // Looks the way the bore does, from inside the sight.
        Assert.True(Vector3.Dot(aim.Forward, w.Transform.Forward) > 0.999f);
        var sight = w.partsList.Single(p => p.groupPart == GameMode.GroupPart.scope && p.id == 1).mainObj!;
        Assert.True(aim.IsChildOf(sight.Transform));
        var lens = sight.Transform.FindDeep("lens")!.SceneObject.GetComponent<MeshRenderer>()!;
        // Must be the same texture object, because the lens shows the picture only if it samples
        // what the camera draws into.
        Assert.Same(camera.TargetTexture, lens.Material!.MainTexture);
        // It draws only while its sight is fitted.
        Assert.False(camera.IsActiveAndEnabled);
        // The camera sits inside the sight, so showing the sight's object is what enables it.
        WeaponAssembly.ShowParts(w, [PartCatalogue.Number(PartGroup.Scope, 1)]);
        Assert.True(camera.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void Showing_parts_hides_iron_sights_and_magazine_and_moves_the_smoke_to_the_silencer(int number)
    {
        var w = Assemble(number);
        var info = w.SceneObject.GetComponent<AssembledWeapon>()!;
        int silencer = PartCatalogue.Number(PartGroup.Silencer, 1), sight = PartCatalogue.Number(PartGroup.Scope, 0),
            magazine = PartCatalogue.Number(PartGroup.Magazine, 0);

        // The list is the complete set of parts to show: whatever it leaves out is hidden, which
        // the loop below checks part by part.
        WeaponAssembly.ShowParts(w, [silencer, sight, magazine]);

        foreach (var p in w.partsList)
        {
            int n = PartCatalogue.Number((PartGroup)p.groupPart, p.id);
            Assert.Equal(n == silencer || n == sight || n == magazine, p.mainObj!.ActiveSelf);
        }
        // The iron sights are looked up in the model by name, independently of the extra objects
        // stored with the sight.
        Assert.All(WeaponModels.IronSights(number), name => Assert.False(info.Model!.FindPart(name)!.SceneObject.ActiveInHierarchy));
        Assert.False(w.magazineObj!.ActiveSelf);
        var can = w.partsList.Single(p => p.groupPart == GameMode.GroupPart.silencer && p.id == 1).mainObj!;
        var mouth = can.GetComponent<ModelInstance>()!.FindPoint(AttachmentPoints.Muzzle)!;
        Assert.Same(mouth, w.particleSmokePreset!.Transform.Parent);
        // The smoke now starts more than 5 centimetres further forward than at the bare muzzle.
        // World Z will do, because Assemble leaves the holder unrotated.
        Assert.True(mouth.Position.Z - info.Muzzle!.Position.Z > 0.05f);

        // An empty list takes the parts off and must undo each side effect: smoke back at the
        // barrel, magazine and iron sights visible.
        WeaponAssembly.ShowParts(w, []);
        Assert.Same(info.Muzzle, w.particleSmokePreset.Transform.Parent);
        Assert.True(w.magazineObj.ActiveSelf);
        Assert.All(WeaponModels.IronSights(number), name => Assert.True(info.Model!.FindPart(name)!.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void Camouflage_surfaces_are_the_marked_parts_and_paint_and_come_back()
    {
        var w = Assemble(5);
        var info = w.SceneObject.GetComponent<AssembledWeapon>()!;
        var marked = WeaponModels.All[5].CamouflageParts;
        // Both sides are sorted, because only which parts are marked matters, not their order.
        Assert.Equal(marked.OrderBy(n => n), info.CamouflageSurfaces.Select(r => r.Name).OrderBy(n => n));
        // Captured before painting, so that paint 0 can be checked to bring back these very
        // materials.
        var before = info.CamouflageSurfaces.Select(r => r.Material).ToList();

        info.Paint(2);
        Assert.All(info.CamouflageSurfaces, r => Assert.NotNull(r.Material?.MainTexture));
        Assert.All(info.CamouflageSurfaces, r => Assert.Equal(2, r.SceneObject.GetComponent<CamoItem>()!.Current));
        info.Paint(0);
        Assert.Equal(before, info.CamouflageSurfaces.Select(r => r.Material));
    }

    // ------------------------------------------------------------------ in a game scene

    private sealed record Fixture(GameMode Mode, List<Weapon> Weapons, SoundRecorder Sounds, List<string> Events, HandsRig Hands);

    /// <summary>
    /// Build runs inside LoadScene and hands its fixture out through the captured variable, which
    /// is why built is non-null afterwards. Build passes null for sounds and events; the return
    /// statement fills them in on a copy. Events are subscribed to after the first frame, so those
    /// sent earlier are not in the list.
    /// </summary>
    private Fixture GameScene()
    {
        var sounds = new SoundRecorder();
        Fixture? built = null;
        _host = new TestHost([new DelegateSceneBuilder(SceneName, _ => built = Build())], frameTime: 1.0 / 120,
            configure: GameBoot.RegisterContent);
        _host.Engine.Get<AudioSystem>().Output = sounds;
        _host.LoadScene(SceneName);
        _host.Step();
        var events = new List<string>();
        _subscriptions.Add(VAnimatorEvent.eventAnima.Subscribe(events.Add));
        return built! with { Sounds = sounds, Events = events };

        Fixture Build()
        {
            new SceneObject("Setting").AddComponent<Setting>();
            var floor = new SceneObject("floor");
            // With a height of 0.2 around -0.4, the top lies at -0.3, half a metre below the
            // holder.
            floor.Transform.Position = new Vector3(0, -0.4f, 0);
            floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 0.2f, 10));
            var rig = Hands.Assemble();
            // The hands start hidden; the last test expects the fire mode to show them.
            rig.Root.SetActive(false);
            new SceneObject("HandsManager").AddComponent<HandsManager>(m =>
            {
                m.hands = rig.Root;
                m.weaponPositions = rig.GripPoints;
            });
            var holder = new SceneObject("holder");
            // The holder is moved and turned, so tests in this scene must use the weapon's own
            // axes or local pose rather than world axes.
            holder.Transform.SetPositionAndRotation(new Vector3(0.1f, 0.2f, 0.6f), Mathx.Euler(0, 20, 0));
            var data = WeaponData.Load();
            var weapons = Enumerable.Range(0, WeaponModels.Count).Select(n => WeaponAssembly.Build(n, holder.Transform, data)!).ToList();
            var shell = WeaponTemplates.Shell(Brasswork.Engine.Engine.Current);
            var mode = new SceneObject("GameMode").AddComponent<GameMode>(m =>
            {
                m.weaponList = weapons;
                m.mainWeaponTrans = holder.Transform;
                m.shellObj = shell;
                // A fixed seed makes the random choices the same on each run.
                m.random = new Random(3);
                data.ApplyTo(m);
            });
            return new Fixture(mode, weapons, null!, null!, rig);
        }
    }

    /// <summary>
    /// Matches by prefix, so a name with something appended is still found. Objects already
    /// destroyed are left out.
    /// </summary>
    private List<SceneObject> Roots(string prefix) =>
        _host!.Engine.Scenes.ActiveScene.RootObjects.Where(o => !o.IsDestroyed && o.Name.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void Weapon_0_in_the_edit_mode_fires_one_shot_per_pull_and_throws_one_shell_from_its_port()
    {
        var s = GameScene();
        var w = s.Weapons[0];
        Assert.Same(w, s.Mode.currentWeapon);
        Assert.True(s.Mode.isEditMode.Value);
        Assert.All(s.Weapons.Skip(1), o => Assert.False(o.SceneObject.ActiveSelf));
        int rounds = s.Mode.ammoFake.Value;
        // Read before the shot, so the shell's distance is measured from the port at rest and not
        // from a weapon that is kicking.
        var port = w.shellPath!.Position;

        // Held for half a second, long enough for a repeated shot to show; one pull must still
        // give one shot, one shell event and one round less.
        s.Mode.isTrigger.Value = true;
        _host!.Advance(0.5);

        Assert.Equal(1, s.Sounds.Count("wp_01_shot"));
        Assert.Equal(1, s.Events.Count(e => e == WeaponAnimations.ShellEvent));
        Assert.Equal(rounds - 1, s.Mode.ammoFake.Value);
        var shell = Assert.Single(Roots(WeaponEffects.ShellName));
        // It left the port: near it, and out to the weapon's right.
        var away = shell.Transform.Position - port;
        Assert.True(away.Length() < 0.5f, $"shell at {shell.Transform.Position}, port at {port}");
        Assert.True(Vector3.Dot(away, w.Transform.Right) > 0.005f, $"shell went {away}");

        s.Mode.isTrigger.Value = false;
        // Letting go must not fire either, so the shot count stays at 1.
        _host.Advance(0.3);
        Assert.Equal(1, s.Sounds.Count("wp_01_shot"));
    }

    [Fact]
    public void A_reload_of_weapon_0_sends_its_events_in_order_drops_a_magazine_and_refills()
    {
        var s = GameScene();
        for (int i = 0; i < 3; i++)
        {
            s.Mode.Shot();
            // Leaves 0.3 seconds between shots so that each of the three is accepted.
            _host!.Advance(0.3);
        }
        int capacity = s.Weapons[0].ammo;
        Assert.Equal(capacity - 3, s.Mode.ammoFake.Value);
        // The shots sent animation events of their own; clearing leaves only those of the reload.
        s.Events.Clear();

        s.Mode.Reload();
        Assert.False(s.Mode.isCanReload.Value);
        // Stops in the middle of the run, when the magazine has dropped but has not yet been
        // removed. The next 1.5 seconds carry the reload to its end.
        _host!.Advance(0.9);
        Assert.NotEmpty(Roots(WeaponModels.Magazine));
        _host.Advance(1.5);

        // Checked twice: against the animation's own table, and against the literal order, so a
        // changed table does not pass unnoticed.
        Assert.Equal(WeaponAnimations.Events(0), s.Events);
        Assert.Equal(["magout", "magazine", "magin", "slider", "hammer", "reload"], s.Events);
        Assert.Equal(capacity, s.Mode.ammoFake.Value);
        Assert.True(s.Mode.isCanReload.Value);
        Assert.Equal(1, s.Sounds.Count("pist_magout"));
        Assert.Equal(1, s.Sounds.Count("pist_magin"));
        Assert.Equal(1, s.Sounds.Count("pist_slider"));
        // The hammer stands cocked again at the end.
        var hammer = s.Weapons[0].SceneObject.GetComponentsInChildren<VStateAnimator>().Single(a => a.nameObj == "hammer");
        Assert.Equal(1f, hammer.stateValue.Value, 3);
    }

    [Fact]
    public void With_the_extended_magazine_fitted_the_reload_drops_a_visible_extended_magazine()
    {
        var s = GameScene();
        var w = s.Weapons[0];
        WeaponAssembly.ShowParts(w, [9]);
        // ShowParts changes only the model; the mode has to be told separately that the extended
        // magazine is in use.
        s.Mode.isMagazine.ForceSet(true);
        var extended = w.partsList.Single(p => p.groupPart == GameMode.GroupPart.magazine).mainObj!;
        Assert.True(extended.ActiveSelf);
        Assert.False(w.magazineObj!.ActiveSelf);

        s.Mode.Reload();
        _host!.Advance(0.9);

        // The dropped object must be named after the extended magazine, which shows it was made
        // from that one and not from the hidden standard magazine.
        var dropped = Assert.Single(Roots(extended.Name));
        Assert.True(dropped.ActiveInHierarchy);
        // An active root is not enough: at least one of its meshes must show too.
        Assert.Contains(dropped.GetComponentsInChildren<MeshRenderer>(), r => r.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Set_free_after_the_hands_took_the_weapon_restores_its_free_pose_and_set()
    {
        var s = GameScene();
        var w = s.Weapons[0];
        var holder = s.Mode.mainWeaponTrans!;
        // The pose under the holder: the change to the fire mode moves the holder itself.
        var freePosition = w.Transform.LocalPosition;
        var freeRotation = w.Transform.LocalRotation;

        // The mode is switched first, and SetStart then sets the weapon up for it. The frames that
        // follow give the hands time to take hold.
        s.Mode.isEditMode.Value = false;
        s.Mode.SetStart();
        _host!.Step(3);
        Assert.True(s.Hands.Root.ActiveSelf);
        Assert.True(w.Transform.IsChildOf(s.Hands.Root.Transform));
        Assert.Same(w.animCtrlHand, w.animator!.AnimationSet);

        w.SetFree(holder);
        Assert.Same(holder, w.Transform.Parent);
        // Local values are compared, within a small tolerance for rounding, as the way through the
        // hands changes parents twice.
        Assert.True(Vector3.Distance(freePosition, w.Transform.LocalPosition) < 1e-5f);
        Assert.True(Mathx.Angle(freeRotation, w.Transform.LocalRotation) < 0.01f);
        Assert.Same(w.animCtrlOne, w.animator.AnimationSet);
    }
}
