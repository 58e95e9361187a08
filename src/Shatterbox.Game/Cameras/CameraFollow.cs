using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;

namespace Shatterbox.Game.Cameras;

/// <summary>Chases a target every physics step: the camera closes in on the point <see cref="offset"/>
/// in the target's local coordinates by the fraction <see cref="translateSpeed"/> × step time, and
/// turns towards the target (world up as up) by the fraction <see cref="rotationSpeed"/> × step time,
/// both clamped to [0, 1]. Stands still without a target and while game time is stopped. Main thread only.</summary>
public sealed class CameraFollow : Component
{
    /// <summary>The camera's goal point in the target's local coordinates.</summary>
    public Vector3 offset;

    /// <summary>What the camera follows.</summary>
    public Transform? target;

    /// <summary>How fast the camera closes in on its goal point, per second.</summary>
    public float translateSpeed;

    /// <summary>How fast the camera turns towards the target, per second.</summary>
    public float rotationSpeed;

    protected override void FixedUpdate()
    {
        if (!SceneObject.IsAlive(target)) return;
        HandleTranslation(target!);
        HandleRotation(target!);
    }

    private void HandleTranslation(Transform followed)
    {
        Vector3 goal = followed.TransformPoint(offset);
        float t = Math.Clamp(translateSpeed * GameTime.deltaTime, 0f, 1f);
        transform.position = Vector3.Lerp(transform.position, goal, t);
    }

    private void HandleRotation(Transform followed)
    {
        var wanted = Rotations.LookRotation(followed.position - transform.position, Vector3.UnitY);
        float t = Math.Clamp(rotationSpeed * GameTime.deltaTime, 0f, 1f);
        transform.rotation = Quaternion.Lerp(transform.rotation, wanted, t);
    }
}
