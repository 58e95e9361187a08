/*
 * Builds the shop panel on a bare canvas and checks its cards, the purchase and the hint for
 * prices out of reach. Both tests save 200 points before creating the score control, so the AK-74
 * can be bought and the P90 can't, and then click through simulated input. Results are read from
 * the score, the saved preferences and the state of the cards. Russian is the language throughout,
 * which is why a card's name is compared with Cyrillic text.
 */
using System.Numerics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Storage;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Platform;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Platform.Publishing;
using Shatterbox.Game.Score;
using Shatterbox.Game.Shop;
using Shatterbox.Scenes;
using Shatterbox.Testing;
using Shatterbox.Voxels.Loading;
using Xunit;

namespace Shatterbox.Tests;

public sealed class ShopPanelTests : IDisposable
{
    private readonly HeadlessFixture scene = new();
    private readonly SimulatedInput devices;

    public ShopPanelTests()
    {
        devices = scene.AddInput();
        scene.AddUi();
        PublishingSdk.Initialize(new PlatformOptions { Language = PlatformLanguage.Russian }, PreferenceStore.InMemory());
        // Platform first, then translations, then the language, so that panels built in the tests
        // find their captions ready.
        Assert.True(LocalizationManager.Load() >= 3);
        LocalizationManager.SetLanguage("Russian");
    }

    public void Dispose()
    {
        PublishingSdk.Shutdown();
        scene.Dispose();
        LocalizationManager.Use([]);
    }

    /// <summary>
    /// Cards must follow the catalogue's order, because an index from ShopCatalog is used directly
    /// on shop.items. Buying has to show in four places: points deducted, purchase key saved,
    /// purchased panel visible and button disabled.
    /// </summary>
    [Fact]
    public void EveryWeaponHasACardWithItsIconNameAndPriceAndAClickOnBuyPurchasesIt()
    {
        PublishingSdk.Preferences.SetInt(ScoreControl.ScoreKey, 200, writeThrough: true);
        var canvas = DemoUi.Canvas();
        var score = new GameObject("Score").AddComponent<ScoreControl>();
        // Passes the real icon renderer, so a model that fails to parse gives a null sprite and
        // fails the check on the icons below.
        var shop = ShopPanel.Build(canvas.transform, score, new Vector2(20f, 20f), static path => Icon(path));
        scene.Host.Step();

        Assert.Equal(ShopCatalog.Items.Count, shop.items.Count);
        var cards = shop.items.Select(static i => i.itemButton!.transform.parent!.gameObject).ToList();
        Assert.Equal(ShopCatalog.Items.Select(static e => e.Name), cards.Select(static c => c.name));
        Assert.All(cards, static c => Assert.NotNull(c.transform.Find("Icon")!.GetComponent<Image>()!.sprite));
        Assert.Equal(ShopCatalog.Items.Select(static e => e.Price.ToString()), shop.items.Select(static i => i.priceText!.text));
        int ak74 = ShopCatalog.IndexOf("ak74");
        Assert.Equal("АК-74", cards[ak74].transform.Find("Name")!.GetComponent<Text>()!.text);
        // The first item counts as owned from the start, without a purchase.
        Assert.True(shop.items[0].panelPurchased!.activeSelf);

        Click(shop.items[ak74].itemButton!);

        Assert.Equal(200 - ShopCatalog.Items[ak74].Price, score.score);
        Assert.True(PublishingSdk.Preferences.HasKey(ShopManager.PurchaseKey(ak74)));
        Assert.True(shop.items[ak74].panelPurchased!.activeSelf);
        Assert.False(shop.items[ak74].itemButton!.interactable);
    }

    /// <summary>
    /// With 200 points one price is in reach and the other is not. The refused click must show the
    /// hint and leave the points alone, while the later successful purchase must not bring the hint
    /// back.
    /// </summary>
    [Fact]
    public void PricesThePointsDoNotReachShowRedAndAClickOnTheirBuyButtonSaysWhereToGetPoints()
    {
        PublishingSdk.Preferences.SetInt(ScoreControl.ScoreKey, 200, writeThrough: true);
        var canvas = DemoUi.Canvas();
        var score = new GameObject("Score").AddComponent<ScoreControl>();
        var shop = ShopPanel.Build(canvas.transform, score, new Vector2(20f, 20f));
        scene.Host.Step();
        int ak74 = ShopCatalog.IndexOf("ak74"), p90 = ShopCatalog.IndexOf("p90");
        var hint = shop.transform.Find("Not Enough Points")!.gameObject;
        Assert.Equal(ShopHint.AffordableColor, shop.items[ak74].priceText!.color);
        Assert.Equal(ShopHint.TooDearColor, shop.items[p90].priceText!.color);
        Assert.Equal(ShopHint.AffordableColor, shop.items[0].priceText!.color);
        Assert.False(hint.activeSelf);

        Click(shop.items[p90].itemButton!);
        Assert.True(hint.activeSelf);
        Assert.Equal(200, score.score);
        // Steps at 60 per second for the hint's whole duration plus two spare frames; a duration
        // of 2 s would give 122 steps.
        for (int i = 0; i < (int)(ShopHint.ShowSeconds * 60) + 2; i++) scene.Host.Step(1f / 60f);
        Assert.False(hint.activeSelf);

        Click(shop.items[ak74].itemButton!);
        Assert.False(hint.activeSelf);
        Assert.Equal(200 - ShopCatalog.Items[ak74].Price, score.score);
    }

    /// <summary>
    /// Goes through the input device like a player's click, so the button must be reachable on
    /// screen and interactable to respond.
    /// </summary>
    private void Click(Selectable target) => scene.Click(devices, target);

    /// <summary>
    /// Parses the voxel model and renders it to a sprite. The grid is disposed on return, so
    /// rendering has to finish within this method; a model that yields no grid gives null.
    /// </summary>
    private static Sprite? Icon(string modelPath)
    {
        using var grid = new VoxelParser(modelPath, 0, editorMode: true).ParseToVoxelData();
        return grid is null ? null : ItemIcon.Render(grid.ToCachedVoxelData());
    }
}
