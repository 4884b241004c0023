namespace Engine.BehaviourTree;

/// <summary>A node that executes its children in order, from the one it left running.</summary>
public abstract class Composite : Node
{
    private int _current;

    /// <summary>The children, in execution order.</summary>
    public IReadOnlyList<Node> Children { get; init; } = [];

    /// <summary>The child status that ends the composite at once; any other ending moves on to the next child.</summary>
    protected abstract Status StopOn { get; }

    protected sealed override Status OnExecute()
    {
        for (; _current < Children.Count; _current++)
        {
            Status s = Children[_current].Execute();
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
        foreach (var child in Children)
            child.Reset();
    }

    internal override void Attach(TreeGraph graph)
    {
        base.Attach(graph);
        foreach (var child in Children)
            child.Attach(graph);
    }
}
