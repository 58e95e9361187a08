using System.Numerics;

namespace Shatterbox.Engine.Physics;

/// <summary>What a <see cref="Rigidbody"/> asks of the simulation body that stands for it.</summary>
internal interface IRigidbodyBinding
{
    Vector3 Velocity { get; set; }

    Vector3 AngularVelocity { get; set; }

    Vector3 Position { get; }

    Quaternion Rotation { get; }

    bool IsSleeping { get; }

    void WakeUp();

    void Sleep();

    void OnMassChanged();

    void OnMotionChanged();

    /// <summary>The transform was set directly: place the body there without sweeping.</summary>
    void Teleport();

    /// <summary>The transform was moved by MovePosition/MoveRotation: reach it within the next step.</summary>
    void MoveTo();

    void AddForce(Vector3 force, ForceMode mode);

    void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode);

    void AddTorque(Vector3 torque, ForceMode mode);
}
