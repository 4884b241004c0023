namespace Game.Tests.Fixtures;

/// <summary>Tests that drive the engine's scene run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "Engine scene";
}
