namespace Engine.BehaviourTree;

/// <summary>Executes its children in order until one fails (failure) or all succeed (success).</summary>
public sealed class Sequencer : Composite
{
    protected override Status StopOn => Status.Failure;
}
