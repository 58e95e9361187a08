using Shatterbox.Engine.UI.Layout;
namespace Shatterbox.Engine.UI.Events;

/// <summary>Implemented by a component of an interface element: the pointer moves during a drag that began on the element. The event goes to the nearest
/// object, starting at the hit element and walking up its parents, that has an enabled component with this
/// handler; every such component on that object receives it.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
