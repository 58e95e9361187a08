using Shatterbox.Engine.Rendering;

namespace Shatterbox.Engine.Physics;

/// <summary>Collides with a mesh. Non-convex: the triangles themselves, for static and kinematic
/// bodies. Convex: the hull of the mesh's vertices, the form dynamic bodies collide as. The collision
/// data is baked from the mesh, on the main thread when the mesh is assigned or beforehand on a worker
/// through <see cref="Physics.BakeMesh(Rendering.Mesh, bool, MeshColliderCookingOptions)"/>.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? sharedMeshValue;
    private bool convexValue;

    public Mesh? sharedMesh
    {
        get => sharedMeshValue;
        set { sharedMeshValue = value; MarkShapeChanged(); }
    }

    public bool convex
    {
        get => convexValue;
        set { convexValue = value; MarkShapeChanged(); }
    }

    /// <summary>Recorded and handed to the bake; see <see cref="MeshColliderCookingOptions"/> for
    /// which flags change anything.</summary>
    public MeshColliderCookingOptions cookingOptions { get; set; }
}
