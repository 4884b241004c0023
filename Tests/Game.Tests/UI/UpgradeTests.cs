/*
 * Checks the upgrade page: the order and locking of its rows, paying with money or a video, the
 * events sent, the texts and the moment of saving. Open shows the page through the navigation bar,
 * Row picks one upgrade by category, type and id, and Clicked runs the purchase. A purchase
 * changes the saved state in memory and reports an event, but the write waits until the player
 * leaves the page. The last test follows the navigation bar itself, which closes the old page
 * before it opens the next.
 */
using System.Globalization;
using Engine.Tween;
using MyCode;
using MyCode.UI;
using static MyCode.UI.LevelupUI;

namespace Game.Tests.UI;

[Collection(DataGlobalsCollection.Name)]
public class UpgradeTests
{
    /// <summary>
    /// The page is read after ShowLevelup, which must have set it by then.
    /// </summary>
    private static LevelupUI Open(MenuFixture f)
    {
        f.Menu.NavBar.ShowLevelup();
        return f.Menu.NavBar.LevelupUI!;
    }

    /// <summary>
    /// Single throws when no row or more than one matches, so a duplicated row breaks the tests
    /// that ask for it.
    /// </summary>
    private static LevelupItemUI Row(LevelupUI page, ECategory c, EType t, int id) =>
        page.Items.Single(r => r.Category == c && r.Type == t && r.Id == id);

    /// <summary>
    /// The button's second child is the face shown when the upgrade is offered for a video; this
    /// relies on the child order in the button.
    /// </summary>
    private static bool AdsFace(LevelupItemUI row) => row.Btn!.transform.GetChild(1).sceneObject.activeSelf;

