using System.Numerics;

namespace Shatterbox.Engine.Scene;

// Conversions between this transform's local frame and the world, and relative moves.
public sealed partial class Transform
{
    /// <summary>Local point to world point (scale, rotation and position).</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>Local direction to world direction: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    /// <summary>Local vector to world vector: scale and rotation, no position.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, worldToLocalMatrix);

    /// <summary>Moves by <paramref name="translation"/>, along this transform's own axes by default
    /// (unscaled) or along the world's.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    /// <summary>Rotates by Euler angles in degrees, about this transform's own axes by default or
    /// about the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var delta = Rotations.Euler(eulerDegrees);
        if (relativeTo == Space.Self) localRotation = localRot * delta;
        else rotation = delta * rotation;
    }

    /// <summary>Rotates about <paramref name="axis"/> by <paramref name="angleDegrees"/>.</summary>
    public void Rotate(Vector3 axis, float angleDegrees, Space relativeTo = Space.Self)
    {
        var delta = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * Rotations.DegreesToRadians);
        if (relativeTo == Space.Self) localRotation = localRot * delta;
        else rotation = delta * rotation;
    }

    /// <summary>Turns so that forward points at <paramref name="target"/> (world) with
    /// <paramref name="worldUp"/> as the up hint (default +Y). Nothing happens when the target is at
    /// this transform's position.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var direction = target - position;
        if (direction.LengthSquared() < 1e-12f) return;
        rotation = Rotations.LookRotation(direction, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.position, worldUp);
}
