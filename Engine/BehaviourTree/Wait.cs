namespace Engine.BehaviourTree;

/// <summary>
/// A leaf that runs until <see cref="Seconds"/> of graph time have passed since it started, then succeeds; with 0
/// it succeeds in its first tick. Graph time, not ticks: the wait lasts its seconds at any frame rate.
/// </summary>
public sealed class Wait : Node
{
    private bool _started;
    private double _startTime;

    /// <summary>Seconds to wait; the tree must set it.</summary>
    public BBFloat Seconds { get; init; } = new();

    protected override Status OnExecute()
    {
        if (!_started)
        {
            _started = true;
            _startTime = Graph.ElapsedTime;
        }
        if (Graph.ElapsedTime - _startTime < Seconds.Value)
            return Status.Running;
        _started = false;
        return Status.Success;
    }

    protected override void OnReset() => _started = false;

    protected override void OnAttach() => Bind(Seconds, nameof(Seconds));
}
