/*
 * Checks what InventoryLoad creates from the stored purchase keys: one button and one model per
 * owned weapon, in lists paired by position. It also checks that the drag canvas is made anew
 * after a scene change.
 */
using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Game.Inventory;
using Xunit;

namespace Shatterbox.Game.Tests.Inventory;

public sealed class InventoryLoadTests : InventoryFixture
{
    [Fact]
    public void OnlyWeaponsWhosePurchaseKeyIsStoredAreListedAndAFreeOneNeedsItsKeyToo()
    {
        // The keys are stored out of order, but the list follows the loader's items: 2 is p90, 6
        // is rpg, 8 is bomb.
        var loader = Load(6, 2, 8);

        Assert.Equal(["Button p90(Clone)", "Button rpg(Clone)", "Button bomb(Clone)"], Children(PanelInventory));
        Assert.Equal(Children(PanelInventory), Systems.allItems.Select(b => b.name));
        Assert.Equal(new[] { Models["p90"], Models["rpg"], Models["bomb"] }, Systems.allItemModels);
        Assert.All(Systems.allItems, b => Assert.Equal(Vector3.One, b.transform.localScale));
        Assert.False(loader.IsItemPurchased(0));
        Assert.True(loader.IsItemPurchased(8));
    }

    [Fact]
    public void EachOwnedWeaponSelectsItsOwnModelSoTheListsArePairedByPosition()
    {
        Load(0, 9);
        // The second weapon goes first, so the working order is the reverse of the inventory's and
        // a model picked by its original position would be the wrong one.
        Drag(InventoryCell(1), WorkCell(0));
        Drag(InventoryCell(0), WorkCell(1));

        Systems.ActivateModelByIndex(0);
        Assert.True(Models["sticky_bomb"].activeSelf);
        Systems.ActivateModelByIndex(1);
        Assert.True(Models["m4"].activeSelf);
        Assert.False(Models["sticky_bomb"].activeSelf);
    }

    [Fact]
    public void TheDragCanvasIsMadeAgainForTheNextSceneOnceItsSceneIsGone()
    {
        Load(0);
        var first = DraggableButton.DragCanvas;
        Assert.NotNull(first);

        // The new scene holds a DraggableButton of its own, which gives it a reason to create a
        // canvas.
        Open("Next", () => new GameObject("Button").AddComponent<DraggableButton>());
        Host.Step();

        var second = DraggableButton.DragCanvas;
        Assert.True(first.isDestroyed);
        Assert.NotNull(second);
        Assert.Equal("Next", second.gameObject.scene.name);
        Assert.Single(SceneObject.FindObjectsOfType<Engine.UI.Layout.Canvas>(), c => c.gameObject.name == "DragCanvas");
    }
}
