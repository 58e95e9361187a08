/*
 * Holds the weapon list to the rules an edit of its entries or prices must keep: unique names,
 * model paths made from those names, lookup by list position, and prices running from free to well
 * beyond a first level's earnings.
 */
using Shatterbox.Game.Shop;
using Xunit;

namespace Shatterbox.Game.Tests.Shop;

public sealed class ShopCatalogTests
{
    /// <summary>What a first level pays at most: a few hundred hits and fragments.</summary>
    private const int FirstLevelPoints = 300;

    [Fact]
    public void EveryWeaponIsForSaleOnceUnderItsToolName()
    {
        var names = ShopCatalog.Items.Select(static e => e.Name).ToList();

        Assert.Equal(names.Distinct().Count(), names.Count);
        Assert.All(ShopCatalog.Items, static e => Assert.Equal("tools/" + e.Name, e.Model));
        Assert.All(ShopCatalog.Items, static e => Assert.True(e.Price >= 0, $"{e.Name} costs {e.Price}"));
        // For n entries the lookups must give 0 to n - 1 in order, and an unknown name gives -1.
        Assert.Equal(Enumerable.Range(0, names.Count), names.Select(ShopCatalog.IndexOf));
        Assert.Equal(-1, ShopCatalog.IndexOf("pistol"));
    }

    [Fact]
    public void AFirearmIsFreeAndMoreWeaponsAreAffordableWithinTheFirstLevel()
    {
        var free = Assert.Single(ShopCatalog.Items, static e => e.Price == 0);
        Assert.Equal(0, ShopCatalog.IndexOf(free.Name));
        Assert.True(ShopCatalog.Items.Count(static e => e.Price is > 0 and <= FirstLevelPoints) >= 3,
            "fewer than three weapons cost a first level's points");
        // At least one weapon costs more than 5 × 300 = 1500 points, so a goal remains after
        // several levels.
        Assert.Contains(ShopCatalog.Items, static e => e.Price > 5 * FirstLevelPoints);
    }
}
