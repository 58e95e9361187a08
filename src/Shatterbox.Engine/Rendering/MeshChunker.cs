namespace Shatterbox.Engine.Rendering;

/// <summary>Splits a mesh's triangles into runs that each reference at most
/// <see cref="MaxChunkVertices"/> distinct vertices, re-indexed with 16 bits, because the draw call
/// of the raylib backend only takes 16-bit indices. Vertices shared across a run boundary are
/// repeated in both runs. The buffers are reused between meshes; one instance per backend.</summary>
internal sealed class MeshChunker
{
    public const int MaxChunkVertices = ushort.MaxValue + 1;

    private int[] remap = [];
    private int[] vertexSource = [];
    private ushort[] indices = [];
    private Mesh? mesh;
    private int nextTriangle;

    /// <summary>Source vertex of each vertex of the current run.</summary>
    public ReadOnlySpan<int> VertexSource => vertexSource.AsSpan(0, VertexCount);

    /// <summary>Indices of the current run into <see cref="VertexSource"/>.</summary>
    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, IndexCount);

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Starts splitting <paramref name="source"/>; call <see cref="Next"/> until it returns false.
    /// Indices past the last whole triangle are ignored.</summary>
    public void Begin(Mesh source)
    {
        mesh = source;
        nextTriangle = 0;
        VertexCount = 0;
        IndexCount = 0;
        int n = source.vertexCount;
        if (remap.Length < n) remap = new int[n];
        remap.AsSpan(0, n).Fill(-1);
        int runVertices = Math.Min(n, MaxChunkVertices);
        if (vertexSource.Length < runVertices) vertexSource = new int[runVertices];
        int runIndices = source.indexCount / 3 * 3;
        if (indices.Length < runIndices) indices = new ushort[Math.Min(runIndices, 3 * MaxChunkVertices * 2)];
    }

    /// <summary>Moves to the next run; false when every triangle was handed out.</summary>
    public bool Next()
    {
        if (mesh is null) throw new InvalidOperationException("Begin was not called");
        foreach (int source in VertexSource) remap[source] = -1;
        VertexCount = 0;
        IndexCount = 0;
        int triangles = mesh.indexCount / 3;
        while (nextTriangle < triangles)
        {
            int a = mesh.GetIndex(nextTriangle * 3), b = mesh.GetIndex(nextTriangle * 3 + 1), c = mesh.GetIndex(nextTriangle * 3 + 2);
            int added = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 && b != a ? 1 : 0) + (remap[c] < 0 && c != a && c != b ? 1 : 0);
            if (VertexCount + added > MaxChunkVertices) break;
            if (IndexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
            indices[IndexCount++] = Map(a);
            indices[IndexCount++] = Map(b);
            indices[IndexCount++] = Map(c);
            nextTriangle++;
        }
        if (IndexCount == 0) mesh = null;
        return IndexCount > 0;
    }

    private ushort Map(int source)
    {
        if (remap[source] < 0)
        {
            remap[source] = VertexCount;
            vertexSource[VertexCount++] = source;
        }
        return (ushort)remap[source];
    }
}
