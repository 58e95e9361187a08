using System.Numerics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Splits a mesh's triangles into runs that a backend draws and culls one by one. Triangles
/// are grouped by the way they face (<see cref="RunFacing"/>), keeping their order within a group, so
/// a run whose faces all turn away from the eye, or whose box lies outside the view, is skipped before
/// its vertices are shaded. A run references at most <see cref="MaxChunkVertices"/> distinct vertices,
/// re-indexed with 16 bits, because the draw call of the raylib backend only takes 16-bit indices;
/// vertices shared across a run boundary are repeated in both runs. The buffers are reused between
/// meshes; one instance per backend, main thread only.</summary>
internal sealed class MeshChunker
{
    public const int MaxChunkVertices = ushort.MaxValue + 1;

    private const int facings = (int)RunFacing.Mixed + 1;

    private int[] remap = [];
    private int[] vertexSource = [];
    private ushort[] indices = [];
    private int[] order = [];
    private byte[] facing = [];
    private readonly int[] groupEnd = new int[facings];
    private Mesh? mesh;
    private int next;
    private int triangleCount;

    /// <summary>Source vertex of each vertex of the current run.</summary>
    public ReadOnlySpan<int> VertexSource => vertexSource.AsSpan(0, VertexCount);

    /// <summary>Indices of the current run into <see cref="VertexSource"/>.</summary>
    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, IndexCount);

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>How every triangle of the current run faces.</summary>
    public RunFacing Facing { get; private set; }

    /// <summary>Mesh-space box of the current run's vertices.</summary>
    public Vector3 Min { get; private set; }

    public Vector3 Max { get; private set; }

    /// <summary>Starts splitting <paramref name="source"/>; call <see cref="Next"/> until it returns false.
    /// Indices past the last whole triangle are ignored.</summary>
    public void Begin(Mesh source)
    {
        mesh = source;
        next = 0;
        VertexCount = 0;
        IndexCount = 0;
        int n = source.vertexCount;
        if (remap.Length < n) remap = new int[n];
        remap.AsSpan(0, n).Fill(-1);
        int runVertices = Math.Min(n, MaxChunkVertices);
        if (vertexSource.Length < runVertices) vertexSource = new int[runVertices];
        int runIndices = source.indexCount / 3 * 3;
        if (indices.Length < runIndices) indices = new ushort[Math.Min(runIndices, 3 * MaxChunkVertices * 2)];
        triangleCount = source.indexCount / 3;
        Group(source);
    }

    /// <summary>Orders the triangles by facing (a counting sort, so each group keeps the mesh's order).</summary>
    private void Group(Mesh source)
    {
        if (order.Length < triangleCount) order = new int[triangleCount];
        if (facing.Length < triangleCount) facing = new byte[triangleCount];
        Span<int> start = stackalloc int[facings];
        ReadOnlySpan<Vector3> positions = source.Positions;
        for (int t = 0; t < triangleCount; t++)
        {
            var f = Culling.FacingOf(positions[source.GetIndex(t * 3)], positions[source.GetIndex(t * 3 + 1)], positions[source.GetIndex(t * 3 + 2)]);
            facing[t] = (byte)f;
            start[(int)f]++;
        }
        int sum = 0;
        for (int f = 0; f < facings; f++)
        {
            int count = start[f];
            start[f] = sum;
            sum += count;
            groupEnd[f] = sum;
        }
        for (int t = 0; t < triangleCount; t++) order[start[facing[t]]++] = t;
    }

    /// <summary>Moves to the next run; false when every triangle was handed out.</summary>
    public bool Next()
    {
        if (mesh is null) throw new InvalidOperationException("Begin was not called");
        foreach (int source in VertexSource) remap[source] = -1;
        VertexCount = 0;
        IndexCount = 0;
        if (next >= triangleCount)
        {
            mesh = null;
            return false;
        }
        var runFacing = (RunFacing)facing[order[next]];
        int end = groupEnd[(int)runFacing];
        ReadOnlySpan<Vector3> positions = mesh.Positions;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        while (next < end)
        {
            int t = order[next];
            int a = mesh.GetIndex(t * 3), b = mesh.GetIndex(t * 3 + 1), c = mesh.GetIndex(t * 3 + 2);
            int added = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 && b != a ? 1 : 0) + (remap[c] < 0 && c != a && c != b ? 1 : 0);
            if (VertexCount + added > MaxChunkVertices) break;
            if (IndexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
            indices[IndexCount++] = Map(a);
            indices[IndexCount++] = Map(b);
            indices[IndexCount++] = Map(c);
            next++;
        }
        foreach (int source in VertexSource)
        {
            min = Vector3.Min(min, positions[source]);
            max = Vector3.Max(max, positions[source]);
        }
        Facing = runFacing;
        Min = min;
        Max = max;
        return true;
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
