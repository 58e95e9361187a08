namespace Shatterbox.Engine.UI;

/// <summary>Inner margins of a layout group, in the canvas's units.</summary>
public record struct RectOffset(float left, float right, float top, float bottom)
{
    public readonly float horizontal => left + right;

    public readonly float vertical => top + bottom;
}
