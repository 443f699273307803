/*
 * Builds a small slide assembly the way a user of the kit would and checks that the result is
 * sound. An outline with a port hole is extruded, serrations and a rail are made separately, and
 * all three are combined with placement matrices into one mesh, which then goes through
 * SolidAssert.
 */
using System.Numerics;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Tests.Modelling;

public class PartExampleTests
{
    [Fact]
    public void The_documented_slide_builds_into_one_closed_part()
    {
        using var log = CaptureLogSink.Attach();
        var side = new PathBuilder()
            .MoveTo(0, 0).LineTo(0.19f, 0, fillet: 0.002f).LineTo(0.19f, 0.028f, fillet: 0.004f)
            .LineTo(0, 0.028f, fillet: 0.004f).Close();
        var port = Outlines.RoundedRectangle(0.03f, 0.012f, 0.002f).Translated(new(0.11f, 0.018f));
        var slide = Extrusion.Extrude(new Shape(side, port), 0.024f, EdgeTreatment.Chamfer(0.0006f), Axis.X);
        var serr = Features.Serrations(10, 0.0022f, 0.0007f, 0.02f);
        var rail = Features.Rail(0.06f);
        // The serrations move out by 0.012, half the 0.024 extrusion depth, so they start on the
        // side face.
        var part = MeshTools.Combine([(slide, Matrix4x4.Identity),
            (serr, Matrix4x4.CreateTranslation(0.012f, 0.014f, 0.02f)),
            (rail, Matrix4x4.CreateTranslation(0, 0.028f, 0.1f))], "Slide", SurfaceOptions.Default);

        Assert.Empty(log.Lines);
        // The expected volume is depth times net area; the 2% tolerance leaves room for what the
        // chamfers cut away.
        SolidAssert.ClosedSolid(slide, 0.024f * new Shape(side, port).Area, 0.02f);
        SolidAssert.ClosedSolid(part);
        // The slide runs forward along +Z and is 24 mm across X; the serrations stand proud of its right face.
        Assert.Equal(0.19f, slide.Bounds.Size.Z, 1e-5f);
        Assert.Equal(0.024f, slide.Bounds.Size.X, 1e-5f);
        Assert.Equal(0.012f + 0.0007f, part.Bounds.Max.X, 1e-5f);
    }
}
