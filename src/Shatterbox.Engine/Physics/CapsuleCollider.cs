/*
 * Stores a capsule's unscaled local dimensions; each setter raises ShapeVersion, even for an equal
 * value, and PhysicsModule.PlaceAndShape compares that number to refresh its simulation capsule.
 */
using System.Numerics;

namespace Shatterbox.Engine.Physics;

/// <summary>A capsule whose <see cref="height"/> includes both caps, along local
/// <see cref="direction"/> (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; MarkShapeChanged(); }
    }

    public float radius
    {
        get => radiusValue;
        set { radiusValue = value; MarkShapeChanged(); }
    }

    public float height
    {
        get => heightValue;
        set { heightValue = value; MarkShapeChanged(); }
    }

    public int direction
    {
        get => directionValue;
        set
        {
            // The cast turns -1 into 4294967295, so one comparison rejects negatives as well as 3
            // and up, before the field or version changes.
            ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)value, 2u, nameof(direction));
            directionValue = value;
            MarkShapeChanged();
        }
    }
}
