/*
 * Set of enabled fixed joints that PhysicsModule.ReconcileJoints reads; PhysicsRegistry is touched
 * only when membership really changes.
 */
namespace Shatterbox.Engine.Physics;

internal static class JointRegistry
{
    public static readonly HashSet<FixedJoint> Joints = [];

    public static void Add(FixedJoint joint)
    {
        if (Joints.Add(joint)) PhysicsRegistry.Touch();
    }

    public static void Remove(FixedJoint joint)
    {
        if (Joints.Remove(joint)) PhysicsRegistry.Touch();
    }
}
