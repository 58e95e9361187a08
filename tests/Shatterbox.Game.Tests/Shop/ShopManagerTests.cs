/*
 * Follows the shop from its first frame to a sale, checking the widgets, the stored preferences
 * and the points together. Tests usually build their scene with NewShop and then step one frame,
 * in which the shop reads earlier purchases, grants free items and sets the buttons. From then on
 * a purchase takes effect within the call, while the button of an unsold item follows the points
 * only at a refresh that runs on game time. That is why some tests wait and others check at once.
 */
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Score;
using Shatterbox.Game.Shop;
using Xunit;

namespace Shatterbox.Game.Tests.Shop;

public sealed class ShopManagerTests : GameFlowFixture
{
    /// <summary>
    /// Looked up at each use and not kept in a field, so the tests read whatever store
    /// PublishingSdk holds at that moment.
    /// </summary>
    private static SdkPreferences Store => PublishingSdk.Preferences;

    private const float Frame = 0.1f;

    public ShopManagerTests()
    {
        // Drops entries logged before the test body, so checks for an empty or single-entry log
        // count only what the test caused.
        Log.Clear();
    }

    [Fact]
    public void AtTheFirstStartPricesAreShownAndAFreeItemBecomesOwnedInTheStore()
    {
        var (shop, _) = NewShop(points: 0, 0, 100, 250);
        // Creating the shop stores nothing yet. The free item is granted in the first frame.
        Assert.False(Store.HasKey("item_purchased_0"));

        Host.Step(Frame);

        Assert.Equal(["0", "100", "250"], shop.items.Select(static i => i.priceText!.text));
        Assert.Equal(1, Store.GetInt("item_purchased_0"));
        Assert.False(Store.HasKey("item_purchased_1"));
        Assert.False(Store.HasKey("item_purchased_2"));
        // Zero unsaved changes means the grant was written through to the store and is not waiting
        // for a later save.
        Assert.Equal(0, Store.UnsavedCount);
        AssertOwned(shop, true, false, false);
        // NewItem leaves the button on, so the first frame must have switched it off: 0 points do
        // not reach 100.
        Assert.False(shop.items[1].itemButton!.interactable);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void BuyingWithExactlyThePriceSucceedsLeavesNothingAndIsStoredAtOnce()
    {
        // Points equal to the price are the lowest that can buy: 250 - 250 leaves 0.
        var (shop, score) = NewShop(points: 250, 0, 100, 250);
        Host.Step(Frame);
        Assert.True(shop.items[2].itemButton!.interactable);

        shop.PurchaseItemByIndex(2);

        Assert.Equal(0, score.score);
        // The default of -1 tells a stored 0 from a score that was not stored.
        Assert.Equal(0, Store.GetInt("score", -1));
        Assert.Equal(1, Store.GetInt("item_purchased_2"));
        Assert.Equal(0, Store.UnsavedCount);
        AssertOwned(shop, true, false, true);
        Assert.False(shop.items[2].itemButton!.interactable);
    }

    [Fact]
    public void OnePointTooFewChangesNothing()
    {
        // One below the limit: 99 points against a price of 100. The score, the store and the
        // panels must all stay as they were, and a refusal is not logged as an error.
        var (shop, score) = NewShop(points: 99, 0, 100);
        Host.Step(Frame);
        Assert.False(shop.items[1].itemButton!.interactable);

        shop.PurchaseItemByIndex(1);

        Assert.Equal(99, score.score);
        Assert.Equal(99, Store.GetInt("score"));
        Assert.False(Store.HasKey("item_purchased_1"));
        AssertOwned(shop, true, false);
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// For a list of three, -1 and 3 lie just outside the ends, and the two extremes catch index
    /// arithmetic that would overflow.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void AnIndexOutsideTheListDoesNothing(int index)
    {
        var (shop, score) = NewShop(points: 1000, 0, 100, 250);
        Host.Step(Frame);

        shop.PurchaseItemByIndex(index);

        Assert.Equal(1000, score.score);
        // The key for 0 comes from the free item at the start. Looking at indexes 0 to 4 would
        // also reveal a key written for the refused index 3.
        Assert.Equal(["item_purchased_0"], PurchaseKeysStored(5));
        AssertOwned(shop, true, false, false);
    }

    [Fact]
    public void ABoughtItemsButtonStaysOffOnEveryLaterRefreshEvenWhenItIsAffordableAgain()
    {
        var (shop, score) = NewShop(points: 100, 0, 100);
        Host.Step(Frame);
        shop.PurchaseItemByIndex(1);

        // The score is now 5000 against a price of 100, so only the ownership can keep the button
        // off.
        score.AddScore(5000);
        // Long enough for several refreshes, as one comes within each second.
        Wait(3f, Frame);

        Assert.False(shop.items[1].itemButton!.interactable);
        Assert.True(shop.items[1].panelPurchased!.activeSelf);
    }

    [Fact]
    public void AnOwnedItemIsNotPaidForTwice()
    {
        var (shop, score) = NewShop(points: 500, 0, 100);
        Host.Step(Frame);
        shop.PurchaseItemByIndex(1);

        // The first purchase took 500 to 400. Neither a repeat nor a call for the free item, owned
        // since the start, may take more.
        shop.PurchaseItemByIndex(1);
        shop.PurchaseItemByIndex(0);

        Assert.Equal(400, score.score);
        Assert.Equal(400, Store.GetInt("score"));
    }

    [Fact]
    public void AfterPointsDropAButtonStaysOnUntilTheNextRefreshAndAClickMeanwhileIsRefused()
    {
        // With 300 points both items look affordable, but buying the one for 200 leaves 100, too
        // few for the one for 250.
        var (shop, score) = NewShop(points: 300, 0, 200, 250);
        Host.Step(Frame);
        Assert.True(shop.items[1].itemButton!.interactable);
        Assert.True(shop.items[2].itemButton!.interactable);

        shop.PurchaseItemByIndex(1);
        Host.Step(Frame);

        // 100 points left: the other button still shows the state of the last refresh...
        Assert.True(shop.items[2].itemButton!.interactable);
        shop.PurchaseItemByIndex(2);
        // The purchase compares the price with the current points and does not rely on the button,
        // which may be up to a second out of date.
        Assert.Equal(100, score.score);
        Assert.False(Store.HasKey("item_purchased_2"));
        // ...until the refresh that comes within a second of game time.
        Wait(1f, Frame);
        Assert.False(shop.items[2].itemButton!.interactable);
    }

    [Fact]
    public void AButtonTurnsOnWithinASecondOfGameTimeAfterThePointsReachThePrice()
    {
        var (shop, score) = NewShop(points: 0, 0, 50);
        Host.Step(Frame);
        Assert.False(shop.items[1].itemButton!.interactable);

        score.AddScore(50);
        // A single frame of 0.1 s is too short to reach the next refresh, so the new points do not
        // show on the button yet.
        Host.Step(Frame);
        Assert.False(shop.items[1].itemButton!.interactable);
        Wait(1f, Frame);

        Assert.True(shop.items[1].itemButton!.interactable);
    }

    [Fact]
    public void WhileTheGameIsStoppedTheRefreshWaits()
    {
        var (shop, score) = NewShop(points: 0, 0, 50);
        Host.Step(Frame);
        PublishingSdk.SetTimeScale(0f);

        score.AddScore(50);
        // Five seconds of frames add no game time at a scale of 0, so the refresh does not come
        // due although the points now suffice.
        Wait(5f, Frame);
        Assert.False(shop.items[1].itemButton!.interactable);

        PublishingSdk.SetTimeScale(1f);
        // A full second plus one frame covers the longest wait that can remain once time runs
        // again.
        Wait(1.1f, Frame);
        Assert.True(shop.items[1].itemButton!.interactable);
    }

    [Fact]
    public void PurchasesOfAnEarlierVisitAreShownAsOwnedAndTheirButtonsOff()
    {
        // Stored before the shop exists, because the shop reads earlier purchases in its first
        // frame.
        Store.SetInt("item_purchased_2", 1, writeThrough: true);
        var (shop, _) = NewShop(points: 10_000, 0, 100, 250);

        Host.Step(Frame);

        AssertOwned(shop, true, false, true);
        Assert.False(shop.items[0].itemButton!.interactable);
        Assert.True(shop.items[1].itemButton!.interactable);
        Assert.False(shop.items[2].itemButton!.interactable);
    }

    [Fact]
    public void AShopScreenHiddenAndShownAgainGoesOnRefreshing()
    {
        var (shop, score) = NewShop(points: 0, 0, 50);
        Host.Step(Frame);
        shop.gameObject.SetActive(false);
        Host.Step(Frame);
        // The points arrive while the shop is inactive, so the button can only learn of them after
        // the screen is shown again.
        score.AddScore(50);
        Wait(2f, Frame);

        shop.gameObject.SetActive(true);
        // One frame is enough here: showing the screen again brings a refresh at once, not a
        // second later.
        Host.Step(Frame);

        Assert.True(shop.items[1].itemButton!.interactable);
    }

    [Fact]
    public void AScoreControlOfALaterSceneIsTheOneTheShopSpendsWhenLeftUnset()
    {
        SceneManager.Register("Shop Scene", static () =>
        {
            new GameObject("Score").AddComponent<ScoreControl>();
            var shop = new GameObject("Shop").AddComponent<ShopManager>();
            // The item has no button, panel or price text, so the sale must also work with those
            // references unset.
            shop.items.Add(new ShopManager.Item { price = 40 });
        });
        // The score control of the new scene starts from this value, and 45 - 40 gives the 5
        // checked at the end.
        Store.SetInt("score", 45, writeThrough: true);
        // Belongs to the scene that is about to be left. The shop must spend from the control of
        // its own scene instead.
        new GameObject("Old Score").AddComponent<ScoreControl>();
        Host.Step(Frame);

        SceneManager.LoadScene("Shop Scene");
        Host.Step(Frame);
        SceneObject.FindObjectOfType<ShopManager>()!.PurchaseItemByIndex(0);

        Assert.Equal(5, ScoreControl.Instance!.score);
        Assert.True(Store.HasKey("item_purchased_0"));
    }

    [Fact]
    public void WithoutAScoreControlNothingIsSoldAndThatIsLoggedOnce()
    {
        var shop = new GameObject("Shop").AddComponent<ShopManager>();
        shop.items.Add(NewItem(0));
        shop.items.Add(NewItem(10));
        Host.Step(Frame);

        shop.PurchaseItemByIndex(1);
        Wait(2f, Frame);

        Assert.False(Store.HasKey("item_purchased_1"));
        Assert.False(shop.items[1].itemButton!.interactable);
        // The start, a purchase attempt and two seconds of refreshes all lack the control, yet
        // leave one entry between them.
        var line = Assert.Single(Log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
    }

    [Fact]
    public void PurchaseKeysAreTheIndexInDecimalWithoutLeadingZeros()
    {
        // Saved purchases are found by these exact strings, and the number is the position in the
        // list. Another format would lose them, and reordering the items would give them to other
        // items.
        Assert.Equal("item_purchased_0", ShopManager.PurchaseKey(0));
        Assert.Equal("item_purchased_7", ShopManager.PurchaseKey(7));
        Assert.Equal("item_purchased_12", ShopManager.PurchaseKey(12));
    }

    private static (ShopManager Shop, ScoreControl Score) NewShop(int points, params int[] prices)
    {
        // The points go into the store first because the score control takes its starting score
        // from there.
        Store.SetInt("score", points, writeThrough: true);
        var score = new GameObject("Score").AddComponent<ScoreControl>();
        var shop = new GameObject("Shop").AddComponent<ShopManager>();
        // Set before the first frame, so the shop uses this control and does not have to look for
        // one.
        shop.scoreControl = score;
        foreach (int price in prices) shop.items.Add(NewItem(price));
        return (shop, score);
    }

    /// <summary>An item whose button starts interactable and whose purchased panel starts shown, as a
    /// scene might leave them, so the shop's start has to set both.</summary>
    private static ShopManager.Item NewItem(int price)
    {
        var button = new GameObject($"Buy {price}").AddComponent<Button>();
        var panel = new GameObject($"Owned {price}");
        return new ShopManager.Item
        {
            price = price,
            itemButton = button,
            panelPurchased = panel,
            priceText = new GameObject($"Price {price}").AddComponent<Text>(),
        };
    }

    /// <summary>
    /// Compares the whole sequence, so owned must name a value for each item in list order.
    /// </summary>
    private static void AssertOwned(ShopManager shop, params bool[] owned) =>
        Assert.Equal(owned, shop.items.Select(static i => i.panelPurchased!.activeSelf));

    /// <summary>
    /// Tries the keys of indexes 0 to upTo - 1. A key stored for a higher index is not seen.
    /// </summary>
    private static List<string> PurchaseKeysStored(int upTo) =>
        Enumerable.Range(0, upTo).Select(ShopManager.PurchaseKey).Where(Store.HasKey).ToList();

    /// <summary>
    /// With 250 points the first call buys and the second finds the item owned, so one sound is
    /// heard. With 249 both calls are refused and none is.
    /// </summary>
    [Theory]
    [InlineData(250, new[] { "purchase" })]
    [InlineData(249, new string[0])]
    public void APurchaseThatGoesThroughSoundsOnceAndARefusedOneDoesNot(int points, string[] heard)
    {
        var audio = AddInterfaceSounds();
        var (shop, _) = NewShop(points, 0, 250);
        Host.Step(Frame);

        shop.PurchaseItemByIndex(1);
        shop.PurchaseItemByIndex(1); // owned now, or still too dear
        Host.Step(Frame);

        Assert.Equal(heard, Heard(audio));
    }
}
