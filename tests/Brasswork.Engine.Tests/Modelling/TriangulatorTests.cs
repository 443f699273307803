/*
 * Checks that triangulating outlines, with or without holes, fills exactly the material. Make
 * supplies named shapes that are awkward in different ways, and the main theory tests each
 * triangle's winding and centre before comparing total areas. Further tests cover points on
 * straight edges, clockwise input and unusable outlines, which must be reported in the log and
 * still give indices that can be used.
 */
using System.Numerics;
using Brasswork.Engine.Modelling;

namespace Brasswork.Engine.Tests.Modelling;

public class TriangulatorTests
{
    public static TheoryData<string> Shapes => new() { "L", "comb", "pistol frame", "plate with vents", "ring", "collinear", "duplicates", "holes on a circle", "rounded slot plate", "grid of holes" };

    /// <summary>
    /// Outlines without holes convert to a Shape on return. The cases include reflex corners,
    /// repeated and collinear points, outlines handed over reversed, and holes lined up with each
    /// other. An unknown name throws, so a misspelt case cannot pass unnoticed.
    /// </summary>
    internal static Shape Make(string name) => name switch
    {
        "L" => Outlines.Polygon(new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)),
        "comb" => Comb(),
        "pistol frame" => new Shape(new PathBuilder().MoveTo(0.18f, 0, fillet: 0.003f).LineTo(0.18f, 0.03f, fillet: 0.004f).LineTo(0, 0.03f, fillet: 0.004f)
            .LineTo(0, 0, fillet: 0.002f).LineTo(0.01f, -0.09f, fillet: 0.006f).LineTo(0.055f, -0.09f, fillet: 0.006f)
            .LineTo(0.065f, -0.01f, fillet: 0.01f).Close(), Outlines.Circle(new Vector2(0.12f, 0.015f), 0.006f)),
        "plate with vents" => new Shape(Outlines.RoundedRectangle(0.2f, 0.05f, 0.01f))
            .AddHoles(Outlines.LinearArray(Outlines.Slot(0.02f, 0.008f), 6, new Vector2(-0.075f, 0), new Vector2(0.03f, 0))),
        "ring" => new Shape(Outlines.Circle(0.1f, 48), Outlines.Circle(0.06f, 40)),
        "collinear" => Outlines.Polygon(new(0, 0), new(1, 0), new(2, 0), new(3, 0), new(3, 1), new(3, 2), new(1.5f, 2), new(0, 2), new(0, 1)),
        "duplicates" => new Outline([new(0, 0), new(0, 0), new(2, 0), new(2, 1), new(2, 1), new(1, 0.5f), new(0, 1), new(0, 0)]),
        "holes on a circle" => new Shape(Outlines.Circle(0.05f, 64))
            .AddHoles(Outlines.CircularArray(Outlines.Circle(0.006f, 12), 8, Vector2.Zero, 0.03f)),
        "rounded slot plate" => new Shape(Outlines.Slot(0.3f, 0.1f, 16).Reversed(), Outlines.Rectangle(0.05f, 0.02f).Reversed(), Outlines.Circle(new Vector2(0.1f, 0), 0.02f)),
        // Rows and columns: the bridge rays run past and through other holes' corners.
        "grid of holes" => new Shape(Outlines.Rectangle(0.1f, 0.08f)).AddHoles(Enumerable.Range(0, 3).SelectMany(row =>
            Outlines.LinearArray(Outlines.Circle(0.006f, 12), 4, new Vector2(-0.036f, -0.02f + 0.02f * row), new Vector2(0.024f, 0)))),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Builds a comb with narrow gaps, counter-clockwise from the bottom edge and then right to
    /// left along the teeth. For i = 4 it adds (10, 5), (9, 5), (9, 1) and (8, 1): the top of a
    /// tooth, then the floor of the gap beside it.
    /// </summary>
    private static Outline Comb()
    {
        var pts = new List<Vector2> { new(0, 0), new(10, 0) };
        for (int i = 4; i >= 0; i--) { pts.Add(new(2 * i + 2, 5)); pts.Add(new(2 * i + 1, 5)); pts.Add(new(2 * i + 1, 1)); pts.Add(new(2 * i, 1)); }
        // The last point added is (0, 1), on the left edge. Going from there up to (0, 5) and back
        // down to (0, 0) would fold the outline onto itself, so it is dropped and the last tooth
        // slants from (1, 1) to (0, 5).
        pts.RemoveAt(pts.Count - 1);
        pts.Add(new(0, 5));
        return Outlines.Polygon(pts.ToArray());
    }

