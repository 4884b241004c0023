using Engine.BehaviourTree;
using Engine.Entities;
using MyCode;
using MyCode.AI;
using MyCode.Components;
using MyCode.Configs;
using static MyCode.AI.CheckIslandToAttack;
using Random = Engine.Mathematics.Random;

namespace Game.Tests.AI;

/// <summary>Edges of the computer players' rules: what a ship buys, which ship moves, which island drains, the target order, the trees' plans.</summary>
[Collection(SceneCollection.Name)]
public class AiRulesTests
{
    private const float kDt = 0.25f;

    public static TheoryData<string> GuardedTasks() => ["build", "attack", "assemble", "send"];

    [Theory]
    [MemberData(nameof(GuardedTasks))]
    public void ATaskOfAComputerWithoutAnIslandFailsAtOnceAndDrawsNothing(string task)
    {
        using var w = new AiWorld([0, 1], 3);
        w.StopProductionAt(1, 30);
        w.SetIdle(1, 30);
        var computer = w.PlayerOn(1);
        computer.AttackPlayerWeight = 0.5f;
        computer.RouteToTarget.Add(w.Islands[2]);
        computer.CurIsland = Entity.Null;
        Node node = task switch
        {
            "build" => new BuildMotherShip { BuildTime = new BBFloat(0) },
            "attack" => new CheckIslandToAttack(),
            "assemble" => new CheckAssemble(),
            _ => new SendDrones(),
        };
        var graph = AiWorld.Graph(node, computer);
        Random before = w.State.Rand;

        graph.Tick(kDt);

        Assert.Equal(Status.Failure, graph.RootStatus);
        Assert.Equal(before.state, w.State.Rand.state);
        Assert.Equal([w.Islands[2]], computer.RouteToTarget);
        Assert.Equal(30, DroneCounts.Available(w.Em, w.Islands[1]));
    }

