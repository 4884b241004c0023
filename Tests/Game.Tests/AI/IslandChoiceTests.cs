using Engine.BehaviourTree;
using MyCode;
using MyCode.AI;
using MyCode.Components;

namespace Game.Tests.AI;

/// <summary>The tasks that choose the island to act from, and the one that relieves an island under attack.</summary>
[Collection(SceneCollection.Name)]
public class IslandChoiceTests
{
    private const float kDt = 1f / 60;

    /// <summary>Human on island 0; the computer holds islands 1, 2 and 3 (in that order), 5 drones on each of capacity 10.</summary>
    private static AiWorld ThreeIslandComputer(out Player computer)
    {
        var w = new AiWorld([0, 1]);
        computer = w.PlayerOn(1);
        w.Give(2, computer.Camp);
        w.Give(3, computer.Camp);
        for (int i = 1; i <= 3; i++)
            w.SetIdle(i, 5);
        return w;
    }

    [Theory]
    [InlineData(0.5f, 5, false, true)]  // exactly half full
    [InlineData(0.5f, 4, false, false)]
    [InlineData(0.5f, 5, true, false)]  // contested
    [InlineData(0f, 0, false, true)]
    [InlineData(1f, 10, false, true)]
    public void AResourcefulIslandIsFilledToTheShareAndNotContested(float percentage, int drones, bool contested, bool picked)
    {
        using var w = ThreeIslandComputer(out var computer);
        for (int i = 1; i <= 3; i++)
            w.SetIdle(i, i == 2 ? drones : 0);
        if (contested)
            w.Contest(2);
        var task = new ChoseResourcefulIsland { Percentage = new BBFloat(percentage) };
        var graph = AiWorld.Graph(task, computer);
        graph.Tick(kDt);
        // With a share of 0 every island qualifies, and the rotation starts at the first.
        var expected = percentage == 0 ? w.Islands[1] : picked ? w.Islands[2] : default;
        Assert.Equal(picked ? Status.Success : Status.Running, graph.RootStatus);
        Assert.Equal(expected, computer.CurIsland);
    }

    [Theory]
    [InlineData(false, 3, true, true, 0)]  // exhausted, with drones and a neighbour in reach
    [InlineData(true, 3, true, false, 0)]  // resources left
    [InlineData(false, 0, true, false, 0)] // no drones
    [InlineData(false, 3, false, false, 0)] // contested
    [InlineData(false, 3, true, true, 1)]  // drones of a type it does not produce count too: its own count stays 0
    public void AnExhaustedIslandHasNoResourcesButDronesAndAReach(bool resourcesLeft, int drones, bool quiet, bool picked, int droneId)
    {
        using var w = ThreeIslandComputer(out var computer);
        for (int i = 1; i <= 3; i++)
        {
            w.SetIdle(i, i == 2 ? drones : 0, droneId);
            if (i != 2 || !resourcesLeft)
                w.Em.RemoveComponent<IslandResource>(w.Islands[i]);
        }
        if (!quiet)
            w.Contest(2);
        var graph = AiWorld.Graph(new CheckExhaustedIsland(), computer);
        graph.Tick(kDt);
        Assert.Equal(picked ? Status.Success : Status.Running, graph.RootStatus);
        Assert.Equal(picked ? w.Islands[2] : default, computer.CurIsland);
    }

    [Fact]
    public void PickersWaitForAnIslandAndRotateFromWhereTheLastRunStopped()
    {
        using var w = ThreeIslandComputer(out var computer);
        var graph = AiWorld.Graph(new ChoseResourcefulIsland { Percentage = new BBFloat(0.8f) }, computer);
        graph.Tick(kDt);
        graph.Tick(kDt);
        Assert.Equal(Status.Running, graph.RootStatus);
        Assert.True(computer.CurIsland.IsNull);

        w.SetIdle(3, 8);
        graph.Tick(kDt);
        Assert.Equal(w.Islands[3], computer.CurIsland);

        // Every island qualifies now: each run starts after the island the last one took.
        w.SetIdle(1, 8);
        w.SetIdle(2, 8);
        var picks = new List<int>();
        for (int run = 0; run < 4; run++)
        {
            graph.Tick(kDt);
            picks.Add(w.Islands.ToList().IndexOf(computer.CurIsland));
        }
        Assert.Equal([1, 2, 3, 1], picks);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void APickerFindingNothingLeavesItsRotationWhereItWas(int emptyRuns)
    {
        using var w = ThreeIslandComputer(out var computer);
        var graph = AiWorld.Graph(new ChoseResourcefulIsland { Percentage = new BBFloat(0.8f) }, computer);
        for (int run = 0; run < emptyRuns; run++)
            graph.Tick(kDt);
        Assert.True(computer.CurIsland.IsNull);
        w.SetIdle(1, 8);
        w.SetIdle(2, 8);
        w.SetIdle(3, 8);
        graph.Tick(kDt);
        Assert.Equal(w.Islands[1], computer.CurIsland);
    }

    [Theory]
    [InlineData(5, 0, 4, true)]   // the attackers are fewer than the drones at hand
    [InlineData(5, 0, 5, false)]  // as many: no relief
    [InlineData(2, 3, 4, true)]   // the camp's own fighters there count too
    [InlineData(1, 0, 0, true)]
    public void CheckAssembleRelievesAnIslandItCanHold(int available, int ownFighters, int attackers, bool relieves)
    {
        using var w = ThreeIslandComputer(out var computer);
        int enemy = w.Human;
        w.SetIdle(1, available - 1);
        w.AddIdle(1, 1, droneId: 1); // drones of every type count
        w.Contest(2, (computer.Camp, ownFighters), (enemy, attackers), (-1, 50));
        computer.CurIsland = w.Islands[1];
        computer.RouteToTarget.Add(w.Islands[0]); // an earlier plan's route: the relief's replaces it
        var graph = AiWorld.Graph(new CheckAssemble(), computer);
        graph.Tick(kDt);
        Assert.Equal(relieves ? Status.Success : Status.Failure, graph.RootStatus);
        if (relieves)
            Assert.Equal([w.Islands[2]], computer.RouteToTarget);
    }

    [Fact]
    public void CheckAssembleNeedsARouteThroughOwnIslandsAndAnIsland()
    {
        using var w = new AiWorld([0, 1]);
        var computer = w.PlayerOn(1);
        w.Give(3, computer.Camp); // island 2 between them stays neutral
        w.SetIdle(1, 10);
        w.Contest(3, (w.Human, 1));
        var graph = AiWorld.Graph(new CheckAssemble(), computer);
        graph.Tick(kDt);
        Assert.Equal(Status.Failure, graph.RootStatus); // no island chosen yet
        computer.CurIsland = w.Islands[1];
        graph.Tick(kDt);
        Assert.Equal(Status.Failure, graph.RootStatus);
        w.Give(2, computer.Camp);
        graph.Tick(kDt);
        Assert.Equal(Status.Success, graph.RootStatus);
        Assert.Equal([w.Islands[2], w.Islands[3]], computer.RouteToTarget);
    }
}
