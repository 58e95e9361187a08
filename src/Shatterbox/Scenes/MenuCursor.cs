using Shatterbox.Engine.Scene;
using Shatterbox.Game.Interface;

namespace Shatterbox.Scenes;

/// <summary>Frees the cursor for pointing at the menu when the menu starts (a level may have left it
/// locked), through the scene's <see cref="CursorControll"/>. Main thread only.</summary>
internal sealed class MenuCursor : Component
{
    protected override void Start() => CursorControll.Instance?.ShowCursor();
}
