using System.Runtime.CompilerServices;
using Engine.Tasks;
using Game.Tests.Fixtures;
using MyCode;

namespace Game.Tests.UI;

/// <summary>What many matches in one process must not pile up: waits, destroyed matches, a runaway difficulty.</summary>
[Collection(SceneCollection.Name)]
public class LongPlayTests
{
    public enum Leave { Back, Result }

    [Theory]
    [InlineData(Leave.Back)]    // before the first route opens the movement panel
    [InlineData(Leave.Result)]  // the victory panel closed before its extra button shows
    public void ALevelOneMatchLeftEarlyLeavesNoWaitAndNothingOfTheMatchAlive(Leave leave)
    {
        using var f = new ScreensFixture();
        var (tutorial, match) = StartLevelOne(f);
        if (leave == Leave.Back)
        {
            f.UI.ManualQuitGame();
        }
        else
        {
            f.M.Loop.RunFrames(3);
            Assert.Same(f.UI.VictoryUI, f.UI.CurResultUI);
            f.UI.VictoryUI!.Close(showAds: false);
        }
        f.M.Loop.RunFrames(2);
        Assert.Equal(0, FrameScheduler.Current.PendingCount);
        // Neither a wait nor the camp share bar keeps the destroyed tutorial or the cleaned match.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(tutorial.IsAlive);
        Assert.False(match.IsAlive);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Tutorial, WeakReference Match) StartLevelOne(ScreensFixture f)
    {
        Assert.Equal(1, f.Saved.CurLevel);
        f.UI.StartGame(-1, 1);
        var tutorial = Assert.IsType<Tutorial1>(f.M.Match.Tutorial!.CurTutorial);
        Assert.False(tutorial.Started);
        Assert.NotEqual(0, FrameScheduler.Current.PendingCount);
        return (new WeakReference(tutorial), new WeakReference(f.M.Match));
    }

    [Fact]
    public void WinningAndLosingInTurnWithoutUpgradesKeepsTheEnemyLevelWithinTheTables()
    {
        const int kEnemyLevel = 2;
        using var f = new ScreensFixture(enemyLevel: kEnemyLevel);
        int highest = GameData.HighestLevel(f.M.State.GameData!.Values.DataTable)!.Value;
        Assert.Equal(highest, f.Saved.MaxEnemyLevel);
        void Play(bool win)
        {
            f.UI.StartGame(-1, 1);
            f.UI.ShowResult(win);
            f.UI.CurResultUI!.Close(false);
        }
        for (int win = 1; win <= 11; win++)
        {
            Play(true);
            // The mean stays 1: unbounded the multiplier doubles on every win (a defeat in between never eases it).
            int expected = (int)Math.Min(1 + kEnemyLevel * Math.Pow(2, win - 1), highest);
            Assert.All(SavedDataRulesTests.EnemyLevels(f.Saved), e => Assert.Equal(expected, e));
            Play(false);
            Assert.InRange(f.Saved.DifficaultyMultiplier, 1, highest);
        }
        // What the file holds is bounded too: the game reads it back within the tables.
        Assert.Equal(highest, GameData.SavedData.Load()!.EnemyMotherShipHpLevel);
    }

    [Fact]
    public void CleaningAnOutsizedMatchGivesBackTheSpareChunksBeyondANormalMatch()
    {
        // Neutral islands full to the most a level may give one, twice the kept rows in all.
        int each = MyCode.Configs.LevelConfig.kMaxIslandCount, islands = 2 * GameState.kSpareRowsKept / each + 1;
        int outsized = each * islands;
        var level = MatchFixture.Level([0], islandCount: islands + 1, initDrones: [-1, .. Enumerable.Repeat(each, islands)]);
        using var m = new MatchFixture(new Dictionary<string, MyCode.Configs.LevelConfig> { ["LevelConfig/1"] = level });
        m.State.StartGame(-1, 1);
        Assert.True(m.Em.EntityCount > outsized);
        m.State.CleanGame();
        // Nothing beyond the kept rows is left to give back, while the kept chunks wait for the next match.
        Assert.Equal(0, m.Em.ReleaseSpareChunks(GameState.kSpareRowsKept));
        Assert.NotEqual(0, m.Em.ReleaseSpareChunks(0));
    }
}
