using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Models;
using Brasswork.Engine.Rendering;

namespace Brasswork.Game.Art.Animation;

/// <summary>
/// One part of an exploded weapon: where it goes (an offset of its own local position, in its parent's space),
/// the same move in the weapon root's space, and the label it carries (null for parts that ride along with
/// another, like a gas block with its barrel).
/// </summary>
public sealed class ExplodedPiece
{
    public required Transform Part { get; init; }
    /// <summary>Added to the part's own local position at full opening.</summary>
    public Vector3 LocalOffset { get; internal set; }
    /// <summary>The whole move of the part at full opening, in the weapon root's space (its own and its carrier's).</summary>
    public Vector3 RootOffset { get; internal set; }
    /// <summary>Centre of the part's box at rest, in the weapon root's space: where its label points.</summary>
    public Vector3 RootCentre { get; internal set; }
    public string? LabelKey { get; internal set; }
    public string LabelEnglish { get; internal set; } = "";
    /// <summary>The piece that carries this one (a sight on its slide), or null.</summary>
    public ExplodedPiece? Carrier { get; internal set; }
    internal Bounds Box;
    internal Vector3 Direction;
    internal float Reach;
}

/// <summary>
/// Decides how a weapon comes apart, from its part tree: each known part slides along its own axis (the slide
/// back along the bore, the barrel forward, the magazine down out of the well, the trigger group down, the sights
/// up, the stock back), fitted attachments leave their points (a silencer off the muzzle, a sight up off its rail,
/// a laser or grip down off the under rail), parts that sit on another ride with it, and anything unknown stays on
/// the body. Each move is then lengthened until the part's box is clear of the body and of the parts already
/// placed, so nothing ends up inside anything else.
/// </summary>
public static class ExplodedLayout
{
    /// <summary>Suffix of the fitted attachments' roots under the weapon's points.</summary>
    public const string FittedSuffix = "_part";

    private sealed record Rule(string Name, Vector3 Direction, float Reach, string? Key, string English, string? RidesOn = null);

    // Reach is in weapon lengths (at most a carbine's), before the clearance pass lengthens it. Order matters: carriers before riders,
    // big parts before the small ones that must clear them.
    private static readonly Rule[] Rules =
    [
        new("slide", new(0, 0.30f, -1), 0.45f, "label_slide", "Slide"),
        new("barrel", new(0, 0.15f, 1), 0.40f, "label_barrel", "Barrel"),
        new("barrel_shroud", default, 0, null, "", RidesOn: "barrel"),
        new("gas_block", default, 0, null, "", RidesOn: "barrel"),
        new("gas_tube", default, 0, null, "", RidesOn: "barrel"),
        new("gas_cylinder", default, 0, null, "", RidesOn: "barrel"),
        new("handguard", new(0, -1, 0.25f), 0.30f, "label_handguard", "Handguard"),
        new("front_band", default, 0, null, "", RidesOn: "handguard"),
        new("stock", new(0, 0, -1), 0.30f, "label_stock", "Stock"),
        new("buffer_tube", default, 0, null, "", RidesOn: "stock"),
        new("recoil_spring", new(0, -0.35f, 1), 0.45f, "label_recoil_spring", "Recoil spring"),
        new("recoil_guide", default, 0, null, "", RidesOn: "recoil_spring"),
        new("bolt", new(0, 1, -0.45f), 0.30f, "label_bolt", "Bolt"),
        new("charging_handle", new(0, 1, 0.1f), 0.25f, "label_charging_handle", "Charging handle"),
        new("trigger_housing", new(0, -1, 0.15f), 0.30f, "label_trigger", "Trigger"),
        new("trigger", new(0, -1, 0.25f), 0.30f, "label_trigger", "Trigger", RidesOn: "trigger_housing"),
        new("trigger_guard", new(0, -1, 0.1f), 0.25f, "label_trigger_guard", "Trigger guard"),
        new("magazine", new(0, -1, 0), 0.40f, "label_magazine", "Magazine"),
        new("pistol_grip", new(0, -1, -0.5f), 0.30f, "label_pistol_grip", "Pistol grip"),
        new("grip", new(0, -1, -0.5f), 0.30f, "label_pistol_grip", "Pistol grip"),
        new("hammer", new(0, 1, -0.35f), 0.25f, "label_hammer", "Hammer"),
        new("grip_right", new(1, 0, 0), 0.20f, "label_grip_panels", "Grip panels"),
        new("grip_left", new(-1, 0, 0), 0.20f, null, ""),
        new("front_sight", new(0, 1, 0), 0.08f, "label_front_sight", "Front sight"),
        new("rear_sight", new(0, 1, 0), 0.08f, "label_rear_sight", "Rear sight"),
    ];

