namespace Engine.BehaviourTree;

/// <summary>
/// A leaf that acts on its agent (the graph's <see cref="TreeGraph.Agent"/>). When it starts, <see cref="OnStart"/>
/// runs and then, unless the task ended there, <see cref="OnUpdate"/> in the same tick; every later tick that
/// reaches the running task calls <see cref="OnUpdate"/> again. The task ends by <see cref="EndAction"/>; a handler
/// that returns without ending it leaves it running.
/// </summary>
public abstract class ActionTask<TAgent> : Node where TAgent : class
{
    private TAgent _agent = null!;
    private bool _running;
    private Status _end;
    private double _startTime;

    /// <summary>The object the task acts on.</summary>
    protected TAgent Agent => _agent;

    /// <summary>Seconds of graph time since the task started (0 in its first tick).</summary>
    protected float ElapsedTime => (float)(Graph.ElapsedTime - _startTime);

    /// <summary>Ends the task with success or failure; the status is reported when the handler returns.</summary>
    protected void EndAction(bool success) => _end = success ? Status.Success : Status.Failure;

    /// <summary>The start handler; nothing unless overridden.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>The per-tick handler; nothing unless overridden.</summary>
    protected virtual void OnUpdate()
    {
    }

    protected sealed override Status OnExecute()
    {
        _end = Status.Running;
        if (!_running)
        {
            _running = true;
            _startTime = Graph.ElapsedTime;
            OnStart();
        }
        if (_end == Status.Running)
            OnUpdate();
        if (_end != Status.Running)
            _running = false;
        return _end;
    }

    protected override void OnReset() => _running = false;

    protected override void OnAttach() =>
        _agent = Graph.Agent as TAgent ?? throw new InvalidOperationException(
            $"{GetType().Name} needs an agent of type {typeof(TAgent).Name}, the graph has {Graph.Agent.GetType().Name}");
}
