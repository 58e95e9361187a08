using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;

namespace Shatterbox.Engine.UI.Widgets;

/// <summary>A label: <see cref="text"/> in <see cref="font"/> at <see cref="fontSize"/> canvas units, placed in
/// the rectangle by <see cref="alignment"/>; with <see cref="wordWrap"/> lines break at spaces to fit the
/// width, and "\n" always starts a new line. Text that does not fit is drawn beyond the rectangle.</summary>
public sealed class Text : Graphic
{
    [NonCopied] private readonly List<TextLayout.Line> lines = [];

    public string text = string.Empty;

    public Font font = Font.Default;

    /// <summary>Glyph height in canvas units (at least 1).</summary>
    public int fontSize = 14;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    public bool wordWrap = true;

    /// <summary>Line advance as a multiple of the font size.</summary>
    public float lineSpacing = 1.15f;

    public Text()
    {
        color = new Color(0.1f, 0.1f, 0.1f, 1f);
    }

    /// <summary>The lines laid out in the last draw, for tests: start index, length and pixel width.</summary>
    internal IReadOnlyList<TextLayout.Line> Lines => lines;

    private protected override void OnDraw(IUiRenderer renderer, ScreenRect rect, float scale)
    {
        if (string.IsNullOrEmpty(text) || drawnColor.a <= 0f) return;
        Draw(renderer, rect, scale, text, font, fontSize, alignment, wordWrap, lineSpacing, drawnColor, lines);
    }

    internal static void Draw(IUiRenderer renderer, ScreenRect rect, float scale, string text, Font font, int fontSize,
        TextAnchor alignment, bool wrap, float lineSpacing, Color color, List<TextLayout.Line> lines)
    {
        float size = Math.Max(1, fontSize) * scale;
        TextLayout.Break(renderer, font, text, size, rect.width, wrap, lines);
        float advance = size * lineSpacing;
        float blockHeight = size + advance * (lines.Count - 1);
        var fraction = UiMath.Fraction(alignment);
        float y = rect.y + (rect.height - blockHeight) * fraction.Y;
        foreach (var line in lines)
        {
            float x = rect.x + (rect.width - line.Width) * fraction.X;
            renderer.DrawText(font, text.AsSpan(line.Start, line.Length), new Vector2(x, y), size, color);
            y += advance;
        }
    }
}
