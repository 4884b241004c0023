namespace Desktop.Tests;

/// <summary>Tests that drive the shared display's mouse run alone, so that no other test's window lies under the pointer.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealMouseCollection
{
    public const string Name = "Real mouse";
}
