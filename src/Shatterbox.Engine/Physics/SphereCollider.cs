/*
 * Stores a sphere's centre and radius; each set calls MarkShapeChanged after storing, even when
 * the value is unchanged.
 */
using System.Numerics;

namespace Shatterbox.Engine.Physics;

public sealed class SphereCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;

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
}
