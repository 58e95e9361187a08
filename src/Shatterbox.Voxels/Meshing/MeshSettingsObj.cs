using Shatterbox.Engine.Physics;
namespace Shatterbox.Voxels.Meshing;

/// <summary>Mesh settings shared by many voxel objects and by the voxel manager's quick setup.</summary>
public sealed class MeshSettingsObj
{
    public enum EmptyAction
    {
        Destroy = 0,
        Deactive = 1,
        None = 2,
    }

    public enum MeshCalculationType
    {
        /// <summary>One greedy job sweeping all three axes (<see cref="GreedyMesher"/>).</summary>
        Simple = 0,
        /// <summary>One greedy job per axis (<see cref="TripleGreedyMesher"/>).</summary>
        Parallel3 = 1,
    }

    /// <summary>What an object does when its mesh becomes empty.</summary>
    public EmptyAction emptyAction = EmptyAction.Destroy;

    /// <summary>Bake mesh colliders on a worker thread.</summary>
    public bool useThreadedCollisionBaking = true;

    /// <summary>Flags given to the collider and the bake.</summary>
    public MeshColliderCookingOptions cookingOptions = MeshColliderCookingOptions.None;

    /// <summary>Keep the rigid body kinematic until the first bake is done.</summary>
    public bool freezeRbWhileBaking = true;

    /// <summary>Which mesher a voxel object creates.</summary>
    public MeshCalculationType mesherType = MeshCalculationType.Simple;

    /// <summary>Pack the mesh in a worker job spread over frames instead of at once.</summary>
    public bool meshConstructionJob = true;
}
