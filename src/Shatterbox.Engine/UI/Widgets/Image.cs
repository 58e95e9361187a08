using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Layout;
namespace Shatterbox.Engine.UI.Widgets;

/// <summary>A rectangle filled with <see cref="Graphic.color"/>, or a <see cref="Sprite"/> tinted by it.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; null fills the rectangle with the colour.</summary>
    public Sprite? sprite;

    /// <summary>Corner radius in canvas units for colour fills (sprites are drawn square).</summary>
    public float cornerRadius;

    /// <summary>Fits the sprite inside the rectangle keeping its width-to-height ratio, centred.</summary>
    public bool preserveAspect;

    private protected override void OnDraw(IUiRenderer renderer, ScreenRect rect, float scale)
    {
        var c = drawnColor;
        if (c.a <= 0f || rect.width <= 0f || rect.height <= 0f) return;
        if (sprite is null)
        {
            renderer.FillRect(rect, c, cornerRadius * scale);
            return;
        }
        if (preserveAspect) rect = FitAspect(rect, sprite.width / (float)sprite.height);
        renderer.DrawSprite(sprite, rect, c);
    }

    internal static ScreenRect FitAspect(ScreenRect rect, float aspect)
    {
        float w = rect.width, h = rect.height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        return new ScreenRect(rect.x + (rect.width - w) * 0.5f, rect.y + (rect.height - h) * 0.5f, w, h);
    }
}
