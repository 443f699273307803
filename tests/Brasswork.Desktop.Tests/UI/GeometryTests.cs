/*
 * Tests the pure geometry behind the interface: cutting sprites into nine slices or tiles, texture
 * coordinates, partial fills and the font size steps. Rectangles have their origin at the
 * bottom-left, and fills are expressed in a unit square, so areas can be compared with fill
 * amounts directly. Slice and Area turn raw results into something easy to assert. The comparers
 * at the end give the float checks a small tolerance.
 */
using System.Numerics;
using Brasswork.Desktop.UI;
using Brasswork.Engine;
using Brasswork.Engine.UI;

namespace Brasswork.Desktop.Tests.UI;

public class GeometryTests
{
    private static readonly Rect Sprite64 = new(0, 0, 64, 64);
    private static readonly Vector4 Border = new(20, 10, 20, 10); // left, bottom, right, top

    /// <summary>
    /// Nine is the most parts a slicing can yield. NineSlice.Slice fills the buffer and returns how
    /// many it used, and the rest is cut off so that Length is the real count.
    /// </summary>
    private static SlicePart[] Slice(Rect dest, Rect source, Vector4 border, float scale)
    {
        var parts = new SlicePart[9];
        int n = NineSlice.Slice(dest, source, border, scale, parts);
        return parts[..n];
    }

    [Theory]
    [InlineData(1f)]          // 1080 lines: one screen pixel per sprite pixel
    [InlineData(2f / 3f)]     // 720 lines: the borders shrink with the canvas
    public void Nine_slice_keeps_corners_at_border_size_times_the_scale(float scale)
    {
        var dest = new Rect(100, 200, 400, 300);
        var parts = Slice(dest, Sprite64, Border, scale);

        Assert.Equal(9, parts.Length);
        // The scale applies to the borders on screen, not to the source: at 2/3 the left border is
        // 13.33 wide but still shows 20 sprite pixels. The source middle is 64 - 20 - 20 = 24 wide
        // and 64 - 10 - 10 = 44 high.
        float l = 20 * scale, b = 10 * scale;
        // Bottom-left corner, bottom edge, middle, top-right corner.
        Assert.Equal(new SlicePart(new Rect(100, 200, l, b), new Rect(0, 0, 20, 10)), parts[0], Near);
        Assert.Equal(new SlicePart(new Rect(100 + l, 200, 400 - 2 * l, b), new Rect(20, 0, 24, 10)), parts[1], Near);
        Assert.Equal(new SlicePart(new Rect(100 + l, 200 + b, 400 - 2 * l, 300 - 2 * b), new Rect(20, 10, 24, 44)), parts[4], Near);
        Assert.Equal(new SlicePart(new Rect(500 - l, 500 - b, l, b), new Rect(44, 54, 20, 10)), parts[8], Near);
        // The parts tile the rectangle exactly.
        Assert.Equal(dest.Width * dest.Height, parts.Sum(p => p.Dest.Width * p.Dest.Height), 1);
    }

    [Fact]
    public void Borders_wider_than_the_rectangle_shrink_in_proportion_and_the_middle_vanishes()
    {
        // Borders of 20 + 20 do not fit into a width of 20, so both are halved to 10 and nothing
        // is left for the middle column. The zero top and bottom borders drop those rows as well.
        var parts = Slice(new Rect(0, 0, 20, 100), Sprite64, new Vector4(20, 0, 20, 0), 1f);

        // Only the left and right columns remain, 10 wide each, still showing the whole border.
        Assert.Equal(2, parts.Length);
        Assert.Equal(new SlicePart(new Rect(0, 0, 10, 100), new Rect(0, 0, 20, 64)), parts[0], Near);
        Assert.Equal(new SlicePart(new Rect(10, 0, 10, 100), new Rect(44, 0, 20, 64)), parts[1], Near);
    }

    [Fact]
    public void Slicing_works_on_a_sprite_cut_from_a_larger_texture()
    {
        // The source offset must carry into each part: the top-right corner starts at 32 + 64 - 8
        // = 88 and 16 + 64 - 8 = 72.
        var parts = Slice(new Rect(0, 0, 100, 100), new Rect(32, 16, 64, 64), new Vector4(8), 1f);
        Assert.Equal(new Rect(32, 16, 8, 8), parts[0].Source, NearR);
        Assert.Equal(new Rect(88, 72, 8, 8), parts[8].Source, NearR);
    }

