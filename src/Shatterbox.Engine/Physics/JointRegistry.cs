namespace Shatterbox.Engine.Physics;

internal static class JointRegistry
{
    public static readonly HashSet<FixedJoint> Joints = [];
}
