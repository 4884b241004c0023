using Engine.BehaviourTree;
using Engine.Entities;
using Engine.Mathematics;
using MyCode;
using MyCode.AI;
using static MyCode.AI.CheckIslandToAttack;
using Random = Engine.Mathematics.Random;

namespace Game.Tests.AI;

/// <summary>
/// Target choice from the computer's island 1 in a row of five: the human's island 0 and the neutral island 2
/// are its reachable enemies, both one hop away.
/// </summary>
[Collection(SceneCollection.Name)]
public class CheckIslandToAttackTests
{
    private const float kDt = 0.25f;
    private const int kWaiting = -1;

    private static (AiWorld World, Player Computer) Row(float attackPlayerWeight, int available, int human, int neutral)
    {
        var w = new AiWorld([0, 1], 5);
        var computer = w.PlayerOn(1);
        computer.AttackPlayerWeight = attackPlayerWeight;
        computer.CurIsland = w.Islands[1];
        w.SetIdle(1, available);
        w.SetIdle(0, human);
        w.SetIdle(2, neutral);
        return (w, computer);
    }

    /// <summary>Ticks until the task ends or <paramref name="maxTicks"/> pass; the island attacked, or -1 while it waits.</summary>
    private static int Run(AiWorld w, Player computer, CheckIslandToAttack task, int maxTicks = 2)
    {
        var graph = AiWorld.Graph(task, computer);
        for (int i = 0; i < maxTicks && graph.RootStatus != Status.Success; i++)
            graph.Tick(kDt);
        if (graph.RootStatus != Status.Success)
            return kWaiting;
        return w.Islands.ToList().IndexOf(computer.RouteToTarget[^1]);
    }

    [Theory]
    [InlineData(5, 8, 3, 0f, 2)]
    [InlineData(3, 8, 3, 0f, 2)]        // as many as the weakest: attacked without a roll
    [InlineData(2, 8, 3, 0f, kWaiting)] // outnumbered: only attacks stronger enemies on a roll
    [InlineData(2, 8, 3, 1f, 2)]        // ...which always succeeds at 1
    [InlineData(9, 8, 3, 0f, 2)]        // the best surplus is the human's, but not nearer: the weakest stays
    [InlineData(5, 3, 3, 0f, 2)]        // equally weak and equally near: the first the search found
    public void TheWeakestEnemyIsAttackedWhenOutnumberedOrOnARoll(int available, int human, int neutral, float rate, int target)
    {
        var (w, computer) = Row(attackPlayerWeight: 0, available, human, neutral);
        using (w)
            Assert.Equal(target, Run(w, computer, new CheckIslandToAttack { RateToAttackStrongerEnemy = new BBFloat(rate) }));
    }

    [Theory]
    [InlineData(1, 4, 0)] // the human's island has the smallest surplus and is nearer than the weakest: it replaces it
    [InlineData(4, 1, 0)] // the human's island is the weakest anyway
    [InlineData(1, 5, 3)] // taking the nearer one would leave nothing over: the weakest stays
    public void ANearerTargetWithTheSmallestSurplusReplacesTheWeakest(int far, int human, int target)
    {
        // The computer holds 1 and 2: the enemies are 0 (one hop) and 3 (two hops).
        var (w, computer) = Row(attackPlayerWeight: 0, available: 5, human, neutral: 0);
        using (w)
        {
            w.Give(2, computer.Camp);
            w.SetIdle(3, far);
            computer.RouteToTarget.Add(w.Islands[4]); // a stale route from an earlier attack
            Assert.Equal(target, Run(w, computer, new CheckIslandToAttack()));
            Assert.Equal(target == 0 ? [w.Islands[0]] : [w.Islands[2], w.Islands[3]], computer.RouteToTarget);
        }
    }

    [Fact]
    public void OfNearerTargetsLeavingTheSameSurplusTheFirstFoundIsTaken()
    {
        // Around the computer's island 1 at the origin: the human's 0 and the neutral 2 are as strong as each
        // other, 2 a little farther, and the weakest, 3, farther still; 4 is out of reach.
        var w = new AiWorld([0, 1], 5, edit: level =>
        {
            float2[] at = [new(-4.5f, 0), new(0, 0), new(5, 0), new(0, 6), new(-14, 0)];
            for (int i = 0; i < at.Length; i++)
                level.Islands[i].Pos = at[i];
        });
        using (w)
        {
            var computer = w.PlayerOn(1);
            computer.AttackPlayerWeight = 0;
            computer.CurIsland = w.Islands[1];
            w.SetIdle(1, 5);
            w.SetIdle(0, 3);
            w.SetIdle(2, 3);
            w.SetIdle(3, 1);
            Assert.Equal(0, Run(w, computer, new CheckIslandToAttack()));
        }
    }

    [Theory]
    [InlineData(5, 4, 1, 0f, 0)]        // the human's islands come first, even when a neutral one is weaker
    [InlineData(3, 4, 1, 0f, 2)]        // ...unless only the neutral one can be taken
    [InlineData(0, 4, 1, 0f, kWaiting)]
    [InlineData(0, 4, 1, 1f, 0)]        // a successful roll takes the first record outright
    public void ThePlayerSearchPrefersTheHumansIslands(int available, int human, int neutral, float rate, int target)
    {
        var (w, computer) = Row(attackPlayerWeight: 1, available, human, neutral);
        using (w)
            Assert.Equal(target, Run(w, computer, new CheckIslandToAttack { RateToAttackStrongerEnemy = new BBFloat(rate) }));
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(2u)]
    [InlineData(3u)]
    [InlineData(4u)]
    [InlineData(5u)]
    [InlineData(6u)]
    public void ThePlayerSearchPrefersTheHumansIslandsEvenWhenANeutralOneIsNearer(uint seed)
    {
        // The human holds 0 and 4, the computer 1 and 2: seen from the human's island 4, the neutral 3 is nearer
        // than the human's 0.
        using var w = new AiWorld([0, 1], 5, seed: seed);
        var computer = w.PlayerOn(1);
        computer.AttackPlayerWeight = 1;
        computer.CurIsland = w.Islands[1];
        w.Give(2, computer.Camp);
        w.Give(4, w.Human);
        w.SetIdle(1, 5);
        w.SetIdle(0, 4);
        w.SetIdle(3, 1);
        w.SetIdle(4, 4);
        int target = Run(w, computer, new CheckIslandToAttack { RateToAttackStrongerEnemy = new BBFloat(0) });
        Assert.Equal(w.Human, w.CampOfIsland(target));
    }