    [Fact]
    public void A_sprite_at_the_top_of_its_texture_samples_the_first_stored_rows()
    {
        // Sprite pixels count from the bottom-left: y 96..128 of a 128-high texture is its top quarter.
        var (u0, vTop, u1, vBottom) = NineSlice.Uv(new Rect(16, 96, 32, 32), 64, 128);
        // V runs from the top down, so y is flipped: the top edge is 1 - 128/128 = 0 and the
        // bottom edge 1 - 96/128 = 0.25. U is 16/64 and 48/64.
        Assert.Equal((0.25f, 0f, 0.75f, 0.25f), (u0, vTop, u1, vBottom));
    }

    [Fact]
    public void Tiling_repeats_the_sprite_at_its_size_and_cuts_the_last_tile()
    {
        var tiles = new List<SlicePart>();
        // 80 / 32 is 2.5, so tiles start at 0, 32 and 64. The last has only 16 left, and its
        // source is cut to 16 as well, so the pattern is not squeezed.
        NineSlice.Tile(new Rect(0, 0, 80, 32), new Rect(0, 0, 32, 32), Vector4.Zero, 1f, tiles);

        Assert.Equal(3, tiles.Count);
        Assert.Equal(new SlicePart(new Rect(64, 0, 16, 32), new Rect(0, 0, 16, 32)), tiles[2], Near);
    }

    [Fact]
    public void Tiling_beyond_the_cap_stretches_instead()
    {
        var tiles = new List<SlicePart>();
        // One sprite pixel over this area would need a hundred million tiles.
        NineSlice.Tile(new Rect(0, 0, 10000, 10000), new Rect(0, 0, 1, 1), Vector4.Zero, 1f, tiles);
        Assert.Single(tiles);
    }

    /// <summary>
    /// The last four numbers are x, y, width and height in the unit square. A fill from the right
    /// or top starts at 1 minus the amount, so 0.25 from the right begins at 0.75. An amount of 2
    /// is limited to the full square.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.6f, 0f, 0f, 0.6f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.3f, 0f, 0f, 1f, 0.3f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.3f, 0f, 0.7f, 1f, 0.3f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 2f, 0f, 0f, 1f, 1f)]
    public void Linear_fills_show_the_amount_from_their_origin(FillMethod method, int origin, float amount, float x, float y, float w, float h) =>
        Assert.Equal(new Rect(x, y, w, h), FillGeometry.Linear(method, origin, amount), NearR);

