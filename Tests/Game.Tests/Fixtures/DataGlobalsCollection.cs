namespace Game.Tests.Fixtures;

/// <summary>Tests that set the process-wide folders, the language or the save hook run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DataGlobalsCollection
{
    public const string Name = "Application folders and save hook";
}
