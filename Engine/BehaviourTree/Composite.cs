namespace Engine.BehaviourTree;

/// <summary>A node that executes its children in order, from the one it left running.</summary>
public abstract class Composite : Node
{
    private int _current;
    private Node[] _children = [];

    /// <summary>The children, in execution order.</summary>
    public IReadOnlyList<Node> Children
    {
        get => _children;
        init => _children = [.. value];
    }

    /// <summary>The child status that ends the composite at once; any other ending moves on to the next child.</summary>
    protected abstract Status StopOn { get; }

    protected sealed override Status OnExecute()
    {
        for (; _current < _children.Length; _current++)
        {
            Status s = _children[_current].Execute();
            if (s == Status.Running)
                return Status.Running;
            if (s == StopOn)
                return s;
        }
        return StopOn == Status.Failure ? Status.Success : Status.Failure;
    }

    protected override void OnReset()
    {
        _current = 0;
        // A plain loop over the array: the tree resets every cycle and must not allocate an enumerator.
        for (int i = 0; i < _children.Length; i++)
            _children[i].Reset();
    }

    internal override void Attach(TreeGraph graph)
    {
        base.Attach(graph);
        foreach (var child in _children)
            child.Attach(graph);
    }
}
