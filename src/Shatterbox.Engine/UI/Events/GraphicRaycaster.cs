using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.UI.Events;

/// <summary>Optional switch for the pointer on a root <see cref="Canvas"/>: every root canvas is hit-tested,
/// except one whose object carries a disabled raycaster. Add it where game code expects one; disable it to
/// make a canvas ignore the pointer while it stays visible.</summary>
public sealed class GraphicRaycaster : Component
{
}
