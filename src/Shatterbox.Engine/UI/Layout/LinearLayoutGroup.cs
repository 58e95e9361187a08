using System.Numerics;
using Shatterbox.Engine.UI;

namespace Shatterbox.Engine.UI.Layout;

/// <summary>Lines the children up along one axis in sibling order, <see cref="spacing"/> apart. Each
/// keeps its own size unless <see cref="childControlWidth"/> or <see cref="childControlHeight"/> is set:
/// along the axis that gives equal shares of the padded length, across it the padded breadth.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing;

    public bool childControlWidth;

    public bool childControlHeight;

    /// <summary>0 lines children up left to right, 1 top to bottom.</summary>
    private protected abstract int Axis { get; }

    internal override void Arrange(UIRect self, List<UIRect> children)
    {
        if (children.Count == 0) return;
        int along = Axis, across = 1 - Axis;
        var size = self.size;
        var inner = new Vector2(Math.Max(0, size.X - padding.horizontal), Math.Max(0, size.Y - padding.vertical));
        var start = new Vector2(padding.left, padding.top);
        bool controlAlong = along == 0 ? childControlWidth : childControlHeight;
        bool controlAcross = along == 0 ? childControlHeight : childControlWidth;
        float share = (inner[along] - spacing * (children.Count - 1)) / children.Count;
        float total = spacing * (children.Count - 1);
        foreach (var child in children) total += controlAlong ? share : child.size[along];
        var f = UiMath.Fraction(childAlignment);
        float position = start[along] + (inner[along] - total) * f[along];
        foreach (var child in children)
        {
            var extent = child.size;
            if (controlAlong) extent[along] = Math.Max(0, share);
            if (controlAcross) extent[across] = inner[across];
            var place = Vector2.Zero;
            place[along] = position;
            place[across] = start[across] + (inner[across] - extent[across]) * f[across];
            SetChild(child, place, extent);
            position += extent[along] + spacing;
        }
    }
}
