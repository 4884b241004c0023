/*
 * Checks how a match is decided, shown, paid, reported and saved. RegionProgressBarUI.Evaluate
 * turns the unit counts into an outcome, UIController shows the victory or defeat panel, and
 * closing that panel pays the reward and ends the match. A win writes the raised level when the
 * panel appears, while the money follows only on the close. Some tests run a few frames and let
 * the fixture's match win by itself; others force the outcome with ShowResult. Each test makes its
 * own ScreensFixture, and EventLine turns the analytics file into text that can be compared.
 */
using Engine.Scene;
using Engine.UI;
using MyCode;
using MyCode.Components;
using MyCode.UI;

namespace Game.Tests.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another. These need that, because they share
/// static state such as GameState.Instance, StrManager.Instance, MenuServices.Toast and
/// Time.timeScale.
/// </summary>
[Collection(SceneCollection.Name)]
public class MatchResultTests
{
    [Theory]
    // counts by camp (neutral first), human camp, computer opponents present, outcome
    [InlineData(new[] { 5, 0, 3 }, 1, true, MatchOutcome.Defeat)]        // human camp empty
    [InlineData(new[] { 0, 0, 0 }, 1, true, MatchOutcome.Defeat)]        // all empty
    [InlineData(new[] { 0, 0 }, 1, false, MatchOutcome.Defeat)]          // all empty, no opponents
    [InlineData(new[] { 9, 4, 0, 0 }, 1, true, MatchOutcome.Victory)]    // neutral units never block with opponents
    [InlineData(new[] { 9, 4, 1, 0 }, 1, true, MatchOutcome.Playing)]    // one opponent unit left
    [InlineData(new[] { 0, 0, 4 }, 2, true, MatchOutcome.Victory)]       // the human need not be camp 1
    [InlineData(new[] { 3, 4 }, 1, false, MatchOutcome.Playing)]         // no opponents: the neutral camp must go too
    [InlineData(new[] { 0, 4 }, 1, false, MatchOutcome.Victory)]
    public void TheCampCountsDecideTheMatch(int[] counts, int human, bool havePlayer, MatchOutcome expected)
    {
        var c = counts.Select(n => new CampDroneCount { Count = n }).ToArray();
        // Evaluate fills this array with each camp's share, so it needs one entry per camp.
        var progress = new float[c.Length];
        Assert.Equal(expected, RegionProgressBarUI.Evaluate(c, human, havePlayer, progress));
        // The shares are compared only while the match goes on. The rows with a sum of zero are
        // defeats, so the division below never meets a zero sum.
        if (expected == MatchOutcome.Playing)
        {
            // A float sum keeps n / sum from being an integer division: counts 9, 4, 1, 0 give
            // 9/14, 4/14, 1/14 and 0.
            float sum = counts.Sum();
            Assert.Equal(counts.Select(n => n / sum), progress);
        }
    }

    [Fact]
    public void AMatchWonByWaitingShowsTheVictoryOnceAndPaysOnClose()
    {
        using var f = new ScreensFixture();
        Assert.True(f.UI.MainUI!.activeSelf);
        f.UI.StartGame(-1, 1);
        Assert.False(f.UI.MainUI.activeSelf);
        Assert.True(f.UI.RegionProgressBar!.sceneObject.activeSelf);
        // Nobody calls ShowResult here: the bar's own count ends the match within these frames.
        f.M.Loop.RunFrames(3);

        var victory = f.UI.VictoryUI!;
        Assert.Same(victory, f.UI.CurResultUI);
        Assert.True(victory.sceneObject.activeSelf && f.UI.BgImg!.sceneObject.activeSelf);
        // The reward is that of level 1, which was played, although the saved level is already 2
        // by now.
        int reward = f.M.State.GameData!.Values.LevelReward(1);
        Assert.Equal($"+ {reward}", victory.RewardText!.text);
        // The number at the end is the language's ELang value, not the level.
        Assert.Equal("multilangTextureConfigs/Victory_1", victory.TitleImg!.sprite!.name);
        Assert.Equal(2, f.Saved.CurLevel);
        Assert.Equal(2, GameData.SavedData.Load()!.CurLevel);
        Assert.Equal(["levelStart", "levelFinished"], f.Events());

        // Taken after the panel has appeared and before it closes, so the difference below is
        // exactly what Close pays.
        int money = f.Saved.CurMoney;
        victory.Close(showAds: true);
        Assert.Equal(money + reward, f.Saved.CurMoney);
        // Paid coins are on disk at once: closing the game now loses nothing.
        Assert.Equal(money + reward, GameData.SavedData.Load()!.CurMoney);
        Assert.Null(f.M.State.RuntimeState);
        Assert.True(f.UI.MainUI.activeSelf);
        Assert.False(f.UI.RegionProgressBar.sceneObject.activeSelf);
        Assert.Contains("2", f.UI.Menu!.Main.CurLevelText!.text);
        // The menu's start button plays the next level.
        f.UI.StartButton!.onClick.Invoke();
        Assert.Equal("LevelConfig/2", f.M.Match.LevelName);
        Assert.False(f.UI.MainUI.activeSelf);
    }

