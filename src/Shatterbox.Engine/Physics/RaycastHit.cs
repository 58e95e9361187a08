using System.Numerics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Physics;

/// <summary>Where a ray met a collider, in world space.</summary>
public readonly record struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
{
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    public Transform transform => collider.transform;
}
