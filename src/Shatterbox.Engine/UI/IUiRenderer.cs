using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.UI;

/// <summary>Draws the interface. All positions are window pixels (top-left origin, y down), font sizes
/// are pixels. Called on the main thread inside the host's UI drawing step; the renderer owns every GPU
/// resource it creates for fonts and sprites and frees them on <see cref="IDisposable.Dispose"/>.</summary>
public interface IUiRenderer : IDisposable
{
    /// <summary>Fills a rectangle; <paramref name="cornerRadius"/> rounds its corners (0: square).</summary>
    void FillRect(ScreenRect rect, Color color, float cornerRadius);

    void DrawRectOutline(ScreenRect rect, Color color, float thickness, float cornerRadius);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// <summary>Draws the whole sprite stretched over <paramref name="rect"/>, multiplied by <paramref name="tint"/>.</summary>
    void DrawSprite(Sprite sprite, ScreenRect rect, Color tint);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(Font font, ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color);

    /// <summary>The width in pixels <see cref="DrawText"/> would cover for this line.</summary>
    float MeasureText(Font font, ReadOnlySpan<char> text, float fontSize);

    /// <summary>Limits drawing to <paramref name="rect"/> until the matching <see cref="PopClip"/>; nested
    /// clips intersect.</summary>
    void PushClip(ScreenRect rect);

    void PopClip();
}
