using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using Brasswork.Engine.UI;
using Brasswork.Game.Weapons;

namespace Brasswork.Game.Controls;

/// <summary>What one live shot did: published by the aiming pad after the shot's effects were applied.</summary>
/// <param name="Hit">The ray hit a collider.</param>
/// <param name="HitObject">The hit collider's object (a ring collider "7"–"10" of a target face, a can, a wall).</param>
/// <param name="Point">World hit point (or the ray's far end when nothing was hit).</param>
/// <param name="Ring">7–10 for a scoring ring, else 0.</param>
/// <param name="Coins">Coins the shot paid.</param>
public readonly record struct RangeShot(bool Hit, SceneObject? HitObject, Vector3 Point, int Ring, int Coins);

/// <summary>
/// The fire-mode aiming pad: drags aim, "aim" toggles aiming down the sights, the crosshair wanders,
/// each live shot casts the shot ray, and the target-mode menu sets how the range's targets move.
/// </summary>
public sealed class TouchPadWeapon : Component
{
    public GameMode? gameMode;
    public Camera? cam;
    public Camera? camWeapon;
    public SceneObject?[] decalShotTemplateM = new SceneObject?[2];
    public SceneObject? laserPointTrans;
    public float kSensitivity = 5f;
    public Vector3 camPositon;
    public float fieldOfView = 35f;
    public float fieldOfViewAim = 25f;
    public Vector2 shakeAimV2;
    public readonly ObservableValue<bool> isAim = new(false);
    public Transform? rayCasterTrans;
    public Vector2 clampRayCasterPositionVector2;
    public Color[] materialLightColor = new Color[2];
    public Color[] haloLightColor = new Color[2];
    public readonly ObservableValue<int> targetMode = new(0);
    public Image? image;

    /// <summary>Every live shot, after its coins and decals.</summary>
    public readonly EventStream<RangeShot> shots = new();

    /// <summary>The next reaction to leaving aim moves the camera at once.</summary>
    public bool triggerInstantAim { get; set; }

    /// <summary>Lifts the weapon out of view for the shop (true) or lowers it back.</summary>
    public bool IsShopOffset { get; set; }

    /// <summary>Puts camera and weapon on the sight line at once.</summary>
    public void FinalizeAim() { }

    /// <summary>Casts the shot ray of one live shot and applies its effects.</summary>
    public void RayShot() { }
}
