using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;

namespace Shatterbox.Engine.UI.Widgets;

/// <summary>A clickable element: a click (press and release over it, without dragging) on an interactable
/// button invokes <see cref="onClick"/>. Usually sits with an <see cref="Image"/> on the same object and a
/// <see cref="Text"/> child.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>The click listeners; a template copy keeps the persistent ones and starts without run-time ones.</summary>
    public readonly UIEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}
