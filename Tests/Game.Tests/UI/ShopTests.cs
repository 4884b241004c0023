/*
 * Drives the shop through the navigation bar and checks what the player's choices do to the tiles,
 * the saved state, the analytics events and the save count. Each test builds its own MenuFixture,
 * whose callback may edit the saved state before the menu opens, then reaches the shop by Open and
 * its tiles by Tile. A click changes the state in memory at once, while the selection events and
 * the save come only when another tab closes the shop. For that reason several tests assert before
 * and after leaving the page.
 */
using MyCode;
using MyCode.UI;

namespace Game.Tests.UI;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other.
/// </summary>
[Collection(DataGlobalsCollection.Name)]
public class ShopTests
{
    /// <summary>
    /// ShopUI is read after ShowShop, which must have set it by then.
    /// </summary>
    private static ShopUI Open(MenuFixture f)
    {
        f.Menu.NavBar.ShowShop();
        return f.Menu.NavBar.ShopUI!;
    }

    /// <summary>
    /// Tiles are found by child position, so i is both the place in the list and the item id the
    /// events report. Inactive tiles count too.
    /// </summary>
    private static ShopItemUI Tile(ShopUI shop, int i) => shop.Scroll!.content!.GetChild(i).sceneObject.GetComponent<ShopItemUI>()!;

    [Fact]
    public void TheShopOpensOnIslandIconsWithTheSavedSelectionAndLocks()
    {
        using MenuFixture f = new(s =>
        {
            s.UnlockedIslandIcons = [0, 2];
            s.CurIslandIcon = 2;
        });
        ShopUI shop = Open(f);

        Assert.Equal(ShopUI.kIslandIconsPage, shop.CurPage);
        int n = f.State.Sprites.IslandIcons.Length;
        Assert.Equal(n, shop.Scroll!.content!.childCount);
        // Compares whole sequences, so a second selected tile fails as surely as a missing one.
        Assert.Equal(Enumerable.Range(0, n).Select(i => i == 2), Enumerable.Range(0, n).Select(i => Tile(shop, i).IsSelected));
        Assert.Equal(Enumerable.Range(0, n).Select(i => i != 0 && i != 2), Enumerable.Range(0, n).Select(i => Tile(shop, i).IsLocked));
        Assert.Same(Tile(shop, 2), shop.CurSelItem);
    }

    [Fact]
    public void OpeningAndClosingWithoutChangesReportsAndSavesNothing()
    {
        using MenuFixture f = new(s => s.UnlockedIslandIcons = [0, 1]);
        ShopUI shop = Open(f);
        // The clicks go from 0 to 1 and back to 0, so the selection ends where it began.
        Tile(shop, 1).Click();
        Tile(shop, 0).Click();
        Tile(shop, 0).Click();

        f.Menu.NavBar.ShowMain();

        Assert.Empty(f.Events);
        Assert.Equal(0, f.Saves);
        Assert.Equal(ShopUI.kClosed, shop.CurPage);
    }

    [Fact]
    public void ChangingBothSelectionsReportsIslandThenShipAndSavesOnce()
    {
        using MenuFixture f = new(s =>
        {
            s.UnlockedIslandIcons = [0, 3];
            s.UnlockedMotherShips = [0, 1];
        });
        ShopUI shop = Open(f);
        Tile(shop, 3).Click();
        Assert.Equal(3, f.Saved.CurIslandIcon);
        Assert.False(Tile(shop, 0).IsSelected);
        shop.ShowMotherShips();
        Tile(shop, 1).Click();
        Assert.Equal(1, f.Saved.CurMotherShip);

        f.Menu.NavBar.ShowLevelup();

        // The order is fixed: island icon first, then ship, with one save for both.
        Assert.Equal([("setIslandIcon", 3), ("setMotherShipIcon", 1)], f.Events.Select(e => (e.Name, (int)e.Values["itemId"])));
        Assert.Equal(1, f.Saves);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALockedShipIsUnlockedByAVideoAndSelectedAtOnce(bool granted)
    {
        using MenuFixture f = new();
        f.AdsAnswer = granted;
        ShopUI shop = Open(f);
        shop.ShowMotherShips();
        ShopItemUI tile = Tile(shop, 2);
        Assert.True(tile.IsLocked);

        tile.Click();

        Assert.Equal(granted, !tile.IsLocked);
        Assert.Equal(granted, tile.IsSelected);
        // A granted video appends id 2 to the owned list, while a refusal leaves just ship 0.
        Assert.Equal(granted ? new[] { 0, 2 } : [0], f.Saved.UnlockedMotherShips);
        Assert.Equal(granted ? 2 : 0, f.Saved.CurMotherShip);
        Assert.Equal(granted ? [("buyMotherShipIcon", 2)] : [], f.Events.Select(e => (e.Name, (int)e.Values["itemId"])));
        // Even a granted unlock is not written yet; closing the shop does that, because the
        // selection moved from 0 to 2.
        Assert.Equal(0, f.Saves);
        f.Menu.NavBar.ShowMain();
        Assert.Equal(granted ? 1 : 0, f.Saves);
        if (granted)
            Assert.Equal(new[] { 0, 2 }, f.SavedFile()!.UnlockedMotherShips);
    }

    [Fact]
    public void AnUnlockWithoutAChangedSelectionWaitsForTheNextSave()
    {
        using MenuFixture f = new();
        ShopUI shop = Open(f);
        Tile(shop, 1).Click();
        Assert.Equal([("buyIcon", 1)], f.Events.Select(e => (e.Name, (int)e.Values["itemId"])));
        // Going back to icon 0 undoes the change of selection, so closing has no reason to save
        // although icon 1 is now owned.
        Tile(shop, 0).Click();

        f.Menu.NavBar.ShowMain();

        Assert.Equal(0, f.Saves);
        Assert.Equal(new[] { 0, 1 }, f.Saved.UnlockedIslandIcons);
    }

    [Fact]
    public void AShorterTabDeactivatesTheTilesLeftOver()
    {
        using MenuFixture f = new();
        // The lengths must differ before the shop opens: 8 icons make 8 tiles, and 5 ships then
        // need only tiles 0 to 4.
        f.State.Sprites.IslandIcons = [.. Enumerable.Repeat(f.State.Sprites.IslandIcons[0], 8)];
        f.State.Sprites.MotherShips = [.. Enumerable.Repeat(f.State.Sprites.MotherShips[0], 5)];
        ShopUI shop = Open(f);

        shop.ShowMotherShips();

        var content = shop.Scroll!.content!;
        // Tiles 5 to 7 stay as children and are merely switched off.
        Assert.Equal(8, content.childCount);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i < 5), Enumerable.Range(0, 8).Select(i => content.GetChild(i).sceneObject.activeSelf));
        Assert.Equal(Engine.Rendering.Color.white, shop.Label2!.color);
        Assert.NotEqual(Engine.Rendering.Color.white, shop.Label1!.color);
    }
}
