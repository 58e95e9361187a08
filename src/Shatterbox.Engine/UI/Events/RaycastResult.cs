using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.UI.Events;

/// <summary>The topmost interface element under the pointer: its object and the canvas it was found on.
/// Default (no object) when the pointer is over no element.</summary>
public readonly record struct RaycastResult(GameObject? gameObject, Canvas? canvas, System.Numerics.Vector2 screenPosition)
{
    public bool isValid => gameObject is not null;
}
