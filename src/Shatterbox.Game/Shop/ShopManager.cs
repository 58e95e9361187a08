using System.Collections;
using System.Globalization;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Routines;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Score;

namespace Shatterbox.Game.Shop;

/// <summary>The shop screen: shows each item's price, marks what is owned, keeps a buy button
/// interactable only while its item is affordable and not owned (refreshed once a second of game time),
/// and performs purchases. Ownership is the presence of the item's <see cref="PurchaseKey"/> in the
/// publishing services' preferences, or a price of 0; a free item's key is written the first time the
/// shop starts, so the inventory, which tests only the key, lists it from then on.
/// <para>The position in <see cref="items"/> is the item index; the inventory's entries must be in the same
/// order. Main thread only; needs the publishing services running from its start on.</para></summary>
public sealed class ShopManager : Component
{
    /// <summary>The purchase key of item i is this prefix followed by i in decimal.</summary>
    public const string PurchaseKeyPrefix = "item_purchased_";

    /// <summary>Seconds of game time between two availability refreshes.</summary>
    public const float AvailabilityInterval = 1f;

    /// <summary>The items for sale; the position is the item index.</summary>
    public List<Item> items = [];

    /// <summary>Whose points are spent. Left empty, the registered <see cref="ScoreControl.Instance"/> is
    /// taken at start.</summary>
    public ScoreControl? scoreControl;

    [NonCopied] private bool started;
    [NonCopied] private Routine? availability;
    [NonCopied] private bool missingScoreReported;

    /// <summary>One item for sale.</summary>
    [Serializable]
    public sealed class Item
    {
        /// <summary>Price in points; 0 means free and owned from the start.</summary>
        public int price;

        /// <summary>The buy button; its click calls <see cref="PurchaseItemByIndex"/> with this item's index.</summary>
        public Button? itemButton;

        /// <summary>Shown while the item is owned, hidden otherwise.</summary>
        public GameObject? panelPurchased;

        /// <summary>Shows <see cref="price"/> in decimal.</summary>
        public Text? priceText;
    }

    /// <summary>"item_purchased_" + <paramref name="index"/> in decimal without leading zeros.</summary>
    public static string PurchaseKey(int index) => PurchaseKeyPrefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>True when item <paramref name="index"/> is owned: free, or its purchase key is stored.
    /// False for an index outside the list.</summary>
    public bool IsOwned(int index)
    {
        if ((uint)index >= (uint)items.Count) return false;
        return items[index].price == 0 || PublishingSdk.Preferences.HasKey(PurchaseKey(index));
    }

    protected override void Start()
    {
        started = true;
        scoreControl ??= ScoreControl.Instance;
        foreach (var item in items)
        {
            if (item.priceText is { } text) text.text = item.price.ToString(CultureInfo.InvariantCulture);
        }
        RestorePurchasedItems();
        availability = StartRoutine(CheckItemAvailability());
    }

    // Routines stop with the object: a shop screen hidden and shown again resumes its refreshes, with a
    // pass at once, so it never shows what could be afforded while it was away. A routine that still runs
    // (only the component was switched off) goes on as it is.
    protected override void OnEnable()
    {
        if (started && availability is not { isDone: false }) availability = StartRoutine(CheckItemAvailability());
    }

    /// <summary>Bound to each item's buy button. An index outside the list, an owned item or too few points
    /// change nothing; otherwise the price is paid, the purchase stored at once, the item shown as owned and the
    /// purchase sound played.</summary>
    public void PurchaseItemByIndex(int index)
    {
        FrameThread.Assert("ShopManager.PurchaseItemByIndex");
        if ((uint)index >= (uint)items.Count) return;
        var item = items[index];
        // Paying again for what is owned would only lose points; the button is off for owned items, so
        // only a call from code can get here.
        if (IsOwned(index)) return;
        if (Score() is not { } score || score.score < item.price) return;
        score.SubtractScore(item.price);
        PublishingSdk.Preferences.SetInt(PurchaseKey(index), 1, writeThrough: true);
        ShowOwned(item);
        InterfaceSounds.Play(InterfaceSound.Purchase);
    }

    /// <summary>Marks every owned item (its button off, its purchased panel shown) and hides the purchased
    /// panel of every other one; writes the key of a free item that has none yet.</summary>
    internal void RestorePurchasedItems()
    {
        var preferences = PublishingSdk.Preferences;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            bool owned = item.price == 0 || preferences.HasKey(PurchaseKey(i));
            if (owned)
            {
                ShowOwned(item);
                if (item.price == 0 && !preferences.HasKey(PurchaseKey(i))) preferences.SetInt(PurchaseKey(i), 1, writeThrough: true);
            }
            else
            {
                // The button keeps its state until the availability pass that follows.
                item.panelPurchased?.SetActive(false);
            }
        }
    }

    /// <summary>Runs for as long as the shop object is active: an availability pass, then a wait of
    /// <see cref="AvailabilityInterval"/> seconds of game time (none passes while the game is stopped).</summary>
    private IEnumerator CheckItemAvailability()
    {
        var wait = new WaitForSeconds(AvailabilityInterval);
        while (true)
        {
            RefreshAvailability();
            yield return wait;
        }
    }

    /// <summary>One availability pass: a button is interactable exactly when its item is not owned and the
    /// points reach its price.</summary>
    internal void RefreshAvailability()
    {
        var score = Score();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.itemButton is not { isDestroyed: false } button) continue;
            button.interactable = !IsOwned(i) && score is not null && score.score >= item.price;
        }
    }

    private ScoreControl? Score()
    {
        if (scoreControl is { isDestroyed: false }) return scoreControl;
        if (!missingScoreReported) Log.Error("ShopManager has no ScoreControl; nothing can be bought.", this);
        missingScoreReported = true;
        return null;
    }

    private static void ShowOwned(Item item)
    {
        if (item.itemButton is { isDestroyed: false } button) button.interactable = false;
        if (item.panelPurchased is { isDestroyed: false } panel) panel.SetActive(true);
    }
}
