using Shatterbox.Engine.Scene;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Shop;

namespace Shatterbox.Game.Inventory;

/// <summary>Fills a level's inventory panel with the weapons the player owns, once, when its object is
/// created: for each owned entry of <see cref="AllItems"/> a copy of its button goes into
/// <see cref="panelInventory"/> and the button and the entry's model join the lists of
/// <see cref="inventorySystems"/>, at the same position. A weapon bought while the level runs is listed
/// from the next level on.
/// <para>Create it after the <see cref="InventorySystems"/> and before the first frame (the systems read
/// the lists when they start); set its fields on an inactive object and activate it. Main thread only;
/// needs the publishing services.</para></summary>
public sealed class InventoryLoad : Component
{
    /// <summary>One weapon the level can offer. Entry i shares the purchase key of shop item i.</summary>
    [Serializable]
    public sealed class allItem
    {
        /// <summary>A label for the entry; nothing depends on it.</summary>
        public string name = "";

        /// <summary>The inventory button of this weapon, copied once when it is owned.</summary>
        public GameObject? buttonInventoryItems;

        /// <summary>The weapon model held by the player: handed to the panel itself, not a copy.</summary>
        public GameObject? modelsInventoryItems;
    }

    /// <summary>In the shop's item order.</summary>
    public List<allItem> AllItems = [];

    /// <summary>Receives the new buttons.</summary>
    public GameObject? panelInventory;

    /// <summary>Whose lists are filled.</summary>
    public InventorySystems? inventorySystems;

    /// <summary>True when the purchase key of item <paramref name="index"/> is stored; prices are not
    /// looked at, so a free weapon is listed only once the shop has written its key.</summary>
    public bool IsItemPurchased(int index) => PublishingSdk.Preferences.HasKey(ShopManager.PurchaseKey(index));

    protected override void Awake()
    {
        for (int i = 0; i < AllItems.Count; i++)
        {
            if (!IsItemPurchased(i)) continue;
            var entry = AllItems[i];
            if (entry.buttonInventoryItems is not { isDestroyed: false } template) continue;
            var button = Instantiate(template);
            if (panelInventory is { isDestroyed: false } panel) button.transform.SetParent(panel.transform, worldPositionStays: true);
            button.transform.localScale = System.Numerics.Vector3.One;
            if (inventorySystems is not { isDestroyed: false } systems) continue;
            systems.allItems.Add(button);
            // The model list keeps step with the buttons even for an entry without a model: the systems
            // pair the lists by position.
            systems.allItemModels.Add(entry.modelsInventoryItems);
        }
    }
}
