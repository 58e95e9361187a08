using Shatterbox.Engine.UI.Layout;
namespace Shatterbox.Engine.UI.Events;

/// <summary>Implemented by a component of an interface element: the primary button is released after going down over the element (wherever the pointer is now). The event goes to the nearest
/// object, starting at the hit element and walking up its parents, that has an enabled component with this
/// handler; every such component on that object receives it.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
