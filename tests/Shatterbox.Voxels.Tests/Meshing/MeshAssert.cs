/*
 * Compares meshes for the mesher tests, exactly and in order, so the same surface with its quads
 * listed differently fails. Same checks a mesh against the reference mesher's result, and
 * Identical checks two finished meshes against each other.
 */
using Shatterbox.Engine.Rendering;

namespace Shatterbox.Voxels.Tests.Meshing;

internal static class MeshAssert
{
    public static void Same(ReferenceMesher.Result expected, Mesh actual, string label)
    {
        // The count comes first, with the label, so a wrong number of quads is reported plainly
        // before the long lists are compared.
        Assert.True(expected.Positions.Count == actual.vertexCount, $"{label}: expected {expected.Positions.Count} vertices, got {actual.vertexCount}");
        Assert.Equal(expected.Positions, actual.Positions.ToArray());
        Assert.Equal(expected.Normals, actual.Normals.ToArray());
        Assert.Equal(expected.Colors, actual.Colors.ToArray());
        Assert.Equal(expected.Indices, actual.GetIndices());
        // For an empty mesh, index format and bounds are left unchecked.
        if (actual.vertexCount == 0) return;
        Assert.Equal(expected.Uses32BitIndices ? IndexFormat.UInt32 : IndexFormat.UInt16, actual.indexFormat);
        Assert.Equal(expected.Center, actual.bounds.center);
        Assert.Equal(expected.Size, actual.bounds.size);
    }

    /// <summary>Bit-for-bit equality of two meshes, bounds included.</summary>
    public static void Identical(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.vertexCount, actual.vertexCount);
        Assert.True(expected.Positions.SequenceEqual(actual.Positions), "positions differ");
        Assert.True(expected.Normals.SequenceEqual(actual.Normals), "normals differ");
        Assert.True(expected.Colors.SequenceEqual(actual.Colors), "colours differ");
        Assert.Equal(expected.indexFormat, actual.indexFormat);
        Assert.Equal(expected.GetIndices(), actual.GetIndices());
        Assert.Equal(expected.bounds, actual.bounds);
    }
}
