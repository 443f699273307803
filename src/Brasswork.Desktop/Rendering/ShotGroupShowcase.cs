/*
 * Publishes six fixed hits and one miss through a TouchPadWeapon made for the purpose, so the
 * shot-group card has a repeatable group to show. Populate builds the card on that pad and selects
 * range 0 before publishing, and shows the card last.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Game.App;
using Brasswork.Game.Controls;
using Brasswork.Game.Ranges;

namespace Brasswork.Desktop.Rendering;

/// <summary>BRASSWORK_GROUP_CARD=1 with the single-weapon gallery: the shot-group card over it, fed a known group of hits.</summary>
public static class ShotGroupShowcase
{
    public const string Variable = "BRASSWORK_GROUP_CARD";

    /// <summary>
    /// Spaces are trimmed but case counts: " 1 " and "true" switch it on, "True" does not.
    /// </summary>
    public static bool Requested => Environment.GetEnvironmentVariable(Variable) is { } v && v.Trim() is "1" or "true";

    /// <summary>
    /// X and Y are offsets from the face's position, so the first hit lands at (0.004, -4.994, 10).
    /// </summary>
    private static readonly (float X, float Y, int Ring)[] Group =
        [(0.004f, 0.006f, 10), (-0.012f, 0.018f, 9), (0.021f, -0.004f, 9), (0.010f, 0.025f, 9), (-0.006f, -0.015f, 10), (0.030f, 0.012f, 8)];

    public static void Populate()
    {
        var canvas = ScreenKit.Overlay(null, "Group card canvas", sortOrder: 10);
        var pad = new SceneObject("Showcase pad").AddComponent<TouchPadWeapon>();
        var card = ShotGroupCard.Build(canvas.Transform, pad);
        var face = new SceneObject("face", new SceneObject("Showcase target"));
        face.Transform.Position = new Vector3(0f, -5f, 10f);
        card.OnRange(0);
        foreach (var (x, y, ring) in Group)
        {
            var collider = new SceneObject(ring.ToString(System.Globalization.CultureInfo.InvariantCulture), face) { Tag = ShotGroupCard.TargetTag };
            pad.shots.Publish(new RangeShot(true, collider, face.Transform.Position + new Vector3(x, y, 0f), ring, ring - 6));
        }
        pad.shots.Publish(new RangeShot(false, null, Vector3.Zero, 0, 0));
        card.Show();
    }
}
