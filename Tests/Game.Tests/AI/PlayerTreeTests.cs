/*
 * Checks how computer players hold their behaviour trees in a running match. AiWorld steps a match
 * whose computer camps each have a PlayerTreeOwner component with a Graph, and a human has none.
 * The tests compare the graph's elapsed time with the frames stepped, start a game with a bad tree
 * name, and follow a player's reachability result from its first tick to the match's clean-up.
 */
using MyCode;
using MyCode.AI;
using MyCode.Configs;

namespace Game.Tests.AI;

/// <summary>The computer player's ownership of its tree.</summary>
[Collection(SceneCollection.Name)]
public class PlayerTreeTests
{
    [Theory]
    [InlineData(PlayerTemplate.kCautiousTree)]
    [InlineData(PlayerTemplate.kStandardTree)]
    [InlineData(PlayerTemplate.kAggressiveTree)]
    public void EachComputerOwnsItsTreeAndOnlyItsUpdateAdvancesIt(string tree)
    {
        using var w = new AiWorld([0, 2, 4], 5, tree);
        var human = w.Match.GetPlayer(w.Human);
        Assert.False(human.IsAiPlayer);
        Assert.Null(human.GetComponent<PlayerTreeOwner>());
        human.OnUpdate(1); // nothing to advance

        var computer = w.PlayerOn(2);
        Assert.True(computer.IsAiPlayer);
        var graph = computer.GetComponent<PlayerTreeOwner>()!.Graph!;
        Assert.Same(computer, graph.Agent);
        // ElapsedTime shows who ticks the graph: 90 stepped frames must add exactly 90 frame
        // times, so a second driver would double the sum. The direct OnUpdate below then adds its
        // own 0.5 and no more.
        const int kFrames = 90;
        w.Step(kFrames);
        // The match's frames, at the default play speed of one engine second per second, and nothing else.
        Assert.Equal(kFrames * MatchFixture.kFrame, graph.ElapsedTime, 3);
        computer.OnUpdate(0.5f);
        Assert.Equal(kFrames * MatchFixture.kFrame + 0.5f, graph.ElapsedTime, 3);
        Assert.NotSame(graph, w.PlayerOn(4).GetComponent<PlayerTreeOwner>()!.Graph);
    }

    [Fact]
    public void AnUnknownTreeFailsTheSetUpWithTheKnownNames()
    {
        var level = MatchFixture.Level([0, 1], tree: "Berserk");
        using var f = new MatchFixture(new Dictionary<string, LevelConfig> { ["LevelConfig/1"] = level });
        var e = Assert.Throws<MatchSetupException>(() => f.State.StartGame(-1, seed: 1));
        Assert.Contains("LevelConfig/1: Player[0].BehaviourTree \"Berserk\" is not empty nor one of Cautious, Standard, Aggressive", e.Message);
    }

    [Fact]
    public void TheReachabilityResultIsFreedWithThePlayer()
    {
        using var w = new AiWorld([0, 1], 4);
        var computer = w.PlayerOn(1);
        // The node runs alone in a graph of its own, so the island it starts from is set by hand.
        computer.CurIsland = w.Islands[1];
        var graph = AiWorld.Graph(new CheckIslandToAttack(), computer);
        graph.Tick(MatchFixture.kFrame);
        // Asserted before the clean-up, since a result that was never allocated would also pass
        // the last check.
        Assert.True(computer.ReachableEnemies.IsCreated);
        w.State.CleanGame();
        Assert.False(computer.ReachableEnemies.IsCreated);
    }
}
