using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Widgets;
namespace Shatterbox.Engine.UI.Layout;

/// <summary>Inner margins of a layout group, in the canvas's units.</summary>
public record struct RectOffset(float left, float right, float top, float bottom)
{
    public readonly float horizontal => left + right;

    public readonly float vertical => top + bottom;
}