    [Fact]
    public void AWeaponThatCostsExactlyTheBudgetIsBought()
    {
        // Ship 10, laser 5, the other two 8 each: a full island of 18 leaves a budget of 8, which a first draw
        // of the bomb or the super laser spends to the last drone.
        using var w = new AiWorld([0, 1], 3);
        w.State.Progress.MotherShipBuildingCost = [5, 8, 8];
        w.StopProductionAt(1, 18);
        w.SetIdle(1, 18);
        var computer = w.PlayerOn(1);
        computer.CurIsland = w.Islands[1];
        for (uint seed = 1; ; seed++)
        {
            var draws = new Random(seed);
            draws.NextFloat();
            if (draws.NextInt(BuildMotherShip.kWeaponTypes) != 0)
            {
                w.State.Rand = new Random(seed);
                break;
            }
        }

        var graph = AiWorld.Graph(new BuildMotherShip { BuildTime = new BBFloat(0) }, computer);
        graph.Tick(kDt);

        Assert.Equal(Status.Success, graph.RootStatus);
        var ship = w.Em.GetBuffer<IslandMainShips>(w.Islands[1])[0].MainShip;
        Assert.Equal(1, w.Em.GetBuffer<MainShipSlots>(ship).Length);
        Assert.Equal(0, w.Em.GetComponent<Island>(w.Islands[1]).GeneratedDroneCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(SendDrones.kFirstResourceIslandType)]
    public void SendDronesWithoutAnyDockedShipSendsTheDronesAlone(int type)
    {
        // No other island within the base reach (and, for the resource island, its resources left): the rules
        // that keep a ship home have no ship to keep.
        using var w = new AiWorld([0, 1], 3, edit: level =>
        {
            level.Islands[1].ID = type;
            level.Width = 40;
            for (int i = 0; i < 3; i++)
                level.Islands[i].Pos = new Engine.Mathematics.float2(12 * (i - 1), 0);
        });
        int baseReach = w.State.GameConfigs.IslandConfigs[type].ConnectionLength;
        Assert.Equal(0, w.Match.PathGraph.ConnectionCountWithinLength(w.Islands[1], baseReach));
        var computer = w.PlayerOn(1);
        w.Em.SetComponent(w.Islands[1], new IslandResource { ResLeft = 40 });
        w.SetIdle(1, 10);
        computer.CurIsland = w.Islands[1];
        computer.RouteToTarget.Add(w.Islands[2]);

        var graph = AiWorld.Graph(new SendDrones(), computer);
        graph.Tick(kDt);

        Assert.Equal(Status.Success, graph.RootStatus);
        Assert.Equal(1, DroneCounts.Available(w.Em, w.Islands[1]));
    }

    [Fact]
    public void TheShipMovedIsTheFirstOnTheFirstOwnIslandWithShipsAndItsTripReplacesTheOldRoute()
    {
        // The computer's own islands are 2 (its main island, two ships) and then 1 (captured, one ship).
        using var w = new AiWorld([0, 2], 5);
        var computer = w.PlayerOn(2);
        w.Give(1, computer.Camp);
        Assert.Equal([w.Islands[2], w.Islands[1]], w.Match.GetCampIslands(computer.Camp));
        w.SetIdle(2, 10);
        var first = w.Dock(2, 0, -1, -1);
        var second = w.Dock(2, 0, -1, -1);
        var other = w.Dock(1, 0, -1, -1);
        var stale = w.Islands[4];
        computer.RouteToTarget.Add(stale);
        var expected = new List<Entity>();
        Assert.True(w.Match.PathGraph.FindRouteToNearestNotReachableEnemyIsland(w.Islands[2], expected));

        var graph = AiWorld.Graph(new MoveMotherShip(), computer);
        graph.Tick(kDt);

        Assert.Equal(Status.Running, graph.RootStatus);
        Assert.True(w.Em.HasComponent<MainShipMove>(first));
        Assert.False(w.Em.HasComponent<MainShipMove>(second));
        Assert.False(w.Em.HasComponent<MainShipMove>(other));
        Assert.Equal(expected, computer.RouteToTarget);
    }

    [Fact]
    public void AnExhaustedIslandWithExactlyOneNeighbourInReachIsDrained()
    {
        // The last island of the row: its only neighbour within reach is the one before it.
        using var w = new AiWorld([0, 3], 4);
        var computer = w.PlayerOn(3);
        w.SetIdle(3, 4);
        w.Em.RemoveComponent<IslandResource>(w.Islands[3]);
        Assert.Equal(1, w.Match.PathGraph.ConnectionCountWithinLength(w.Islands[3], -1));

        var graph = AiWorld.Graph(new CheckExhaustedIsland(), computer);
        graph.Tick(kDt);

        Assert.Equal(Status.Success, graph.RootStatus);
        Assert.Equal(w.Islands[3], computer.CurIsland);
    }

    [Fact]
    public void CandidatesSortByHumanFirstThenDistanceThenStrengthAndTiesKeepTheListOrder()
    {
        // An oracle that sorts stably by the three keys: equal records must keep the enemy list's order.
        var rand = new Random(99);
        var records = new List<IslandInfo>();
        for (int i = 0; i < 60; i++)
        {
            records.Add(new IslandInfo
            {
                Camp = rand.NextInt(3) - 1,
                Dist = rand.NextInt(3) * 4f,
                DroneCount = rand.NextInt(3),
                Idx = i,
            });
        }
        var expected = records.OrderBy(r => r.Camp).ThenBy(r => r.Dist).ThenBy(r => r.DroneCount).Select(r => r.Idx).ToList();
        records.Sort();
        Assert.Equal(expected, records.Select(r => r.Idx));
    }

    [Fact]
    public void AHumanIslandExactlyAsStrongAsTheDronesAtHandIsAttacked()
    {
        using var w = new AiWorld([0, 1], 5);
        var computer = w.PlayerOn(1);
        computer.AttackPlayerWeight = 1;
        computer.CurIsland = w.Islands[1];
        w.SetIdle(1, 4);
        w.SetIdle(0, 4);
        w.SetIdle(2, 1);
        var graph = AiWorld.Graph(new CheckIslandToAttack(), computer);
        for (int i = 0; i < 2 && graph.RootStatus != Status.Success; i++)
            graph.Tick(kDt);
        Assert.Equal(Status.Success, graph.RootStatus);
        Assert.Equal([w.Islands[0]], computer.RouteToTarget);
    }

    /// <summary>The computer's island 1 outnumbered by both its enemies: the task searches, then waits.</summary>
    private static (AiWorld, Player) Outnumbered()
    {
        var w = new AiWorld([0, 1], 5);
        var computer = w.PlayerOn(1);
        computer.AttackPlayerWeight = 0;
        computer.CurIsland = w.Islands[1];
        w.SetIdle(1, 0);
        w.SetIdle(0, 5);
        w.SetIdle(2, 5);
        return (w, computer);
    }

    [Fact]
    public void ARestartedSearchStartsAfreshWithItsWaitFromZero()
    {
        var (w, computer) = Outnumbered();
        using (w)
        {
            var task = new CheckIslandToAttack { WaitTime = new BBFloat(1) };
            var graph = AiWorld.Graph(task, computer);
            var states = new List<EState>();
            void Tick()
            {
                graph.Tick(kDt);
                states.Add(task.CurState);
            }
            for (int i = 0; i < 5; i++)
                Tick(); // search, choose, then three quarters of a second of waiting
            computer.CurIsland = Entity.Null;
            Tick(); // no island: the run fails
            Assert.Equal(Status.Failure, graph.RootStatus);
            computer.CurIsland = w.Islands[1];
            states.Clear();
            for (int i = 0; i < 7; i++)
                Tick();
            // The new run searches again and waits its whole second before it looks again.
            Assert.Equal([EState.FindWeakestEnemyToAttack, EState.Waiting, EState.Waiting, EState.Waiting, EState.Waiting,
                EState.FindWeakestEnemyToAttack, EState.Waiting], states);
        }
    }

    [Fact]
    public void AWaitGivesUpOnTheTickThatReachesMaxWaitTimeEvenWhenItsLookIsDue()
    {
        var (w, computer) = Outnumbered();
        using (w)
        {
            var task = new CheckIslandToAttack { WaitTime = new BBFloat(kDt), MaxWaitTime = new BBFloat(4 * kDt) };
            var graph = AiWorld.Graph(task, computer);
            var states = new List<EState>();
            while (graph.RootStatus != Status.Failure && states.Count < 20)
            {
                graph.Tick(kDt);
                states.Add(task.CurState);
            }
            // Running a second, the task waits its fourth tick: a look is due then, but the wait is over.
            Assert.Equal([EState.FindWeakestEnemyToAttack, EState.Waiting, EState.FindWeakestEnemyToAttack, EState.Waiting,
                EState.Over, EState.Over], states);
        }
    }

    /// <summary>The plans of a tree, each named by the tasks that make it, in the selector's order.</summary>
    private static string[] Plans(TreeGraph tree)
    {
        var selector = Assert.IsType<Selector>(tree.Root);
        return [.. selector.Children.Select(plan => AiWorld.Nodes<Node>(plan) switch
        {
            var n when n.OfType<CheckAssemble>().Any() => "defend",
            var n when n.OfType<CheckExhaustedIsland>().Any() => "drain",
            // The strike never waits: its search has no time to wait for drones.
            var n when n.OfType<CheckIslandToAttack>().Any(a => a.MaxWaitTime.Value == 0) => "strike",
            var n when n.OfType<CheckIslandToAttack>().Any() => "attack",
            var n when n.OfType<BuildMotherShip>().Any() => "build",
            var n when n.OfType<MoveMotherShip>().Any() => "expand",
            _ => "rest",
        })];
    }

    private static Player Agent(AiWorld w) => w.PlayerOn(1);

    [Theory]
    [InlineData(PlayerTemplate.kCautiousTree, "defend drain attack strike build expand rest")] // builds when nothing else is to be done
    [InlineData(PlayerTemplate.kStandardTree, "defend drain build attack strike expand rest")]
    [InlineData(PlayerTemplate.kAggressiveTree, "build attack strike drain defend expand rest")] // attacks before it defends
    public void EachTreesPlansRunInItsOrderWithItsOwnValues(string name, string order)
    {
        using var w = new AiWorld([0, 1], 3);
        var tree = PlayerTrees.Build(name, Agent(w));
        float Value(string key) => tree.Blackboard.Get(key);
        Assert.Equal(order, string.Join(' ', Plans(tree)));

        var selector = (Selector)tree.Root;
        float Share(string plan) => AiWorld.Nodes<ChoseResourcefulIsland>(selector.Children[Array.IndexOf(Plans(tree), plan)]).Single().Percentage.Value;
        Assert.Equal(Value(PlayerTrees.kDefendShare), Share("defend"));
        Assert.Equal(Value(PlayerTrees.kAttackShare), Share("attack"));
        Assert.Equal(Value(PlayerTrees.kStrikeShare), Share("strike"));
        Assert.Equal(1f, Share("build")); // the build plan waits for a full island
        var build = AiWorld.Nodes<BuildMotherShip>(tree.Root).Single();
        Assert.Equal(Value(PlayerTrees.kBuildRate), build.BuildRate.Value);
        Assert.Equal(Value(PlayerTrees.kBuildTime), build.BuildTime.Value);
        // The drain's and the attack's searches take the tree's values; the strike's are its own.
        var attacks = AiWorld.Nodes<CheckIslandToAttack>(tree.Root).Where(a => a.MaxWaitTime.Value != 0).ToList();
        Assert.Equal(2, attacks.Count);
        Assert.All(attacks, a =>
        {
            Assert.Equal(Value(PlayerTrees.kMaxWaitTime), a.MaxWaitTime.Value);
            Assert.Equal(Value(PlayerTrees.kWaitTime), a.WaitTime.Value);
            Assert.Equal(Value(PlayerTrees.kRateToAttackStrongerEnemy), a.RateToAttackStrongerEnemy.Value);
        });
    }

    [Fact]
    public void TheTreesDifferAsTheirNamesSay()
    {
        using var w = new AiWorld([0, 1], 3);
        var agent = Agent(w);
        var trees = PlayerTemplate.KnownTrees.ToDictionary(n => n, n => PlayerTrees.Build(n, agent).Blackboard);
        float V(string tree, string key) => trees[tree].Get(key);
        string c = PlayerTemplate.kCautiousTree, s = PlayerTemplate.kStandardTree, a = PlayerTemplate.kAggressiveTree;
        foreach (string key in new[] { PlayerTrees.kAttackShare, PlayerTrees.kMaxWaitTime, PlayerTrees.kThinkInterval, PlayerTrees.kBuildTime })
        {
            Assert.True(V(c, key) > V(s, key), $"{key}: cautious above standard");
            Assert.True(V(s, key) > V(a, key), $"{key}: standard above aggressive");
        }
        Assert.True(V(c, PlayerTrees.kBuildRate) < V(s, PlayerTrees.kBuildRate));
        Assert.Equal(1f, V(a, PlayerTrees.kBuildRate)); // builds whenever an island is full
        Assert.Equal(0f, V(c, PlayerTrees.kRateToAttackStrongerEnemy)); // never a stronger enemy
        Assert.True(V(a, PlayerTrees.kRateToAttackStrongerEnemy) > 0);
    }
}
