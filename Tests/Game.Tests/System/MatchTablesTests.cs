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
        Start(f, counter, constellation);
        int tables = f.Em.ArchetypeCount;
        int neutral = f.Match.GetCampIslands(0).Count;
        f.Loop.RunFrames(kFrames);
        Assert.True(f.Match.GetCampIslands(0).Count < neutral, "no island was captured");
        Assert.Equal(tables, f.Em.ArchetypeCount);
    }

    /// <summary>
    /// The same minute allocates nothing on the match's thread after the set-up: neither in the first match of a
    /// fresh world (the events' storage, captures, shots, searches, explosions, is all made ahead) nor in the next
    /// one in the same world. A first run of the level in a world of its own makes the process's own first-use
    /// storage (code, type caches) beforehand: the runs are the same frame for frame, so only what the world
    /// makes is counted.
    /// </summary>
    [Theory]
    [InlineData(1, -1)] // the first tutorial, with its hints
    [InlineData(30, -1)]
    [InlineData(55, -1)]
    [InlineData(3, 10)]
    public void APlayingMatchAllocatesNothingAfterItsSetUp(int counter, int constellation)
    {
        using (var warm = new MatchFixture())
        {
            Start(warm, counter, constellation);
            warm.Loop.RunFrames(kFrames);
        }
        using var f = new MatchFixture();
        Start(f, counter, constellation);
        Assert.Equal(0, BytesOver(f, kFrames));
        f.State.CleanGame();
        // The match object's teardown runs at the end of a frame.
        f.Loop.RunFrame();
        Start(f, counter, constellation);
        Assert.Equal(0, BytesOver(f, kFrames));
    }

    private static void Start(MatchFixture f, int counter, int constellation)
    {
        f.State.Progress.CurLevel = counter;
        f.State.StartGame(constellation, seed: 1234);
    }

    private static long BytesOver(MatchFixture f, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Loop.RunFrames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
