using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Scenes;

/// <summary>Colours the position numbers the inventory writes on its buttons by where the button is: in
/// the working panel the number is the key that takes the weapon (bright), in the inventory window only
/// a place in the list (dim), so "4" under the fourth weapon does not read as a key. Main thread only.</summary>
internal sealed class InventoryNumberTint : Component
{
    public static readonly Color KeyColor = new(1f, 0.84f, 0.35f, 1f);
    public static readonly Color PlaceColor = new(0.62f, 0.64f, 0.7f, 1f);

    public Transform? inventory;
    public Transform? work;

    protected override void LateUpdate()
    {
        Tint(inventory, PlaceColor);
        Tint(work, KeyColor);
    }

    private static void Tint(Transform? panel, Color color)
    {
        if (panel is not { isDestroyed: false }) return;
        for (int i = 0; i < panel.childCount; i++)
        {
            if (panel.GetChild(i).Find("Number")?.GetComponent<Text>() is { } number && number.color != color) number.color = color;
        }
    }
}
