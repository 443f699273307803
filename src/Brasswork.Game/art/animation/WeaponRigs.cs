using System.Numerics;
using Brasswork.Game.Art.Models;

namespace Brasswork.Game.Art.Animation;

/// <summary>How a weapon's charging handle moves.</summary>
internal enum HandleAction
{
    /// <summary>No handle of its own, or one that rides on the bolt as its child (nothing to key).</summary>
    None,
    /// <summary>Fixed to the bolt or its operating rod: it runs back with every shot.</summary>
    Reciprocates,
    /// <summary>Stays forward while firing; pulled back by hand at the end of a reload and let go.</summary>
    Pulled,
}

/// <summary>
/// The numbers behind one weapon's clips: which parts move, how far (metres) and when (seconds). Distances come
/// from the model (each model's notes and tests give its travel); the magazine's way out of the well is measured
/// on the model when the clips are built.
/// </summary>
internal sealed record WeaponRig
{
    public required int Number { get; init; }
    /// <summary>The weapon table's model of <see cref="Number"/> ("" for a number it does not have).</summary>
    public string Model => WeaponModels.IsWeapon(Number) ? WeaponModels.ModelName(Number) : "";
    // A number without a weapon is animated with the pistol's timing.
    public bool IsPistol => !WeaponModels.IsWeapon(Number) || WeaponModels.ClassOf(Number) == WeaponClass.Pistol;
    /// <summary>"slide" on pistols, "bolt" on the others.</summary>
    public string Carrier { get; init; } = "bolt";
    public float Travel { get; init; }
    public HandleAction Handle { get; init; }
    public float HandleTravel { get; init; }
    /// <summary>A hammer the slide cocks in plain sight; the firing code turns it, the clips only send "hammer".</summary>
    public bool Hammer { get; init; }
    /// <summary>A locked breech: the barrel goes back a little with the slide and its breech drops to unlock.</summary>
    public bool TiltingBarrel { get; init; }

    // The carrier's stroke: rearward (fast, slowing against the spring), the pause at the rear while the case
    // leaves, and the return (the spring speeding it home).
    public float Back { get; init; }
    public float Dwell { get; init; }
    public float Return { get; init; }
    public float ShotLength { get; init; }
    /// <summary>Free weapon's kick: metres back and degrees of muzzle rise at the peak.</summary>
    public float KickBack { get; init; }
    public float KickDegrees { get; init; }
    public float KickPeak { get; init; }

    /// <summary>Multiplies the pistol reload timeline (heavier weapons take longer).</summary>
    public float Pace { get; init; } = 1f;
    /// <summary>Seconds for the old magazine to come free of the well once released.</summary>
    public float MagazineOut { get; init; } = 0.16f;
    /// <summary>Free weapon's tilt at the height of the reload, degrees about X (negative: nose up) and Z (positive:
    /// the underside turns to the right side, where the shop camera sees it).</summary>
    public Vector3 Tilt { get; init; }
    /// <summary>Seconds the charging handle comes home after the bolt (an AR-like handle is pushed in by hand).</summary>
    public float HandleLag { get; init; } = 0.02f;

    public float CycleTime => Back + Dwell + Return;
    public float ShellTime => Back + Dwell * 0.5f;
}

