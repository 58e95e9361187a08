using Shatterbox.Game.Platform.Localization;

namespace Shatterbox.Game.Shop;

/// <summary>The weapons for sale, in item-index order: the seven firearms, then the axe, the bomb and the
/// sticky bomb, as the levels' tools are built and as the inventory lists them. The position is the item
/// index of the purchase key, so an entry is never moved or removed once shipped; new weapons go at the
/// end.
/// <para>Prices follow the points a player makes: one per hit and one per fragment, a few hundred in a
/// first level. The M4 is free, so every level starts with a gun in hand; the AK-74, the axe, the bomb and
/// the P90 are bought within the first level; the heavy weapons take a few levels or a rewarded video
/// (5000 points).</para></summary>
public static class ShopCatalog
{
    /// <summary>One weapon for sale.</summary>
    /// <param name="Name">The tool's object name, as the inventory and the levels know it.</param>
    /// <param name="Phrase">The phrase of its name in the phrase tables.</param>
    /// <param name="Price">In points; 0 is free.</param>
    /// <param name="Model">The streaming-asset path of its voxel model, which its icon is drawn from.</param>
    public sealed record Entry(string Name, string Phrase, int Price, string Model);

    /// <summary>Every weapon for sale; entry i is shop item i.</summary>
    public static IReadOnlyList<Entry> Items { get; } =
    [
        Tool("m4", Phrases.WeaponM4, 0),
        Tool("ak74", Phrases.WeaponAk74, 120),
        Tool("p90", Phrases.WeaponP90, 300),
        Tool("minigun", Phrases.WeaponMinigun, 1500),
        Tool("mortar", Phrases.WeaponMortar, 2500),
        Tool("granade_launcher", Phrases.WeaponGrenadeLauncher, 2000),
        Tool("rpg", Phrases.WeaponRocketLauncher, 3500),
        Tool("axe", Phrases.WeaponAxe, 150),
        Tool("bomb", Phrases.WeaponBomb, 250),
        Tool("sticky_bomb", Phrases.WeaponStickyBomb, 600),
    ];

    /// <summary>The item index of the weapon named <paramref name="name"/>; −1 when it is not for sale.</summary>
    public static int IndexOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < Items.Count; i++)
        {
            if (Items[i].Name == name) return i;
        }
        return -1;
    }

    private static Entry Tool(string name, string phrase, int price) => new(name, phrase, price, "tools/" + name);
}