    /// <summary>
    /// Adds up the triangles that share the fan's first point, each half the cross product of its
    /// two sides. Fewer than three points give 0.
    /// </summary>
    private static float Area(List<Vector2> fan)
    {
        float a = 0;
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            Vector2 u = fan[i] - fan[0], v = fan[i + 1] - fan[0];
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) / 2;
        }
        return a;
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.625f)]
    [InlineData(1f)]
    public void Radial_360_covers_the_amount_at_each_eighth(float amount)
    {
        var fan = new List<Vector2>();
        FillGeometry.Radial(FillMethod.Radial360, FillOrigin.Radial360Bottom, amount, true, fan);
        // The unit square has area 1, and each eighth of a turn from an edge's middle to a corner
        // covers 0.5 × 0.5 / 2 = 0.125 of it, so at these steps area and amount agree.
        Assert.Equal(amount, Area(fan), 3);
    }

    [Theory]
    [InlineData(FillOrigin.Radial360Bottom, true, 0f, 0f)]    // from six o'clock clockwise: to the lower-left corner
    [InlineData(FillOrigin.Radial360Bottom, false, 1f, 0f)]
    [InlineData(FillOrigin.Radial360Top, true, 1f, 1f)]       // from twelve o'clock clockwise: to the upper-right
    [InlineData(FillOrigin.Radial360Right, true, 1f, 0f)]
    [InlineData(FillOrigin.Radial360Left, false, 0f, 0f)]
    public void Radial_360_starts_at_its_origin_and_turns_its_way(int origin, bool clockwise, float endX, float endY)
    {
        var fan = new List<Vector2>();
        // An eighth of a turn is 45 degrees, which leads from the middle of an edge exactly to a
        // corner, so the last point shows both the origin and the direction.
        FillGeometry.Radial(FillMethod.Radial360, origin, 0.125f, clockwise, fan);
        Assert.Equal(new Vector2(0.5f, 0.5f), fan[0]);
        Assert.Equal(new Vector2(endX, endY), fan[^1], NearV);
    }

    [Fact]
    public void A_quarter_radial_on_a_wide_rectangle_still_ends_on_its_corner()
    {
        // Angles are taken in the normalised square, so any rectangle is filled the same way.
        var fan = new List<Vector2>();
        FillGeometry.Radial(FillMethod.Radial360, FillOrigin.Radial360Top, 0.25f, true, fan);
        // Centre, middle of the top edge, corner, middle of the right edge: the corner needs its
        // own point, or the fan would cut straight across it.
        Assert.Equal([new(0.5f, 0.5f), new(0.5f, 1f), new(1f, 1f), new(1f, 0.5f)], fan, NearV);
    }

    /// <summary>
    /// Area need not follow the amount here. A quarter of a half turn is 45 degrees, which from the
    /// middle of an edge cuts off a triangle with two sides of 0.5, so 0.125 and not 0.25.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial90, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 2, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 1, 1f, 1f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial180, 0, 0.25f, 0.125f)]
    [InlineData(FillMethod.Radial180, 1, 0.5f, 0.5f)]
    public void Radial_90_and_180_fill_around_a_corner_or_an_edge(FillMethod method, int origin, float amount, float area)
    {
        var fan = new List<Vector2>();
        FillGeometry.Radial(method, origin, amount, true, fan);
        Assert.Equal(area, Area(fan), 3);
    }

    [Fact]
    public void Nothing_is_drawn_for_an_empty_fill()
    {
        // The list starts with a leftover point, so an empty result proves that Radial clears it.
        var fan = new List<Vector2> { Vector2.One };
        FillGeometry.Radial(FillMethod.Radial360, 0, 0f, true, fan);
        Assert.Empty(fan);
        // NaN compares false with any number, so a plain test for zero or less would let it
        // through.
        FillGeometry.Radial(FillMethod.Radial360, 0, float.NaN, true, fan);
        Assert.Empty(fan);
    }

    /// <summary>
    /// Sizes between steps go up, never down: 23.4 gives 24 and 33 gives 35. The ends are limited,
    /// 0 to 8 and 500 to 128.
    /// </summary>
    [Theory]
    [InlineData(14f, 14)]
    [InlineData(23.4f, 24)]
    [InlineData(32f, 32)]
    [InlineData(33f, 35)]
    [InlineData(60f, 64)]
    [InlineData(64f, 64)]
    [InlineData(500f, 128)]
    [InlineData(0f, 8)]
    public void Atlas_sizes_are_exact_for_small_text_and_close_above_it(float pixels, int size) =>
        Assert.Equal(size, UiFont.SizeStep(pixels));

    private static readonly IEqualityComparer<SlicePart> Near = new SliceComparer();
    private static readonly IEqualityComparer<Rect> NearR = new SliceComparer();
    private static readonly IEqualityComparer<Vector2> NearV = new VectorComparer();

    private sealed class SliceComparer : IEqualityComparer<SlicePart>, IEqualityComparer<Rect>
    {
        /// <summary>
        /// These calls bind to the Rect overload below, so both rectangles are compared with its
        /// tolerance.
        /// </summary>
        public bool Equals(SlicePart a, SlicePart b) => Equals(a.Dest, b.Dest) && Equals(a.Source, b.Source);
        public bool Equals(Rect a, Rect b) =>
            MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f && MathF.Abs(a.Width - b.Width) < 1e-3f && MathF.Abs(a.Height - b.Height) < 1e-3f;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(SlicePart p) => 0;
        public int GetHashCode(Rect r) => 0;
    }

    private sealed class VectorComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
