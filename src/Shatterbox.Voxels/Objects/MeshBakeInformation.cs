using Shatterbox.Engine.Physics;

namespace Shatterbox.Voxels.Objects;

/// <summary>What a collider bake needs to know, as plain values a worker may read: the mesh by its
/// engine id, the convex flag and the collider's cooking flags. <see cref="ColliderBakeJob"/> carries
/// the mesh itself beside it, so the id is looked up only for a job given no mesh.</summary>
public struct MeshBakeInformation
{
    /// <summary>The engine's identifier of the mesh (<c>Mesh.GetInstanceID()</c>).</summary>
    public int InstanceID;

    /// <summary>1 when the collider is convex, else 0.</summary>
    public byte Convex;

    public MeshColliderCookingOptions CookingOptions;

    public MeshBakeInformation(int _instanceID, byte _convex, MeshColliderCookingOptions cookingOptions)
    {
        InstanceID = _instanceID;
        Convex = _convex;
        CookingOptions = cookingOptions;
    }
}