    private const float LongestLength = 0.30f;
    private const float StepOfLength = 0.04f, MostOfLength = 1.6f, Contact = 0.0005f;

    /// <summary>
    /// The pieces of <paramref name="model"/> (its <see cref="ModelInstance"/>, on the weapon's root) as it is now:
    /// only parts shown at the moment take part. Rest poses are read from the parts' current local positions.
    /// </summary>
    public static List<ExplodedPiece> Plan(ModelInstance model)
    {
        var root = model.Transform;
        var toRoot = root.WorldToLocal;
        var pieces = new List<ExplodedPiece>();
        var byName = new Dictionary<string, ExplodedPiece>(StringComparer.Ordinal);
        var riders = new List<(ExplodedPiece Piece, ExplodedPiece Carrier)>();

        foreach (var rule in Rules)
        {
            var part = model.FindPart(rule.Name);
            if (part == null || !part.SceneObject.ActiveInHierarchy) continue;
            var piece = new ExplodedPiece { Part = part, LabelKey = rule.Key, LabelEnglish = rule.English };
            if (rule.RidesOn != null && byName.TryGetValue(rule.RidesOn, out var carrier))
            {
                piece.LabelKey = null;
                riders.Add((piece, carrier));
            }
            else if (rule.Direction == default) continue;
            else
            {
                piece.Direction = Vector3.Normalize(rule.Direction);
                piece.Reach = rule.Reach;
            }
            pieces.Add(piece);
            byName[rule.Name] = piece;
        }

        // Fitted attachments: the "<model>_part" roots shown under the weapon's points.
        var names = model.PointNames;
        for (int i = 0; i < names.Count; i++)
        {
            var point = model.Points[i];
            foreach (var child in point.Children)
            {
                if (!child.SceneObject.Name.EndsWith(FittedSuffix, StringComparison.Ordinal) || !child.SceneObject.ActiveInHierarchy) continue;
                var (dir, key, english) = AttachmentMove(names[i], child.SceneObject.Name, point, root);
                pieces.Add(new ExplodedPiece { Part = child, Direction = dir, Reach = 0.30f, LabelKey = key, LabelEnglish = english });
            }
        }

        // Carriers: the nearest piece up the tree (a sight on a slide, a silencer on a barrel's muzzle).
        foreach (var p in pieces)
        {
            for (var t = p.Part.Parent; t != null && t != root; t = t.Parent)
            {
                var found = pieces.Find(q => q.Part == t);
                if (found == null) continue;
                p.Carrier = found;
                break;
            }
        }

        // Boxes at rest, in root space: a piece's own renderers without the pieces nested in it; riders join their carrier.
        foreach (var p in pieces) p.Box = BoxOf(p.Part, pieces, toRoot) ?? new Bounds(Vector3.Transform(p.Part.Position, toRoot), Vector3.Zero);
        var fixedBoxes = new List<Bounds>();
        CollectFixed(root, pieces, toRoot, fixedBoxes);

        // Moves grow with the weapon up to a carbine's size; a long rifle's parts need no longer moves than that.
        float length = 0.1f;
        if (WholeBox(root, toRoot) is { } whole) length = Math.Clamp(whole.Size.Z, length, LongestLength);

        var placed = new List<ExplodedPiece>();
        foreach (var p in pieces)
        {
            p.RootCentre = p.Box.Center;
            if (riders.Exists(r => r.Piece == p)) continue;
            Vector3 carried = p.Carrier?.RootOffset ?? Vector3.Zero;
            float distance = p.Reach * length;
            Vector3 offset = p.Direction * distance;
            var groupBox = p.Box;
            foreach (var r in riders) if (r.Carrier == p) groupBox.Encapsulate(r.Piece.Box);
            while (distance < MostOfLength * length && Blocked(Shift(groupBox, carried + offset), p, placed, fixedBoxes, riders))
            {
                distance += StepOfLength * length;
                offset = p.Direction * distance;
            }
            p.RootOffset = carried + offset;
            p.Box = groupBox;
            placed.Add(p);
            foreach (var r in riders) if (r.Carrier == p) r.Piece.RootOffset = p.RootOffset;
        }

        // Own local offsets: the move minus the carrier's, in the parent's space.
        var rootToWorld = root.LocalToWorld;
        foreach (var p in pieces)
        {
            var own = p.RootOffset - (p.Carrier?.RootOffset ?? Vector3.Zero);
            var world = Vector3.TransformNormal(own, rootToWorld);
            var parent = p.Part.Parent;
            p.LocalOffset = parent == null ? world : Vector3.TransformNormal(world, parent.WorldToLocal);
            if (!float.IsFinite(p.LocalOffset.X + p.LocalOffset.Y + p.LocalOffset.Z))
            {
                Log.Warning($"Exploded view: part '{p.Part.SceneObject.Name}' has no usable move; it stays in place");
                p.LocalOffset = Vector3.Zero;
                p.RootOffset = Vector3.Zero;
            }
        }
        return pieces;
    }

