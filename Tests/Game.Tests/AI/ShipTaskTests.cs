using Engine.BehaviourTree;
using Engine.Entities;
using Engine.Mathematics;
using Engine.Scene;
using Game.Tests.Fixtures;
using MyCode;
using MyCode.AI;
using MyCode.Components;
using Random = Engine.Mathematics.Random;

namespace Game.Tests.AI;

/// <summary>Sending drones with their ships, moving a ship on, and building one.</summary>
[Collection(SceneCollection.Name)]
public class ShipTaskTests
{
    private const float kDt = 1f / 60;
    private static readonly int[] s_allWeapons = [0, 1, 2];
    private static readonly int[] s_noWeapons = [-1, -1, -1];

    private static int Moving(AiWorld w) => w.Em.CreateQuery().WithAll<MainShipMove>().Build().CalculateEntityCount();

    private static int Idle(AiWorld w, int island) => DroneCounts.Available(w.Em, w.Islands[island]);

    [Theory]
    [InlineData(2, 40, true, false, 1)]  // a resource island with half its resources left keeps one
    [InlineData(2, 4, true, false, 2)]   // 5 % left: not more than 5 %, both go
    [InlineData(0, 40, true, false, 2)]  // not a resource island
    [InlineData(2, 40, false, false, 1)] // the unarmed ship never goes; the armed one is not every ship, so it goes
    [InlineData(0, 40, true, true, 1)]   // without ships the island would reach nobody: one stays
    [InlineData(0, 40, false, false, 1)] // an unarmed ship stays home on an attack
    [InlineData(2, 40, true, true, 1)]   // both rules, one ship kept: the other goes
    public void SendDronesTakesArmedShipsAndKeepsOneWhereLeavingCosts(int type, int resLeft, bool secondArmed, bool isolated, int shipsSent)
    {
        using var w = new AiWorld([0, 1], 3, edit: level =>
        {
            level.Islands[1].ID = type;
            if (isolated)
            {
                for (int i = 0; i < 3; i++)
                    level.Islands[i].Pos = new float2(10 * (i - 1), 0);
            }
        });
        var computer = w.PlayerOn(1);
        var island = w.Islands[1];
        w.Em.SetComponent(island, new IslandResource { ResLeft = resLeft });
        w.SetIdle(1, 10);
        w.Dock(1, s_allWeapons);
        w.Dock(1, secondArmed ? s_allWeapons : s_noWeapons);
        computer.CurIsland = island;
        computer.RouteToTarget.Add(w.Islands[2]);

        var graph = AiWorld.Graph(new SendDrones(), computer);
        graph.Tick(kDt);
        Assert.Equal(Status.Success, graph.RootStatus);
        Assert.Equal(shipsSent, Moving(w));
        Assert.Equal(2 - shipsSent, w.Em.GetBuffer<IslandMainShips>(island).Length);
        Assert.Equal(1, Idle(w, 1)); // 90 % of 10
    }

