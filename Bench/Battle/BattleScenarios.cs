using Engine.Entities;
using MyCode.Components;

namespace Bench.Battle;

/// <summary>The benchmark worlds, each brought to the steady state it measures.</summary>
internal static class BattleScenarios
{
    public const int kIdleIslands = 50, kIdlePerIsland = 200;
    public const int kGroups = 200, kGroupSize = 50;
    public const int kBattleSide = 2500;
    public const int kMatchIslands = 60, kMatchCamps = 6;

    /// <summary>Hit points that no battle of a benchmark wears down.</summary>
    private const int kEndlessHp = 1_000_000;

    private const int kRouteLegs = 64;

    /// <summary>50 islands with 200 idle drones each, cruising.</summary>
    public static BattleBenchWorld Idle()
    {
        var w = new BattleBenchWorld(BattleBenchWorld.Level(kIdleIslands, kIdlePerIsland, [0]));
        w.Loop.RunFrames(60);
        return w;
    }

    /// <summary>200 groups of 50 drones flying long routes back and forth across the map.</summary>
    public static BattleBenchWorld Flight()
    {
        var w = new BattleBenchWorld(BattleBenchWorld.Level(kIdleIslands, kGroups / kIdleIslands * kGroupSize, [0]));
        var route = new int[kRouteLegs];
        for (int i = 0; i < kIdleIslands; i++)
        {
            int far = (i + kIdleIslands / 2) % kIdleIslands;
            for (int leg = 0; leg < kRouteLegs; leg++)
                route[leg] = leg % 2 == 0 ? far : i;
            if (i == 0)
                w.AddIdle(0, kGroups / kIdleIslands * kGroupSize);
            for (int g = 0; g < kGroups / kIdleIslands; g++)
                w.Send(i, route, kGroupSize);
        }
        w.Loop.RunFrames(60);
        return w;
    }

    /// <summary><paramref name="side"/> attackers against as many defenders at one island, none of them able to die.</summary>
    public static BattleBenchWorld Battle(int side = kBattleSide)
    {
        var w = new BattleBenchWorld(BattleBenchWorld.Level(2, 0, [0, 1], capacity: 0));
        foreach (var island in w.Islands)
            ClearIdle(w, island);
        w.AddIdle(0, side, hp: kEndlessHp);
        w.AddIdle(1, side, hp: kEndlessHp);
        w.Send(0, [1], side);
        // The group crosses the 5 units between the islands; the mother ships are shot down; the dogfight settles.
        w.Loop.RunFrames(side > kBattleSide ? 300 : 600);
        return w;
    }

    /// <summary><paramref name="islands"/> neutral islands with <paramref name="perIsland"/> idle drones each, cruising.</summary>
    public static BattleBenchWorld Idle(int islands, int perIsland)
    {
        var w = new BattleBenchWorld(BattleBenchWorld.Level(islands, perIsland, [0], capacity: 0));
        w.Loop.RunFrames(60);
        return w;
    }

    /// <summary>60 islands, 6 camps and 20 neutral drones an island; <see cref="MatchScript"/> plays the camps.</summary>
    public static BattleBenchWorld Match() =>
        new(BattleBenchWorld.Level(kMatchIslands, 20, [0, 9, 25, 34, 50, 59], capacity: 60));

    private static void ClearIdle(BattleBenchWorld w, Entity island)
    {
        foreach (var entry in w.Em.GetBuffer<IdleIslandDrones>(island))
        {
            if (entry.Drones is not { } list)
                continue;
            foreach (var drone in list.AsSpan())
                w.Em.DestroyEntity(drone);
            list.Clear();
        }
        w.Em.GetComponentRef<Island>(island).GeneratedDroneCount = 0;
    }
}

/// <summary>
/// Plays the camps of the benchmark match: every few seconds each camp sends the idle drones of each of its
/// islands that has more than a few to the nearest island it does not own.
/// </summary>
internal sealed class MatchScript(BattleBenchWorld w)
{
    public const int kEvery = 300;
    private const int kKeep = 5;
    private readonly int[] _route = new int[1];

    public void Act()
    {
        var em = w.Em;
        int n = w.Islands.Count;
        for (int i = 0; i < n; i++)
        {
            var island = w.Islands[i];
            int camp = em.GetComponent<Camp>(island).Id;
            if (camp == Camp.kNeutral || em.HasComponent<IslandConquering>(island))
                continue;
            var idle = em.GetBuffer<IdleIslandDrones>(island);
            if (idle.Length == 0 || idle[0].Drones is not { } list || list.Length <= kKeep)
                continue;
            _route[0] = NearestForeign(i, camp);
            if (_route[0] >= 0)
                w.Send(i, _route, list.Length - kKeep);
        }
    }

    private int NearestForeign(int from, int camp)
    {
        var em = w.Em;
        var p = em.GetComponent<LocalTransform2D>(w.Islands[from]).Position;
        int best = -1;
        float bestDist = float.MaxValue;
        for (int j = 0; j < w.Islands.Count; j++)
        {
            if (em.GetComponent<Camp>(w.Islands[j]).Id == camp)
                continue;
            float d = Engine.Mathematics.math.distancesq(p, em.GetComponent<LocalTransform2D>(w.Islands[j]).Position);
            if (d < bestDist)
            {
                bestDist = d;
                best = j;
            }
        }
        return best;
    }
}
