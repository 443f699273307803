namespace Brasswork.Desktop.Rendering;

/// <summary>One drawable piece of a mesh: its own vertex list (indices into the source mesh) and 16-bit triangles.</summary>
public sealed class MeshChunk(int[] sourceVertices, ushort[] indices)
{
    /// <summary>Chunk vertex i is source vertex SourceVertices[i].</summary>
    public int[] SourceVertices { get; } = sourceVertices;
    public ushort[] Indices { get; } = indices;
}

/// <summary>
/// raylib draws indexed meshes with 16-bit indices, so a mesh with more vertices than fit is cut
/// into chunks of whole triangles, each with at most <see cref="MaxVerticesPerChunk"/> vertices.
/// </summary>
public static class MeshSplitter
{
    /// <summary>Indices 0..65534; 0xFFFF is left alone (a primitive-restart value on some drivers).</summary>
    public const int MaxVerticesPerChunk = 65535;

    public static bool NeedsSplit(int vertexCount, int maxVertices = MaxVerticesPerChunk) => vertexCount > maxVertices;

    /// <summary>
    /// Cuts the triangle list into chunks in order. Every triangle lands in exactly one chunk, with
    /// its corners in the same order, so the winding is kept.
    /// </summary>
    public static List<MeshChunk> Split(ReadOnlySpan<int> triangles, int vertexCount, int maxVertices = MaxVerticesPerChunk)
    {
        if (maxVertices < 3 || maxVertices > MaxVerticesPerChunk)
            throw new ArgumentOutOfRangeException(nameof(maxVertices), maxVertices, "a chunk holds 3 to 65535 vertices");
        var chunks = new List<MeshChunk>();
        if (triangles.Length < 3 || vertexCount <= 0) return chunks;

        var stamp = new int[vertexCount];
        var local = new int[vertexCount];
        var vertices = new List<int>(Math.Min(vertexCount, maxVertices));
        var indices = new List<ushort>(Math.Min(triangles.Length, maxVertices * 2));
        int chunk = 1;
        int whole = triangles.Length - triangles.Length % 3;
        for (int t = 0; t < whole; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            int fresh = (stamp[a] != chunk ? 1 : 0) + (stamp[b] != chunk && b != a ? 1 : 0) +
                        (stamp[c] != chunk && c != a && c != b ? 1 : 0);
            if (vertices.Count + fresh > maxVertices)
            {
                chunks.Add(new MeshChunk(vertices.ToArray(), indices.ToArray()));
                vertices.Clear();
                indices.Clear();
                chunk++;
            }
            Add(a); Add(b); Add(c);
        }
        if (indices.Count > 0) chunks.Add(new MeshChunk(vertices.ToArray(), indices.ToArray()));
        return chunks;

        void Add(int v)
        {
            if (stamp[v] != chunk)
            {
                stamp[v] = chunk;
                local[v] = vertices.Count;
                vertices.Add(v);
            }
            indices.Add((ushort)local[v]);
        }
    }
}