    [Fact]
    public void SendDronesNeedsARouteAndAnIslandStillOwn()
    {
        using var w = new AiWorld([0, 1], 3);
        var computer = w.PlayerOn(1);
        w.SetIdle(1, 10);
        var graph = AiWorld.Graph(new SendDrones(), computer);
        computer.CurIsland = w.Islands[1];
        graph.Tick(kDt);
        Assert.Equal(Status.Failure, graph.RootStatus); // no route
        // Regression: an island lost while its target was chosen sent the new owner's drones.
        computer.RouteToTarget.Add(w.Islands[2]);
        w.Give(1, w.Human);
        w.SetIdle(1, 10);
        graph.Tick(kDt);
        Assert.Equal(Status.Failure, graph.RootStatus);
        Assert.Equal(10, Idle(w, 1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MoveMotherShipEndsWhenItsShipStopsOrIsGone(bool destroy)
    {
        using var w = new AiWorld([0, 2], 4, keepShips: true);
        var computer = w.PlayerOn(2);
        computer.CurIsland = w.Islands[2];
        w.SetIdle(2, 10);
        var ship = w.Em.GetBuffer<IslandMainShips>(w.Islands[2])[0].MainShip;
        var graph = AiWorld.Graph(new MoveMotherShip(), computer);
        graph.Tick(kDt);
        Assert.Equal(Status.Running, graph.RootStatus);
        Assert.True(w.Em.HasComponent<MainShipMove>(ship));
        Assert.Equal(5, Idle(w, 2));
        Assert.True(computer.CurIsland.IsNull);
        for (int frame = 0; frame < 30; frame++)
        {
            w.Step();
            graph.Tick(kDt);
        }
        Assert.Equal(Status.Running, graph.RootStatus);
        // Arriving (docking or meeting a battle) ends the ship's travel, as being destroyed does.
        if (destroy)
            w.Em.DestroyEntity(ship);
        else
            w.Em.RemoveComponent<MainShipMove>(ship);
        graph.Tick(kDt);
        Assert.Equal(Status.Success, graph.RootStatus);
        Assert.Equal(!destroy, w.Em.Exists(ship));
    }

    [Fact]
    public void MoveMotherShipFailsWithoutShipOrWithNowhereToGo()
    {
        using var w = new AiWorld([0, 2], 4, keepShips: true);
        var computer = w.PlayerOn(2);
        var graph = AiWorld.Graph(new MoveMotherShip(), computer);
        // Regression: a stale reach made the ship's own island the answer, and the empty route crashed the send.
        var graphNodes = w.Match.PathGraph;
        graphNodes.Node(graphNodes.IndexOf(w.Islands[2])).ConnectionLength = 0;
        graph.Tick(kDt);
        Assert.Equal(Status.Failure, graph.RootStatus);
        Assert.Equal(0, Moving(w));

        w.Em.GetBuffer<IslandMainShips>(w.Islands[2]).Clear();
        graph.Tick(kDt);
        Assert.Equal(Status.Failure, graph.RootStatus);
    }

    [Fact]
    public void MoveMotherShipSendsFromTheFirstIslandThatHasAShip()
    {
        // The computer's first island (2) has no ship; the one it took later (1) has.
        using var w = new AiWorld([0, 2], 4, keepShips: true);
        var computer = w.PlayerOn(2);
        w.Em.DestroyEntity(w.Em.GetBuffer<IslandMainShips>(w.Islands[2])[0].MainShip);
        w.Em.GetBuffer<IslandMainShips>(w.Islands[2]).Clear();
        w.Give(1, computer.Camp);
        var ship = w.Dock(1, -1);
        var graph = AiWorld.Graph(new MoveMotherShip(), computer);
        graph.Tick(kDt);
        Assert.Equal(Status.Running, graph.RootStatus);
        Assert.True(w.Em.HasComponent<MainShipMove>(ship));
    }

    /// <summary>The computer's island 1 holding <paramref name="drones"/> of capacity <paramref name="capacity"/>.</summary>
    private static (AiWorld, Player) Builder(int capacity, int drones)
    {
        var w = new AiWorld([0, 1], 3);
        var computer = w.PlayerOn(1);
        w.StopProductionAt(1, capacity);
        w.SetIdle(1, drones);
        computer.CurIsland = w.Islands[1];
        return (w, computer);
    }

    [Theory]
    [InlineData(20, 15, false, false)] // not full
    [InlineData(10, 10, true, false)]  // a ship is docked already
    [InlineData(10, 10, false, true)]  // contested
    [InlineData(8, 8, false, false)]   // full but below the ship's cost
    [InlineData(10, 10, false, false, 1)] // full of the type it produces, but ships are paid in type 0: no miscount to report
    public void BuildMotherShipFailsWithoutDrawingWeapons(int capacity, int drones, bool docked, bool contested, int produced = 0)
    {
        var (w, computer) = Builder(capacity, drones);
        using (w)
        {
            if (produced != 0)
            {
                // Type-0 drones that landed there sit beside its own: the lists cannot match its count.
                w.Em.SetSharedComponent(w.Islands[1], new IslandSharedData { DroneID = produced });
                w.SetIdle(1, drones, produced);
                w.AddIdle(1, 3);
            }
            if (docked)
                w.Dock(1, s_noWeapons);
            if (contested)
                w.Contest(1);
            Random before = w.State.Rand;
            using var log = new LogCapture();
            var graph = AiWorld.Graph(new BuildMotherShip { BuildTime = new BBFloat(0) }, computer);
            graph.Tick(kDt);
            Assert.Equal(Status.Failure, graph.RootStatus);
            Assert.Empty(log.With("generated drone count"));
            before.NextFloat(); // the build roll, and nothing more
            Assert.Equal(before.state, w.State.Rand.state);
            Assert.Equal(produced == 0 ? drones : drones + 3, Idle(w, 1));
        }
    }

    [Theory]
    [InlineData(10)] // full at exactly the ship's price: a bare ship, no drone left
    [InlineData(15)] // a budget of 5, not above the laser cannon's cost: no weapon
    [InlineData(40)]
    [InlineData(12)]
    [InlineData(210)] // three slots filled with budget to spare: no fourth weapon
    public void BuildMotherShipPaysForTheShipAndTheWeaponsItDraws(int full)
    {
        var (w, computer) = Builder(full, full);
        using (w)
        {
            // The draws replayed: the build roll, then weapon types while the budget allows.
            var costs = w.State.Progress.MotherShipBuildingCost;
            Random oracle = w.State.Rand;
            oracle.NextFloat();
            int budget = full - w.State.Progress.MotherShipCost, weapons = 0;
            for (int d = 0; d < BuildMotherShip.kMaxWeaponDraws && weapons < costs.Length && budget > costs[0]; d++)
            {
                int k = oracle.NextInt(BuildMotherShip.kWeaponTypes);
                if (costs[k] <= budget)
                {
                    weapons++;
                    budget -= costs[k];
                }
            }

            var graph = AiWorld.Graph(new BuildMotherShip { BuildTime = new BBFloat(0) }, computer);
            graph.Tick(kDt);
            Assert.Equal(Status.Success, graph.RootStatus);
            Assert.Equal(oracle.state, w.State.Rand.state);
            var ship = Assert.Single(w.Em.GetBuffer<IslandMainShips>(w.Islands[1]).AsSpan().ToArray()).MainShip;
            Assert.Equal(weapons, w.Em.GetBuffer<MainShipSlots>(ship).Length);
            Assert.Equal(budget, w.Em.GetComponent<Island>(w.Islands[1]).GeneratedDroneCount);
            Assert.Equal(budget, Idle(w, 1));
            Assert.Equal(budget, w.Em.CreateQuery().WithAll<Drone>().Build().CalculateEntityCount() - Idle(w, 0) - Idle(w, 2));
            int baseReach = w.State.GameConfigs.IslandConfigs[0].ConnectionLength;
            Assert.Equal(2 * baseReach, w.Match.PathGraph.Node(w.Match.PathGraph.IndexOf(w.Islands[1])).ConnectionLength);
        }
    }

    [Fact]
    public void BuildMotherShipLogsAMiscountAndFails()
    {
        var (w, computer) = Builder(10, 10);
        using (w)
        {
            w.Em.GetComponentRef<Island>(w.Islands[1]).GeneratedDroneCount = 12;
            w.StopProductionAt(1, 12);
            var errors = new List<string>();
            void OnLog(LogLevel level, string message)
            {
                if (level == LogLevel.Error)
                    errors.Add(message);
            }
            Log.MessageLogged += OnLog;
            try
            {
                var graph = AiWorld.Graph(new BuildMotherShip { BuildTime = new BBFloat(0) }, computer);
                graph.Tick(kDt);
                Assert.Equal(Status.Failure, graph.RootStatus);
            }
            finally
            {
                Log.MessageLogged -= OnLog;
            }
            Assert.Equal($"generated drone count 12 not equal to current drone count 10 for island {w.Islands[1]}", Assert.Single(errors));
        }
    }

    [Fact]
    public void ASkippedBuildWaitsBuildTimeAndSucceeds()
    {
        var (w, computer) = Builder(20, 15); // could not build: the skip does not look
        using (w)
        {
            var graph = AiWorld.Graph(new BuildMotherShip { BuildRate = new BBFloat(-1), BuildTime = new BBFloat(1) }, computer);
            var statuses = new List<Status>();
            for (int i = 0; i < 4; i++)
            {
                graph.Tick(0.25f);
                statuses.Add(graph.RootStatus);
            }
            Assert.Equal([Status.Running, Status.Running, Status.Running, Status.Success], statuses);
            Assert.Empty(w.Em.GetBuffer<IslandMainShips>(w.Islands[1]).AsSpan().ToArray());
        }
    }
}
