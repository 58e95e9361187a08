/*
 * Builds box meshes and puts ready-made bodies into a PhysicsWorld that the caller owns.
 * StaticSlab turns the mesh from BoxMesh into a triangle tree for its collider, while DynamicBox
 * uses a box shape and no mesh.
 */
using System.Numerics;
using Shatterbox.Engine.Physics.Simulation;

namespace Shatterbox.Engine.Tests.Physics.Simulation;

/// <summary>Meshes and scenes shared by the physics tests and benchmarks.</summary>
public static class PhysicsScenes
{
    /// <summary>A closed box mesh from min to max, counter-clockwise outward faces (12 triangles).</summary>
    public static (Vector3[] positions, int[] indices) BoxMesh(Vector3 min, Vector3 max)
    {
        var p = new Vector3[8];
        // Bits 0, 1 and 2 of i choose max over min on X, Y and Z, so corner 5 is (max.X, min.Y,
        // max.Z). The index table below relies on this numbering.
        for (int i = 0; i < 8; i++)
            p[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        int[] idx =
        [
            0, 4, 6, 0, 6, 2, // -X
            1, 3, 7, 1, 7, 5, // +X
            0, 1, 5, 0, 5, 4, // -Y
            2, 6, 7, 2, 7, 3, // +Y
            0, 2, 3, 0, 3, 1, // -Z
            4, 5, 7, 4, 7, 6, // +Z
        ];
        return (p, idx);
    }

    /// <summary>
    /// The body's position is left unset, and min and max are coordinates in the body's own space;
    /// moving or turning the body later carries the slab along.
    /// </summary>
    public static PhysicsBody StaticSlab(PhysicsWorld world, Vector3 min, Vector3 max, out VoxelMeshCollider collider)
    {
        (Vector3[] p, int[] i) = BoxMesh(min, max);
        PhysicsBody body = world.CreateBody(PhysicsBodyType.Static);
        collider = new VoxelMeshCollider { data = TriangleBvh.Build(p, i) };
        body.AddCollider(collider);
        return body;
    }

    /// <summary>
    /// The position is the centre of the cube, so one resting on a surface at height h has its
    /// centre at h + size / 2.
    /// </summary>
    public static PhysicsBody DynamicBox(PhysicsWorld world, Vector3 position, float size = 1f)
    {
        PhysicsBody body = world.CreateBody();
        body.position = position;
        body.AddCollider(new BoxCollider { size = new Vector3(size) });
        return body;
    }
}