    [Theory]
    [InlineData(ELang.CN, true)]
    [InlineData(ELang.EN, false)]
    [InlineData(ELang.CN_TW, true)]
    [InlineData(ELang.CN, false)]
    public void EachLanguagesResultPanelShowsItsOwnTitlePictureAtItsSize(ELang lang, bool win)
    {
        using var f = new ScreensFixture();
        // The language must be loaded before the match needs its pictures: once the state has read
        // its picture config, a later language change does not replace it, as the next test shows.
        StrManager.Instance.LoadStrings(lang, Fixtures.DataFiles.LangFile(lang));
        f.UI.StartGame(-1, 1);
        f.UI.ShowResult(win);

        var title = f.UI.CurResultUI!.TitleImg!;
        // The last check takes every fourth byte of the pixels, the alpha of each four-byte pixel,
        // so a fully clear picture fails.
        var picture = title.sprite!;
        Assert.Equal($"multilangTextureConfigs/{(win ? "Victory" : "Defeated")}_{(int)lang}", picture.name);
        Assert.Equal(picture.rect.size, title.rectTransform.sizeDelta);
        // Something is drawn in it: white text on a clear ground.
        Assert.Contains(picture.texture.pixels.Where((_, i) => i % 4 == 3), a => a > 200);
    }

    [Fact]
    public void TheTitlePicturesDifferByLanguageAndStayAfterALanguageChange()
    {
        using var f = new ScreensFixture();
        // The range keeps only the real languages and drops NUM_LANGS, which is a count and has no
        // config to load.
        var configs = Enum.GetValues<ELang>().Where(l => l is >= ELang.CN and < ELang.NUM_LANGS)
            .Select(l => Engine.Scene.Resources.Load<MyCode.Configs.MultiLangTextureConfig>($"multilangTextureConfigs/{(int)l}")).ToArray();
        Assert.Equal(3, configs.Length);
        // Distinct would compare byte arrays by reference, so the pixels become strings that
        // compare by content. Three distinct strings mean that no language reuses another's
        // picture.
        foreach (var pick in new Func<MyCode.Configs.MultiLangTextureConfig, Engine.Rendering.Sprite>[] { c => c.Victory, c => c.Defeated })
            Assert.Equal(3, configs.Select(c => Convert.ToBase64String(pick(c).texture.pixels)).Distinct().Count());

        // This first read has to come before the language change, since the test is about a config
        // that is already in use.
        var english = f.M.State.MultiLangTextureConfig;
        StrManager.Instance.LoadStrings(ELang.CN, Fixtures.DataFiles.LangFile(ELang.CN));
        Assert.Same(english, f.M.State.MultiLangTextureConfig);
        Assert.Same(configs[(int)ELang.EN], english);
    }

    [Theory]
    [InlineData(4, 0, 1)]   // gift 0 of the default table unlocks constellation 0
    [InlineData(8, 1, -1)]  // gift 1 gives coins
    [InlineData(7, -1, -1)]
    public void EveryFourthLevelStoresItsGift(int level, int gift, int unlockedZodiac)
    {
        // The rows follow level / 4 - 1, as 4 gives gift 0 and 8 gives gift 1; 7 is no multiple of
        // four and stores nothing. The default table starts with a constellation, so gift 0 makes
        // an array of length 1.
        using var f = new ScreensFixture();
        f.Saved.CurLevel = level;
        f.UI.StartGame(-1, 1);
        f.UI.ShowResult(true);
        Assert.Equal(gift, f.Saved.CurRewardIdx);
        Assert.Equal(level + 1, f.Saved.CurLevel);
        Assert.Equal(unlockedZodiac, f.Saved.UnlockedZodiac?.Length ?? -1);
    }

