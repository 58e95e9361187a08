namespace Shatterbox.Engine.Physics;

/// <summary>A spring that pulls towards <see cref="targetPosition"/>, with a damper against motion;
/// a wheel collider's suspension.</summary>
public struct JointSpring
{
    /// <summary>Force per unit of distance from the target (newtons per metre), at least 0.</summary>
    public float spring;

    /// <summary>Force per unit of speed (newton seconds per metre), at least 0.</summary>
    public float damper;

    /// <summary>For a suspension: the rest point as a fraction of the travel, 0 fully compressed, 1 fully extended.</summary>
    public float targetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }
}
