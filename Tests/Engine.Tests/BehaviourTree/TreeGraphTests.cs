/*
 * Checks the behaviour tree through tasks that write what they do into the agent's log. Run builds
 * a graph over one root, ticks it and returns that log, so most tests compare an exact trace. A
 * root that has ended starts again at the next tick, which is why the traces repeat. Parameters
 * and the agent are checked while the TreeGraph is being constructed, so faulty trees fail there
 * and need no tick. The later tests measure graph time with Wait and with a parent that skips
 * ticks.
 */
using Engine.BehaviourTree;

namespace Engine.Tests.BehaviourTree;

public class TreeGraphTests
{
    /// <summary>The agent of the test tasks: a log of what the tasks did.</summary>
    private sealed class Agent
    {
        public readonly List<string> Log = [];
    }

    /// <summary>Logs its start and ticks; ends with <see cref="Result"/> after <see cref="Ticks"/> ticks (0: in its start handler).</summary>
    private sealed class Scripted(string name, int ticks, bool result) : ActionTask<Agent>
    {
        /// <summary>
        /// Counts updates since the latest start; OnStart clears it because the same task object
        /// runs again when the tree restarts.
        /// </summary>
        private int _ticks;

        protected override void OnStart()
        {
            _ticks = 0;
            Agent.Log.Add($"{name} start");
            if (ticks == 0)
                EndAction(result);
        }

        protected override void OnUpdate()
        {
            Agent.Log.Add($"{name} tick {_ticks} at {ElapsedTime:0.##}");
            // The count is raised before the comparison, so with ticks = 2 the first update leaves
            // 1 and goes on, and the second reaches 2 and ends the task.
            if (++_ticks >= ticks)
                EndAction(result);
        }
    }

    /// <summary>Ends at once with success after recording its parameter's value.</summary>
    private sealed class ReadsParameter : ActionTask<Agent>
    {
        /// <summary>
        /// The default has neither a value nor a binding, and building a graph with it fails.
        /// </summary>
        public BBFloat Value { get; init; } = new();

        protected override void OnStart()
        {
            Agent.Log.Add($"{Value.Value}");
            EndAction(true);
        }

        protected override void OnAttach()
        {
            base.OnAttach();
            // The name given here is the one that appears in the error for an unset parameter, as
            // "ReadsParameter.Value".
            Bind(Value, nameof(Value));
        }
    }

    private static List<string> Run(Node root, int ticks, float dt = 0.5f)
    {
        var agent = new Agent();
        var graph = new TreeGraph(root, agent);
        for (int i = 0; i < ticks; i++)
            graph.Tick(dt);
        return agent.Log;
    }

    /// <summary>
    /// Tick 1 logs the start and tick 0, tick 2 logs tick 1 and ends the task, and tick 3 starts it
    /// afresh with its elapsed time back at 0.
    /// </summary>
    [Fact]
    public void ATaskTicksInTheTickItStartsAndUntilItEnds() =>
        Assert.Equal(["a start", "a tick 0 at 0", "a tick 1 at 0.5", "a start", "a tick 0 at 0"], Run(new Scripted("a", 2, true), 3));

    [Fact]
    public void ATaskThatEndsInItsStartHandlerIsNotTicked() =>
        Assert.Equal(["a start", "a start"], Run(new Scripted("a", 0, false), 2));

    [Theory]
    [InlineData(true, false, "a start|b start|a start|b start")]  // a sequencer stops at the failing child
    [InlineData(false, false, "a start|b start|c start")] // a selector goes on past failures...
    [InlineData(false, true, "a start|b start|a start|b start")]  // ...and stops at the first success
    public void CompositesStopAtTheirDecidingChildAndTheTreeStartsAgain(bool sequencer, bool bSucceeds, string expected)
    {
        // Child a gets the result that lets its composite go on, success for a sequencer and
        // failure for a selector, so b is the first that can decide.
        Node[] children = [new Scripted("a", 0, sequencer), new Scripted("b", 0, bSucceeds), new Scripted("c", 0, true)];
        Node root = sequencer ? new Sequencer { Children = children } : new Selector { Children = children };
        // When b stops the composite, a second tick shows the restart at a; when c is reached, one
        // tick covers the whole pass.
        Assert.Equal(expected.Split('|'), Run(root, sequencer || bSucceeds ? 2 : 1));
    }

