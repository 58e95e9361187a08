using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
namespace Shatterbox.Engine.UI.Widgets;

/// <summary>Splits text into lines: at line breaks, and with wrapping at the last space that fits
/// (a word longer than the width is broken between characters). Results go into a caller-owned list.</summary>
internal static class TextLayout
{
    public readonly record struct Line(int Start, int Length, float Width);

    public static void Break(IUiRenderer renderer, Font font, string text, float fontSize, float maxWidth, bool wrap, List<Line> lines)
    {
        lines.Clear();
        int start = 0;
        while (true)
        {
            int newline = text.IndexOf('\n', start);
            int end = newline < 0 ? text.Length : newline;
            BreakParagraph(renderer, font, text, start, end, fontSize, maxWidth, wrap, lines);
            if (newline < 0) break;
            start = newline + 1;
        }
    }

    private static void BreakParagraph(IUiRenderer renderer, Font font, string text, int start, int end, float fontSize, float maxWidth, bool wrap, List<Line> lines)
    {
        if (end > start && text[end - 1] == '\r') end--;
        while (true)
        {
            var rest = text.AsSpan(start, end - start);
            float width = renderer.MeasureText(font, rest, fontSize);
            if (!wrap || width <= maxWidth || rest.Length <= 1)
            {
                lines.Add(new Line(start, rest.Length, width));
                return;
            }
            // Longest prefix that fits, then back off to the last space inside it.
            int fit = 1;
            int lo = 1, hi = rest.Length - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (renderer.MeasureText(font, rest[..mid], fontSize) <= maxWidth)
                {
                    fit = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }
            int cut = fit;
            int space = rest[..(fit + 1)].LastIndexOf(' ');
            if (space > 0) cut = space;
            var line = rest[..cut].TrimEnd(' ');
            lines.Add(new Line(start, line.Length, renderer.MeasureText(font, line, fontSize)));
            start += cut;
            while (start < end && text[start] == ' ') start++;
            if (start >= end) return;
        }
    }
}
