using System.Numerics;

namespace Shatterbox.Engine.UI;

/// <summary>Puts the children side by side, left to right in sibling order, <see cref="spacing"/> apart.
/// Each keeps its own size unless <see cref="childControlWidth"/> (equal shares of the padded width) or
/// <see cref="childControlHeight"/> (the padded height) is set.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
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
        float share = (innerWidth - spacing * (children.Count - 1)) / children.Count;
        float total = 0;
        foreach (var child in children) total += childControlWidth ? share : child.size.X;
        total += spacing * (children.Count - 1);
        var f = UiMath.Fraction(childAlignment);
        float x = padding.left + (innerWidth - total) * f.X;
        foreach (var child in children)
        {
            var s = child.size;
            float w = childControlWidth ? Math.Max(0, share) : s.X;
            float h = childControlHeight ? innerHeight : s.Y;
            float y = padding.top + (innerHeight - h) * f.Y;
            SetChild(child, new Vector2(x, y), new Vector2(w, h));
            x += w + spacing;
        }
    }
}
