using System.Numerics;
using Brasswork.Engine;

namespace Brasswork.Game.Art.Textures;

/// <summary>
/// The printed face of a paper ring target: ten scoring rings on warm white paper, the black
/// aiming mark over rings 7 to 10, ring numbers on the four axes and an inner ten. Radii are in
/// units of the face's half-width, so the same numbers say which ring a hit scored.
/// </summary>
public static class TargetFace
{
    /// <summary>Outer radius of ring 1 (the whole scoring area), in half-widths.</summary>
    public const float OuterRadius = 0.92f;
    /// <summary>Rings counted inwards: ring n spans from RingRadius(n) down to RingRadius(n + 1).</summary>
    public const int Rings = 10;
    /// <summary>The innermost ring scoring 7 starts the black mark.</summary>
    public const int BlackFrom = 7;

    public static readonly Color Paper = new(0.93f, 0.91f, 0.85f);
    public static readonly Color Ink = new(0.06f, 0.06f, 0.07f);

    /// <summary>Outer radius of ring <paramref name="ring"/> (1..10) in half-widths; 11 gives the inner ten.</summary>
    public static float RingRadius(int ring) => OuterRadius * (Rings + 1 - Math.Clamp(ring, 1, Rings + 1)) / Rings
                                                 + (ring > Rings ? OuterRadius / Rings * 0.5f : 0f);

    /// <summary>The ring a point of the face scores (0 = outside), from its distance to the centre in half-widths.</summary>
    public static int Score(float radius)
    {
        if (!(radius >= 0) || radius > OuterRadius) return 0;
        int ring = Rings - (int)MathF.Floor(radius / (OuterRadius / Rings));
        return Math.Clamp(ring, 1, Rings);
    }

    /// <summary>Paints the face, <paramref name="size"/> pixels square (top row first, like every texture).</summary>
    public static Texture2D Paint(int size = 1024, string name = "Target face")
    {
        size = Math.Clamp(size, 64, 4096);
        var pixels = new Color[size * size];
        float half = size * 0.5f;
        float px = 1f / half; // one pixel in half-widths
        float line = MathF.Max(1.4f * px, 0.0035f);
        float step = OuterRadius / Rings;
        float black = RingRadius(BlackFrom);
        var rng = new Random(1729);
        var fibre = new float[size * size];
        for (int i = 0; i < fibre.Length; i++) fibre[i] = (float)rng.NextDouble();

        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f - half) / half, (half - y - 0.5f) / half);
                float r = p.Length();
                // Distance to the nearest ring line, the inner ten included.
                float toRing = float.MaxValue;
                for (int n = 1; n <= Rings; n++) toRing = MathF.Min(toRing, MathF.Abs(r - RingRadius(n)));
                toRing = MathF.Min(toRing, MathF.Abs(r - step * 0.5f));
                float ringInk = Coverage(toRing - line * 0.5f, px);

                bool inBlack = r <= black;
                float blackFill = Coverage(r - black, px);
                float digits = Digits(p, step, px);

                // Printed ink: lines and digits are black on paper and paper-coloured on the mark.
                float ink = MathF.Max(ringInk, digits);
                float dark = inBlack ? blackFill * (1f - ink) + (1f - blackFill) * ink : MathF.Max(blackFill, ink);
                var c = Color.LerpUnclamped(Paper, Ink, dark);
                // Paper fibre: a faint, blotchy grain so the face does not read as flat plastic.
                float f = (fibre[y * size + x] + fibre[(y * size + (x + 1) % size)] + fibre[((y + 1) % size) * size + x]) / 3f;
                float k = 1f + (f - 0.5f) * 0.035f;
                pixels[y * size + x] = new Color(c.R * k, c.G * k, c.B * k, 1f);
            }
        var t = new Texture2D(size, size, name) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Trilinear };
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    private static float Coverage(float distance, float pixel) => Mathx.Clamp01(0.5f - distance / pixel);

    // Ring numbers 1..8 on the four axes, between their ring lines.
    private static float Digits(Vector2 p, float step, float px)
    {
        float height = step * 0.42f, stroke = MathF.Max(step * 0.06f, 1.2f * px);
        float best = 0f;
        for (int ring = 1; ring <= 8; ring++)
        {
            float mid = RingRadius(ring) - step * 0.5f;
            for (int axis = 0; axis < 4; axis++)
            {
                var dir = axis switch { 0 => new Vector2(1, 0), 1 => new Vector2(-1, 0), 2 => new Vector2(0, 1), _ => new Vector2(0, -1) };
                var centre = dir * mid;
                var q = p - centre;
                if (MathF.Abs(q.X) > height || MathF.Abs(q.Y) > height) continue;
                float d = SevenSegment.Distance(ring, q / height) * height;
                best = MathF.Max(best, Coverage(d - stroke * 0.5f, px));
            }
        }
        return best;
    }

    /// <summary>Distance to a digit drawn with strokes in a box of half-height 1 (width 0.6).</summary>
    internal static class SevenSegment
    {
        // Segments a..g: top, upper right, lower right, bottom, lower left, upper left, middle.
        private static readonly int[] Masks = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];

        public static float Distance(int digit, Vector2 q)
        {
            const float w = 0.36f, h = 0.62f;
            int mask = Masks[Math.Clamp(digit, 0, 9)];
            float d = float.MaxValue;
            var tl = new Vector2(-w, h); var tr = new Vector2(w, h);
            var ml = new Vector2(-w, 0); var mr = new Vector2(w, 0);
            var bl = new Vector2(-w, -h); var br = new Vector2(w, -h);
            if ((mask & 0x01) != 0) d = MathF.Min(d, Segment(q, tl, tr));
            if ((mask & 0x02) != 0) d = MathF.Min(d, Segment(q, tr, mr));
            if ((mask & 0x04) != 0) d = MathF.Min(d, Segment(q, mr, br));
            if ((mask & 0x08) != 0) d = MathF.Min(d, Segment(q, bl, br));
            if ((mask & 0x10) != 0) d = MathF.Min(d, Segment(q, ml, bl));
            if ((mask & 0x20) != 0) d = MathF.Min(d, Segment(q, tl, ml));
            if ((mask & 0x40) != 0) d = MathF.Min(d, Segment(q, ml, mr));
            return d;
        }

        private static float Segment(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            float t = Mathx.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
            return Vector2.Distance(p, a + ab * t);
        }
    }
}
