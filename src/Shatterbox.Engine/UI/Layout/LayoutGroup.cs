using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.UI.Layout;

/// <summary>Places the active child elements of its object in sibling order, every frame before they are
/// hit-tested and drawn. Placed children get both anchors and the pivot-independent position at the
/// parent's top-left corner; their own anchored values are overwritten.</summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding;

    /// <summary>Where the block of children sits inside the padded rectangle.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    protected override void Awake() => _ = UiObjects.RectOf(gameObject);

    /// <param name="self">This object's rectangle.</param>
    /// <param name="children">The active children that have a rectangle, in sibling order.</param>
    internal abstract void Arrange(UIRect self, List<UIRect> children);

    /// <summary>Puts a child's top-left corner at <paramref name="topLeft"/> (parent units from the parent's
    /// top-left corner) with the given size.</summary>
    private protected static void SetChild(UIRect child, Vector2 topLeft, Vector2 size) =>
        child.Place(Vector2.Zero, child.pivot, topLeft + size * child.pivot, size);
}
