using System.Numerics;
using Shatterbox.Engine.Rendering;
using Xunit;

namespace Shatterbox.Engine.Tests.Rendering;

public class MeshChunkerTests
{
    /// <summary>A grid of shared vertices, so triangles at a run boundary reuse vertices of the last run.</summary>
    private static Mesh Grid(int cells)
    {
        int side = cells + 1;
        var positions = new Vector3[side * side];
        for (int i = 0; i < positions.Length; i++) positions[i] = new Vector3(i % side, 0, i / side);
        var indices = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * side + x;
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
        for (int i = 0; i < mesh.indexCount; i++) expected.Add(mesh.Positions[mesh.GetIndex(i)]);
        Assert.Equal(expected, rebuilt);
        Assert.Equal(mesh.vertexCount > MeshChunker.MaxChunkVertices ? 2 : 1, runs);
    }

    [Fact]
    public void ChunkerCanBeReusedForAnotherMesh()
    {
        var chunker = new MeshChunker();
        chunker.Begin(Grid(300));
        while (chunker.Next()) { }
        Mesh small = Grid(2);
        chunker.Begin(small);
        Assert.True(chunker.Next());
        Assert.Equal(9, chunker.VertexCount);
        Assert.Equal(24, chunker.IndexCount);
        Assert.False(chunker.Next());
    }
}