    // constellation (-1 a ladder level), won -> the analytics events with their values, the panel's reward.
    // The shipped zodiac rewards differ from one constellation to the next when won, and between the first two
    // when lost (300, then 50 each), so these rows show a reward looked up at the wrong index.
    [Theory]
    [InlineData(-1, true, "levelStart level=5|levelFinished level=5")]
    [InlineData(-1, false, "levelStart level=5|levelFailed level=5")]
    [InlineData(2, true, "zodiacLevelStart level=5 zodiacLevel=3|zodiacLevelFinished level=5 zodiacLevel=3")]
    [InlineData(2, false, "zodiacLevelStart level=5 zodiacLevel=3|zodiacLevelFinished level=5 zodiacLevel=3")]
    [InlineData(0, false, "zodiacLevelStart level=5 zodiacLevel=1|zodiacLevelFinished level=5 zodiacLevel=1")]
    [InlineData(0, true, "zodiacLevelStart level=5 zodiacLevel=1|zodiacLevelFinished level=5 zodiacLevel=1")] // the first constellation is no ladder level
    [InlineData(-1, false, "levelStart level=1|levelFailed level=1", 1)] // 100 here, where a zodiac table read would give 10
    public void StartVictoryAndDefeatReportAndPayByTheKindOfLevel(int constellation, bool win, string events, int level = 5)
    {
        using var f = new ScreensFixture();
        // Three constellations are unlocked and none is finished, so a row can start constellation
        // 0 or 2 and a change to its entry is visible.
        f.Saved.UnlockedZodiac = [1, 1, 1];
        f.Saved.CurLevel = level;
        var values = f.M.State.GameData!.Values;
        // StartGame counts constellations from 0, while the rewards and the events count from 1:
        // constellation 2 is zodiac level 3. For a ladder level k is 0 and goes unused.
        int k = constellation + 1;
        int reward = (constellation < 0, win) switch
        {
            (true, true) => values.LevelReward(level),
            (true, false) => values.LevelRewardAdded(level),
            (false, true) => values.ZodiacLevelReward(k),
            (false, false) => values.ZodiacLevelRewardAdded(k),
        };

        f.UI.StartGame(constellation, 1);
        f.UI.ShowResult(win);
        // The fixture's match would win by itself in these frames. Running them after the forced
        // result shows that the panel is not replaced and no second result event is written.
        f.M.Loop.RunFrames(2);

        BattleResultUI panel = win ? f.UI.VictoryUI! : f.UI.DefeatUI!;
        Assert.Same(panel, f.UI.CurResultUI);
        Assert.Equal($"+ {reward}", panel.RewardText!.text);
        Assert.Equal(events, string.Join('|', File.ReadAllLines(Engine.Services.Analytics.FilePath).Select(EventLine)));
        // Only a won constellation changes its entry to finished. Ladder rows have index -1, so
        // Math.Max makes them look at entry 0, which must still be 1.
        Assert.Equal(constellation >= 0 && win ? UIController.kZodiacFinished : (byte)1, f.Saved.UnlockedZodiac![Math.Max(constellation, 0)]);
        // Only a won ladder level raises the level; defeats and constellations leave it.
        Assert.Equal(constellation < 0 && win ? level + 1 : level, f.Saved.CurLevel);
    }

    [Fact]
    public void TheBackKeyClosesTheZodiacSheetBeforeItLeavesAScreen()
    {
        using var f = new ScreensFixture();
        f.Saved.UnlockedZodiac = [1];
        var zodiac = f.UI.Menu!.Zodiac;
        f.UI.OpenZodiacUI();
        zodiac.ClickConstellation(0);
        f.M.Loop.RunFrames(20);

        // Back undoes one layer per press: first the detail sheet, leaving the zodiac screen open,
        // then the zodiac screen itself, which uncovers the menu.
        f.UI.Back();
        f.M.Loop.RunFrames(20);
        Assert.True(zodiac.sceneObject.activeSelf);
        Assert.False(zodiac.ConstellationDetailUI!.sceneObject.activeSelf);
        f.UI.Back();
        Assert.False(zodiac.sceneObject.activeSelf);
        Assert.True(f.UI.MainUI!.activeSelf);
        f.UI.Back(); // nothing left to close on the menu
        Assert.True(f.UI.MainUI.activeSelf);
        Assert.Null(f.M.State.RuntimeState);

        f.UI.StartGame(-1, 1);
        f.UI.ShowResult(false);
        f.UI.Back(); // a result panel waits for its own button
        Assert.NotNull(f.M.State.RuntimeState);
        f.UI.CurResultUI!.Close(showAds: false);
        f.UI.StartGame(-1, 1);
        // With a match running and no result panel up, the same key quits the match and returns to
        // the menu.
        f.UI.Back();
        Assert.Null(f.M.State.RuntimeState);
        Assert.True(f.UI.MainUI.activeSelf);
    }

