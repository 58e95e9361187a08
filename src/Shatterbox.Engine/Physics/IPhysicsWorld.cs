using System.Numerics;
using Shatterbox.Engine.Physics.Simulation;

namespace Shatterbox.Engine.Physics;

/// <summary>The queries <see cref="Physics"/> forwards to the running world.</summary>
internal interface IPhysicsWorld
{
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit);

    void OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results);

    bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit);

    /// <summary>The simulation brought in line with the components, for a run of queries that need
    /// not check again between them (a character's move); its colliders' owners are the collider
    /// components. Valid until components change.</summary>
    PhysicsWorld Synchronised();
}
