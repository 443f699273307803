using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Rendering;

namespace Brasswork.Game.Art.Models;

/// <summary>A cartridge's turned shapes in metres: the case (rim, body, shoulder, neck) and its bullet.</summary>
public sealed record CartridgeSize(
    string Name,
    float RimRadius, float RimThickness, float ExtractorGroove,
    float BodyRadius, float ShoulderRadius, float BodyLength,
    float NeckRadius, float NeckLength, float CaseLength,
    float BulletRadius, float BulletLength, float Seated)
{
    /// <summary>A pistol case: straight walled, no shoulder.</summary>
    public static readonly CartridgeSize Pistol = new("pistol", 0.00496f, 0.0013f, 0.0009f,
        0.00493f, 0.00482f, 0.0185f, 0.00482f, 0f, 0.0192f, 0.00451f, 0.0155f, 0.0085f);

    /// <summary>An intermediate rifle case: bottle-necked.</summary>
    public static readonly CartridgeSize Rifle = new("rifle", 0.00480f, 0.0013f, 0.0010f,
        0.00480f, 0.00453f, 0.0366f, 0.00318f, 0.0060f, 0.0447f, 0.00285f, 0.0230f, 0.0080f);

    /// <summary>A full-power rifle case.</summary>
    public static readonly CartridgeSize FullRifle = new("full rifle", 0.00601f, 0.0014f, 0.0011f,
        0.00597f, 0.00557f, 0.0392f, 0.00437f, 0.0075f, 0.0512f, 0.00391f, 0.0290f, 0.0095f);
}

/// <summary>Cases and bullets turned on the modelling kit's lathe, standing on their head along +Y.</summary>
public static class Cartridges
{
    private static readonly SurfaceOptions Turned = new() { CreaseDegrees = 35f };

    /// <summary>An empty fired case: head at y = 0, open mouth at the top with a thin wall.</summary>
    public static Mesh Case(CartridgeSize s, int segments = 28)
    {
        float wall = MathF.Max(0.00025f, s.NeckRadius * 0.07f);
        float groove = s.RimRadius - s.ExtractorGroove;
        float bevel = s.RimThickness * 0.3f;
        var p = new List<Vector2>
        {
            new(0f, 0f),
            new(s.RimRadius - bevel, 0f),
            new(s.RimRadius, bevel),
            new(s.RimRadius, s.RimThickness - bevel * 0.5f),
            new(groove, s.RimThickness + 0.0002f),
            new(groove, s.RimThickness + 0.0008f),
            new(s.BodyRadius, s.RimThickness + 0.0008f + s.ExtractorGroove * 0.9f),
            new(s.ShoulderRadius, s.BodyLength),
        };
        if (s.NeckLength > 0)
        {
            p.Add(new Vector2(s.NeckRadius, s.CaseLength - s.NeckLength));
            p.Add(new Vector2(s.NeckRadius, s.CaseLength));
        }
        else p.Add(new Vector2(s.NeckRadius, s.CaseLength));
        // The mouth, then down the inside to the case floor.
        float inner = (s.NeckLength > 0 ? s.NeckRadius : s.ShoulderRadius) - wall;
        p.Add(new Vector2(inner, s.CaseLength));
        if (s.NeckLength > 0)
        {
            p.Add(new Vector2(inner, s.CaseLength - s.NeckLength));
            p.Add(new Vector2(s.ShoulderRadius - wall, s.BodyLength));
        }
        p.Add(new Vector2(s.BodyRadius - wall * 1.4f, s.RimThickness + 0.003f));
        p.Add(new Vector2(0f, s.RimThickness + 0.0032f));
        return Lathe.Revolve(p, segments, Axis.Y, surface: Turned, name: $"Case ({s.Name})");
    }

    /// <summary>A bullet with a round-nosed ogive, base at y = 0.</summary>
    public static Mesh Bullet(CartridgeSize s, int segments = 24, int noseSteps = 8)
    {
        float r = s.BulletRadius, len = s.BulletLength;
        float shank = len * 0.45f;
        var p = new List<Vector2> { new(0f, 0f), new(r * 0.9f, 0f), new(r, r * 0.12f), new(r, shank) };
        // Tangent ogive from the shank to a small blunt tip.
        float tip = r * 0.18f;
        for (int i = 1; i <= noseSteps; i++)
        {
            float t = i / (float)noseSteps;
            float y = shank + (len - shank) * t;
            float rr = tip + (r - tip) * MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            p.Add(new Vector2(rr, y));
        }
        p.Add(new Vector2(0f, len));
        return Lathe.Revolve(p, segments, Axis.Y, surface: Turned, name: $"Bullet ({s.Name})");
    }
}
