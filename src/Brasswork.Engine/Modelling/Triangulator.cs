using System.Numerics;

namespace Brasswork.Engine.Modelling;

/// <summary>Triangles of a shape: indices into <see cref="Points"/> (the outer outline's points, then each
/// hole's, in order), counter-clockwise in 2D (x right, y up).</summary>
public sealed record Triangulation(Vector2[] Points, int[] Triangles)
{
    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Sum of the triangles' signed areas (positive when all are counter-clockwise).</summary>
    public float Area
    {
        get
        {
            double a = 0;
            for (int t = 0; t + 2 < Triangles.Length; t += 3)
            {
                Vector2 p = Points[Triangles[t]], q = Points[Triangles[t + 1]], r = Points[Triangles[t + 2]];
                a += ((double)q.X - p.X) * ((double)r.Y - p.Y) - ((double)q.Y - p.Y) * ((double)r.X - p.X);
            }
            return (float)(a * 0.5);
        }
    }
}

/// <summary>
/// Ear clipping with hole bridging. Concave outlines, either orientation, collinear and repeated points
/// are fine; repeated points get no triangles, collinear ones are kept as corners so a solid built on the
/// same points has no cracks. Crossing or touching outlines are reported and triangulated as well as possible.
/// </summary>
public static class Triangulator
{
    public static Triangulation Triangulate(Shape shape) => throw new NotImplementedException();
}