    /// <summary>
    /// In tick 2, b ends and c starts within the same tick, while a is not run again.
    /// </summary>
    [Fact]
    public void ACompositeResumesAtItsRunningChild() =>
        Assert.Equal(["a start", "b start", "b tick 0 at 0", "b tick 1 at 0.5", "c start"],
            Run(new Sequencer { Children = [new Scripted("a", 0, true), new Scripted("b", 2, true), new Scripted("c", 0, true)] }, 2));

    /// <summary>
    /// The child needs 100 ticks, so only the limit can end it here. With 1 s and ticks of 0.5 s it
    /// still runs at 0, 0.5 and 1; the limit ends it in that third tick, and the fourth starts it
    /// again.
    /// </summary>
    [Theory]
    [InlineData(0f, 3, "a start|a tick 0 at 0|a start|a tick 0 at 0|a start|a tick 0 at 0")] // one tick, then the limit fails it
    [InlineData(1f, 4, "a start|a tick 0 at 0|a tick 1 at 0.5|a tick 2 at 1|a start|a tick 0 at 0")]    // stopped once a second has passed
    [InlineData(5f, 3, "a start|a tick 0 at 0|a tick 1 at 0.5|a tick 2 at 1")]
    public void TimeLimitStopsAChildThatRunsTooLong(float seconds, int ticks, string expected) =>
        Assert.Equal(expected.Split('|'), Run(new TimeLimit { Seconds = new BBFloat(seconds), Child = new Scripted("a", 100, true) }, ticks));

    /// <summary>
    /// The empty decorator must neither fail the sequencer nor keep it running, or the task after
    /// it would not start.
    /// </summary>
    [Fact]
    public void ADecoratorWithoutChildIsPassedOver() =>
        Assert.Equal(["a start"], Run(new Sequencer { Children = [new TimeLimit { Seconds = new BBFloat(1) }, new Scripted("a", 0, true)] }, 1));

    [Fact]
    public void BoundParametersReadTheBlackboardAsItIsNow()
    {
        var bound = new BBFloat();
        bound.BindTo("x");
        var agent = new Agent();
        // The key must be present before the graph is built, since construction fails on a bound
        // name it cannot find.
        var blackboard = new Blackboard().Set("x", 2);
        var graph = new TreeGraph(new Sequencer { Children = [new ReadsParameter { Value = bound }, new ReadsParameter { Value = new BBFloat(7) }] }, agent, blackboard);
        // Both tasks end in their start handlers, so each tick logs two values: the bound one,
        // then the constant 7.
        graph.Tick(0.1f);
        blackboard.Set("x", 3);
        graph.Tick(0.1f);
        Assert.Equal(["2", "7", "3", "7"], agent.Log);
        Assert.Equal(3, blackboard.Get("x"));
    }

    [Fact]
    public void AGraphWithAMissingValueOrAWrongAgentFailsWhenBuilt()
    {
        var unbound = new BBFloat();
        unbound.BindTo("missing");
        Assert.Contains("missing", Assert.Throws<KeyNotFoundException>(() => new TreeGraph(new ReadsParameter { Value = unbound }, new Agent())).Message);
        Assert.Contains("ReadsParameter.Value", Assert.Throws<InvalidOperationException>(() => new TreeGraph(new ReadsParameter(), new Agent())).Message);
        // The parameter has a value here, so the wrong agent type is the only thing left to fail
        // on.
        Assert.Contains("Agent", Assert.Throws<InvalidOperationException>(() => new TreeGraph(new ReadsParameter { Value = new BBFloat(1) }, "not an agent")).Message);
    }

