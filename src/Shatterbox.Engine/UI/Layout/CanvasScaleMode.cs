using Shatterbox.Engine.UI.Events;
namespace Shatterbox.Engine.UI.Layout;

public enum CanvasScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.scaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>Scale so that <see cref="CanvasScaler.referenceResolution"/> fits the window, blending the
    /// width and height ratios by <see cref="CanvasScaler.matchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
}
