/*
 * Checks the main menu's progress dots, gift button, PvP button, special offer and constellation
 * picture against a saved record that a test prepares in MenuFixture's callback. The tests call
 * the menu's click methods directly, then compare the record, the labels and active objects, the
 * toasts, the reported events and the number of saves. Where a test changes the level or the
 * failure count later and then looks at the screen, it calls Reshow first. Two tests go further
 * and read the written save file or the analytics file back.
 */
using Engine.UI;
using MyCode;
using MyCode.UI;

namespace Game.Tests.UI;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters
/// because static data such as the analytics file path is shared.
/// </summary>
[Collection(DataGlobalsCollection.Name)]
public class MainMenuTests
{
    /// <summary>
    /// Counts active dots among the first kLevelsPerGift slots, wherever they stand. A slot without
    /// a child counts as unlit, and the childCount check keeps GetChild(0) from being called on it.
    /// </summary>
    private static int LitDots(MainUI main)
    {
        int lit = 0;
        for (int i = 0; i < MainUI.kLevelsPerGift; i++)
        {
            var slot = main.LevelProgressParent!.GetChild(i);
            if (slot.childCount > 0 && slot.GetChild(0).sceneObject.activeSelf)
                lit++;
        }
        return lit;
    }

    // level -> lit dots, levels still to win for a gift
    [Theory]
    [InlineData(1, 0, 4)]
    [InlineData(2, 1, 3)]
    [InlineData(4, 3, 1)]
    [InlineData(5, 0, 4)]
    [InlineData(8, 3, 1)]
    public void ProgressDotsAndTheMissingLevelsToastFollowTheLevel(int level, int lit, int missing)
    {
        using MenuFixture f = new(s => s.CurLevel = level);

        // In the rows the lit dots are (level - 1) modulo 4 and the missing levels are 4 minus
        // that: level 8 gives 3 and 1, level 5 starts again at 0 and 4.
        Assert.Equal(lit, LitDots(f.Main));
        Assert.Equal(string.Format(f.Str(EStrID.Level), level), f.Main.CurLevelText!.text);
        f.Main.ClickReward();

        Assert.Equal([string.Format(f.Str(EStrID.NeedMoreLevelToGet), missing)], f.Toasts);
        // With no gift waiting the click only shows the toast; it must neither save nor report.
        Assert.Equal(0, f.Saves);
        Assert.Empty(f.Events);
    }

    [Fact]
    public void DotsGoOutAgainWhenTheLevelFallsBackToTheStartOfARun()
    {
        using MenuFixture f = new(s => s.CurLevel = 4);
        // Level 4 has three lit dots and level 5 has none, so showing the menu again must also
        // switch dots off, not just on.
        f.Saved.CurLevel = 5;
        f.Reshow();
        Assert.Equal(0, LitDots(f.Main));
    }

