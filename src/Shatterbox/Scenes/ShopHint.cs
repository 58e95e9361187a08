using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Shop;

namespace Shatterbox.Scenes;

/// <summary>Tells the player why a weapon cannot be bought yet: the price of every weapon the points do
/// not reach is shown dimmed red (the shop keeps its Buy button non-interactable), and a click on such a
/// button shows, for a few seconds, a line saying that points come from playing a level or watching the
/// video. Reads the shop's buttons after every frame and changes nothing of the shop. Main thread only.</summary>
internal sealed class ShopHint : Component
{
    /// <summary>Seconds the line stays after a refused click.</summary>
    public const float ShowSeconds = 3f;

    public static readonly Color AffordableColor = new(1f, 0.84f, 0.35f, 1f);
    public static readonly Color TooDearColor = new(0.9f, 0.45f, 0.4f, 1f);

    public ShopManager? shop;

    /// <summary>The line shown after a refused click; hidden otherwise.</summary>
    public Text? hint;

    [NonCopied] private float shownFor = float.PositiveInfinity;

    protected override void OnEnable() => Button.Clicked += OnClicked;

    protected override void OnDisable() => Button.Clicked -= OnClicked;

    protected override void Start() => hint?.gameObject.SetActive(false);

    private void OnClicked(Button button, bool accepted)
    {
        if (accepted || shop is not { isDestroyed: false } manager) return;
        for (int i = 0; i < manager.items.Count; i++)
        {
            if (manager.items[i].itemButton != button || manager.IsOwned(i)) continue;
            shownFor = 0f;
            hint?.gameObject.SetActive(true);
            return;
        }
    }

    protected override void LateUpdate()
    {
        if (shop is { isDestroyed: false } manager)
        {
            for (int i = 0; i < manager.items.Count; i++)
            {
                var item = manager.items[i];
                if (item.priceText is not { isDestroyed: false } price) continue;
                bool dear = item.itemButton is { isDestroyed: false, interactable: false } && !manager.IsOwned(i);
                var color = dear ? TooDearColor : AffordableColor;
                if (price.color != color) price.color = color;
            }
        }
        if (float.IsPositiveInfinity(shownFor)) return;
        // Real time: the menu may run with the game's time stopped under an advertisement.
        shownFor += GameTime.unscaledDeltaTime;
        if (shownFor < ShowSeconds) return;
        shownFor = float.PositiveInfinity;
        hint?.gameObject.SetActive(false);
    }
}
