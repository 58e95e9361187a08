using Shatterbox.Engine.Scene;

namespace Shatterbox.Scenes;

/// <summary>Shows a line in the inventory window while its grid holds no weapon (every weapon owned is at
/// hand, or dragged out), so the window does not look broken when it is empty. Main thread only.</summary>
internal sealed class InventoryEmptyHint : Component
{
    /// <summary>The inventory's grid of buttons.</summary>
    public Transform? grid;

    /// <summary>The line, over the grid.</summary>
    public GameObject? hint;

    protected override void LateUpdate()
    {
        if (grid is not { isDestroyed: false } buttons || hint is not { isDestroyed: false } line) return;
        bool empty = buttons.childCount == 0;
        if (line.activeSelf != empty) line.SetActive(empty);
    }
}
