using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.UI.Layout;

internal static class UiMath
{
    public static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>0, 0.5 or 1 along x and y for an anchor: where content of a given size is placed in a box.</summary>
    public static Vector2 Fraction(TextAnchor anchor)
    {
        int i = (int)anchor;
        return new((i % 3) * 0.5f, (i / 3) * 0.5f);
    }

    /// <summary>The top-left corner of content of <paramref name="size"/> aligned in <paramref name="box"/>.</summary>
    public static Vector2 Align(ScreenRect box, Vector2 size, TextAnchor anchor)
    {
        var f = Fraction(anchor);
        return new(box.x + (box.width - size.X) * f.X, box.y + (box.height - size.Y) * f.Y);
    }

    public static ScreenRect Inset(ScreenRect r, float left, float right, float top, float bottom) =>
        new(r.x + left, r.y + top, Math.Max(0, r.width - left - right), Math.Max(0, r.height - top - bottom));
}
