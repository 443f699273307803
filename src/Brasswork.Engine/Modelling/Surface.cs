using System.Numerics;
using Brasswork.Engine.Rendering;

namespace Brasswork.Engine.Modelling;

/// <summary>How a kit builder finishes its surface: where shading breaks and how patterns are laid on.</summary>
public sealed record SurfaceOptions
{
    public static readonly SurfaceOptions Default = new();

    /// <summary>Faces meeting at more than this angle get a hard edge; less, they are shaded smooth.</summary>
    public float CreaseDegrees { get; init; } = 40f;

    /// <summary>Texture units per metre of the box projection (1: one texture repeat per metre).</summary>
    public float UvScale { get; init; } = 1f;
}

/// <summary>Mesh operations shared by the kit: welding, crease normals, box-projected uv, combining, checks.</summary>
public static class MeshTools
{
    /// <summary>
    /// A finished mesh from raw positions and triangles (counter-clockwise seen from outside): positions are
    /// welded, normals follow the crease angle and uv are box-projected in metres.
    /// </summary>
    public static Mesh Finish(IReadOnlyList<Vector3> positions, IReadOnlyList<int> triangles, string name, SurfaceOptions? options = null)
        => throw new NotImplementedException();

    /// <summary>
    /// New normals for any mesh: corners are welded by position to find their neighbours, then a vertex is
    /// split where its faces meet at more than <paramref name="creaseDegrees"/>. Uv and colours are kept.
    /// </summary>
    public static Mesh CreaseNormals(Mesh mesh, float creaseDegrees = 40f) => throw new NotImplementedException();

    /// <summary>
    /// Box projection: each triangle takes uv from the plane of its normal's dominant axis, in object-space
    /// metres times <paramref name="scale"/>. Vertices are split where neighbouring faces project differently.
    /// </summary>
    public static Mesh BoxUv(Mesh mesh, float scale = 1f) => throw new NotImplementedException();

    /// <summary>One mesh from several placed by transforms (row-vector, mirrors keep faces outward). With
    /// <paramref name="reprojectUv"/> the uv are box-projected again in the combined space.</summary>
    public static Mesh Combine(IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "Combined", SurfaceOptions? reprojectUv = null)
        => throw new NotImplementedException();

    /// <summary>Volume enclosed by a closed mesh; positive when its faces point outward.</summary>
    public static float SignedVolume(Mesh mesh) => throw new NotImplementedException();

    /// <summary>
    /// After welding positions, the number of directed edges that do not have exactly one partner running the
    /// other way: 0 for a closed, consistently wound solid.
    /// </summary>
    public static int OpenEdgeCount(Mesh mesh, float weldTolerance = 1e-6f) => throw new NotImplementedException();
}
