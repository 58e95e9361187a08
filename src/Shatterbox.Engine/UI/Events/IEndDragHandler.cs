using Shatterbox.Engine.UI.Layout;
namespace Shatterbox.Engine.UI.Events;

/// <summary>Implemented by a component of an interface element: the button is released during a drag that began on the element (after the drop). The event goes to the nearest
/// object, starting at the hit element and walking up its parents, that has an enabled component with this
/// handler; every such component on that object receives it.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
