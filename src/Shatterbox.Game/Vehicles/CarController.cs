using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Vehicles;

/// <summary>A physics car on four wheel colliders that drives straight ahead on its own: every physics
/// step the front wheels get a drive torque of <see cref="motorForce"/> (the rear wheels none; no brake,
/// no steering), and each visible wheel is put where its wheel collider says. Collisions with voxel
/// models are the business of a voxel collider on the car's body. Main thread only.</summary>
public sealed class CarController : Component
{
    public WheelCollider? frontLeftWheelCollider;
    public WheelCollider? frontRightWheelCollider;
    public WheelCollider? rearLeftWheelCollider;
    public WheelCollider? rearRightWheelCollider;

    public Transform? frontLeftWheelTransform;
    public Transform? frontRightWheelTransform;
    public Transform? rearLeftWheelTransform;
    public Transform? rearRightWheelTransform;

    /// <summary>Drive torque applied to each front wheel.</summary>
    public float motorForce = 50f;

    protected override void FixedUpdate()
    {
        HandleMotor();
        UpdateWheels();
    }

    private void HandleMotor()
    {
        // A car that lost a wheel (its part was removed) drives on with the others.
        if (SceneObject.IsAlive(frontLeftWheelCollider)) frontLeftWheelCollider!.motorTorque = motorForce;
        if (SceneObject.IsAlive(frontRightWheelCollider)) frontRightWheelCollider!.motorTorque = motorForce;
    }

    private void UpdateWheels()
    {
        UpdateSingleWheel(frontLeftWheelCollider, frontLeftWheelTransform);
        UpdateSingleWheel(frontRightWheelCollider, frontRightWheelTransform);
        UpdateSingleWheel(rearLeftWheelCollider, rearLeftWheelTransform);
        UpdateSingleWheel(rearRightWheelCollider, rearRightWheelTransform);
    }

    /// <summary>Rotation first, then position, as the wheel collider gives them.</summary>
    private static void UpdateSingleWheel(WheelCollider? wheelCollider, Transform? wheelTransform)
    {
        if (!SceneObject.IsAlive(wheelCollider) || !SceneObject.IsAlive(wheelTransform)) return;
        wheelCollider!.GetWorldPose(out var pos, out var rot);
        wheelTransform!.rotation = rot;
        wheelTransform.position = pos;
    }
}
