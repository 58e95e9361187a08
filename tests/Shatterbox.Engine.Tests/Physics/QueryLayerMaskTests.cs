/*
 * Checks which colliders the static queries report, depending on layer masks, default masks and
 * triggers. A test places one collider ahead of the origin through Target, runs a frame, and then
 * sends rays, sphere casts, capsule casts or overlaps along z. Because the near surface lies at z
 * = 4.5 for each kind of collider, the same expected distances hold for all of them.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Physics;

public sealed class QueryLayerMaskTests : HeadlessFixture
{
    public QueryLayerMaskTests() => AddPhysics(threadCount: 1);

    /// <summary>A collider whose near face (toward the origin) is the plane z = 4.5.</summary>
    private static Collider Target(string kind, int layer)
    {
        var go = new GameObject("Target") { layer = layer };
        go.transform.position = new Vector3(0, 0, 5);
        // The primitives keep their default sizes, which must reach 0.5 from the centre at z = 5;
        // the mesh is a unit cube to match. A kind other than the three named ones becomes a mesh.
        return kind switch
        {
            "box" => go.AddComponent<BoxCollider>(),
            "sphere" => go.AddComponent<SphereCollider>(),
            "capsule" => go.AddComponent<CapsuleCollider>(),
            _ => AddMesh(go),
        };
    }

    private static Collider AddMesh(GameObject go)
    {
        var collider = go.AddComponent<MeshCollider>();
        collider.sharedMesh = PrimitiveMeshes.CreateBox(Vector3.One, Color.White);
        return collider;
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    public void RaysOverlapsAndCastsSeeOnlyTheLayersInTheirMask(string kind)
    {
        var target = Target(kind, 7);
        Host.Step();
        // The two masks are complements, so a query that ignores its mask fails one check of each
        // pair.
        const int only = 1 << 7, without = ~(1 << 7);
        // Lies 0.1 behind the near face, so a sphere of radius 0.2 crosses the surface and finds a
        // mesh as well as a solid shape.
        Vector3 near = new(0, 0, 4.6f);

        Assert.True(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10, only));
        Assert.Same(target, hit.collider);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.False(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10, without));

        Assert.Equal([target], Engine.Physics.Physics.OverlapSphere(near, 0.2f, only));
        Assert.Empty(Engine.Physics.Physics.OverlapSphere(near, 0.2f, without));

        Assert.True(Engine.Physics.Physics.CapsuleCast(new Vector3(0, -0.2f, 0), new Vector3(0, 0.2f, 0), 0.25f, Vector3.UnitZ, out hit, 10, only));
        Assert.Same(target, hit.collider);
        // The cast stops when the round front touches the face, at 4.5 - 0.25 = 4.25. Two decimals
        // are compared here, against three for the ray.
        Assert.Equal(4.25f, hit.distance, 2);
        Assert.False(Engine.Physics.Physics.CapsuleCast(new Vector3(0, -0.2f, 0), new Vector3(0, 0.2f, 0), 0.25f, Vector3.UnitZ, out _, 10, without));
        Assert.True(Engine.Physics.Physics.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out hit, 10, only));
        Assert.Equal(4.25f, hit.distance, 2);
        Assert.False(Engine.Physics.Physics.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out _, 10, without));
    }

    /// <summary>
    /// Leaves out the mask in all three queries: the defaults of rays and casts skip this layer,
    /// while the default of overlaps includes it.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void OnTheIgnoreRaycastLayerOnlyOverlapsFindItByDefault(string kind)
    {
        var target = Target(kind, Engine.Physics.Physics.IgnoreRaycastLayer);
        Host.Step();
        Assert.False(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10));
        Assert.False(Engine.Physics.Physics.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out _, 10));
        Assert.Equal([target], Engine.Physics.Physics.OverlapSphere(new Vector3(0, 0, 4.6f), 0.2f));
    }

    [Fact]
    public void CastsGoThroughTriggers()
    {
        var target = Target("box", 0);
        // The same sphere cast meets a solid box at 4.25, so the trigger flag is what lets it
        // through.
        target.isTrigger = true;
        Host.Step();
        Assert.False(Engine.Physics.Physics.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out _, 10));
    }
}