    [Fact]
    public void LockedRowsShowTheirUnlockLevelAndStandAfterTheOpenOnesInBuildOrder()
    {
        using MenuFixture f = new(s => s.CurLevel = 12);
        LevelupUI page = Open(f);

        // Level 12 opens drone type 1 (10) and weapon 1 (6), not drone type 2 (20) nor weapon 2 (16).
        int[] locked = [5, 6, 8, 13];
        // Except keeps the order of its source, so the expected list is 0 to 4, 7, 9 to 12, and
        // then the locked 5, 6, 8, 13.
        Assert.Equal(Enumerable.Range(0, 14).Except(locked).Concat(locked), page.Items.Select(r => r.SortingOrder));
        var content = page.Scroll!.content!;
        // The list and the children on screen must agree, since reordering one without the other
        // would show rows in the wrong place.
        Assert.Equal(page.Items, Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i).sceneObject.GetComponent<LevelupItemUI>()));
        foreach (LevelupItemUI row in page.Items.Where(r => locked.Contains(r.SortingOrder)))
        {
            Assert.False(row.IsUnlocked);
            Assert.False(row.Btn!.interactable);
            Assert.Same(f.State.Sprites.LockIcon, row.ResourceIcon!.sprite);
            // At level 12 the locked rows are those of weapon 2, which opens at 16, and of drone
            // type 2, which opens at 20.
            int at = row.Category == ECategory.Building ? 16 : 20;
            Assert.Equal(string.Format(f.Str(EStrID.UnlockInLevel), at), row.ResourceText!.text);
        }
        // Fourteen rows need a content height above 2800, or the last ones could not be scrolled
        // to.
        Assert.True(content.sizeDelta.y > 14 * 200);
    }

    [Fact]
    public void PayingExactlyTheCostSpendsAllMoneyAndTheOtherRowsOfferVideos()
    {
        using MenuFixture f = new();
        LevelupUI page = Open(f);
        LevelupItemUI hp = Row(page, ECategory.MotherShip, EType.Hp, 0);
        // The argument is the current level, so this is the price of going from 1 to 2.
        int cost = f.Data.Values.GetMotherShipHpLevelupCost(1);
        f.Saved.CurMoney = cost;
        // Money was set behind the page's back, so the rows have to be told before their buttons
        // are checked.
        f.Main.UpdateResource();
        // Money equal to the cost is enough; no video is asked for.
        Assert.False(AdsFace(hp));

        hp.Clicked();

        Assert.Equal(2, f.Saved.MotherShipHp);
        Assert.Equal(0, f.Saved.CurMoney);
        Assert.Equal(2, hp.CurLevel);
        Assert.Equal("0", f.Main.ResourceText!.text);
        var e = Assert.Single(f.Events);
        Assert.Equal("levelUp", e.Name);
        // The event carries the level before the upgrade, 1, while the saved value is already 2.
        Assert.Equal(new Dictionary<string, object> { ["itemType"] = "MotherShip", ["propertyType"] = "Hp", ["level"] = 1, ["itemId"] = 0 }, e.Values);
        // With no money left, open rows that still have a price must switch to the video face.
        // Locked rows, finished rows and free ones are filtered out.
        Assert.All(page.Items.Where(r => r.IsUnlocked && r.Btn!.interactable && r.ResourceNeeded > 0), r => Assert.True(AdsFace(r)));
        Assert.Equal(0, f.AdsShown);
        Assert.Equal(0, f.Saves);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShortMoneyOffersTheUpgradeForAVideo(bool granted)
    {
        using MenuFixture f = new(s => s.CurMoney = 0);
        f.AdsAnswer = granted;
        LevelupUI page = Open(f);
        LevelupItemUI atk = Row(page, ECategory.Drone, EType.Atk, 0);
        Assert.True(AdsFace(atk));
        // The button stays usable without money, because a click then starts the video.
        Assert.True(atk.Btn!.interactable);

        atk.Clicked();

        Assert.Equal(1, f.AdsShown);
        Assert.Equal(granted ? 2 : 1, f.Saved.DroneAtk![0]);
        // A video pays for the whole upgrade, so money is not touched and cannot go below zero.
        Assert.Equal(0, f.Saved.CurMoney);
        if (granted)
        {
            var e = Assert.Single(f.Events);
            // Upgrades got by video have their own event name, and the level is again the one
            // before the upgrade.
            Assert.Equal(("levelUpWithAds", 1, "Atk", "Drone"), (e.Name, (int)e.Values["level"], (string)e.Values["propertyType"], (string)e.Values["itemType"]));
        }
        else
            Assert.Empty(f.Events);
    }

    [Fact]
    public void RateRowsReportGenerateRateAndTheirOwnSavedLevel()
    {
        using MenuFixture f = new(s =>
        {
            // Level 30 is past 20, the level that opens drone type 2.
            s.CurLevel = 30;
            s.CurMoney = 1_000_000;
            s.IslandSpecialUnitRates = [1, 3];
        });
        LevelupUI page = Open(f);

        // The rates array has no entry for type 0, so type 2 is stored at index 1: its 3 becomes 4
        // and the 1 of type 1 stays.
        Row(page, ECategory.Drone, EType.Rate, 2).Clicked();

        Assert.Equal(new[] { 1, 4 }, f.Saved.IslandSpecialUnitRates);
        var e = Assert.Single(f.Events);
        // The event says "GenerateRate" although the enum member is Rate, and itemId is the drone
        // type 2, not the array index 1.
        Assert.Equal(("GenerateRate", 3, 2), ((string)e.Values["propertyType"], (int)e.Values["level"], (int)e.Values["itemId"]));
        // The price is looked up with the old level, 3.
        Assert.Equal(1_000_000 - f.Data.Values.GetDroneRateLevelupCost(2, 3), f.Saved.CurMoney);
    }

    [Fact]
    public void ClicksWhileAVideoPlaysAreIgnored()
    {
        using MenuFixture f = new(s => s.CurMoney = 1_000_000);
        // There is plenty of money, so only the playing video can be the reason that the click
        // does nothing.
        LevelupUI page = Open(f);
        f.WatchingAds = true;

        Row(page, ECategory.MotherShip, EType.Hp, 0).Clicked();

        Assert.Equal(1, f.Saved.MotherShipHp);
        Assert.Empty(f.Events);
    }

    [Fact]
    public void ARowAtItsLastLevelIsComplete()
    {
        using MenuFixture f = new();
        int max = f.Data.Values.GetDroneInitCountMaxLevel();
        // The level is set before the page opens, so the row is built as finished.
        f.Saved.IslandInitDrones = max;
        LevelupItemUI row = Row(Open(f), ECategory.Drone, EType.InitCount, 0);

        // At the last level the value stands alone, without the green increase.
        Assert.Equal(f.Data.Values.GetDroneInitCount(max).ToString(CultureInfo.InvariantCulture), row.ValueText!.text);
        Assert.Equal(f.Str(EStrID.AlreadyMaxLevel), row.ResourceText!.text);
        Assert.False(row.ResourceIcon!.sceneObject.activeSelf);
        Assert.False(row.Btn!.interactable);
        Assert.False(row.NeedWatchAds);
    }

    [Fact]
    public void FractionsPrintAsPercentagesWithAtMostTwoDecimals()
    {
        using MenuFixture f = new();
        LevelupItemUI row = Row(Open(f), ECategory.Drone, EType.Rate, 1);

        // Level 1 of 5 shows the value and the next step: 0.15 becomes 15% and 0.025 becomes
        // +2.5%, without trailing zeros.
        row.Init(EStrID.GenerationRate, 0.15f, 0.025f, 0, 10, 1, 5);
        Assert.Equal("15% <color=green><size=42>+2.5%</size></color>", row.ValueText!.text);
        // At level 5 of 5 the increase is dropped although 0.025 is still passed in.
        row.Init(EStrID.GenerationRate, 0.125f, 0.025f, 0, 10, 5, 5);
        Assert.Equal("12.5%", row.ValueText.text);
        Assert.Equal($"{f.Str(EStrID.GenerationRate)} <color=green><size=36>Lv.5</size></color>", row.TitleText!.text);
    }

    [Fact]
    public void InvalidPropertiesRaiseTheirErrors()
    {
        using MenuFixture f = new();
        // Any row will do, since its category and type are overwritten for each case.
        LevelupItemUI row = Open(f).Items[0];
        (ECategory, EType, string)[] cases =
        [
            ((ECategory)7, EType.Hp, "Not allowed update category"),
            (ECategory.Drone, EType.OutputIncrease, "Not allowed drone property update"),
            (ECategory.MotherShip, EType.Atk, "Not allowed mothership property update"),
            (ECategory.Building, EType.Hp, "Not allowed mothership property update"),
        ];
        // The value 7 is no named category. The other cases pair a real category with a property
        // it does not have, and a building reports the mothership's message.
        foreach ((ECategory c, EType t, string message) in cases)
        {
            row.Category = c;
            row.Type = t;
            Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => row.OnResouceChanged(0)).Message);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeavingThePageByEitherTabSavesTheUpgrades(bool toShop)
    {
        using MenuFixture f = new(s => s.CurMoney = 1_000_000);
        LevelupUI page = Open(f);
        Row(page, ECategory.MotherShip, EType.Hp, 0).Clicked();
        // The upgrade is in memory only until the page is left.
        Assert.Equal(0, f.Saves);

        if (toShop)
            f.Menu.NavBar.ShowShop();
        else
            f.Menu.NavBar.ShowMain();

        Assert.Equal(1, f.Saves);
        // Reading the file back proves that the upgraded state was written, not just that a save
        // was counted.
        Assert.Equal(2, f.SavedFile()!.MotherShipHp);
        Assert.False(page.sceneObject.activeSelf);
    }

    [Fact]
    public void RowsAreMadeOnceAndReusedAndSubscribeOnce()
    {
        using MenuFixture f = new(s => s.CurMoney = 0);
        LevelupUI page = Open(f);
        // The copy keeps the first set of rows, so that a later change to Items cannot alter what
        // is compared.
        var first = page.Items.ToArray();
        f.Menu.NavBar.ShowMain();
        // Money changes while the page is closed, so opening it again must refresh the rows that
        // are reused.
        f.Saved.CurMoney = 1_000_000;
        f.Menu.NavBar.ShowLevelup();

        // Both sides are sorted so that the same rows are compared, whatever order the list is in.
        Assert.Equal(first.OrderBy(r => r.SortingOrder), page.Items.OrderBy(r => r.SortingOrder));
        Assert.Equal(14, page.Scroll!.content!.childCount);
        LevelupItemUI hp = Row(page, ECategory.MotherShip, EType.Hp, 0);
        Assert.False(AdsFace(hp));
        hp.Clicked();
        // One click raises the level by exactly one after the page was opened twice.
        Assert.Equal(2, f.Saved.MotherShipHp);
    }

    [Fact]
    public void TheOpenTabDoesNothingAndTheShopClosesBeforeTheUpgradePageOpens()
    {
        using MenuFixture f = new();
        NavBarUI nav = f.Menu.NavBar;
        nav.ShowMain();
        // Main is already open, so choosing it again must not start the popup animation.
        Assert.False(Tweens.IsTweening(nav.PopupTr!));

        nav.ShowShop();
        // Sets up tile 1 so that the click selects it without a video; the only event seen later
        // is setIslandIcon.
        f.Menu.NavBar.ShopUI!.GetItem(1).Init(0, 1, f.State.Sprites.IslandIcons[1], false, true);
        f.Menu.NavBar.ShopUI.GetItem(1).Click();
        // The shop holds an unsaved change here. If the open tab closed and reopened its page, the
        // save count would already be 1.
        nav.ShowShop();
        Assert.Equal(0, f.Saves);
        nav.ShowLevelup();

        // Moving to the upgrades closes the shop, which reports and saves the change.
        Assert.Equal(["setIslandIcon"], f.Events.Select(e => e.Name));
        Assert.Equal(1, f.Saves);
        Assert.Equal(NavBarUI.EPage.Levelup, nav.CurPage);
        Assert.False(nav.ShopUI!.sceneObject.activeSelf);
        Assert.True(nav.LevelupUI!.sceneObject.activeSelf);
        Assert.Equal(NavBarUI.kScale, nav.LevelUpImg!.transform.localScale.x);
        Assert.Equal(1, nav.ShopImg!.transform.localScale.x);
        Assert.Same(nav.SelectedBtn, nav.LevelUpImg.sprite);
        // The open tab's image becomes the last of its siblings.
        Assert.Equal(nav.LevelUpImg.transform.parent!.childCount - 1, nav.LevelUpImg.transform.GetSiblingIndex());
    }
}
