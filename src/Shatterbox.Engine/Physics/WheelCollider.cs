using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Physics;

/// <summary>A wheel of the <see cref="Rigidbody"/> on this object or an ancestor. Every physics step the
/// physics module casts a ray from <see cref="center"/> down the object's −y axis, as long as the
/// suspension's travel plus the radius, against everything the body collides with except the body
/// itself (voxel mesh colliders included); where it meets ground, the suspension spring and damper
/// hold the body up and the tyre's forward and sideways friction push it, all at the contact point.
/// The wheel rolls along the object's +z axis turned by <see cref="steerAngle"/> about +y; its axle
/// is +x. It has no collision shape of its own and is not hit by ray casts.
///
/// <para>The suspension rests at <see cref="JointSpring.targetPosition"/> of its travel: besides the
/// spring, each wheel carries its share of the body's weight (<see cref="sprungMass"/>, shares that
/// balance the body on its wheels), so the spring sets how stiffly the body rides, not how high.
/// Settings are main-thread only and take effect at the next step; a wheel on a kinematic body only
/// follows the ground, a wheel without a body does nothing.</para></summary>
public sealed class WheelCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float suspensionDistanceValue = 0.3f;
    private float forceAppPointDistanceValue;
    private float massValue = 20f;
    private float wheelDampingRateValue = 0.25f;
    private float motorTorqueValue;
    private float brakeTorqueValue;
    private float steerAngleValue;
    private JointSpring suspensionSpringValue = new(35000f, 4500f, 0.5f);
    private WheelFrictionCurve forwardFrictionValue = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    private WheelFrictionCurve sidewaysFrictionValue = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>The top of the suspension (the wheel's centre when fully compressed), in this object's space.</summary>
    public Vector3 center
    {
        get => centerValue;
        set
        {
            RequireFinite(value, nameof(center));
            centerValue = value;
        }
    }

    /// <summary>World units, above 0.</summary>
    public float radius
    {
        get => radiusValue;
        set => radiusValue = Positive(value, nameof(radius));
    }

    /// <summary>How far the wheel can travel below <see cref="center"/>, in world units, at least 0.</summary>
    public float suspensionDistance
    {
        get => suspensionDistanceValue;
        set => suspensionDistanceValue = NotNegative(value, nameof(suspensionDistance));
    }

    /// <summary>How far above the contact point the wheel's forces act; higher points lean the body less in turns.</summary>
    public float forceAppPointDistance
    {
        get => forceAppPointDistanceValue;
        set => forceAppPointDistanceValue = Finite(value, nameof(forceAppPointDistance));
    }

    /// <summary>Kilograms, above 0: with the radius, how quickly torques spin the wheel up.</summary>
    public float mass
    {
        get => massValue;
        set => massValue = Positive(value, nameof(mass));
    }

    /// <summary>Torque against the wheel's spin per radian per second, at least 0.</summary>
    public float wheelDampingRate
    {
        get => wheelDampingRateValue;
        set => wheelDampingRateValue = NotNegative(value, nameof(wheelDampingRate));
    }

    /// <summary>Drive torque in newton metres; positive drives forwards.</summary>
    public float motorTorque
    {
        get => motorTorqueValue;
        set => motorTorqueValue = Finite(value, nameof(motorTorque));
    }

    /// <summary>Brake torque in newton metres, at least 0; it slows the spin, never reverses it.</summary>
    public float brakeTorque
    {
        get => brakeTorqueValue;
        set => brakeTorqueValue = NotNegative(value, nameof(brakeTorque));
    }

    /// <summary>Degrees about the object's +y axis; positive turns the wheel's front to the right.</summary>
    public float steerAngle
    {
        get => steerAngleValue;
        set => steerAngleValue = Finite(value, nameof(steerAngle));
    }

    public JointSpring suspensionSpring
    {
        get => suspensionSpringValue;
        set
        {
            if (!(value.spring >= 0) || !(value.damper >= 0) || !float.IsFinite(value.spring) || !float.IsFinite(value.damper)
                || !(value.targetPosition >= 0 && value.targetPosition <= 1))
                throw new ArgumentOutOfRangeException(nameof(suspensionSpring), $"spring {value.spring}, damper {value.damper}, target {value.targetPosition}",
                    "spring and damper must be finite and not negative, the target position within 0 to 1");
            suspensionSpringValue = value;
        }
    }

    /// <summary>Grip along the rolling direction, against the difference of the tyre's and the ground's speed.</summary>
    public WheelFrictionCurve forwardFriction
    {
        get => forwardFrictionValue;
        set
        {
            value.Validate(nameof(forwardFriction));
            forwardFrictionValue = value;
        }
    }

    /// <summary>Grip along the axle, against sliding sideways.</summary>
    public WheelFrictionCurve sidewaysFriction
    {
        get => sidewaysFrictionValue;
        set
        {
            value.Validate(nameof(sidewaysFriction));
            sidewaysFrictionValue = value;
        }
    }

    /// <summary>The wheel touched ground in the last physics step.</summary>
    public bool isGrounded => Grounded;

    /// <summary>Revolutions per minute, positive rolling forwards.</summary>
    public float rpm => AngularVelocity * (60f / (2f * MathF.PI));

    /// <summary>The share of the body's mass this wheel carries, as of the last physics step.</summary>
    public float sprungMass => SprungMass;

    /// <summary>The contact of the last physics step; false (and a default hit) when the wheel was in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        FrameThread.Assert("WheelCollider.GetGroundHit");
        hit = Grounded ? Hit : default;
        return Grounded;
    }

    /// <summary>Where the visible wheel belongs: its centre <paramref name="pos"/> on the suspension's
    /// current travel below <see cref="center"/>, and <paramref name="rot"/>, this object's rotation
    /// turned by the steer angle and by the wheel's spin about its axle. Follows this object's current
    /// pose with the travel and spin of the last physics step.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion rot)
    {
        FrameThread.Assert("WheelCollider.GetWorldPose");
        var t = transform;
        pos = t.TransformPoint(centerValue) - t.up * CurrentTravel;
        rot = Quaternion.Normalize(t.rotation * SteerAndSpin());
    }

    // Simulation state: written by the physics module every step, never taken over by copies.

    /// <summary>Distance of the wheel's centre below <see cref="center"/>; NaN before the first step (fully extended).</summary>
    [NonCopied] internal float Travel = float.NaN;

    /// <summary>Radians per second about the axle.</summary>
    [NonCopied] internal float AngularVelocity;

    /// <summary>Radians, kept within one turn.</summary>
    [NonCopied] internal float SpinAngle;

    [NonCopied] internal bool Grounded;
    [NonCopied] internal WheelHit Hit;
    [NonCopied] internal float SprungMass;

    /// <summary>What the wheel gives its body in the coming step, and where; valid while <see cref="Grounded"/>.</summary>
    [NonCopied] internal Vector3 Impulse, ImpulsePoint;

    /// <summary>The ground collider's shape version when it was hit: a sleeping body wakes when it changes.</summary>
    [NonCopied] internal int GroundShapeVersion;

    internal float CurrentTravel => float.IsNaN(Travel) ? suspensionDistanceValue : Math.Clamp(Travel, 0f, suspensionDistanceValue);

    internal Quaternion SteerAndSpin() =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngleValue * Rotations.DegreesToRadians)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);

    /// <summary>Wheels register with the wheel list, not as collision shapes. A wheel enabled again (a
    /// car taken from a pool) starts at rest, fully extended.</summary>
    protected override void OnEnable()
    {
        Travel = float.NaN;
        AngularVelocity = 0f;
        WheelRegistry.Add(this);
    }

    protected override void OnDisable()
    {
        WheelRegistry.Remove(this);
        Grounded = false;
    }

    private static float Positive(float value, string name)
    {
        if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite and above 0");
        return value;
    }

    private static float NotNegative(float value, string name)
    {
        if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite and not negative");
        return value;
    }

    private static float Finite(float value, string name)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite");
        return value;
    }

    private static void RequireFinite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite");
    }
}
