/*
 * Checks how IntervalRunner repeats its child and which results it lets through. A scripted child
 * stands in for real work and counts its starts and runs, while each test ticks a TreeGraph by
 * hand in half-second steps and compares the root status with those counters. Time advances only
 * through these ticks, so an interval of 1 spans two of them.
 */
using Engine.BehaviourTree;
using MyCode.AI;
using static MyCode.AI.IntervalRunner;

namespace Game.Tests.AI;

public class IntervalRunnerTests
{
    private const float kDt = 0.5f;

    /// <summary>Ends with its next scripted result each time it runs ('S', 'F'; 'R' stays running for a tick).</summary>
    private sealed class Child(string script) : ActionTask<object>
    {
        public int Runs, Starts;

        protected override void OnStart() => Starts++;

        protected override void OnUpdate()
        {
            // Past its end the script repeats its last character, so "FS" gives F, S, S and so on;
            // it needs at least one character.
            char c = script[Math.Min(Runs, script.Length - 1)];
            Runs++;
            if (c != 'R')
                EndAction(c == 'S');
        }
    }

    /// <summary>
    /// Records one letter per tick, the first of the root status's name, such as R for Running.
    /// </summary>
    private static string Statuses(TreeGraph graph, int ticks)
    {
        var s = new System.Text.StringBuilder();
        for (int i = 0; i < ticks; i++)
        {
            graph.Tick(kDt);
            s.Append(graph.RootStatus.ToString()[0]);
        }
        return s.ToString();
    }

    [Theory]
    [InlineData(EPolicy.OnSuccess, "F", "RRRRRR", 3)]       // a failing child is retried every interval
    [InlineData(EPolicy.OnSuccess, "FS", "RRS", 2)]
    [InlineData(EPolicy.OnFailure, "SF", "RRF", 2)]
    [InlineData(EPolicy.OnFailure, "F", "FFF", 3)]          // the tree starts again after each end: no wait
    [InlineData(EPolicy.OnSuccessOrFailure, "RRF", "RRRRF", 3)] // a running child is ticked only every interval
    public void OnlyTheAwaitedResultComesThroughAndAnythingElseWaitsAnInterval(EPolicy policy, string script, string expected, int runs)
    {
        // With "FS" and OnSuccess, tick 1 runs the child and swallows its F, tick 2 only waits,
        // and tick 3 runs it again and passes S: "RRS" with two runs.
        var child = new Child(script);
        var graph = new TreeGraph(new IntervalRunner { Interval = new BBFloat(1), Policy = policy, Child = child }, new object());
        Assert.Equal(expected, Statuses(graph, expected.Length));
        Assert.Equal(runs, child.Runs);
    }

    [Fact]
    public void AResetLetsTheChildRunAtOnce()
    {
        var child = new Child("F");
        var graph = new TreeGraph(new IntervalRunner { Interval = new BBFloat(10), Child = child }, new object());
        graph.Tick(kDt);
        graph.Tick(kDt);
        // Two ticks cover one second of the ten, so the second tick must not reach the child.
        Assert.Equal(1, child.Runs);
        graph.Reset();
        graph.Tick(kDt);
        Assert.Equal(2, child.Runs);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AResetStartsARunningChildAfresh(int resets)
    {
        var child = new Child("R");
        var graph = new TreeGraph(new IntervalRunner { Interval = new BBFloat(10), Child = child }, new object());
        graph.Tick(kDt);
        for (int i = 0; i < resets; i++)
        {
            graph.Reset();
            graph.Tick(kDt);
        }
        // Starts rises only if the reset really ended the running child; Runs alone would also
        // grow if it were merely resumed.
        Assert.Equal(1 + resets, child.Starts);
        Assert.Equal(1 + resets, child.Runs);
    }

    [Fact]
    public void WithoutChildItIsPassedOverAndItsIntervalMustBeSet()
    {
        var graph = new TreeGraph(new IntervalRunner { Interval = new BBFloat(1) }, new object());
        graph.Tick(kDt);
        Assert.Equal(Status.Optional, graph.RootStatus);
        // A missing interval already throws while the graph is built, before any tick.
        Assert.Contains("IntervalRunner.Interval", Assert.Throws<InvalidOperationException>(() => new TreeGraph(new IntervalRunner(), new object())).Message);
    }
}
