/*
 * Checks how MeshChunker splits a mesh into runs small enough for 16-bit indices, with triangles
 * grouped by the axis they face. Each test loads a mesh with Begin, then calls Next until it
 * returns false, reading the current run's indices, facing or box in between. A run's indices are
 * local to that run; VertexSource maps them back to vertex numbers of the mesh, which lets the
 * tests compare runs with the source geometry.
 */
using System.Numerics;
using Shatterbox.Engine.Rendering;
using Xunit;

namespace Shatterbox.Engine.Tests.Rendering;

public class MeshChunkerTests
{
    /// <summary>A grid of shared vertices, so triangles at a run boundary reuse vertices of the last run.</summary>
    private static Mesh Grid(int cells)
    {
        // A row of cells needs one more vertex than it has cells: Grid(2) has 3 × 3 = 9 vertices
        // and 4 × 6 = 24 indices, the counts the reuse test expects.
        int side = cells + 1;
        var positions = new Vector3[side * side];
        for (int i = 0; i < positions.Length; i++) positions[i] = new Vector3(i % side, 0, i / side);
        var indices = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * side + x;
                // Both triangles wind so that their normal points to +Y: edges (0, 0, 1) and (1,
                // 0, 1) have the cross product (0, 1, 0). With a single facing, grouping moves no
                // triangle, so the rebuilt list can be compared in source order.
                indices.AddRange([a, a + side, a + side + 1, a, a + side + 1, a + 1]);
            }
        var mesh = new Mesh("grid");
        mesh.SetGeometry(positions, new Vector3[positions.Length], [], indices.ToArray());
        return mesh;
    }

    [Theory]
    [InlineData(10)]   // one run, 16-bit source
    [InlineData(300)]  // 90,601 vertices, 32-bit source, several runs
    public void RunsStayWithin16BitsAndReproduceEveryTriangle(int cells)
    {
        Mesh mesh = Grid(cells);
        var chunker = new MeshChunker();
        var rebuilt = new List<Vector3>();
        int runs = 0;
        chunker.Begin(mesh);
        while (chunker.Next())
        {
            runs++;
            Assert.InRange(chunker.VertexCount, 3, MeshChunker.MaxChunkVertices);
            foreach (ushort index in chunker.Indices)
            {
                Assert.InRange(index, 0, chunker.VertexCount - 1);
                rebuilt.Add(mesh.Positions[chunker.VertexSource[index]]);
            }
        }
        var expected = new List<Vector3>();
        // Positions are compared because runs renumber their vertices. Each grid vertex has its
        // own position, so a wrong mapping cannot go unnoticed.
        for (int i = 0; i < mesh.indexCount; i++) expected.Add(mesh.Positions[mesh.GetIndex(i)]);
        Assert.Equal(expected, rebuilt);
        Assert.Equal(mesh.vertexCount > MeshChunker.MaxChunkVertices ? 2 : 1, runs);
    }

    [Fact]
    public void ChunkerCanBeReusedForAnotherMesh()
    {
        var chunker = new MeshChunker();
        chunker.Begin(Grid(300));
        // Going through the large mesh to its end first means that state left over from it would
        // show up as wrong counts for the small one.
        while (chunker.Next()) { }
        Mesh small = Grid(2);
        chunker.Begin(small);
        Assert.True(chunker.Next());
        Assert.Equal(9, chunker.VertexCount);
        Assert.Equal(24, chunker.IndexCount);
        Assert.False(chunker.Next());
    }

    [Fact]
    public void RunsGroupTrianglesByFacingWithTheBoxOfTheirVertices()
    {
        Mesh box = PrimitiveMeshes.CreateBox(new Vector3(2, 4, 6), Shatterbox.Engine.Mathematics.Color.White);
        var chunker = new MeshChunker();
        var facings = new List<RunFacing>();
        chunker.Begin(box);
        while (chunker.Next())
        {
            facings.Add(chunker.Facing);
            Assert.Equal(6, chunker.IndexCount);
            // Starts from the whole box, half of 2 × 4 × 6 on each side of the origin. For
            // PositiveX the minimum x then rises to 1, giving (1, −2, −3) to (1, 2, 3).
            Vector3 expectedMin = new(-1, -2, -3), expectedMax = new(1, 2, 3);
            // A face's box is flat along its own axis, at its side of the box.
            switch (chunker.Facing)
            {
                case RunFacing.PositiveX: expectedMin.X = 1; break;
                case RunFacing.NegativeX: expectedMax.X = -1; break;
                case RunFacing.PositiveY: expectedMin.Y = 2; break;
                case RunFacing.NegativeY: expectedMax.Y = -2; break;
                case RunFacing.PositiveZ: expectedMin.Z = 3; break;
                case RunFacing.NegativeZ: expectedMax.Z = -3; break;
            }
            Assert.Equal((expectedMin, expectedMax), (chunker.Min, chunker.Max));
        }
        // Sorting leaves the order of the runs open, but the six axis facings must still occur
        // exactly once each.
        Assert.Equal(Enum.GetValues<RunFacing>().Where(f => f != RunFacing.Mixed), facings.Order());
    }

    [Fact]
    public void TrianglesOfOneFacingKeepTheirOrderAcrossInterleavedFacings()
    {
        // Floor and ceiling quads alternating, then one slanted triangle.
        var positions = new List<Vector3>();
        var indices = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            int b = positions.Count;
            float y = i % 2 == 0 ? 0 : 1;
            positions.AddRange([new(i, y, 0), new(i, y, 1), new(i + 1, y, 1), new(i + 1, y, 0)]);
            // Swapping the last two corners of each triangle flips its normal, so even quads at y
            // = 0 face +Y and odd quads at y = 1 face −Y.
            indices.AddRange(i % 2 == 0 ? [b, b + 1, b + 2, b, b + 2, b + 3] : [b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        int s = positions.Count;
        // The normal of this triangle is (1, −1, 1), along no axis, so it must land in the Mixed
        // run.
        positions.AddRange([new(0, 0, 0), new(1, 1, 0), new(0, 1, 1)]);
        indices.AddRange([s, s + 1, s + 2]);
        var mesh = new Mesh("interleaved");
        mesh.SetGeometry(positions.ToArray(), new Vector3[positions.Count], [], indices.ToArray());

        var chunker = new MeshChunker();
        var runs = new List<(RunFacing, float[])>();
        chunker.Begin(mesh);
        while (chunker.Next())
        {
            var xs = new List<float>();
            // The first corner of each triangle is vertex b, whose x is the quad's number. With
            // two triangles a quad, quads 0 and 2 read as 0, 0, 2, 2.
            for (int i = 0; i < chunker.IndexCount; i += 3) xs.Add(mesh.Positions[chunker.VertexSource[chunker.Indices[i]]].X);
            runs.Add((chunker.Facing, xs.ToArray()));
        }
        Assert.Equal(3, runs.Count);
        Assert.Equal(RunFacing.PositiveY, runs[0].Item1);
        Assert.Equal([0f, 0f, 2f, 2f], runs[0].Item2);
        Assert.Equal(RunFacing.NegativeY, runs[1].Item1);
        Assert.Equal([1f, 1f, 3f, 3f], runs[1].Item2);
        Assert.Equal(RunFacing.Mixed, runs[2].Item1);
    }
}
