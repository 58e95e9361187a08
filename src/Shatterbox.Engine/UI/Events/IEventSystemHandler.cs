namespace Shatterbox.Engine.UI.Events;

/// <summary>Common base of the pointer event handler interfaces.</summary>
public interface IEventSystemHandler
{
}
