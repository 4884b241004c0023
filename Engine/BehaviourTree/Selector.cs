namespace Engine.BehaviourTree;

/// <summary>Executes its children in order until one succeeds (success) or all fail (failure).</summary>
public sealed class Selector : Composite
{
    protected override Status StopOn => Status.Success;
}