internal static class WeaponRigs
{
    public static readonly WeaponRig[] All =
    [
        new()
        {
            Number = 0, Carrier = "slide", Travel = 0.026f,
            Hammer = true, TiltingBarrel = true,
            Back = 0.045f, Dwell = 0.012f, Return = 0.050f, ShotLength = 0.24f,
            KickBack = 0.012f, KickDegrees = 6f, KickPeak = 0.035f, Tilt = new(-12, 0, 28),
        },
        new()
        {
            Number = 1, Carrier = "slide", Travel = 0.022f,
            TiltingBarrel = true,
            Back = 0.038f, Dwell = 0.010f, Return = 0.042f, ShotLength = 0.22f,
            KickBack = 0.010f, KickDegrees = 5.5f, KickPeak = 0.030f, Pace = 0.95f, MagazineOut = 0.14f, Tilt = new(-12, 0, 28),
        },
        new()
        {
            Number = 2, Carrier = "slide", Travel = 0.030f,
            Hammer = true, TiltingBarrel = true,
            Back = 0.050f, Dwell = 0.012f, Return = 0.055f, ShotLength = 0.27f,
            KickBack = 0.016f, KickDegrees = 8f, KickPeak = 0.040f, Pace = 1.05f, MagazineOut = 0.18f, Tilt = new(-12, 0, 28),
        },
        new()
        {
            // The cocking knob is a child of the bolt: it runs with it and needs no keys.
            Number = 3, Travel = 0.035f,
            Back = 0.026f, Dwell = 0.006f, Return = 0.030f, ShotLength = 0.080f,
            KickBack = 0.008f, KickDegrees = 3f, KickPeak = 0.022f, Pace = 1.1f, MagazineOut = 0.20f, Tilt = new(-10, 0, 30),
        },
        new()
        {
            Number = 4, Travel = 0.060f, Handle = HandleAction.Pulled, HandleTravel = 0.070f,
            Back = 0.032f, Dwell = 0.008f, Return = 0.036f, ShotLength = 0.090f,
            KickBack = 0.007f, KickDegrees = 2f, KickPeak = 0.024f, Pace = 1.15f, MagazineOut = 0.15f, Tilt = new(-8, 0, 32),
        },
        new()
        {
            Number = 5, Travel = 0.050f, Handle = HandleAction.Pulled, HandleTravel = 0.050f,
            Back = 0.028f, Dwell = 0.006f, Return = 0.032f, ShotLength = 0.080f,
            KickBack = 0.006f, KickDegrees = 1.8f, KickPeak = 0.022f, Pace = 1.15f, MagazineOut = 0.15f, Tilt = new(-8, 0, 32),
        },
        new()
        {
            Number = 6, Travel = 0.070f, Handle = HandleAction.Pulled, HandleTravel = 0.070f,
            HandleLag = 0.10f,
            Back = 0.030f, Dwell = 0.006f, Return = 0.036f, ShotLength = 0.085f,
            KickBack = 0.008f, KickDegrees = 2f, KickPeak = 0.024f, Pace = 1.3f, MagazineOut = 0.14f, Tilt = new(-6, 0, 34),
        },
        new()
        {
            // The operating rod on the right is keyed as the charging handle and runs with the bolt.
            Number = 7, Travel = 0.055f, Handle = HandleAction.Reciprocates, HandleTravel = 0.055f,
            Back = 0.036f, Dwell = 0.008f, Return = 0.042f, ShotLength = 0.100f,
            KickBack = 0.012f, KickDegrees = 3f, KickPeak = 0.028f, Pace = 1.4f, MagazineOut = 0.14f, Tilt = new(-6, 0, 34),
        },
    ];

    public static WeaponRig? Of(int weaponNumber) =>
        weaponNumber >= 0 && weaponNumber < All.Length ? All[weaponNumber] : null;
}

/// <summary>When each step of a reload happens (seconds), from the pistol's timeline at the rig's pace.</summary>
internal readonly record struct ReloadTimes(
    float TiltIn, float ReleaseDown, float MagOut, float Free, float Vanish, float Appear, float Entry, float Inserted,
    float Seat, float ReleaseUp, float PullStart, float Hammer, float Rear, float Release, float Home, float TiltOut, float Length)
{
    public static ReloadTimes Of(WeaponRig rig)
    {
        float k = rig.Pace;
        float magOut = 0.30f * k;
        float free = magOut + rig.MagazineOut;
        float pull = 1.30f * k;
        return new ReloadTimes(
            TiltIn: 0.30f * k, ReleaseDown: magOut - 0.04f, MagOut: magOut, Free: free, Vanish: free + 0.02f,
            Appear: 0.80f * k, Entry: 1.00f * k, Inserted: 1.12f * k, Seat: 1.17f * k, ReleaseUp: magOut + 0.22f * k,
            PullStart: pull, Hammer: pull + 0.01f, Rear: pull + 0.12f * k, Release: pull + 0.16f * k, Home: pull + 0.20f * k,
            TiltOut: 1.45f * k, Length: 1.70f * k);
    }
}