    [Fact]
    public void APlayerSearchWithoutHumanIslandsFallsBackToTheWeakest()
    {
        var (w, computer) = Row(attackPlayerWeight: 1, available: 5, human: 0, neutral: 3);
        using (w)
        {
            w.Give(0, computer.Camp);
            Assert.Equal(2, Run(w, computer, new CheckIslandToAttack(), maxTicks: 4));
        }
    }

    [Theory]
    [InlineData(1f, new[] { 0 }, Status.Running)]     // the computer's own 0 is no target: 2 is too strong, so it waits
    [InlineData(1f, new[] { 0, 2 }, Status.Failure)] // nothing left to attack
    [InlineData(0f, new[] { 0 }, Status.Running)]     // the same for the search of the weakest
    [InlineData(0f, new[] { 0, 2 }, Status.Failure)]
    public void BothSearchesSkipIslandsTakenMeanwhile(float attackPlayerWeight, int[] taken, Status status)
    {
        var (w, computer) = Row(attackPlayerWeight, available: 5, human: 9, neutral: 9);
        using (w)
        {
            w.Give(4, w.Human);
            var graph = AiWorld.Graph(new CheckIslandToAttack(), computer);
            graph.Tick(kDt); // the search: islands 0 and 2
            foreach (int island in taken)
                w.Give(island, computer.Camp);
            graph.Tick(kDt);
            graph.Tick(kDt);
            Assert.Equal(status, graph.RootStatus);
        }
    }

    [Fact]
    public void AContestedIslandIsAsStrongAsItsForeignFighters()
    {
        var (w, computer) = Row(attackPlayerWeight: 0, available: 4, human: 9, neutral: 9);
        using (w)
        {
            w.Contest(2, (w.Human, 3), (computer.Camp, 20), (-1, 20));
            Assert.Equal(2, Run(w, computer, new CheckIslandToAttack()));
        }
    }

    [Fact]
    public void WaitingRetriesEveryWaitTimeAndGivesUpAfterMaxWaitTime()
    {
        var (w, computer) = Row(attackPlayerWeight: 0, available: 0, human: 5, neutral: 5);
        using (w)
        {
            var task = new CheckIslandToAttack();
            var graph = AiWorld.Graph(task, computer);
            Random before = w.State.Rand;
            int searches = 0, ticks = 0;
            while (graph.RootStatus != Status.Failure)
            {
                graph.Tick(kDt);
                ticks++;
                if (task.CurState == EState.FindWeakestEnemyToAttack)
                    searches++;
            }
            // A search every 1.25 s (a second of waiting ticks plus the search's own tick) until seven seconds
            // have passed: at 0, 1.25, ... 6.25; then one tick into Over and one to fail.
            Assert.Equal(6, searches);
            Assert.InRange(ticks * kDt, 7f, 7f + 3 * kDt);
            // One draw for the first choice, a roll per search (always outnumbered), one per expired wait.
            Assert.Equal(1 + searches + (searches - 1), DrawsBetween(before, w.State.Rand));
        }
    }

    [Fact]
    public void EnemiesTakenMeanwhileAreSkippedAndNoIslandFails()
    {
        var (w, computer) = Row(attackPlayerWeight: 0, available: 5, human: 9, neutral: 9);
        using (w)
        {
            var graph = AiWorld.Graph(new CheckIslandToAttack(), computer);
            graph.Tick(kDt); // the search: islands 0 and 2
            w.Give(2, computer.Camp);
            w.SetIdle(0, 9);
            graph.Tick(kDt);
            Assert.Equal(Status.Running, graph.RootStatus); // 0 is too strong: waiting
            computer.CurIsland = Entity.Null;
            graph.Tick(kDt);
            Assert.Equal(Status.Failure, graph.RootStatus);
        }
    }

    [Fact]
    public void WithNoEnemyInReachTheSearchEndsWithoutADraw()
    {
        // Islands 12 apart: no rim within the reach of 7.
        var w = new AiWorld([0, 1], 3, edit: level =>
        {
            for (int i = 0; i < 3; i++)
                level.Islands[i].Pos = new float2(12 * (i - 1), 0);
        });
        using (w)
        {
            var computer = w.PlayerOn(1);
            computer.AttackPlayerWeight = 0.5f;
            computer.CurIsland = w.Islands[1];
            w.SetIdle(1, 9);
            var graph = AiWorld.Graph(new CheckIslandToAttack(), computer);
            Random before = w.State.Rand;
            graph.Tick(kDt);
            graph.Tick(kDt);
            Assert.Equal(Status.Failure, graph.RootStatus);
            Assert.Equal(before.state, w.State.Rand.state);
        }
    }

    private static int DrawsBetween(Random from, Random to)
    {
        int n = 0;
        while (from.state != to.state && n < 1000)
        {
            from.NextUInt();
            n++;
        }
        return n;
    }
}
