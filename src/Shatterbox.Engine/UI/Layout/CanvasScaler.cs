using System.Numerics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.UI.Layout;

/// <summary>Sets the scale of the <see cref="Canvas"/> on the same object from the window size, so an
/// interface laid out for one resolution keeps its proportions in another.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ConstantPixelSize;

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>; above 0.</summary>
    public float scaleFactor = 1f;

    /// <summary>The window size the layout was designed for, in <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 referenceResolution = new(800f, 600f);

    /// <summary>0 follows the width ratio, 1 the height ratio, between them a geometric blend.</summary>
    public float matchWidthOrHeight;

    /// <summary>The scale for the current window size; never below 0.0001.</summary>
    public float ComputeScaleFactor()
    {
        float scale;
        if (uiScaleMode == CanvasScaleMode.ScaleWithScreenSize && referenceResolution.X > 0 && referenceResolution.Y > 0)
        {
            float w = MathF.Log2(Screen.width / referenceResolution.X);
            float h = MathF.Log2(Screen.height / referenceResolution.Y);
            scale = MathF.Pow(2f, w + (h - w) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
        }
        else
        {
            scale = scaleFactor;
        }
        return float.IsFinite(scale) ? Math.Max(scale, 0.0001f) : 1f;
    }
}