    // "name key=value ..." with the keys in order.
    private static string EventLine(string json)
    {
        // GetProperty and GetInt32 throw when a property is missing or a value is not a whole
        // number, so a malformed event fails the test instead of passing unnoticed.
        var root = System.Text.Json.JsonDocument.Parse(json).RootElement;
        // Sorting by ordinal name makes the text independent of the order in which the values were
        // written: level always stands before zodiacLevel.
        var values = root.GetProperty("values").EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal).Select(p => $"{p.Name}={p.Value.GetInt32()}");
        return string.Join(' ', values.Prepend(root.GetProperty("event").GetString()!));
    }

    [Fact]
    public void AZodiacVictoryFinishesItsConstellationAndLeavesTheLevel()
    {
        using var f = new ScreensFixture();
        f.Saved.UnlockedZodiac = [1, 1, 1];
        f.Saved.CurLevel = 5;
        f.UI.StartGame(2, 1);
        // Here the victory comes from the running match, not from ShowResult, so the path from the
        // unit count to the finished constellation is covered for a zodiac level too.
        f.M.Loop.RunFrames(2);
        Assert.Same(f.UI.VictoryUI, f.UI.CurResultUI);
        // Constellation 2 is entry 2 of the array in the file, but zodiac level 3 in the reward
        // and the event below.
        Assert.Equal(UIController.kZodiacFinished, GameData.SavedData.Load()!.UnlockedZodiac![2]);
        Assert.Equal(5, f.Saved.CurLevel);
        Assert.Equal($"+ {f.M.State.GameData!.Values.ZodiacLevelReward(3)}", f.UI.VictoryUI!.RewardText!.text);
        Assert.Equal(["zodiacLevelStart", "zodiacLevelFinished"], f.Events());
        string finished = File.ReadAllLines(Engine.Services.Analytics.FilePath)[^1];
        Assert.Contains("\"zodiacLevel\":3", finished);
        Assert.Contains("\"level\":5", finished);
    }

    [Fact]
    public void AWinWhoseSaveFailsIsToldToThePlayerAndPlaysOnAndTheCloseSavesIt()
    {
        using var f = new ScreensFixture();
        // A directory standing at the temporary file's path keeps the save from creating that
        // file, while the existing save file remains readable.
        string temp = GameData.SavedData.SavedDataPath + GameData.SavedFile.kTempSuffix;
        Directory.CreateDirectory(temp); // no temporary file can be made, as on a full disk
        var toasts = new List<string>();
        // Toast is a static delegate, so the old one is kept and put back in the finally block for
        // the tests that follow.
        var shown = MenuServices.Toast;
        MenuServices.Toast = toasts.Add;
        try
        {
            f.UI.StartGame(-1, 1);
            f.M.Loop.RunFrames(3);
            Assert.Same(f.UI.VictoryUI, f.UI.CurResultUI);
            // Exactly one message is expected, although three frames have run: the failed save is
            // told once and not in every frame.
            Assert.Equal([StrManager.Instance.GetString(EStrID.SaveFailed)], toasts);
            Assert.Equal(2, f.Saved.CurLevel);
            // Memory and disk differ now: the win counts in the running game with level 2, while
            // the file still holds level 1.
            Assert.Equal(1, GameData.SavedData.Load()!.CurLevel);
        }
        finally
        {
            MenuServices.Toast = shown;
        }
        // With the path free again, the save made by Close succeeds and brings the level that
        // could not be written before.
        Directory.Delete(temp);
        f.UI.VictoryUI!.Close(false);
        Assert.Equal(2, GameData.SavedData.Load()!.CurLevel);
    }

    [Fact]
    public void StartingAMatchDropsAWaitingGiftAndWritesTheFile()
    {
        using var f = new ScreensFixture();
        f.Saved.CurRewardIdx = 2;
        f.UI.StartGame(-1, 1);
        // Read from the file right after the start, without a frame or a result: the drop must be
        // on disk before the match is played.
        Assert.Equal(-1, GameData.SavedData.Load()!.CurRewardIdx);
    }

    [Fact]
    public void TheThirdDefeatInARowHalvesTheDifficultyAndAVictoryResetsTheCount()
    {
        using var f = new ScreensFixture();
        f.Saved.DifficaultyMultiplier = 5;
        // Plays one ladder level to a defeat and closes its panel, so each call adds one to the
        // row of defeats.
        void Lose()
        {
            f.UI.StartGame(-1, 1);
            f.UI.ShowResult(false);
            Assert.Same(f.UI.DefeatUI, f.UI.CurResultUI);
            f.UI.DefeatUI!.Close(false);
        }
        Lose();
        Lose();
        f.UI.StartGame(-1, 1);
        f.UI.ShowResult(true);
        f.UI.VictoryUI!.Close(false);
        // Read again after the victory and not assumed to be 5, so the check below says only that
        // the next two defeats leave it alone.
        int multiplier = f.Saved.DifficaultyMultiplier;
        Lose();
        Lose();
        Assert.Equal(multiplier, f.Saved.DifficaultyMultiplier);
        // Without the reset by the victory the count would be 4, and the difficulty would have
        // been eased already.
        Assert.Equal(2, f.M.State.ConsecutiveFailedCount);
        // Set just before the third defeat in a row, so the result is known: 5 / 2 gives 2 in
        // whole numbers.
        f.Saved.DifficaultyMultiplier = 5;
        Lose();
        Assert.Equal(2, f.Saved.DifficaultyMultiplier);
        // The factor 2 is the halved multiplier. With a mean of 1 and 2 levels added, for example,
        // the enemies would play at 1 + 2 x 2 = 5; the result never goes below 1.
        int e = Math.Max(1, f.Saved.LastMeanLevel + f.Saved.BaseLevelAdded * 2);
        Assert.Equal(e, f.Saved.EnemyMotherShipHpLevel);
        // Five defeats and one victory were played, and only the victory moved the level from 1 to
        // 2.
        Assert.Equal(2, f.Saved.CurLevel);
        Assert.Contains("levelFailed", f.Events());
    }

    [Fact]
    public void LeavingWithTheBackButtonCountsFailuresButNeverEasesTheDifficulty()
    {
        using var f = new ScreensFixture();
        f.Saved.DifficaultyMultiplier = 4;
        // Three quits reach the count at which real defeats halve the multiplier, so an easing
        // triggered by the count alone would turn 4 into 2.
        for (int i = 0; i < 3; i++)
        {
            f.UI.StartGame(-1, 1);
            f.UI.ManualQuitGame();
        }
        Assert.Equal(3, f.M.State.ConsecutiveFailedCount);
        // The quits are not without effect: the count they raise still brings the special gift
        // offer.
        Assert.True(f.M.State.SpecialGiftOffer);
        Assert.Equal(4, f.Saved.DifficaultyMultiplier);
        Assert.DoesNotContain("levelFailed", f.Events());
    }

    [Fact]
    public void TheExtraButtonFadesInAfterItsDelayAndAWatchedVideoTriplesTheReward()
    {
        using var f = new ScreensFixture();
        f.UI.StartGame(-1, 1);
        f.M.Loop.RunFrames(2);
        var victory = f.UI.VictoryUI!;
        var extra = victory.ExtraBtnGO!;
        // The two waits enclose the delay: after 2.9 seconds the button is still hidden, and after
        // 3.15 it is there but only partly faded in.
        f.Run(2.9f);
        Assert.False(extra.sceneObject.activeSelf);
        f.Run(0.25f);
        Assert.True(extra.sceneObject.activeSelf);
        Assert.InRange(extra.color.a, 0.01f, 0.99f);
        f.Run(0.5f);
        Assert.Equal(1f, extra.color.a);

        int money = f.Saved.CurMoney;
        int reward = victory.Rewards;
        // The win has already raised the saved level, so this is 2 while the level played was 1.
        int raised = f.Saved.CurLevel;
        victory.WatchAds();
        // The video, then the reward's wait of up to a second after it closes.
        f.Run(ScreensFixture.kVideoSeconds + 1.5f);
        // Three times the reward in total, not on top of the normal payment: a reward of 100
        // brings 300. The video also closes the result, so the match is gone afterwards.
        Assert.Equal(money + 3 * reward, f.Saved.CurMoney);
        Assert.Null(f.M.State.RuntimeState);
        // The event names the level already raised by the victory.
        Assert.Equal($"levelFinishedRewardWithAds level={raised}", EventLine(File.ReadAllLines(Engine.Services.Analytics.FilePath)[^1]));
    }

    [Fact]
    public void TheSpeedButtonsSetThePlaySpeedAndMarkTheCurrentOne()
    {
        using var f = new ScreensFixture();
        f.UI.StartGame(-1, 1);
        var speed = f.UI.GameSpeedUI!;
        // Button i stands for speed i + 1, so a match starts with the second button marked, and
        // speed 3 marks Btns[2].
        Assert.Equal(GameSpeedUI.kSelectedColor, speed.Btns[1].color);
        speed.SetPlaySpeed(3);
        Assert.Equal(3f, Time.timeScale);
        Assert.Equal(GameSpeedUI.kSelectedColor, speed.Btns[2].color);
        Assert.Equal(GameSpeedUI.kNormalColor, speed.Btns[1].color);
        // Hiding the buttons clears the mark but not the speed, so showing them again must mark
        // the same button.
        speed.sceneObject.SetActive(false);
        Assert.Equal(GameSpeedUI.kNormalColor, speed.Btns[2].color);
        speed.sceneObject.SetActive(true);
        Assert.Equal(GameSpeedUI.kSelectedColor, speed.Btns[2].color);
        // The result plays at normal speed.
        f.M.Loop.RunFrames(2);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void SpeedButtonsAddedDuringAMatchMarkTheCurrentSpeedOnceTheyAreSet()
    {
        using var f = new ScreensFixture();
        f.UI.StartGame(-1, 1);
        // Written straight to the state, not through SetPlaySpeed, so the new buttons can learn
        // the speed only by reading it.
        f.M.State.RuntimeState!.CurPlaySpeedShift = 3;

        var speed = new SceneObject("MoreSpeedButtons").AddComponent<GameSpeedUI>();
        // The component exists before it gets its buttons, so it cannot mark one when it is added;
        // the frame below gives it the chance to catch up.
        speed.Btns = [.. Enumerable.Range(0, 3).Select(i => SceneObject.CreateRect($"Speed{i}").AddComponent<Image>())];
        f.M.Loop.RunFrame();

        Assert.Equal([false, false, true], speed.Btns.Select(b => b.color == GameSpeedUI.kSelectedColor));
    }

    /// <summary>Starts the match late in a frame, after the world has counted the units.</summary>
    private sealed class LateStarter : Behaviour
    {
        /// <summary>
        /// Set by the test to arm the starter. LateUpdate clears it again, so at most one match is
        /// started and the later frames do nothing.
        /// </summary>
        public UIController? UI;

        protected override void LateUpdate()
        {
            // The match begins only if none is running, since a second start would replace the one
            // under test.
            if (UI is { } ui && GameState.Instance!.RuntimeState is null)
                ui.StartGame(-1, 1);
            UI = null;
        }
    }

    [Fact]
    public void AMatchStartedAfterTheFramesUnitCountIsNotLostOnItsZeroedCounts()
    {
        using var f = new ScreensFixture();
        f.UI.RegionProgressBar!.sceneObject.SetActive(true);
        // Created after the bar: its late update runs after the bar's, so the bar sees the match a frame later;
        // the starter made first runs before the bar, which then sees the fresh, uncounted match.
        var starter = new SceneObject("LateStarter").AddComponent<LateStarter>();
        // The fixture's bar is older than the starter, so a new one is made after it. Within one
        // frame the starter then begins the match and the bar looks at it.
        EngineObject.DestroyImmediate(f.UI.RegionProgressBar.sceneObject);
        var bar = Engine.Scene.SceneObject.CreateRect("Bar", f.UI.transform).AddComponent<RegionProgressBarUI>();
        f.UI.RegionProgressBar = bar;
        starter.UI = f.UI;
        f.M.Loop.RunFrame();
        // In this frame the counts are still zero for every camp, which Evaluate would call a
        // defeat. The bar must therefore wait for counts that belong to this match.
        Assert.Null(f.UI.CurResultUI);
        f.M.Loop.RunFrame();
        // By the second frame the world has counted the units, and the match is won as usual.
        Assert.Same(f.UI.VictoryUI, f.UI.CurResultUI);
        EngineObject.DestroyImmediate(starter.sceneObject);
    }
}
