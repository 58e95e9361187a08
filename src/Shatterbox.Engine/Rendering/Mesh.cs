using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>A triangle mesh: positions, normals, RGBA colours, 16- or 32-bit indices, one triangle
/// sub-mesh and explicit bounds. Lives in managed memory; a render backend keeps its own GPU copy,
/// refreshed when <see cref="Version"/> changes and released by <see cref="Destroy"/>. Main thread only,
/// except that a collider bake (<see cref="Physics.Physics.BakeMesh(Mesh, bool, Physics.MeshColliderCookingOptions)"/>)
/// reads it on a worker while the main thread leaves it unchanged.
/// The arrays come from <see cref="MeshArrayPool"/> and go back to it when the geometry is replaced
/// or the mesh destroyed; they may be longer than the counts, so every view is sliced to them.</summary>
public sealed class Mesh
{
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Color[] colors = [];
    private ushort[]? indices16;
    private int[]? indices32 = [];

    private static int lastInstanceId;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, WeakReference<Mesh>> byInstanceId = new();

    private readonly int instanceId;

    public Mesh(string name = "")
    {
        this.name = name;
        instanceId = Interlocked.Increment(ref lastInstanceId);
        byInstanceId[instanceId] = new WeakReference<Mesh>(this);
    }

    ~Mesh() => byInstanceId.TryRemove(instanceId, out _);

    /// <summary>A number unique to this mesh for the whole run; worker jobs name meshes by it.</summary>
    [CallableFromWorker]
    public int GetInstanceID() => instanceId;

    /// <summary>The live mesh with that id, if it still exists. Safe on any thread.</summary>
    [CallableFromWorker]
    public static Mesh? FindByInstanceId(int id) =>
        byInstanceId.TryGetValue(id, out var weak) && weak.TryGetTarget(out var mesh) ? mesh : null;

    public string name { get; set; }

    private EditMark editMark;

    /// <summary>This mesh (as it is now) differs from <paramref name="previous"/> (as it is now) only
    /// inside <paramref name="changed"/>, in mesh space: a mesh rebuilt after cells were carved out. A
    /// collider moving from one to the other keeps what it knows about the rest of the surface.</summary>
    public void MarkAsEditOf(Mesh previous, Bounds changed)
    {
        FrameThread.Assert("Mesh.MarkAsEditOf");
        ArgumentNullException.ThrowIfNull(previous);
        editMark = new EditMark(previous.instanceId, previous.Version, Version, changed, true);
    }

    /// <summary>The box outside which this mesh equals mesh <paramref name="earlierId"/> at geometry
    /// version <paramref name="earlierVersion"/>, through a chain of at most a few edits; false when
    /// no such chain is known or a mesh of it has changed since.</summary>
    public bool TryGetChangeSince(int earlierId, int earlierVersion, out Bounds changed)
    {
        changed = default;
        Mesh? current = this;
        bool first = true;
        for (int hops = 0; hops < MaxEditChain && current is { editMark.Known: true }; hops++)
        {
            EditMark mark = current.editMark;
            if (current.Version != mark.OwnVersion) return false;
            changed = first ? mark.Changed : Bounds.FromMinMax(Vector3.Min(changed.min, mark.Changed.min), Vector3.Max(changed.max, mark.Changed.max));
            first = false;
            if (mark.PreviousId == earlierId) return mark.PreviousVersion == earlierVersion;
            current = FindByInstanceId(mark.PreviousId);
            if (current is null || current.Version != mark.PreviousVersion) return false;
        }
        return false;
    }

    /// <summary>Edits further back than this are not followed (a collider skips a few rebuilds at most).</summary>
    private const int MaxEditChain = 8;

    private readonly record struct EditMark(int PreviousId, int PreviousVersion, int OwnVersion, Bounds Changed, bool Known);

    [CallableFromWorker]
    public int vertexCount { get; private set; }

    [CallableFromWorker]
    public int indexCount { get; private set; }

    [CallableFromWorker]
    public IndexFormat indexFormat { get; private set; } = IndexFormat.UInt32;

    public Bounds bounds { get; set; }

    /// <summary>Grows whenever the geometry changes, so backends know to upload again.</summary>
    [CallableFromWorker]
    public int Version { get; private set; }

    [CallableFromWorker]
    public bool IsDestroyed { get; private set; }

    /// <summary>The backend's GPU copy; owned and released by the backend.</summary>
    internal IDisposable? GpuResource { get; set; }

    /// <summary>Collision data a worker baked from this mesh for the collider it is assigned to next;
    /// written and taken by the physics layer only (a worker writes it, the main thread takes it), and
    /// dropped with the mesh.</summary>
    internal object? bakedCollision;

