using System.Numerics;

namespace Shatterbox.Engine.Physics;

/// <summary>A box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; MarkShapeChanged(); }
    }

    /// <summary>Full edge lengths; a zero size disables the collider's contacts.</summary>
    public Vector3 size
    {
        get => sizeValue;
        set { sizeValue = value; MarkShapeChanged(); }
    }
}
