using R3;
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.Testing;
using Brasswork.Engine.UI;
using Brasswork.Game.App;
using Brasswork.Game.Art.Models;
using Brasswork.Game.Ranges;
using Brasswork.Game.Tests.App;
using Brasswork.Game.Weapons;

namespace Brasswork.Game.Tests.Weapons;

/// <summary>The real game scene in a range: what the shooter sees of the held weapon and of the location.</summary>
public class FireModeViewTests
{
    private static TestHost InRange(int range)
    {
        var host = AppTestKit.BootToMenu();
        host.Engine.Get<UiSystem>().ScreenSize = new Vector2(1920, 1080);
        MainLoadingUnit.Instance!.LoadGame();
        Assert.True(host.StepUntil(() => AppTestKit.IsIdleIn(host, GameScenes.GameSceneName)), "the game scene was not reached");
        host.Step(3);
        var mode = GameMode.Instance!;
        mode.OpenRangeList();
        host.Advance(0.6);
        mode.EnterRange(range);
        host.Advance(1.5);
        return host;
    }

    // The first look down a range falls on the middle target: a shot through the crosshair's rest, in the
    // middle of the view, scores its bullseye in the open and night ranges.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_shot_down_the_middle_of_the_view_scores_the_bullseye_of_the_target_ahead(int range)
    {
        using var host = InRange(range);
        host.Advance(1.0); // the targets have risen
        var pad = GameMode.Instance!.touchPadWeapon!;
        var shots = new List<Brasswork.Game.Controls.RangeShot>();
        using var sub = pad.shots.Subscribe(shots.Add);
        var cross = pad.rayCasterTrans!;
        cross.LocalPosition = new Vector3(0f, 0f, cross.LocalPosition.Z);
        pad.RayShot();
        var shot = Assert.Single(shots);
        Assert.True(shot.Hit);
        Assert.Equal(10, shot.Ring);
    }

    private static Vector3 Muzzle(Brasswork.Game.Weapons.Weapon w) =>
        w.SceneObject.GetComponent<AssembledWeapon>()!.Muzzle!.Position;

    [Fact]
    public void Every_weapon_is_held_by_the_hands_from_the_eye_low_right_and_pointing_down_the_range()
    {
        using var host = InRange(0);
        var mode = GameMode.Instance!;
        var cam = Camera.Main!;
        for (int n = 0; n < WeaponModels.Count; n++)
        {
            mode.ChooseWeapon(n);
            host.Advance(1.0);
            var w = mode.currentWeapon!;
            var hands = HandsManager.Instance!.hands!;
            Assert.True(hands.ActiveInHierarchy, $"weapon {n}: the hands are hidden");
            Assert.Same(HandsManager.Instance.weaponPositions[n], w.Transform.Parent);
            // The rig's origin is the shooter's eye: it must be where the camera is, or the arms are out of view.
            Assert.True(Vector3.Distance(hands.Transform.Position, cam.Transform.Position) < 0.015f,
                $"weapon {n}: the hands' eye is at {hands.Transform.Position}, the camera at {cam.Transform.Position}");
            // Halfway from the origin (over the grip) to the muzzle: the receiver, what the shooter sees most of.
            var grip = cam.WorldToViewportPoint(Vector3.Lerp(w.Transform.Position, Muzzle(w), 0.5f));
            Assert.True(grip.X > 0.5f && grip.X < 1f && grip.Y > 0.5f && grip.Y < 1f && grip.Z > 0.2f,
                $"weapon {n}: its receiver is at viewport {grip}, not in the lower right quarter");
            var muzzle = cam.WorldToViewportPoint(Muzzle(w));
            Assert.True(muzzle.X > 0.45f && muzzle.X < 1f && muzzle.Y > 0.5f && muzzle.Y < 1f && muzzle.Z > grip.Z,
                $"weapon {n}: its muzzle is at viewport {muzzle}, off screen or not ahead of the grip");
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(6, 0)]
    [InlineData(7, 2)]
    public void Aiming_brings_the_bore_just_under_the_middle_of_the_view(int weapon, int sight)
    {
        using var host = InRange(0);
        var mode = GameMode.Instance!;
        mode.ChooseWeapon(weapon);
        host.Advance(1.0);
        mode.numEquipScope.Value = sight;
        mode.touchPadWeapon!.isAim.Value = true;
        host.Advance(1.5);
        var cam = Camera.Main!;
        var w = mode.currentWeapon!;
        var muzzle = cam.WorldToViewportPoint(Muzzle(w));
        // The sight line runs through the eye; the bore lies a few centimetres under it and parallel to the view,
        // so the muzzle shows just under the middle and a point far down the bore meets the middle.
        Assert.True(MathF.Abs(muzzle.X - 0.5f) < 0.02f && muzzle.Y > 0.5f && muzzle.Y < 0.75f,
            $"weapon {weapon} with sight {sight}: aimed, its muzzle is at viewport {muzzle}");
        var far = cam.WorldToViewportPoint(Muzzle(w) + w.Transform.Forward * 50f);
        Assert.True(Vector2.Distance(new Vector2(far.X, far.Y), new Vector2(0.5f, 0.5f)) < 0.01f,
            $"weapon {weapon} with sight {sight}: aimed, the bore points at viewport {far}, not at the middle");
        Assert.True(Vector3.Distance(HandsManager.Instance!.hands!.Transform.Position, w.Transform.Position) < 0.8f,
            "the hands stayed behind when the weapon came up to the eye");
    }

    [Fact]
    public void Each_location_shows_its_own_sky_when_it_becomes_active()
    {
        using var host = InRange(0);
        var mode = GameMode.Instance!;
        var settings = host.Engine.Get<RenderSettings>();
        Assert.Equal(CameraClearFlags.Skybox, Camera.Main!.ClearFlags);

        void AssertRange(int i)
        {
            var atmosphere = host.Engine.Scenes.FindAll<RangeAtmosphere>(includeInactive: true)
                .Single(a => a.SceneObject.Scene?.Name == GameScenes.RangeSceneName(i));
            Assert.Equal(atmosphere.skyZenith, settings.SkyZenithColor);
            Assert.Equal(atmosphere.skyHorizon, settings.SkyHorizonColor);
            Assert.Equal(atmosphere.fog, settings.Fog);
            Assert.Equal(atmosphere.ambient, settings.AmbientLight);
        }
        AssertRange(0);
        var rangeSky = settings.SkyZenithColor;

        mode.BackToShop();
        host.Advance(1.5);
        Assert.Equal(EnvironmentKind.Studio, settings.Environment);
        Assert.False(settings.Fog, "the shop is a closed room: no fog");
        Assert.NotEqual(rangeSky, settings.SkyZenithColor);

        mode.OpenRangeList();
        host.Advance(0.6);
        mode.EnterRange(3);
        host.Advance(1.5);
        AssertRange(3);
    }
}
