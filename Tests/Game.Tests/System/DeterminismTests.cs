using MyCode.Components;
using MyCode.Systems;

namespace Game.Tests.Systems;

[Collection(SceneCollection.Name)]
public class DeterminismTests
{
    private const int kFrames = 3000;
    private const int kSendEvery = 250;
    private const int kIslands = 12;
    private const int kNeutralDrones = 4;
    private const int kArmy = 1200;

    /// <summary>
    /// Plays a 12-island, two-camp match for 3,000 frames, each camp starting with an army of 1,200 drones (enough
    /// for the cruising job to run on worker threads): every few seconds each camp sends the idle drones of each
    /// of its islands one island on toward the other camp.
    /// </summary>
    private static (ulong Hash, int HumanIslands) Play(uint seed, bool parallel)
    {
        bool was = BattleJobs.Parallel;
        BattleJobs.Parallel = parallel;
        try
        {
            using var w = new BattleWorld([0, kIslands - 1], islandCount: kIslands, naturalCount: kNeutralDrones, seed: seed);
            int human = w.Human;
            w.AddIdle(0, kArmy, hp: 5, attack: 2);
            w.AddIdle(kIslands - 1, kArmy, hp: 5, attack: 2);
            for (int f = 0; f < kFrames; f++)
            {
                if (f % kSendEvery == 0)
                    SendForward(w, human);
                w.Step();
            }
            return (w.StateHash(), w.Match.GetCampIslands(human).Count);
        }
        finally
        {
            BattleJobs.Parallel = was;
        }
    }

    private static void SendForward(BattleWorld w, int human)
    {
        for (int i = 0; i < kIslands; i++)
        {
            var island = w.Islands[i];
            int camp = w.CampOf(island);
            if (camp == 0 || w.Em.HasComponent<IslandConquering>(island))
                continue;
            int next = camp == human ? i + 1 : i - 1;
            var idle = w.Em.GetBuffer<IdleIslandDrones>(island);
            if (next < 0 || next >= kIslands || idle.Length == 0 || idle[0].DroneID != 0 || idle[0].Drones is not { Length: > 0 } list)
                continue;
            w.Send(i, [next], list.Length);
        }
    }

    [Fact]
    public void TheSameSeedAndSendsGiveTheSameStateWithParallelJobsOnAndOff()
    {
        var parallel = Play(2024, parallel: true);
        var serial = Play(2024, parallel: false);
        Assert.Equal(parallel, serial);
        // The match did something: the human holds more than its main island by now.
        Assert.True(parallel.HumanIslands > 1, $"the human holds {parallel.HumanIslands} island(s)");
        Assert.NotEqual(parallel.Hash, Play(2025, parallel: true).Hash);
    }
}
