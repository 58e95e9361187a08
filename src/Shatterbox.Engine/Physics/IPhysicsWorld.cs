using System.Numerics;

namespace Shatterbox.Engine.Physics;

/// <summary>The queries <see cref="Physics"/> forwards to the running world.</summary>
internal interface IPhysicsWorld
{
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit);

    void OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results);
}
