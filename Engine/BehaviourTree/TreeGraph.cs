namespace Engine.BehaviourTree;

/// <summary>
/// A behaviour tree ticked by hand: nothing advances it but <see cref="Tick"/>. The root is executed once a
/// tick; when it ends the whole tree is reset, so the next tick starts it anew (the tree repeats).
/// </summary>
public sealed class TreeGraph
{
    private readonly Node _root;

    /// <summary>Builds the graph over <paramref name="root"/>, binding every parameter to <paramref name="blackboard"/>.</summary>
    public TreeGraph(Node root, object agent, Blackboard? blackboard = null)
    {
        _root = root;
        Agent = agent;
        Blackboard = blackboard ?? new Blackboard();
        _root.Attach(this);
    }

    /// <summary>The root node (debugging views and tests walk the tree from here).</summary>
    public Node Root => _root;

    /// <summary>The object the tree plays (action tasks read it as their agent).</summary>
    public object Agent { get; }

    /// <summary>The named values the nodes' parameters may read.</summary>
    public Blackboard Blackboard { get; }

    /// <summary>The root's status after the last tick.</summary>
    public Status RootStatus { get; private set; } = Status.Resting;

    /// <summary>The frame time of the tick now running, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>
    /// Seconds of ticks given to the graph so far (the sum of every <see cref="Tick"/>'s delta). A double: a float
    /// summing frame times over an hour's match would lose whole frames.
    /// </summary>
    public double ElapsedTime { get; private set; }

    /// <summary>Advances the tree by <paramref name="dt"/> seconds: executes the root, and resets the tree when it ends.</summary>
    public void Tick(float dt)
    {
        DeltaTime = dt;
        ElapsedTime += dt;
        RootStatus = _root.Execute();
        if (RootStatus != Status.Running)
            _root.Reset();
    }

    /// <summary>Stops every running node and brings the tree back to rest.</summary>
    public void Reset() => _root.Reset();
}