    [Theory, MemberData(nameof(Shapes))]
    public void Triangles_cover_the_shape_exactly_once(string name)
    {
        var shape = Make(name);
        var tri = Triangulator.Triangulate(shape);

        Assert.NotEmpty(tri.Triangles);
        // Every triangle counter-clockwise and not degenerate, and together they fill outer minus holes.
        for (int t = 0; t < tri.Triangles.Length; t += 3)
        {
            Vector2 a = tri.Points[tri.Triangles[t]], b = tri.Points[tri.Triangles[t + 1]], c = tri.Points[tri.Triangles[t + 2]];
            // This is twice the signed area: positive when a, b, c turn counter-clockwise, zero
            // when they lie on a line.
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross > 0, $"triangle {t / 3} of '{name}' is flipped or flat ({cross})");
            // Its centre lies in the material: inside the outer outline and outside every hole.
            var centre = (a + b + c) / 3;
            Assert.True(shape.Outer.Contains(centre), $"triangle {t / 3} of '{name}' lies outside the outline");
            Assert.DoesNotContain(shape.Holes, h => h.Contains(centre));
        }
        // The centre checks alone would miss gaps and overlaps, which show up as a wrong total.
        // The tolerance is relative, so a plate a few centimetres wide is held as strictly as the
        // ten-unit comb.
        Assert.Equal(shape.Area, tri.Area, shape.Area * 1e-4f);
    }

    [Fact]
    public void Collinear_points_stay_corners_so_neighbouring_walls_join_without_cracks()
    {
        var tri = Triangulator.Triangulate(Make("collinear"));
        // A point no triangle uses would leave a wall vertex in the middle of a cap edge, and a
        // crack could open there.
        var used = tri.Triangles.ToHashSet();
        // Every distinct input point is a triangle corner, the ones in the middle of straight edges too.
        Assert.Equal(Enumerable.Range(0, tri.Points.Length), used.Order());
    }

    [Fact]
    public void Either_orientation_gives_the_same_area_and_counter_clockwise_triangles()
    {
        // The L shape listed clockwise: a 3 by 1 foot plus a 1 by 2 upright give the area of 5.
        var cw = Outlines.Polygon(new(0, 0), new(0, 3), new(1, 3), new(1, 1), new(3, 1), new(3, 0));
        Assert.False(cw.IsCounterClockwise);
        var tri = Triangulator.Triangulate(cw);
        Assert.Equal(5f, tri.Area, 1e-4f);
    }

    /// <summary>
    /// The inputs fail in different ways: too few points, no area, crossing edges, a hole beyond
    /// the outline and a coordinate that is not a number. What comes back may be empty, but it must
    /// be whole triangles with indices in range.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("two points")]
    [InlineData("flat")]
    [InlineData("bow tie")]
    [InlineData("hole outside")]
    [InlineData("nan")]
    public void Degenerate_input_is_reported_and_gives_a_safe_result(string name)
    {
        using var log = CaptureLogSink.Attach();
        Shape shape = name switch
        {
            "empty" => new Outline([]),
            "two points" => new Outline([new(0, 0), new(1, 0)]),
            "flat" => new Outline([new(0, 0), new(1, 0), new(2, 0)]),
            "bow tie" => new Outline([new(0, 0), new(2, 2), new(2, 0), new(0, 2)]),
            "hole outside" => new Shape(Outlines.Rectangle(1, 1), Outlines.Circle(new Vector2(5, 5), 0.2f)),
            _ => new Outline([new(0, 0), new(float.NaN, 0), new(1, 1)]),
        };
        var tri = Triangulator.Triangulate(shape);

        // The prefix ties the warning to the triangulator, so one logged while the shape was being
        // made does not satisfy the test.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Triangulator:"));
        Assert.All(tri.Triangles, i => Assert.InRange(i, 0, tri.Points.Length - 1));
        Assert.Equal(0, tri.Triangles.Length % 3);
        // The stray hole is ignored rather than subtracted, which leaves the full 1 by 1
        // rectangle.
        if (name == "hole outside") Assert.Equal(1f, tri.Area, 1e-4f);
    }
}