    /// <summary>
    /// The rows are the two sides of the limit: 11 is still closed and names level 12 on the
    /// button, 12 is open.
    /// </summary>
    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)]
    public void PvpOpensAtItsUnlockLevel(int level, bool open)
    {
        using MenuFixture f = new(s => s.CurLevel = level);
        Button pvp = f.Main.PvpBtn!;
        string label = pvp.transform.GetChild(0).sceneObject.GetComponentInChildren<Label>()!.text;

        Assert.Equal(open, pvp.interactable);
        Assert.Equal(open ? "PvP" : string.Format(f.Str(EStrID.UnlockInLevel), 12), label);
    }

    [Fact]
    public void AMoneyGiftIsPaidShownClearedSavedAndReportedOnce()
    {
        using MenuFixture f = new(s =>
        {
            s.CurLevel = 5;
            s.CurMoney = 1000;
            s.CurRewardIdx = 0;
        });
        // CurRewardIdx is an index into this table; 0 means its first gift is waiting and -1 that
        // none is.
        f.State.Rewards = [new LevelReward(ERewardType.Money, 300)];
        // Starts at a value the payment cannot produce, so 1300 below proves that the event was
        // raised.
        int raised = -1;
        f.Main.ResourceChanged += m => raised = m;
        Assert.True(f.Main.DotGO!.activeSelf);

        f.Main.ClickReward();

        Assert.Equal(1300, f.Saved.CurMoney);
        Assert.Equal("1300", f.Main.ResourceText!.text);
        Assert.Equal(1300, raised);
        Assert.Equal(-1, f.Saved.CurRewardIdx);
        Assert.False(f.Main.DotGO.activeSelf);
        Assert.Equal(1, f.Saves);
        // Read back from the file, so the save must come after the money was added.
        Assert.Equal(1300, f.SavedFile()!.CurMoney);
        Assert.Equal([("getReward", 5)], f.Events.Select(e => (e.Name, (int)e.Values["level"])));
        Assert.Equal(string.Format(f.Str(EStrID.GetMoney), 300), f.Toasts.Single());

        // The gift is used up, so the second click falls back to the missing levels, 4 at level 5,
        // and neither pays, saves nor reports again.
        f.Main.ClickReward();
        Assert.Equal(string.Format(f.Str(EStrID.NeedMoreLevelToGet), 4), f.Toasts[1]);
        Assert.Equal(1, f.Saves);
        Assert.Single(f.Events);
    }

    [Fact]
    public void AConstellationGiftOpensItsConstellation()
    {
        using MenuFixture f = new(s =>
        {
            s.CurLevel = 9;
            s.CurRewardIdx = 1;
            s.UnlockedZodiac = [1, 0, 0];
        });
        // Index 1 picks the second gift, whose value 2 is the constellation's index: the third
        // state goes from 0 to 1 and the others stay.
        f.State.Rewards = [new(ERewardType.Money, 1), new(ERewardType.Constellation, 2)];

        f.Main.ClickReward();

        Assert.Equal(new byte[] { 1, 0, 1 }, f.Saved.UnlockedZodiac);
        Assert.Equal(string.Format(f.Str(EStrID.UnlockConstellation), f.Str(EStrID.ZodiacNames + 2)), f.Toasts.Single());
        Assert.Equal(new byte[] { 1, 0, 1 }, f.SavedFile()!.UnlockedZodiac);
    }

    [Fact]
    public void AConstellationGiftBeyondTheUnlockedOnesGrowsTheStates()
    {
        // Regression: a record whose states were never grown for the gift made the claim index past the array.
        using MenuFixture f = new(s =>
        {
            s.CurRewardIdx = 0;
            s.UnlockedZodiac = null;
        });
        // Constellation 1 needs two states, so the null array must grow to length 2 with index 0
        // still locked.
        f.State.Rewards = [new(ERewardType.Constellation, 1)];

        f.Main.ClickReward();

        Assert.Equal(new byte[] { 0, 1 }, f.Saved.UnlockedZodiac);
    }

    /// <summary>
    /// Index 7 lies outside a table of one gift. Nothing is paid, but the index is still cleared
    /// and saved, so it does not come back with the next load.
    /// </summary>
    [Fact]
    public void AGiftPastTheTableIsDroppedWithoutAFault()
    {
        using MenuFixture f = new(s => s.CurRewardIdx = 7);
        f.State.Rewards = [new(ERewardType.Money, 100)];
        int money = f.Saved.CurMoney;

        f.Main.ClickReward();

        Assert.Equal(money, f.Saved.CurMoney);
        Assert.Equal(-1, f.Saved.CurRewardIdx);
        Assert.Equal(1, f.Saves);
    }

    [Fact]
    public void TheSpecialOfferPaysFourAndAHalfLevelRewardsAfterAVideo()
    {
        using MenuFixture f = new(s => s.CurLevel = 3);
        // Three defeats in a row make the offer available, and Reshow lets the menu pick that up.
        f.State.ConsecutiveFailedCount = 3;
        f.Reshow();
        Assert.True(f.Main.SpecialGiftRT!.sceneObject.activeSelf);
        // The cast cuts off the fraction, so a level reward of 101 would give 454 and not 455.
        int amount = (int)(f.Data.Values.LevelReward(3) * 4.5f);
        int money = f.Saved.CurMoney;

        f.Main.ShowSpecialGiftOffer();
        Assert.Equal(amount.ToString(), f.Main.SpecialOfferCount!.text);
        // The title may be any of 16 consecutive strings, so only membership is checked.
        Assert.Contains(f.Main.SpecialOfferTitle!.text, Enumerable.Range(0, 16).Select(i => f.Str(EStrID.GiftTitle + i)));
        f.Main.GetSpecialGiftOffer(true);

        Assert.False(f.State.SpecialGiftOffer);
        Assert.False(f.Main.ConfirmUI!.sceneObject.activeSelf);
        Assert.False(f.Main.SpecialGiftRT.sceneObject.activeSelf);
        Assert.Equal(money + amount, f.Saved.CurMoney);
        Assert.Equal(1, f.Saves);
        Assert.Equal([("getSpecialReward", 3)], f.Events.Select(e => (e.Name, (int)e.Values["level"])));
    }

    /// <summary>
    /// An accepted offer shows one video and, when that is refused, reports no event. A refused
    /// offer reports the refusal and never asks for a video, so adsAnswer does not matter there.
    /// Both reset the failure count, which ends the offer.
    /// </summary>
    [Theory]
    [InlineData(true, false)]   // video refused
    [InlineData(false, true)]   // offer refused
    public void ARefusedOfferGivesNothingAndIsGone(bool accept, bool adsAnswer)
    {
        using MenuFixture f = new();
        f.AdsAnswer = adsAnswer;
        f.State.ConsecutiveFailedCount = 3;
        int money = f.Saved.CurMoney;

        f.Main.ShowSpecialGiftOffer();
        f.Main.GetSpecialGiftOffer(accept);

        Assert.Equal(money, f.Saved.CurMoney);
        Assert.Equal(0, f.Saves);
        Assert.Equal(0, f.State.ConsecutiveFailedCount);
        Assert.Equal(accept ? [] : ["refuseSpecialReward"], f.Events.Select(e => e.Name));
        Assert.Equal(accept ? 1 : 0, f.AdsShown);
    }

    [Fact]
    public void EventsAreAppendedAsJsonLinesWithNumbersAndTexts()
    {
        using MenuFixture f = new(s => s.CurLevel = 6);
        f.Main.GetSpecialGiftOffer(false);
        f.Menu.NavBar.ShowLevelup();
        f.Menu.NavBar.LevelupUI!.Items.Single(r => r.Category == LevelupUI.ECategory.MotherShip && r.Type == LevelupUI.EType.Hp).Clicked();

        // Each line is parsed as a document of its own, since the file as a whole is not one JSON
        // value.
        var lines = File.ReadAllLines(Engine.Services.Analytics.FilePath).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["refuseSpecialReward", "levelUp"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal(6, lines[0].GetProperty("values").GetProperty("level").GetInt32());
        var up = lines[1].GetProperty("values");
        // GetInt32 throws on a JSON string, so this also checks that numbers are written as
        // numbers, while the enum values appear as their names.
        Assert.Equal(("MotherShip", "Hp", 1, 0), (up.GetProperty("itemType").GetString(), up.GetProperty("propertyType").GetString(),
            up.GetProperty("level").GetInt32(), up.GetProperty("itemId").GetInt32()));
    }

    [Fact]
    public void TheConstellationPictureLivesWhileTheMenuIsShown()
    {
        using MenuFixture f = new(s => s.CurLevel = 3);
        var picture = f.Main.CurLevelConstellation!;
        // Constellation names count from zero, so level 3 uses offset 2.
        Assert.Equal(f.Str(EStrID.Constellation + 2), f.Main.ConstellationNameText!.text);

        f.Menu.Hide();
        f.Loop.RunFrame();

        // The variable still holds the old object; it converts to false because hiding the menu
        // destroyed it. The check after Show reads the property again to get the new picture.
        Assert.False(picture);
        f.Menu.Show();
        Assert.True(f.Main.CurLevelConstellation);
    }
}
