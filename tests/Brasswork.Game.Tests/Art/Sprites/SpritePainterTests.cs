/*
 * Checks SpritePainter and Shape by measuring coverage. Shapes are mostly filled in opaque white
 * on an empty canvas, so a pixel's alpha is the share of it that is covered and AlphaSum is the
 * drawn area in square pixels, to be compared with plain geometry. Single pixels are then read to
 * show where the shape lies. Coordinates run right and down, and pixel (x, y) has its centre half
 * a pixel further on. Blending, erasing, shadows and scale have tests of their own.
 */
using System.Numerics;
using Brasswork.Engine;
using Brasswork.Game.Art.Sprites;

namespace Brasswork.Game.Tests.Art.Sprites;

public class SpritePainterTests
{
    /// <summary>
    /// Gives the area only for a single opaque fill; overlapping or translucent fills would add up
    /// to something else.
    /// </summary>
    private static float AlphaSum(SpritePainter p)
    {
        float sum = 0;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++) sum += p.PremultipliedAt(x, y).A;
        return sum;
    }

    [Fact]
    public void Circle_edge_is_anti_aliased_and_covers_its_true_area()
    {
        var p = new SpritePainter(64, 64);
        p.Fill(Shape.Circle(32, 32, 20.3f), Color.White);

        Assert.Equal(MathF.PI * 20.3f * 20.3f, AlphaSum(p), 0.5f); // within a fraction of a pixel overall
        Assert.Equal(1f, p.PremultipliedAt(32, 32).A);
        Assert.Equal(0f, p.PremultipliedAt(2, 2).A);
        // The pixel whose centre is 0.3 px inside the edge is partly covered.
        float edge = p.PremultipliedAt(32 + 20, 32).A; // centre at x = 52.5, edge at 52.3
        // Pixel 52 spans 52 to 53 and the edge at 52.3 covers about 0.3 of it, the middle of this
        // range.
        Assert.InRange(edge, 0.2f, 0.4f);
        int partial = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float a = p.PremultipliedAt(x, y).A;
                if (a > 0.02f && a < 0.98f) partial++;
            }
        Assert.InRange(partial, 80, 200); // about one ring of pixels round the circumference (~128)
    }

    [Fact]
    public void Concave_polygon_fills_only_its_inside()
    {
        // An L: a 40 x 40 square with its top-right 20 x 20 quarter missing.
        var p = new SpritePainter(64, 64);
        p.Fill(Shape.Polygon(new(10, 10), new(30, 10), new(30, 30), new(50, 30), new(50, 50), new(10, 50)), Color.White);

        // 40 * 40 less the 20 * 20 notch.
        Assert.Equal(1200f, AlphaSum(p), 1f);
        Assert.Equal(0f, p.PremultipliedAt(40, 20).A); // in the notch
        Assert.Equal(1f, p.PremultipliedAt(20, 20).A);
        Assert.Equal(1f, p.PremultipliedAt(40, 40).A);
    }

    [Fact]
    public void Rounded_polygon_keeps_its_size_but_softens_corners()
    {
        var sharp = new SpritePainter(64, 64);
        var round = new SpritePainter(64, 64);
        Vector2[] tri = [new(10, 10), new(10, 54), new(54, 32)];
        sharp.Fill(Shape.Polygon(tri), Color.White);
        round.Fill(Shape.RoundPolygon(4, tri), Color.White);

        float lost = AlphaSum(sharp) - AlphaSum(round);
        // The triangle covers 968 square pixels, so about 6% may go at most. Under 5 would mean
        // that the corners were hardly rounded.
        Assert.InRange(lost, 5f, 60f); // only the three corner tips go
        Assert.Equal(1f, round.PremultipliedAt(30, 32).A);
        Assert.Equal(1f, round.PremultipliedAt(11, 32).A); // the flat sides stay where they were
    }

    [Fact]
    public void Stroked_line_has_round_caps_of_half_its_width()
    {
        var p = new SpritePainter(64, 32);
        p.Fill(Shape.Line(16, 16, 48, 16, 8), Color.White);

        // A 32 x 8 bar plus two half discs of radius 4, about 306 in all.
        Assert.Equal(32 * 8 + MathF.PI * 16, AlphaSum(p), 1f);
        // The cap ends at x = 12, so pixel 13 is within it and pixel 10 beyond it.
        Assert.Equal(1f, p.PremultipliedAt(13, 16).A);  // inside the left cap
        Assert.Equal(0f, p.PremultipliedAt(10, 16).A);
    }

    [Fact]
    public void Arc_covers_only_its_sweep()
    {
        // Upper half of a ring: angles run counter-clockwise from the right, so 0..180 is the top.
        var p = new SpritePainter(64, 64);
        p.Fill(Shape.Arc(32, 32, 20, 0, 180, 4), Color.White);

        Assert.Equal(1f, p.PremultipliedAt(32, 12).A);
        // A full ring would cover y = 50 to 54 here, so an empty pixel 51 shows that the sweep
        // stops.
        Assert.Equal(0f, p.PremultipliedAt(32, 51).A);
    }

    [Fact]
    public void Source_over_blends_in_premultiplied_space_and_writes_straight_alpha()
    {
        var p = new SpritePainter(1, 1);
        p.Fill(Shape.RoundRect(0, 0, 1, 1, 0), new Color(0, 0, 1, 0.5f));
        // Red goes over blue. In the other order the red and blue results below would change
        // places.
        p.Fill(Shape.RoundRect(0, 0, 1, 1, 0), new Color(1, 0, 0, 0.5f));

        var rgba = p.ToRgba32();
        Assert.Equal(191, rgba[3]);                 // 0.5 + 0.5 * 0.5
        Assert.Equal(170, rgba[0]);                 // red 0.5 of 0.75
        Assert.Equal(85, rgba[2]);                  // blue 0.25 of 0.75
        Assert.Equal(0, rgba[1]);
    }

    [Fact]
    public void Anti_aliased_white_edges_stay_white_after_unpremultiplying()
    {
        var p = new SpritePainter(32, 32);
        p.Fill(Shape.Circle(16, 16, 9.7f), Color.White);
        var rgba = p.ToRgba32();
        // An edge pixel holds its colour already multiplied by alpha, so dividing by that alpha
        // must come back to exactly 255, however faint the pixel is.
        for (int i = 0; i < rgba.Length; i += 4)
            if (rgba[i + 3] > 0) Assert.True(rgba[i] == 255 && rgba[i + 1] == 255 && rgba[i + 2] == 255, $"pixel {i / 4} is not white");
    }

    [Fact]
    public void Erase_cuts_through_what_was_drawn()
    {
        var p = new SpritePainter(32, 32);
        p.Fill(Shape.RoundRect(0, 0, 32, 32, 0), Color.White);
        p.Erase(Shape.Circle(16, 16, 6));

        Assert.Equal(0f, p.PremultipliedAt(16, 16).A);
        // The corner shows that erasing is confined to the circle.
        Assert.Equal(1f, p.PremultipliedAt(2, 2).A);
    }

    [Fact]
    public void Shadow_falls_outside_and_fades_with_distance()
    {
        var p = new SpritePainter(64, 64);
        var box = Shape.RoundRect(16, 16, 48, 48, 4);
        p.Shadow(box, Color.Black, 0, 2, 3);

        Assert.Equal(0f, p.PremultipliedAt(32, 32).A);             // left out under the shape
        float near = p.PremultipliedAt(32, 49).A, far = p.PremultipliedAt(32, 56).A;
        Assert.True(near > far && far > 0f, $"near {near}, far {far}");
        // Both pixel centres lie 1.5 px outside the box, whose edges are at y = 16 and 48, so only
        // the downward offset can make them differ.
        Assert.True(p.PremultipliedAt(32, 49).A > p.PremultipliedAt(32, 14).A); // cast downwards
    }

    [Fact]
    public void Design_units_scale_the_drawing()
    {
        var one = new SpritePainter(32, 32, 1f);
        var two = new SpritePainter(64, 64, 2f);
        one.Fill(Shape.Circle(16, 16, 10), Color.White);
        two.Fill(Shape.Circle(16, 16, 10), Color.White);

        // Twice the pixels per design unit on each axis gives four times the area: about 314
        // against 1257.
        Assert.Equal(AlphaSum(one) * 4f, AlphaSum(two), 4f);
    }
}
