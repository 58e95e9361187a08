using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;

namespace Shatterbox.Game.Throwables;

/// <summary>Moves the kinematic body of its object to wherever its transform is, by velocity over each
/// physics step instead of by teleport: a hand parented to the camera, whose jointed axe must be carried
/// along. A teleported body drags nothing jointed to it and leaves it asleep; a body that moves with a
/// velocity wakes it and carries it without lag. Does nothing while the body is dynamic or missing.
/// Main thread only.</summary>
public sealed class KinematicFollower : Component
{
    [NonCopied] private Rigidbody? body;

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (body is not { isKinematic: true, isDestroyed: false }) return;
        var t = transform;
        body.MovePosition(t.position);
        body.MoveRotation(t.rotation);
    }
}
