namespace Engine.BehaviourTree;

/// <summary>
/// Gives its child <see cref="Seconds"/> of graph time: a child still running after that is reset and the
/// decorator fails. With 0 the child gets exactly one tick, which turns a task that waits into a one-tick probe.
/// </summary>
public sealed class TimeLimit : Decorator
{
    private bool _started;
    private double _startTime;

    /// <summary>Seconds the child may run; the tree must set it.</summary>
    public BBFloat Seconds { get; init; } = new();

    protected override Status OnExecute()
    {
        if (Child is null)
            return Status.Optional;
        if (!_started)
        {
            _started = true;
            _startTime = Graph.ElapsedTime;
        }
        Status s = Child.Execute();
        if (s != Status.Running)
        {
            _started = false;
            return s;
        }
        if (Graph.ElapsedTime - _startTime < Seconds.Value)
            return Status.Running;
        _started = false;
        Child.Reset();
        return Status.Failure;
    }

    protected override void OnReset()
    {
        _started = false;
        base.OnReset();
    }

    protected override void OnAttach() => Bind(Seconds, nameof(Seconds));
}
