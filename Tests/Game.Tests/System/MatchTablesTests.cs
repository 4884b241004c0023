namespace Game.Tests.Systems;

[Collection(SceneCollection.Name)]
public class MatchTablesTests
{
    private const int kFrames = 60 * 60;

    /// <summary>
    /// A shipped level played for a minute by its computer camps (groups sent, battles fought, islands captured,
    /// mother ships sent, docked and fighting) meets no table its set-up did not make: nothing of the entity
    /// storage is made while the match plays.
    /// </summary>
    [Theory]
    [InlineData(30, -1)]
    [InlineData(55, -1)]
    [InlineData(3, 10)] // zodiac level 11
    public void APlayingMatchMeetsNoTableItsSetUpDidNotMake(int counter, int constellation)
    {
        using var f = new MatchFixture();
        f.State.Progress.CurLevel = counter;
        f.State.StartGame(constellation, seed: 1234);
        int tables = f.Em.ArchetypeCount;
        int neutral = f.Match.GetCampIslands(0).Count;
        f.Loop.RunFrames(kFrames);
        Assert.True(f.Match.GetCampIslands(0).Count < neutral, "no island was captured");
        Assert.Equal(tables, f.Em.ArchetypeCount);
    }
}
