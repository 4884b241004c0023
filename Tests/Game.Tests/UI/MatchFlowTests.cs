/*
 * Drives whole matches through UIController and checks what a start, a result and a quit leave on
 * the screen, in the saved progress and in the save file. The usual path is to set values in
 * f.Saved, call StartGame with -1 for a ladder level, force the outcome with ShowResult, and then
 * read the progress back. StartGame has to come before ShowResult, because the result belongs to
 * the running match. The test without the game's data builds its screens on a MouseMatch instead
 * of a ScreensFixture, so it has to undo its own setup.
 */
using Engine.Scene;
using MyCode;
using MyCode.UI;

namespace Game.Tests.UI;

/// <summary>What a match start and a quit switch on the screen, gifts at the end of the table, and the difficulty the results adapt.</summary>
[Collection(SceneCollection.Name)]
public class MatchFlowTests
{
    /// <summary>
    /// The expected gift index is level / 4 - 1: level 4 gives 0 and level 8 gives 1. Level 12
    /// would give 2, which lies outside a table of two gifts, so the stored index stays -1.
    /// </summary>
    [Theory]
    // ladder level won -> gift index stored, constellations unlocked (-1: none)
    [InlineData(4, 0, -1)]  // a money gift unlocks nothing
    [InlineData(8, 1, 2)]   // the table's last gift, a constellation
    [InlineData(12, -1, -1)] // past the table: no gift, but still a victory
    public void TheLastGiftOfTheTableIsGivenAndNonePastIt(int level, int gift, int unlocked)
    {
        using var f = new ScreensFixture(levels: 12);
        // For a constellation gift the second value is an index, not an amount: constellation 1
        // makes the unlocked array two entries long, which is the 2 expected for level 8.
        f.M.State.Rewards = [new(ERewardType.Money, 50), new(ERewardType.Constellation, 1)];
        f.Saved.CurLevel = level;
        f.UI.StartGame(-1, 1);
        f.UI.ShowResult(true);
        Assert.Same(f.UI.VictoryUI, f.UI.CurResultUI);
        Assert.Equal(gift, f.Saved.CurRewardIdx);
        Assert.Equal(level + 1, f.Saved.CurLevel);
        // A missing array reads as -1, which keeps "nothing was ever unlocked" apart from an empty
        // array.
        Assert.Equal(unlocked, f.Saved.UnlockedZodiac?.Length ?? -1);
    }

