namespace Game.Tests.Fixtures;

/// <summary>Tests that seed or draw from the process-wide MyRandom state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MyRandomCollection
{
    public const string Name = "MyRandom state";
}
