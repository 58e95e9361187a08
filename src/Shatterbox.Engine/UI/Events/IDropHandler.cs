using Shatterbox.Engine.UI.Layout;
namespace Shatterbox.Engine.UI.Events;

/// <summary>Implemented by a component of an interface element: a drag ends with the pointer over the element
/// (the dragged element and its children are looked through). The event goes to the nearest
/// object, starting at the hit element and walking up its parents, that has an enabled component with this
/// handler; every such component on that object receives it.</summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
