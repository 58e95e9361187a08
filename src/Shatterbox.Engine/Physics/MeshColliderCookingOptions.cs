namespace Shatterbox.Engine.Physics;

/// <summary>Flags handed to a mesh collider and to its collision bake.</summary>
[Flags]
public enum MeshColliderCookingOptions
{
    None = 0,
    InflateConvexMesh = 1,
    CookForFasterSimulation = 2,
    EnableMeshCleaning = 4,
    WeldColocatedVertices = 8,
    UseFastMidphase = 16,
}
