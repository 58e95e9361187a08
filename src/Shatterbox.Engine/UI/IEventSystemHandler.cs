namespace Shatterbox.Engine.UI;

/// <summary>Common base of the pointer event handler interfaces.</summary>
public interface IEventSystemHandler
{
}
