using MyCode;
using MyCode.Configs;
using MyCode.Tests.Utils;
using Xunit.Abstractions;

namespace Game.Tests.AI;

/// <summary>Whole matches of two computer camps and a human who does nothing, in a row of nine islands.</summary>
[Collection(SceneCollection.Name)]
public class ComputerMatchTests(ITestOutputHelper output)
{
    private const int kFramesPerSecond = 60;
    private const int kSampleSeconds = 10;
    private const int kMatchSeconds = 180;

    // Human on island 0, computers on 4 and 8, neutral islands between.
    private static AiWorld NineIslands(string tree, uint seed) => new([0, 4, 8], 9, tree, seed, keepShips: true);

    /// <summary>
    /// Plays the match, showing <paramref name="sample"/> every island's camp each simulated second; returns the
    /// camps and the generator's state every ten seconds.
    /// </summary>
    private static List<string> Play(AiWorld w, Action<int[]>? sample = null)
    {
        var timeline = new List<string>();
        for (int s = 1; s <= kMatchSeconds; s++)
        {
            w.Step(kFramesPerSecond);
            int[] owners = w.Owners();
            sample?.Invoke(owners);
            if (s % kSampleSeconds == 0)
                timeline.Add($"{s}s {string.Join(",", owners)} {w.Match.Rand.state}");
        }
        return timeline;
    }

    [Theory]
    [InlineData(PlayerTemplate.kCautiousTree)]
    [InlineData(PlayerTemplate.kStandardTree)]
    [InlineData(PlayerTemplate.kAggressiveTree)]
    public void ComputersCaptureIslandsWithinThreeMinutes(string tree)
    {
        using var w = NineIslands(tree, seed: 777);
        int[] computers = [w.CampOfIsland(4), w.CampOfIsland(8)];
        int[] start = w.Owners();
        var captured = new HashSet<int>();
        int neutralLeft = int.MaxValue;
        var timeline = Play(w, owners =>
        {
            for (int i = 0; i < owners.Length; i++)
            {
                if (owners[i] != start[i] && computers.Contains(owners[i]))
                    captured.Add(owners[i]);
            }
            neutralLeft = owners.Count(o => o == 0);
        });
        foreach (string line in timeline)
            output.WriteLine(line);
        // Both computers took islands, and between them every neutral island is gone.
        Assert.Equal(computers.Order(), captured.Order());
        Assert.Equal(0, neutralLeft);
    }

    [Fact]
    public void TheSameSeedPlaysTheSameMatch()
    {
        List<string> first, second;
        using (var w = NineIslands(PlayerTemplate.kStandardTree, seed: 4242))
            first = Play(w);
        using (var w = NineIslands(PlayerTemplate.kStandardTree, seed: 4242))
            second = Play(w);
        Assert.Equal(first, second);
    }

    [Fact]
    public void TreesAllocateNothingPerTickOnceWarm()
    {
        using var w = NineIslands(PlayerTemplate.kAggressiveTree, seed: 99);
        w.Step(20 * kFramesPerSecond);
        Player[] computers = [w.PlayerOn(4), w.PlayerOn(8)];
        // Tick only the trees, many times over a frozen world: every plan is probed, targets are searched
        // and sorted, the waiting states run; nothing is sent because no island refills.
        int sends = 0;
        IslandController.Sent += CountSend;
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int kTicks = 10 * kFramesPerSecond;
        for (int t = 0; t < kTicks; t++)
        {
            foreach (var p in computers)
                p.OnUpdate(1f / kFramesPerSecond);
        }
        long treeBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int treeSends = sends;
        sends = 0;
        before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(kTicks);
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        IslandController.Sent -= CountSend;
        output.WriteLine($"trees alone: {treeBytes} B over {kTicks} ticks with {treeSends} sends; whole frames: {frameBytes} B over {kTicks} frames with {sends} sends");
        Assert.Equal(0, treeBytes);

        void CountSend(Engine.Entities.Entity _, int __) => sends++;
    }
}
