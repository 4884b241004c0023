using Engine.Entities;
using MyCode;
using MyCode.Components;
using MyCode.Configs;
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
        var ships = w.Em.CreateQuery().WithAll<MainShipData>().Build();
        int sends = 0;
        IslandController.Sent += CountSend;
        try
        {
            // Tick only the trees over a frozen world: every plan is probed, targets are searched and sorted, the
            // waiting states run. A tick that sends or builds makes entities and is counted apart.
            const int kTicks = 10 * kFramesPerSecond;
            long steadyBytes = 0, actingBytes = 0;
            int actingTicks = 0;
            for (int t = 0; t < kTicks; t++)
            {
                int sent = sends, shipCount = ships.CalculateEntityCount();
                long before = GC.GetAllocatedBytesForCurrentThread();
                foreach (var p in computers)
                    p.OnUpdate(1f / kFramesPerSecond);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (sent == sends && shipCount == ships.CalculateEntityCount())
                {
                    steadyBytes += bytes;
                }
                else
                {
                    actingBytes += bytes;
                    actingTicks++;
                }
            }
            sends = 0;
            long frameStart = GC.GetAllocatedBytesForCurrentThread();
            w.Step(kTicks);
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameStart;
            output.WriteLine($"trees alone: {steadyBytes} B over {kTicks - actingTicks} ticks that neither sent nor built, "
                + $"{actingBytes} B over {actingTicks} that did; whole frames: {frameBytes} B over {kTicks} frames with {sends} sends");
            Assert.Equal(0, steadyBytes);
        }
        finally
        {
            IslandController.Sent -= CountSend;
        }

        void CountSend(Entity _, int __) => sends++;
    }
}