    [CallableFromWorker]
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, vertexCount);

    [CallableFromWorker]
    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(0, vertexCount);

    [CallableFromWorker]
    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, vertexCount);

    /// <summary>Valid when <see cref="indexFormat"/> is 16-bit.</summary>
    [CallableFromWorker]
    public ReadOnlySpan<ushort> Indices16 => indices16 is null ? default : indices16.AsSpan(0, indexCount);

    /// <summary>Valid when <see cref="indexFormat"/> is 32-bit.</summary>
    [CallableFromWorker]
    public ReadOnlySpan<int> Indices32 => indices32 is null ? default : indices32.AsSpan(0, indexCount);

    [CallableFromWorker]
    public int GetIndex(int i) => indexFormat == IndexFormat.UInt16 ? Indices16[i] : Indices32[i];

    /// <summary>Every index widened to 32 bits (a copy).</summary>
    [CallableFromWorker]
    public int[] GetIndices()
    {
        var result = new int[indexCount];
        for (int i = 0; i < indexCount; i++) result[i] = GetIndex(i);
        return result;
    }

    /// <summary>Replaces all geometry. Colours default to white when empty; the index format is
    /// 16-bit when every index fits, else 32-bit. Bounds are recalculated.</summary>
    public void SetGeometry(ReadOnlySpan<Vector3> newPositions, ReadOnlySpan<Vector3> newNormals, ReadOnlySpan<Color> newColors, ReadOnlySpan<int> indices)
    {
        FrameThread.Assert("Mesh.SetGeometry");
        ThrowIfDestroyed();
        int n = newPositions.Length;
        if (newNormals.Length != n || (newColors.Length != 0 && newColors.Length != n))
            throw new ArgumentException("positions, normals and colours must have the same length");
        foreach (int index in indices)
        {
            if ((uint)index >= (uint)n) throw new ArgumentOutOfRangeException(nameof(indices), $"index {index} is outside the {n} vertices");
        }
        // Rented before the old arrays go back: the sources may be this mesh's own views.
        var newPositionArray = MeshArrayPool.Rent<Vector3>(n);
        var newNormalArray = MeshArrayPool.Rent<Vector3>(n);
        var newColorArray = MeshArrayPool.Rent<Color>(n);
        newPositions.CopyTo(newPositionArray);
        newNormals.CopyTo(newNormalArray);
        if (newColors.Length == 0) newColorArray.AsSpan(0, n).Fill(Color.White);
        else newColors.CopyTo(newColorArray);
        ushort[]? newIndices16 = null;
        int[]? newIndices32 = null;
        if (n <= ushort.MaxValue + 1)
        {
            newIndices16 = MeshArrayPool.Rent<ushort>(indices.Length);
            for (int i = 0; i < indices.Length; i++) newIndices16[i] = (ushort)indices[i];
        }
        else
        {
            newIndices32 = MeshArrayPool.Rent<int>(indices.Length);
            indices.CopyTo(newIndices32);
        }
        ReturnArrays();
        positions = newPositionArray;
        normals = newNormalArray;
        colors = newColorArray;
        indices16 = newIndices16;
        indices32 = newIndices32;
        indexFormat = newIndices16 is null ? IndexFormat.UInt32 : IndexFormat.UInt16;
        vertexCount = n;
        indexCount = indices.Length;
        RecalculateBounds();
        Version++;
    }

    /// <summary>Takes over the arrays written by a job. Unless <paramref name="flags"/> says otherwise,
    /// indices are checked and bounds recalculated.</summary>
    public void ApplyWritableMeshData(WritableMeshData data, MeshUpdateFlags flags)
    {
        FrameThread.Assert("Mesh.ApplyWritableMeshData");
        ThrowIfDestroyed();
        if (data.IsApplied) throw new InvalidOperationException("the mesh data was already applied to a mesh");
        ReturnArrays();
        positions = data.positions;
        normals = data.normals;
        colors = data.colors;
        vertexCount = data.VertexCount;
        indexFormat = data.IndexFormat;
        indices16 = data.indices16;
        indices32 = data.indices32;
        indexCount = data.SubMeshStart + data.SubMeshIndexCount;
        data.MarkApplied();
        if ((flags & MeshUpdateFlags.DontValidateIndices) == 0)
        {
            for (int i = 0; i < indexCount; i++)
            {
                if ((uint)GetIndex(i) >= (uint)vertexCount) throw new InvalidOperationException($"index {GetIndex(i)} at {i} is outside the {vertexCount} vertices");
            }
        }
        if ((flags & MeshUpdateFlags.DontRecalculateBounds) == 0) RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertexCount == 0)
        {
            bounds = default;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Releases the GPU copy and hands the arrays back for reuse; the mesh is left without
    /// geometry and can no longer be changed or drawn.</summary>
    public void Destroy()
    {
        FrameThread.Assert("Mesh.Destroy");
        if (IsDestroyed) return;
        IsDestroyed = true;
        byInstanceId.TryRemove(instanceId, out _);
        Volatile.Write(ref bakedCollision, null);
        GpuResource?.Dispose();
        GpuResource = null;
        ReturnArrays();
    }

    /// <summary>Gives the arrays back to the pool and leaves the mesh empty.</summary>
    private void ReturnArrays()
    {
        MeshArrayPool.Return(positions);
        MeshArrayPool.Return(normals);
        MeshArrayPool.Return(colors);
        MeshArrayPool.Return(indices16);
        MeshArrayPool.Return(indices32);
        positions = [];
        normals = [];
        colors = [];
        indices16 = null;
        indices32 = null;
        vertexCount = 0;
        indexCount = 0;
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDisposedException(name, "the mesh was destroyed");
    }
}
