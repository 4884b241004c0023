namespace Engine.Tests;

/// <summary>Tests that use the engine's process-wide state (scene, time, input, resources) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine state";
}
