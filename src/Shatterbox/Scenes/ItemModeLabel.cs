using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Demo;

namespace Shatterbox.Scenes;

/// <summary>Shows whether the item thrower is in item mode and with which item, so the player knows what
/// the next click does.</summary>
internal sealed class ItemModeLabel : Component
{
    public SphereHit? thrower;

    public Text? label;

    /// <summary>Shown names of the thrower's items, in the same order.</summary>
    public string[] itemNames = [];

    private int shown = -2;

    protected override void Update()
    {
        if (thrower is null || label is null) return;
        int state = thrower.inItemMode ? thrower.SelectedItem : -1;
        if (state == shown) return;
        shown = state;
        label.text = state < 0 || state >= itemNames.Length
            ? "Mode: orbit (drag to turn)"
            : $"Mode: {itemNames[state]} (click to use, Esc to stop)";
    }
}
