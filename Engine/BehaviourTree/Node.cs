namespace Engine.BehaviourTree;

/// <summary>
/// One node of a <see cref="TreeGraph"/>. Executing a node that has ended (success or failure) resets it first,
/// so a parent that executes a child again restarts it; a running node goes on where it was.
/// </summary>
public abstract class Node
{
    /// <summary>The status of the last execution; <see cref="Status.Resting"/> after a reset.</summary>
    public Status Status { get; private set; } = Status.Resting;

    /// <summary>The graph the node belongs to; set when the graph is built.</summary>
    public TreeGraph Graph { get; private set; } = null!;

    private double _lastExecuted;

    /// <summary>The frame time of the tick now running, in seconds.</summary>
    protected float DeltaTime => Graph.DeltaTime;

    /// <summary>
    /// Seconds of graph time since this node was last executed; in its first execution after a reset, the frame
    /// time. Where every tick reaches the node it equals <see cref="DeltaTime"/>; where a parent executes it
    /// more rarely it still counts all the time that passed, so waits measured with it last their seconds.
    /// </summary>
    protected float SinceLastExecution { get; private set; }

    /// <summary>Runs the node for the current tick and records its status.</summary>
    public Status Execute()
    {
        if (Status is Status.Success or Status.Failure)
            Reset();
        SinceLastExecution = Status == Status.Resting ? Graph.DeltaTime : (float)(Graph.ElapsedTime - _lastExecuted);
        _lastExecuted = Graph.ElapsedTime;
        Status = OnExecute();
        return Status;
    }

    /// <summary>Brings the node and everything below it back to rest; a node at rest is left alone.</summary>
    public void Reset()
    {
        if (Status == Status.Resting)
            return;
        OnReset();
        Status = Status.Resting;
    }

    /// <summary>The node's work for one tick.</summary>
    protected abstract Status OnExecute();

    /// <summary>Clears the node's run state (and resets its children); a running task is stopped here.</summary>
    protected virtual void OnReset()
    {
    }

    /// <summary>Called once the node belongs to its graph: bind parameters (<see cref="Bind"/>) and read the agent here.</summary>
    protected virtual void OnAttach()
    {
    }

    /// <summary>Binds <paramref name="parameter"/> to the graph's blackboard, or checks it has its own value.</summary>
    /// <exception cref="InvalidOperationException">The parameter has neither.</exception>
    protected void Bind(BBFloat parameter, string name) => parameter.Bind(Graph.Blackboard, GetType().Name, name);

    /// <summary>Attaches the node (and its children) to <paramref name="graph"/>.</summary>
    internal virtual void Attach(TreeGraph graph)
    {
        Graph = graph;
        OnAttach();
    }
}
