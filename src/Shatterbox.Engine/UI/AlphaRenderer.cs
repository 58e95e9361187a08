using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.UI;

/// <summary>Passes drawing on to another renderer with every colour's alpha multiplied by <see cref="Alpha"/>:
/// how a faded panel is drawn without each widget knowing about groups. One instance is reused.</summary>
internal sealed class AlphaRenderer : IUiRenderer
{
    public IUiRenderer? Inner { get; set; }

    public float Alpha { get; set; } = 1f;

    private Color Fade(Color c) => c with { a = c.a * Alpha };

    public void FillRect(ScreenRect rect, Color color, float cornerRadius) => Inner!.FillRect(rect, Fade(color), cornerRadius);

    public void DrawRectOutline(ScreenRect rect, Color color, float thickness, float cornerRadius) =>
        Inner!.DrawRectOutline(rect, Fade(color), thickness, cornerRadius);

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Inner!.FillTriangle(a, b, c, Fade(color));

    public void DrawSprite(Sprite sprite, ScreenRect rect, Color tint) => Inner!.DrawSprite(sprite, rect, Fade(tint));

    public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color) =>
        Inner!.DrawText(font, text, topLeft, fontSize, Fade(color));

    public float MeasureText(Font font, ReadOnlySpan<char> text, float fontSize) => Inner!.MeasureText(font, text, fontSize);

    public void PushClip(ScreenRect rect) => Inner!.PushClip(rect);

    public void PopClip() => Inner!.PopClip();

    public void Dispose()
    {
    }
}
