namespace Engine.BehaviourTree;

/// <summary>What a node reports when it is executed.</summary>
public enum Status
{
    /// <summary>The node ended and did not do what it was for.</summary>
    Failure = 0,

    /// <summary>The node ended and did what it was for.</summary>
    Success = 1,

    /// <summary>The node is still working; execute it again on a later tick.</summary>
    Running = 2,

    /// <summary>The node has not run since it was created or last reset.</summary>
    Resting = 3,

    /// <summary>The node has nothing to say: a composite passes over it as if it were not there.</summary>
    Optional = 4,
}
