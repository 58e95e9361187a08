using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.UI;

/// <summary>Draws nothing, for the headless host. Text is measured as if every character were
/// <see cref="AdvancePerPixel"/> × the font size wide, so layout and hit tests behave as with a real font.
/// Counts what would have been drawn, for tests.</summary>
public sealed class NullUiRenderer : IUiRenderer
{
    public const float AdvancePerPixel = 0.5f;

    private int clipDepth;

    /// <summary>Calls of the drawing methods since the last <see cref="ResetCounts"/>.</summary>
    public int RectsDrawn { get; private set; }

    public int SpritesDrawn { get; private set; }

    public int TextsDrawn { get; private set; }

    /// <summary>The text of the last <see cref="DrawText"/> call.</summary>
    public string LastText { get; private set; } = string.Empty;

    public void ResetCounts() => RectsDrawn = SpritesDrawn = TextsDrawn = 0;

    public void FillRect(ScreenRect rect, Color color, float cornerRadius) => RectsDrawn++;

    public void DrawRectOutline(ScreenRect rect, Color color, float thickness, float cornerRadius) => RectsDrawn++;

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
    }

    public void DrawSprite(Sprite sprite, ScreenRect rect, Color tint) => SpritesDrawn++;

    public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color)
    {
        TextsDrawn++;
        LastText = text.ToString();
    }

    public float MeasureText(Font font, ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * AdvancePerPixel;

    public void PushClip(ScreenRect rect) => clipDepth++;

    public void PopClip()
    {
        if (clipDepth == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        clipDepth--;
    }

    public void Dispose()
    {
    }
}