    [Fact]
    public void ResetStopsARunningTaskSoItStartsAgain()
    {
        var agent = new Agent();
        var graph = new TreeGraph(new Scripted("a", 5, true), agent);
        graph.Tick(1);
        graph.Reset();
        graph.Tick(1);
        // Without the reset the second tick would have gone on with "a tick 1 at 1".
        Assert.Equal(["a start", "a tick 0 at 0", "a start", "a tick 0 at 0"], agent.Log);
        Assert.Equal(Status.Running, graph.RootStatus);
    }

    /// <summary>Executes its child only every <paramref name="n"/>-th tick, reporting running in between.</summary>
    private sealed class EveryNth(int n) : Decorator
    {
        private int _tick;

        /// <summary>
        /// The counter is compared before it is raised, so with n = 3 the child runs in ticks 0, 3
        /// and 6.
        /// </summary>
        protected override Status OnExecute() => _tick++ % n == 0 ? Child!.Execute() : Status.Running;
    }

    /// <summary>Records the time since its last execution at every tick; never ends.</summary>
    private sealed class RecordsTime : ActionTask<Agent>
    {
        /// <summary>
        /// EndAction is not called, so the task stays running and its time between executions keeps
        /// being measured across ticks.
        /// </summary>
        protected override void OnUpdate() => Agent.Log.Add($"{SinceLastExecution:0.##}");
    }

    /// <summary>
    /// The tick count 3n - (n - 1) stops right at the third execution: 3 ticks for n = 1, 7 for n =
    /// 3. With n = 3 each later execution covers three ticks of 0.25 s, hence 0.75.
    /// </summary>
    [Theory]
    [InlineData(1, "0.25|0.25|0.25")]
    [InlineData(3, "0.25|0.75|0.75")] // the first execution counts its frame, later ones the ticks skipped too
    public void SinceLastExecutionCountsTheTimeAParentSkipped(int n, string expected) =>
        Assert.Equal(expected.Split('|'), Run(new EveryNth(n) { Child = new RecordsTime() }, 3 * n - (n - 1), dt: 0.25f));

    [Theory]
    [InlineData(2f, 1f / 30)]
    [InlineData(2f, 1f / 60)]
    [InlineData(2f, 1f / 120)]
    [InlineData(2f, 0.1f)]
    [InlineData(0f, 1f / 60)]
    public void AWaitLastsItsSecondsOfGraphTimeAtAnyTickLength(float seconds, float dt)
    {
        var graph = new TreeGraph(new Wait { Seconds = new BBFloat(seconds) }, new Agent());
        int ticks = 0;
        // The root has no result before its first tick, so the loop ticks once before it looks at
        // the status; a wait of 0 s ends in that tick.
        do
        {
            graph.Tick(dt);
            ticks++;
        }
        while (graph.RootStatus == Status.Running);
        Assert.Equal(Status.Success, graph.RootStatus);
        // Started in the first tick, so it ends in the first tick at least its seconds later.
        double waited = (ticks - 1) * (double)dt;
        // The wait may overshoot by up to one tick, since it can only end on a tick. The 1e-4 on
        // both sides allows for rounding in the float tick length.
        Assert.InRange(waited, seconds - 1e-4, seconds + dt + 1e-4);
        Assert.Contains("Wait.Seconds", Assert.Throws<InvalidOperationException>(() => new TreeGraph(new Wait(), new Agent())).Message);
    }

    [Fact]
    public void GraphTimeKeepsEveryFrameOfAnHoursMatch()
    {
        const int kFps = 120, kSeconds = 3600;
        // Waiting for twice the measured time keeps the same task running through all 432,000
        // ticks.
        var graph = new TreeGraph(new Wait { Seconds = new BBFloat(kSeconds * 2) }, new Agent());
        for (int i = 0; i < kFps * kSeconds; i++)
            graph.Tick(1f / kFps);
        // A float sum of 1/120 s steps falls eight seconds short in an hour.
        Assert.Equal(kSeconds, graph.ElapsedTime, 0.01);
    }
}