    [Fact]
    public void AConstellationGiftKeepsTheConstellationsAlreadyFinished()
    {
        // Level 12 gives gift 2 of the default table: constellation 1 joins the finished constellation 0.
        using var f = new ScreensFixture(levels: 12);
        f.Saved.UnlockedZodiac = [UIController.kZodiacFinished];
        f.Saved.CurLevel = 12;
        f.UI.StartGame(-1, 1);
        f.UI.ShowResult(true);
        // The array's length tells what is unlocked and each entry whether it is finished, so
        // growing it must copy the old entries: index 0 stays finished and the new index 1 starts
        // at 0.
        Assert.Equal([UIController.kZodiacFinished, 0], f.Saved.UnlockedZodiac);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a match begun before the first frame ends (the desktop's level option) keeps the menu away
    public void TheMenuAppearsAfterTheFirstFrameUnlessAMatchHasBegun(bool matchBegun)
    {
        // The handler below must be attached before the menu appears, so the fixture is told not
        // to run the first frame itself.
        using var f = new ScreensFixture(firstFrame: false);
        int told = 0;
        f.UI.MenuShown += () => told++;
        if (matchBegun)
            f.UI.StartGame(-1, 1);
        // One frame would be enough to show the menu; the further ones would catch a MenuShown
        // raised again in a later frame.
        f.M.Loop.RunFrames(3);
        Assert.Equal(!matchBegun, f.UI.Menu!.IsShown);
        Assert.Equal(matchBegun ? 0 : 1, told);
    }

    [Fact]
    public void AStartWithoutASeedPlaysTheLevel()
    {
        using var f = new ScreensFixture();
        f.Saved.CurLevel = 3;
        f.UI.StartGame(-1);
        Assert.True(f.M.State.IsGaming);
        Assert.Equal(3, f.M.State.RuntimeState!.LevelNumber);
    }

    [Fact]
    public void AWonLadderLevelAdaptsTheComputerPlayersToItsEnemyLevel()
    {
        using var f = new ScreensFixture();
        f.UI.StartGame(-1, 1);
        // Set on the running match's own config, after StartGame and before ShowResult reads it
        // for the adaptation.
        f.M.Match.LevelConfig.EnemyLevel = 3;
        f.UI.ShowResult(true);
        // A new game's mean upgrade level is 1: the computers play at 1 + 3 x 1, the neutral drones a third above the mean.
        Assert.Equal(3, f.Saved.BaseLevelAdded);
        Assert.Equal(1, f.Saved.LastMeanLevel);
        Assert.Equal(4, f.Saved.EnemyMotherShipHpLevel);
        Assert.Equal([4, 4, 4], f.Saved.EnemyDroneAtkLevels!);
        Assert.Equal(2, f.Saved.NaturalDroneHpLevel);
        // Loaded from the file, not from f.Saved: the adapted levels must already be on disk when
        // ShowResult returns.
        Assert.Equal(4, GameData.SavedData.Load()!.EnemyIslandInitDronesLevel);
    }

    [Theory]
    // multiplier before the third defeat in a row -> after it; the enemy levels follow only when it changed
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    public void TheThirdDefeatHalvesAMultiplierOfTwoOrMore(int before, int after)
    {
        using var f = new ScreensFixture();
        f.Saved.DifficaultyMultiplier = before;
        f.Saved.LastMeanLevel = 1;
        f.Saved.BaseLevelAdded = 2;
        // The formula below yields at most 1 + 2 x 2 = 5 for these rows, so finding 99 proves that
        // the enemy levels were not written.
        const int kUntouched = 99;
        f.Saved.EnemyMotherShipHpLevel = kUntouched;
        for (int i = 0; i < UIController.kDefeatsToEase; i++)
        {
            // Checked before each defeat, so a multiplier that drops after the first or second one
            // fails here.
            Assert.Equal(before, f.Saved.DifficaultyMultiplier);
            f.UI.StartGame(-1, 1);
            f.UI.ShowResult(false);
            f.UI.DefeatUI!.Close(false);
        }
        Assert.Equal(after, f.Saved.DifficaultyMultiplier);
        // The halving is an integer division: 3 becomes 1, giving 1 + 2 x 1 = 3, and 4 becomes 2,
        // giving 1 + 2 x 2 = 5. A multiplier of 1 stays, and the levels with it.
        Assert.Equal(after == before ? kUntouched : 1 + 2 * after, f.Saved.EnemyMotherShipHpLevel);
    }

    [Fact]
    public void AStartShowsTheMatchScreenAndAQuitBringsBackTheMenuWithItsGiftBadge()
    {
        using var f = new ScreensFixture();
        var ui = f.UI;
        var decoration = new SceneObject("MenuDecoration");
        ui.MainSceneRoot = decoration;
        var badge = ui.Menu!.Main.DotGO!;
        f.Saved.CurRewardIdx = 0; // unclaimed: dropped by the start
        f.Saved.CurLevel = 4;     // ...and given again by the win
        // Puts the waiting gift into the file first, so that the -1 loaded after the start can
        // only come from a save made by StartGame.
        f.M.State.GameData!.Save();

        ui.StartGame(-1, 1);
        Assert.Equal(-1, f.Saved.CurRewardIdx);
        Assert.Equal(-1, GameData.SavedData.Load()!.CurRewardIdx);
        Assert.False(ui.MainUI!.activeSelf);
        Assert.False(decoration.activeSelf);
        Assert.True(ui.RegionProgressBar!.sceneObject.activeSelf);
        Assert.True(ui.MiniMapFrame!.activeSelf);
        Assert.True(ui.BackBtn!.sceneObject.activeSelf);
        Assert.True(ui.GameSpeedUI!.sceneObject.activeSelf);
        Assert.False(ui.BgImg!.sceneObject.activeSelf);
        var island = f.M.Match.GetCampIslands(f.M.Match.Camp)[0];
        // Left open on purpose: the end of the match has to hide this panel too, which the last
        // check looks at.
        IslandUI.Instance!.Show(island);

        // No ShowResult is needed, as this match is won by itself within three frames. Winning
        // level 4 stores gift 4 / 4 - 1 = 0 again.
        f.M.Loop.RunFrames(3);
        Assert.True(ui.BgImg.sceneObject.activeSelf);
        ui.CurResultUI!.Close(showAds: false);

        Assert.True(ui.MainUI.activeSelf);
        Assert.True(decoration.activeSelf);
        Assert.False(ui.RegionProgressBar.sceneObject.activeSelf);
        Assert.False(ui.MiniMapFrame.activeSelf);
        Assert.False(ui.BackBtn.sceneObject.activeSelf);
        Assert.False(ui.GameSpeedUI.sceneObject.activeSelf);
        Assert.False(ui.BgImg.sceneObject.activeSelf);
        Assert.Null(ui.CurResultUI);
        Assert.Equal(0, f.Saved.CurRewardIdx);
        Assert.True(badge.activeSelf);
        f.M.Loop.RunFrame();
        Assert.False(IslandUI.Instance.sceneObject.activeSelf);
        EngineObject.DestroyImmediate(decoration);
    }

    [Fact]
    public void TheMapIsFramedBetweenTheBarsFromTheStartAndAfterTheWindowChanges()
    {
        using var f = new ScreensFixture();
        var ui = f.UI;
        var cam = CameraController.Current;
        void AssertFramed()
        {
            // Any of the three bars may reach furthest down, so the smallest bottom edge counts.
            // With a screen 1000 high and a lowest edge at 900, the camera's top inset must be
            // 100.
            float lowest = new[] { (Component)ui.RegionProgressBar!, ui.BackBtn!, ui.GameSpeedUI! }
                .Min(c => Engine.UI.RectTransformUtility.GetScreenRect((RectTransform)c.transform).y);
            Assert.Equal(Screen.height - lowest, cam.InsetTop, 2);
            // The banner space is in canvas units, and the scale factor turns it into the screen
            // pixels that the camera's insets use.
            Assert.Equal(AdsInterface.kBannerSpace * ui.sceneObject.GetComponent<Engine.UI.Canvas>()!.scaleFactor, cam.InsetBottom, 2);
        }

        ui.StartGame(-1, 1);
        AssertFramed(); // before the first frame of the match
        float bottom = cam.InsetBottom;
        f.M.Loop.SetScreenSize(2 * Screen.width, 2 * Screen.height); // the same shape, the interface twice as large
        f.M.Loop.RunFrames(2);
        AssertFramed();
        // AssertFramed compares the insets with the current layout only; this shows that the
        // layout itself has grown with the window.
        Assert.Equal(2 * bottom, cam.InsetBottom, 2);
    }

    [Fact]
    public void TheIslandPanelAsksTheGamesPrices()
    {
        using var f = new ScreensFixture();
        f.UI.StartGame(-1, 1);
        var data = f.M.State.GameData!;
        // Changed after the match has started, so a price remembered from the start or taken from
        // the defaults would show up as a wrong cost.
        data.MotherShipCost = 7; // the defaults ask 10
        var panel = IslandUI.Instance!;
        panel.Show(f.M.Match.GetCampIslands(f.M.Match.Camp)[0]);
        panel.AddMotherShip();
        Assert.Equal(7, panel.CurCost);
    }

    [Fact]
    public void TheBackButtonLeavesWithAnInterstitial()
    {
        using var f = new ScreensFixture();
        // The interstitial takes some frames to become ready. The limit of ten keeps the loop
        // finite, and the check after it makes a timeout fail here and not at the quit.
        for (int i = 0; i < 10 && !f.Ads.IsInterstitialReady(); i++)
            f.M.Loop.RunFrame();
        Assert.True(f.Ads.IsInterstitialReady());
        f.UI.StartGame(-1, 1);
        // Goes through the button's own click event, so the wiring from the button to the quit is
        // tested as well.
        f.UI.BackBtn!.sceneObject.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
        Assert.Null(f.M.State.RuntimeState);
        Assert.Equal("AdsInterstitial", f.Ads.ShownAd?.name);
    }

    [Fact]
    public void WithoutTheGamesDataTheResultsPayNothingAndAQuitOrAResultClosesTheMovementPanel()
    {
        using var data = new DataFiles.TempFolder();
        Application.SetDataDirOption(data.Path);
        UIController? built = null;
        // The callback runs while MouseMatch is being constructed, so the screens exist once this
        // line is done. The data folder must be set before it.
        using var m = new MouseMatch(islandCount: 3, seed: 21, _ => built = UIBuilder.Build(seed: 1));
        var ui = built!;
        try
        {
            var panel = IslandController.Instance!.MovementUI!;
            m.OpenRoute();
            Assert.False(panel.IsClosed);
            ui.ManualQuitGame();
            Assert.True(panel.IsClosed);
            Assert.Equal(ConfirmMovementUI.kTriggerSwitch, panel.LastTrigger);

            ui.StartGame(-1, 21);
            m.F.Loop.RunFrames(90);
            m.OpenRoute();
            Assert.False(panel.IsClosed);
            ui.ShowResult(false);
            Assert.True(panel.IsClosed); // at once: the slider would stand over the result panel
            Assert.Equal(ConfirmMovementUI.kTriggerSwitch, panel.LastTrigger);
            Assert.Equal("+ 0", ui.DefeatUI!.RewardText!.text);
            ui.DefeatUI.Close(showAds: false);
            Assert.True(ui.MainUI!.activeSelf);

            // A win still moves the ladder on: the match defaults carry the level, and the menu's title says so.
            ui.StartGame(-1, 21);
            ui.ShowResult(true);
            Assert.Equal("+ 0", ui.VictoryUI!.RewardText!.text);
            // The lost match before left the level at 3, and only this win adds one.
            Assert.Equal(4, m.F.State.Progress.CurLevel);
            ui.VictoryUI.Close(showAds: false);
            var title = ui.MainUI.transform.findChild("Title")!.sceneObject.GetComponent<Engine.UI.Label>()!;
            Assert.EndsWith("4", title.text);
        }
        finally
        {
            // The screens were built by hand and the data folder option is static, so both must be
            // undone even when a check fails, or later tests would see them.
            EngineObject.DestroyImmediate(ui.sceneObject);
            Application.SetDataDirOption(null);
        }
    }

    [Fact]
    public void TheDefaultGiftsAlternateTheTwelveConstellationsInOrderWithRisingMoneyThenMoneyAlone()
    {
        var gifts = LevelReward.Defaults(30);
        Assert.Equal(30, gifts.Length);
        var constellations = gifts.Where(g => g.RewardType == ERewardType.Constellation).ToArray();
        Assert.Equal(Enumerable.Range(0, LevelReward.kConstellations), constellations.Select(g => g.Count));
        // Covers gifts 0 to 23: even indexes are constellations and odd ones money. With all
        // twelve constellations used up there, gifts 24 to 29 can only be money.
        for (int i = 0; i < 2 * LevelReward.kConstellations; i++)
            Assert.Equal(i % 2 == 0 ? ERewardType.Constellation : ERewardType.Money, gifts[i].RewardType);
        var money = gifts.Where(g => g.RewardType == ERewardType.Money).Select(g => g.Count).ToArray();
        Assert.Equal(300, money[0]);
        // Pairs each amount with the next one, so the rise must also hold where the alternation
        // ends: 18 amounts, from 300 up to 300 + 17 x 100 = 2000.
        Assert.All(money.Zip(money.Skip(1)), p => Assert.Equal(p.First + 100, p.Second));
    }
}