    private static (Vector3 Direction, string Key, string English) AttachmentMove(string point, string name, Transform pointT, Transform root)
    {
        Vector3 Along(Vector3 axis)
        {
            var d = Vector3.TransformNormal(Vector3.TransformNormal(axis, pointT.LocalToWorld), root.WorldToLocal);
            return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : axis;
        }
        bool magazine = name.Contains("magazine", StringComparison.Ordinal);
        bool grip = name.Contains("grip", StringComparison.Ordinal);
        return point switch
        {
            AttachmentPoints.Muzzle => (Along(Vector3.UnitZ), "part_group_silencer", "Silencer"),
            "magazine_well" => (-Vector3.UnitY, "label_magazine", "Magazine"),
            "grip_point" => (Vector3.Normalize(new Vector3(1, -0.3f, 0)), "part_group_grip", "Grip"),
            "optic_rail" => (Along(Vector3.UnitY), "part_group_scope", "Sight"),
            _ when magazine => (-Vector3.UnitY, "label_magazine", "Magazine"),
            _ when grip => (Along(Vector3.UnitY), "part_group_grip", "Grip"),
            _ => (Along(Vector3.UnitY), "part_group_laser", "Laser"),
        };
    }

    private static bool Blocked(Bounds box, ExplodedPiece p, List<ExplodedPiece> placed, List<Bounds> fixedBoxes,
        List<(ExplodedPiece Piece, ExplodedPiece Carrier)> riders)
    {
        var shrunk = new Bounds(box.Center, Vector3.Max(box.Size - new Vector3(2 * Contact), Vector3.Zero));
        foreach (var f in fixedBoxes) if (shrunk.Intersects(f)) return true;
        foreach (var q in placed)
        {
            if (q == p) continue;
            if (shrunk.Intersects(Shift(q.Box, q.RootOffset))) return true;
        }
        return false;
    }

    private static Bounds Shift(Bounds b, Vector3 by) => new(b.Center + by, b.Size);

    private static bool IsPieceRoot(Transform t, List<ExplodedPiece> pieces)
    {
        foreach (var p in pieces) if (p.Part == t) return true;
        return false;
    }

    private static Bounds? BoxOf(Transform t, List<ExplodedPiece> pieces, in Matrix4x4 toRoot)
    {
        Bounds? box = null;
        Grow(t, pieces, toRoot, ref box, top: true);
        return box;
    }

    private static void Grow(Transform t, List<ExplodedPiece> pieces, in Matrix4x4 toRoot, ref Bounds? box, bool top)
    {
        if (!t.SceneObject.ActiveInHierarchy || (!top && IsPieceRoot(t, pieces))) return;
        if (t.SceneObject.GetComponent<MeshRenderer>() is { Enabled: true, Mesh: not null } r && r.Mesh.VertexCount > 0)
        {
            var b = r.Bounds.Transformed(toRoot);
            if (box is { } have) { have.Encapsulate(b); box = have; } else box = b;
        }
        foreach (var c in t.Children) Grow(c, pieces, toRoot, ref box, top: false);
    }

    private static void CollectFixed(Transform t, List<ExplodedPiece> pieces, in Matrix4x4 toRoot, List<Bounds> into)
    {
        if (!t.SceneObject.ActiveInHierarchy || IsPieceRoot(t, pieces)) return;
        if (t.SceneObject.GetComponent<MeshRenderer>() is { Enabled: true, Mesh: not null } r && r.Mesh.VertexCount > 0)
            into.Add(r.Bounds.Transformed(toRoot));
        foreach (var c in t.Children) CollectFixed(c, pieces, toRoot, into);
    }

    private static Bounds? WholeBox(Transform root, in Matrix4x4 toRoot)
    {
        Bounds? box = null;
        Grow(root, [], toRoot, ref box, top: true);
        return box;
    }
}
