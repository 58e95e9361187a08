using System.Numerics;

namespace Shatterbox.Engine.Physics;

/// <summary>One point of a contact, in world space. The normal points from the other collider
/// toward the collider that receives the contact.</summary>
public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation, Collider? thisCollider, Collider? otherCollider);
