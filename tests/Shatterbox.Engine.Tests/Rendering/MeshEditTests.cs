/*
 * Checks when a mesh can tell which region changed since an earlier mesh it was edited from.
 * MarkAsEditOf links a mesh to its source with the changed bounds, and TryGetChangeSince follows
 * such links back to a given instance ID and version. Reshape gives a linked mesh new geometry,
 * which must break the chain.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Xunit;

namespace Shatterbox.Engine.Tests.Rendering;

public sealed class MeshEditTests
{
    private static Mesh Box(float size) => PrimitiveMeshes.CreateBox(new Vector3(size), Color.White);

    private static Bounds Cell(float x) => Bounds.FromMinMax(new Vector3(x, 0, 0), new Vector3(x + 1, 1, 1));

    [Fact]
    public void ChangesAddUpAlongAChainOfEdits()
    {
        Mesh a = Box(4), b = Box(4), c = Box(4);
        b.MarkAsEditOf(a, Cell(0));
        c.MarkAsEditOf(b, Cell(2));

        Assert.True(c.TryGetChangeSince(b.GetInstanceID(), b.Version, out var last));
        Assert.Equal(Cell(2), last);
        Assert.True(c.TryGetChangeSince(a.GetInstanceID(), a.Version, out var both));
        // Cell(0) spans x from 0 to 1 and Cell(2) from 2 to 3; the answer is one box around both,
        // the untouched gap included.
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(3, 1, 1)), both);
    }

    [Fact]
    public void NoChangeIsClaimedWithoutAnUnbrokenChainOfUnchangedMeshes()
    {
        Mesh a = Box(4), b = Box(4), c = Box(4), other = Box(4);
        Assert.False(b.TryGetChangeSince(a.GetInstanceID(), a.Version, out _));

        b.MarkAsEditOf(a, Cell(0));
        c.MarkAsEditOf(b, Cell(1));
        Assert.False(c.TryGetChangeSince(other.GetInstanceID(), other.Version, out _));
        // What a collider built from an older geometry of the first mesh knows is not what was edited.
        Assert.False(c.TryGetChangeSince(a.GetInstanceID(), a.Version - 1, out _));

        // The middle mesh reshaped after the edit was declared: the chain no longer holds, at either end.
        Reshape(b);
        Assert.False(c.TryGetChangeSince(a.GetInstanceID(), a.Version, out _));
        // Asking with the current version of b fails too, because c was declared an edit of its
        // earlier geometry.
        Assert.False(c.TryGetChangeSince(b.GetInstanceID(), b.Version, out _));

        Mesh d = Box(4);
        d.MarkAsEditOf(c, Cell(2));
        Reshape(d);
        // The query ends at c, at its current version, so only the reshaping of d can refuse it.
        Assert.False(d.TryGetChangeSince(c.GetInstanceID(), c.Version, out _));
    }

    private static void Reshape(Mesh mesh)
    {
        var geometry = Box(2);
        mesh.SetGeometry(geometry.Positions, geometry.Normals, geometry.Colors, geometry.GetIndices());
    }
}
