using System.Numerics;

namespace Shatterbox.Engine.UI;

/// <summary>Stacks the children top to bottom in sibling order, <see cref="spacing"/> apart. Each keeps its
/// own size unless <see cref="childControlWidth"/> (the padded width) or <see cref="childControlHeight"/>
/// (equal shares of the padded height) is set.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float spacing;

    public bool childControlWidth;

    public bool childControlHeight;

    internal override void Arrange(UIRect self, List<UIRect> children)
    {
        if (children.Count == 0) return;
        var size = self.size;
        float innerWidth = Math.Max(0, size.X - padding.horizontal);
        float innerHeight = Math.Max(0, size.Y - padding.vertical);
        float share = (innerHeight - spacing * (children.Count - 1)) / children.Count;
        float total = 0;
        foreach (var child in children) total += childControlHeight ? share : child.size.Y;
        total += spacing * (children.Count - 1);
        var f = UiMath.Fraction(childAlignment);
        float y = padding.top + (innerHeight - total) * f.Y;
        foreach (var child in children)
        {
            var s = child.size;
            float w = childControlWidth ? innerWidth : s.X;
            float h = childControlHeight ? Math.Max(0, share) : s.Y;
            float x = padding.left + (innerWidth - w) * f.X;
            SetChild(child, new Vector2(x, y), new Vector2(w, h));
            y += h + spacing;
        }
    }
}
