namespace Engine.BehaviourTree;

/// <summary>A node with at most one child whose execution it shapes.</summary>
public abstract class Decorator : Node
{
    /// <summary>The decorated node; null when none is connected.</summary>
    public Node? Child { get; init; }

    protected override void OnReset() => Child?.Reset();

    internal override void Attach(TreeGraph graph)
    {
        base.Attach(graph);
        Child?.Attach(graph);
    }
}
