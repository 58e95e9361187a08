namespace Shatterbox.Engine.Physics;

/// <summary>How a body's contacts are found.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Only where the body lies at the end of each step; a fast body can pass through a thin wall.</summary>
    Discrete = 0,
    /// <summary>Also along the path of its centre through the step, so a fast projectile strikes the first
    /// surface it crosses and reports the contact there.</summary>
    Continuous = 1,
}
