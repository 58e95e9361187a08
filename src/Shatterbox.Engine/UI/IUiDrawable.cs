using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
namespace Shatterbox.Engine.UI;

/// <summary>A component that draws itself inside its object's rectangle and may take the pointer.</summary>
internal interface IUiDrawable
{
    /// <summary>True when the pointer over its rectangle hits this element (and makes the pointer "over UI").</summary>
    bool BlocksPointer { get; }

    /// <param name="rect">The element's rectangle in window pixels.</param>
    /// <param name="scale">Window pixels per canvas unit, for sizes given in canvas units (font sizes, radii).</param>
    void Draw(IUiRenderer renderer, ScreenRect rect, float scale);
}
