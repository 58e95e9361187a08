using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Score;
using Shatterbox.Game.Shop;

namespace Shatterbox.Scenes;

/// <summary>The shop screen for the menu: a titled panel with one card per weapon of
/// <see cref="ShopCatalog"/>, in item-index order (icon, name, price, a Buy button bound to
/// <see cref="ShopManager.PurchaseItemByIndex"/>, and an "Owned" plate over the button once the weapon is
/// owned), run by a <see cref="ShopManager"/> on the panel. Texts follow the current language.
/// <para>Build it after the scene's <see cref="ScoreControl"/>, so the points are read before the shop's
/// first availability pass in the same frame.</para></summary>
internal static class ShopPanel
{
    public const int Columns = 5;
    public static readonly Vector2 CardSize = new(150f, 196f);

    private const float padding = 12f, spacing = 8f, title = 36f;

    /// <summary>The panel's size in canvas units.</summary>
    public static Vector2 Size
    {
        get
        {
            int rows = (ShopCatalog.Items.Count + Columns - 1) / Columns;
            return new Vector2(
                2 * padding + Columns * CardSize.X + (Columns - 1) * spacing,
                2 * padding + title + spacing + rows * CardSize.Y + (rows - 1) * spacing);
        }
    }

    private static readonly Color cardColor = new(0.17f, 0.19f, 0.24f, 0.95f);
    private static readonly Color ownedColor = new(0.2f, 0.55f, 0.3f, 1f);
    private static readonly Color priceColor = new(1f, 0.84f, 0.35f, 1f);

    /// <param name="parent">The canvas (or a panel of it) the shop is placed on.</param>
    /// <param name="position">The panel's top-left corner in the parent, canvas units.</param>
    /// <param name="icon">The icon of a weapon's model path (see <see cref="ItemIcon"/>); null or a null
    /// answer leaves the card without a picture.</param>
    public static ShopManager Build(Transform parent, ScoreControl score, Vector2 position, Func<string, Sprite?>? icon = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(score);
        var size = Size;

        var panel = Child(parent, "Shop");
        var background = panel.AddComponent<Image>();
        background.color = DemoUi.PanelColor;
        background.cornerRadius = 6f;
        background.rectTransform.Place(Vector2.Zero, Vector2.Zero, position, size);
        var heading = DemoUi.Words(panel.transform, "Title", Phrases.ShopTitle, 24, TextAnchor.MiddleLeft);
        heading.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(padding, padding), new Vector2(size.X - 2 * padding, title));

        var items = Child(panel.transform, "Items");
        items.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(padding, padding + title + spacing),
            new Vector2(size.X - 2 * padding, size.Y - 2 * padding - title - spacing));
        var grid = items.AddComponent<GridLayoutGroup>();
        grid.cellSize = CardSize;
        grid.spacing = new Vector2(spacing);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = Columns;

        var shop = panel.AddComponent<ShopManager>();
        shop.scoreControl = score;
        for (int i = 0; i < ShopCatalog.Items.Count; i++) shop.items.Add(Card(grid.transform, shop, i, icon));

        // On the title's row, to its right.
        var line = DemoUi.Words(panel.transform, "Not Enough Points", Phrases.ShopNotEnough, 16, TextAnchor.MiddleRight);
        line.color = ShopHint.TooDearColor;
        line.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(padding, padding), new Vector2(size.X - 2 * padding, title));
        var hint = panel.AddComponent<ShopHint>();
        hint.shop = shop;
        hint.hint = line;
        return shop;
    }

    private static ShopManager.Item Card(Transform grid, ShopManager shop, int index, Func<string, Sprite?>? icon)
    {
        var entry = ShopCatalog.Items[index];
        var card = Child(grid, entry.Name);
        var background = card.AddComponent<Image>();
        background.color = cardColor;
        background.cornerRadius = 5f;
        background.raycastTarget = false;

        var picture = Child(card.transform, "Icon").AddComponent<Image>();
        picture.sprite = icon?.Invoke(entry.Model);
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        // Without a picture the place stays empty rather than a white square.
        if (picture.sprite is null) picture.color = Color.Clear;
        picture.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(96f, 96f));

        var name = DemoUi.Words(card.transform, "Name", entry.Phrase, 15, TextAnchor.MiddleCenter);
        name.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 104f), new Vector2(CardSize.X - 8f, 22f));

        var price = Child(card.transform, "Price").AddComponent<Text>();
        price.fontSize = 16;
        price.color = priceColor;
        price.alignment = TextAnchor.MiddleCenter;
        price.raycastTarget = false;
        price.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 128f), new Vector2(CardSize.X - 8f, 20f));

        var buttonObject = Child(card.transform, "Buy");
        var buttonImage = buttonObject.AddComponent<Image>();
        buttonImage.color = DemoUi.ButtonColor;
        buttonImage.cornerRadius = 4f;
        buttonImage.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(CardSize.X - 20f, 30f));
        var button = buttonObject.AddComponent<Button>();
        button.targetGraphic = buttonImage;
        button.onClick.AddListener(() => shop.PurchaseItemByIndex(index));
        DemoUi.Words(buttonObject.transform, "Text", Phrases.ShopBuy, 16, TextAnchor.MiddleCenter).rectTransform.FillParent();

        // Over the button, so an owned weapon shows the plate instead.
        var owned = Child(card.transform, "Owned");
        var plate = owned.AddComponent<Image>();
        plate.color = ownedColor;
        plate.cornerRadius = 4f;
        plate.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(CardSize.X - 20f, 30f));
        DemoUi.Words(owned.transform, "Text", Phrases.ShopOwned, 16, TextAnchor.MiddleCenter).rectTransform.FillParent();
        owned.SetActive(false);

        return new ShopManager.Item { price = entry.Price, itemButton = button, panelPurchased = owned, priceText = price };
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        return go;
    }
}
