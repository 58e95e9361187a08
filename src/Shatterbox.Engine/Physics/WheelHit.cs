using System.Numerics;

namespace Shatterbox.Engine.Physics;

/// <summary>Where a wheel touches the ground, in world space, as of the last physics step.</summary>
public readonly record struct WheelHit(
    Vector3 point,
    Vector3 normal,
    Vector3 forwardDir,
    Vector3 sidewaysDir,
    float force,
    float forwardSlip,
    float sidewaysSlip,
    Collider collider)
{
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}
