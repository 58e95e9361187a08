/*
 * Exercises the pool that recycles mesh arrays, both directly through Rent, Return and Trim and
 * through the meshes that use it. Arrays start in a WritableMeshData, pass to a Mesh when the data
 * is applied, and go back to the pool when the mesh is destroyed or its geometry replaced. The
 * pool is static, so each test starts from an empty one and restores the size limit afterwards.
 * Strip, Write and Apply build stamped quad strips whose contents reveal which mesh they were
 * written for.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Xunit;

namespace Shatterbox.Engine.Tests.Rendering;

public sealed class MeshArrayPoolTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body and the test, so this holds the limit
    /// from before the test changed it.
    /// </summary>
    private readonly long previousMax = MeshArrayPool.MaxPooledBytes;

    public MeshArrayPoolTests() => MeshArrayPool.Clear();

    public void Dispose()
    {
        MeshArrayPool.MaxPooledBytes = previousMax;
        MeshArrayPool.Clear();
    }

    /// <summary>A quad strip: <paramref name="quads"/> × 4 vertices stamped with <paramref name="stamp"/>.</summary>
    private static WritableMeshData Strip(int quads, float stamp, IndexFormat format)
    {
        var data = new WritableMeshData();
        data.SetVertexBufferParams(quads * 4);
        data.SetIndexBufferParams(quads * 6, format);
        // Write fills the buffers in place, so both have to be sized first.
        Write(data, quads, stamp, format);
        return data;
    }

    /// <summary>
    /// The stamp goes into each position's Y and each colour's red, while X numbers the vertices,
    /// so leftovers from another strip can be recognised.
    /// </summary>
    private static void Write(WritableMeshData data, int quads, float stamp, IndexFormat format)
    {
        for (int v = 0; v < quads * 4; v++)
        {
            data.Positions[v] = new Vector3(v, stamp, 0);
            data.Normals[v] = Vector3.UnitY;
            data.Colors[v] = new Color(stamp, 0, 0);
        }
        for (int q = 0; q < quads; q++)
        {
            int b = q * 4;
            // Two triangles share the edge between b + 1 and b + 2: quad 1 starts at vertex 4 and
            // gives 4, 5, 6 and 6, 5, 7.
            ReadOnlySpan<int> quad = [b, b + 1, b + 2, b + 2, b + 1, b + 3];
            for (int k = 0; k < 6; k++)
            {
                // The cast is lossless up to 16,384 quads, whose last vertex is 65,535; the
                // largest strip here ends at 3999.
                if (format == IndexFormat.UInt16) data.Indices16[q * 6 + k] = (ushort)quad[k];
                else data.Indices32[q * 6 + k] = quad[k];
            }
        }
        data.SetSubMesh(0, quads * 6);
    }

    /// <summary>
    /// Compares where the spans begin, not their contents or lengths, so a shorter view of a reused
    /// array still counts as the same one.
    /// </summary>
    private static bool Same<T>(ReadOnlySpan<T> a, ReadOnlySpan<T> b) =>
        Unsafe.AreSame(ref MemoryMarshal.GetReference(a), ref MemoryMarshal.GetReference(b));

    private static Mesh Apply(WritableMeshData data)
    {
        var mesh = new Mesh();
        mesh.ApplyWritableMeshData(data, default);
        return mesh;
    }

    [Theory]
    [InlineData(IndexFormat.UInt16)]
    [InlineData(IndexFormat.UInt32)]
    public void ArraysOfADestroyedMeshServeTheNextMeshWithExactCountsAndNoOldContent(IndexFormat format)
    {
        var first = Apply(Strip(1000, 1f, format));
        // These spans are taken before Destroy because the mesh gives up its arrays there; they go
        // on pointing at the old memory and serve as its identity.
        ReadOnlySpan<Vector3> oldPositions = first.Positions, oldNormals = first.Normals;
        ReadOnlySpan<Color> oldColors = first.Colors;
        first.Destroy();
        Assert.Equal(0, first.vertexCount);
        Assert.True(first.Positions.IsEmpty);

        // 950 quads fall in the same size step as 1000: the same arrays come back, cleared.
        var data = new WritableMeshData();
        data.SetVertexBufferParams(3800);
        data.SetIndexBufferParams(5700, format);
        // Positions and normals share one size class, so they may come back swapped.
        Assert.True(Same(oldPositions, data.Positions) ? Same(oldNormals, data.Normals) : Same(oldPositions, data.Normals) && Same(oldNormals, data.Positions));
        Assert.True(Same<Color>(oldColors, data.Colors));
        Assert.Equal(3800, data.Positions.Length);
        // Reused arrays may be longer than requested, so the visible lengths must follow the
        // request and not the array.
        Assert.Equal(5700, format == IndexFormat.UInt16 ? data.Indices16.Length : data.Indices32.Length);
        Assert.All(data.Positions.ToArray(), p => Assert.Equal(Vector3.Zero, p));
        Assert.All(data.Colors.ToArray(), c => Assert.Equal(default, c));
        Assert.True(format == IndexFormat.UInt16 ? data.Indices16.IndexOfAnyExcept((ushort)0) < 0 : data.Indices32.IndexOfAnyExcept(0) < 0);

        Write(data, 950, 2f, format);
        var second = Apply(data);
        Assert.Equal(3800, second.vertexCount);
        Assert.Equal(3800, second.Positions.Length);
        Assert.Equal(3800, second.Colors.Length);
        Assert.Equal(5700, second.indexCount);
        Assert.Equal(5700, second.GetIndices().Length);
        Assert.All(second.Positions.ToArray(), p => Assert.Equal(2f, p.Y));
        // 950 quads end at vertex 3799. An index left from the 1000-quad strip could reach 3999.
        Assert.Equal(3799, second.GetIndices().Max());
    }

    [Fact]
    public void ReplacedGeometryGoesBackToThePoolAndMayBeSetFromTheMeshItself()
    {
        var mesh = Apply(Strip(500, 3f, IndexFormat.UInt16));
        var positions = mesh.Positions.ToArray();
        var colors = mesh.Colors.ToArray();
        var indices = mesh.GetIndices();

        // The sources are the mesh's own arrays, so their contents have to survive until they are
        // copied, even though those arrays are being replaced.
        mesh.SetGeometry(mesh.Positions, mesh.Normals, mesh.Colors, indices);

        Assert.Equal(positions, mesh.Positions.ToArray());
        Assert.Equal(colors, mesh.Colors.ToArray());
        Assert.Equal(indices, mesh.GetIndices());
        // The pool was empty at the start, so bytes in it now can only come from the replaced
        // arrays.
        Assert.True(MeshArrayPool.PooledBytes > 0);
    }

    [Fact]
    public void AppliedDataNoLongerReachesTheArraysNowOwnedByTheMesh()
    {
        var data = Strip(300, 1f, IndexFormat.UInt16);
        var mesh = Apply(data);

        // Applying moves the arrays without copying. A write through the old handle would change
        // the mesh behind its back, so the data refuses access, resizing included.
        Assert.Throws<InvalidOperationException>(() => data.Positions[0] = Vector3.One);
        Assert.Throws<InvalidOperationException>(() => data.Indices16[0] = 7);
        Assert.Throws<InvalidOperationException>(() => data.SetVertexBufferParams(10));
        Assert.Equal(new Vector3(0, 1, 0), mesh.Positions[0]);
    }

    [Fact]
    public void PoolKeepsNoMoreThanItsBound()
    {
        MeshArrayPool.MaxPooledBytes = 100_000;
        // ToList creates all eight meshes before any is destroyed; built lazily, later ones could
        // reuse the arrays of earlier ones. The positions, normals and indices of one mesh already
        // take 48,000 + 48,000 + 12,000 bytes, more than the limit.
        var meshes = Enumerable.Range(0, 8).Select(i => Apply(Strip(1000, i, IndexFormat.UInt16))).ToList();

        foreach (var mesh in meshes) mesh.Destroy();

        Assert.InRange(MeshArrayPool.PooledBytes, 1, 100_000);
        // Lowering the limit evicts what is already pooled at once, without waiting for another
        // Return.
        MeshArrayPool.MaxPooledBytes = 0;
        Assert.Equal(0, MeshArrayPool.PooledBytes);
    }

    [Theory]
    [InlineData(0.5, true)]
    [InlineData(1.5, false)]
    public void TrimDropsOnlyArraysIdleLongerThanTheTrimAge(double agesWaited, bool kept)
    {
        var array = MeshArrayPool.Rent<Vector3>(5000);
        MeshArrayPool.Return(array);
        // Read from the pool and not computed from 5000 elements, since the rented array may be
        // longer than asked for.
        long bytes = MeshArrayPool.PooledBytes;
        long ageTicks = (long)(MeshArrayPool.TrimAge.TotalSeconds * Stopwatch.Frequency);

        // Trim takes the current time as an argument, so a later timestamp simulates the wait: 0.5
        // ages keeps the array, 1.5 drops it.
        long dropped = MeshArrayPool.Trim(Stopwatch.GetTimestamp() + (long)(agesWaited * ageTicks));

        Assert.Equal(kept ? 0 : bytes, dropped);
        Assert.Equal(kept ? bytes : 0, MeshArrayPool.PooledBytes);
        Assert.Equal(kept, ReferenceEquals(array, MeshArrayPool.Rent<Vector3>(5000)));
    }

    [Fact]
    public void TrimDropsTheArraysReturnedBeforeItsCutoffAndKeepsTheLaterOnes()
    {
        var early = MeshArrayPool.Rent<int>(3000);
        var late = MeshArrayPool.Rent<int>(3000);
        MeshArrayPool.Return(early);
        long between = Stopwatch.GetTimestamp();
        // Waits until the clock has moved on, so that the late array gets a return time strictly
        // after between even if the timer is coarse.
        SpinWait.SpinUntil(() => Stopwatch.GetTimestamp() > between);
        MeshArrayPool.Return(late);
        long ageTicks = (long)(MeshArrayPool.TrimAge.TotalSeconds * Stopwatch.Frequency);

        // At this moment the early array has been idle for at least one trim age and the late one
        // for less.
        long dropped = MeshArrayPool.Trim(between + ageTicks);

        // Both arrays have the same size, so dropping one of the two leaves exactly as much as was
        // dropped. This must be read before the rents below empty the pool.
        Assert.Equal(MeshArrayPool.PooledBytes, dropped);
        Assert.Same(late, MeshArrayPool.Rent<int>(3000));
        Assert.NotSame(early, MeshArrayPool.Rent<int>(3000));
    }

    [Fact]
    public void RentServesTheNewestReturnedArrayFirst()
    {
        var first = MeshArrayPool.Rent<Color>(2000);
        var second = MeshArrayPool.Rent<Color>(2000);
        MeshArrayPool.Return(first);
        MeshArrayPool.Return(second);

        Assert.Same(second, MeshArrayPool.Rent<Color>(2000));
        Assert.Same(first, MeshArrayPool.Rent<Color>(2000));
        // Bytes count only while an array lies in the pool, so renting both brings the total back
        // to zero.
        Assert.Equal(0, MeshArrayPool.PooledBytes);
    }

    [Fact]
    public void ConcurrentRentersNeverShareAnArray()
    {
        // Each worker stamps its rented array, checks the stamp survived, and hands it back.
        int clashes = 0;
        // Workers and rounds overlap on purpose: few sizes and quick returns make the threads
        // compete for the same arrays.
        Parallel.For(0, 8, worker =>
        {
            for (int round = 0; round < 200; round++)
            {
                // The remainder is taken first, so lengths cycle through 2000, 2100 and 2200.
                var array = MeshArrayPool.Rent<int>(2000 + round % 3 * 100);
                // Rounds stay below 200, so stamps are unique across workers: worker 3 in round 17
                // writes 3017.
                int stamp = worker * 1000 + round;
                array.AsSpan().Fill(stamp);
                Thread.SpinWait(50);
                // A foreign value means another worker held the same array at the same time. The
                // counter is shared between threads, hence the interlocked increment.
                if (array.AsSpan().IndexOfAnyExcept(stamp) >= 0) Interlocked.Increment(ref clashes);
                MeshArrayPool.Return(array);
            }
        });

        Assert.Equal(0, clashes);
        Assert.True(MeshArrayPool.PooledBytes > 0);
    }
}
