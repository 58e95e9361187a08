using Shatterbox.Engine.UI.Layout;
namespace Shatterbox.Engine.UI.Events;

/// <summary>Implemented by a component of an interface element: the pointer moves onto the element (or a descendant). The event goes to the nearest
/// object, starting at the hit element and walking up its parents, that has an enabled component with this
/// handler; every such component on that object receives it.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
