using System.Numerics;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Mesh contents written by a worker job and then handed to a <see cref="Mesh"/> on the
/// main thread with <see cref="Mesh.ApplyWritableMeshData"/>, which takes over the arrays (no copy).
/// One layout: stream 0 positions, stream 1 normals, stream 2 RGBA colours, one triangle sub-mesh.</summary>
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
    public bool IsApplied { get; internal set; }

    public void SetVertexBufferParams(int vertexCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        VertexCount = vertexCount;
        positions = new Vector3[vertexCount];
        normals = new Vector3[vertexCount];
        colors = new Color[vertexCount];
    }

    public void SetIndexBufferParams(int indexCount, IndexFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        IndexCount = indexCount;
        IndexFormat = format;
        indices16 = format == IndexFormat.UInt16 ? new ushort[indexCount] : null;
        indices32 = format == IndexFormat.UInt32 ? new int[indexCount] : null;
    }

    public Span<Vector3> Positions => positions.AsSpan(0, VertexCount);

    public Span<Vector3> Normals => normals.AsSpan(0, VertexCount);

    public Span<Color> Colors => colors.AsSpan(0, VertexCount);

    public Span<ushort> Indices16 => indices16 ?? throw new InvalidOperationException("the index buffer is not 16-bit");

    public Span<int> Indices32 => indices32 ?? throw new InvalidOperationException("the index buffer is not 32-bit");

    public void SetSubMesh(int indexStart, int indexCount)
    {
        if (indexStart < 0 || indexCount < 0 || indexStart + indexCount > IndexCount)
            throw new ArgumentOutOfRangeException(nameof(indexCount), "the sub-mesh lies outside the index buffer");
        SubMeshStart = indexStart;
        SubMeshIndexCount = indexCount;
    }
}
