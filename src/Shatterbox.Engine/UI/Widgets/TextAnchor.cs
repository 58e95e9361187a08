namespace Shatterbox.Engine.UI.Widgets;

/// <summary>Where content sits inside its rectangle: texts inside their box, children inside a layout group.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
