using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Mesh contents written by a worker job and then handed to a <see cref="Mesh"/> on the
/// main thread with <see cref="Mesh.ApplyWritableMeshData"/>, which takes over the arrays (no copy).
/// One layout: stream 0 positions, stream 1 normals, stream 2 RGBA colours, one triangle sub-mesh.
/// The arrays come from <see cref="MeshArrayPool"/> and may be longer than the counts; every span here
/// is sliced to the counts. Once applied, the arrays belong to the mesh and the spans throw.</summary>
[CallableFromWorker]
public sealed class WritableMeshData
{
    internal Vector3[] positions = [];
    internal Vector3[] normals = [];
    internal Color[] colors = [];
    internal ushort[]? indices16;
    internal int[]? indices32;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public IndexFormat IndexFormat { get; private set; }

    /// <summary>Index range of the single triangle sub-mesh.</summary>
    public int SubMeshStart { get; private set; }

    public int SubMeshIndexCount { get; private set; }

    /// <summary>True once the data was applied to a mesh; it cannot be written again.</summary>
    public bool IsApplied { get; private set; }

    /// <summary>Sizes the three vertex streams. With <paramref name="clear"/> false their contents are
    /// left as found, for writers that fill every vertex.</summary>
    public void SetVertexBufferParams(int vertexCount, bool clear = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ThrowIfApplied();
        MeshArrayPool.Return(positions);
        MeshArrayPool.Return(normals);
        MeshArrayPool.Return(colors);
        VertexCount = vertexCount;
        positions = MeshArrayPool.Rent<Vector3>(vertexCount);
        normals = MeshArrayPool.Rent<Vector3>(vertexCount);
        colors = MeshArrayPool.Rent<Color>(vertexCount);
        if (clear)
        {
            Positions.Clear();
            Normals.Clear();
            Colors.Clear();
        }
    }

    /// <summary>Sizes the index buffer in <paramref name="format"/>; <paramref name="clear"/> as for the vertices.</summary>
    public void SetIndexBufferParams(int indexCount, IndexFormat format, bool clear = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        ThrowIfApplied();
        MeshArrayPool.Return(indices16);
        MeshArrayPool.Return(indices32);
        IndexCount = indexCount;
        IndexFormat = format;
        indices16 = format == IndexFormat.UInt16 ? MeshArrayPool.Rent<ushort>(indexCount) : null;
        indices32 = format == IndexFormat.UInt32 ? MeshArrayPool.Rent<int>(indexCount) : null;
        if (clear)
        {
            indices16?.AsSpan(0, indexCount).Clear();
            indices32?.AsSpan(0, indexCount).Clear();
        }
    }

    public Span<Vector3> Positions => Writable(positions).AsSpan(0, VertexCount);

    public Span<Vector3> Normals => Writable(normals).AsSpan(0, VertexCount);

    public Span<Color> Colors => Writable(colors).AsSpan(0, VertexCount);

    public Span<ushort> Indices16 => (Writable(indices16) ?? throw new InvalidOperationException("the index buffer is not 16-bit")).AsSpan(0, IndexCount);

    public Span<int> Indices32 => (Writable(indices32) ?? throw new InvalidOperationException("the index buffer is not 32-bit")).AsSpan(0, IndexCount);

    /// <summary>Hands the arrays to a mesh; this data keeps its counts but no longer any arrays.</summary>
    internal void MarkApplied()
    {
        IsApplied = true;
        positions = [];
        normals = [];
        colors = [];
        indices16 = null;
        indices32 = null;
    }

    private T Writable<T>(T array)
    {
        ThrowIfApplied();
        return array;
    }

    private void ThrowIfApplied()
    {
        if (IsApplied) throw new InvalidOperationException("the mesh data was applied to a mesh; its arrays belong to the mesh now");
    }

    public void SetSubMesh(int indexStart, int indexCount)
    {
        if (indexStart < 0 || indexCount < 0 || indexStart + indexCount > IndexCount)
            throw new ArgumentOutOfRangeException(nameof(indexCount), "the sub-mesh lies outside the index buffer");
        SubMeshStart = indexStart;
        SubMeshIndexCount = indexCount;
    }
}
