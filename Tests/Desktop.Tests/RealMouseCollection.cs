namespace Desktop.Tests;

/// <summary>
/// Tests that drive the shared display's mouse run alone, so that no other test's window lies under the pointer;
/// so do those that count small details of a screenshot, which another window over theirs can spoil.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealMouseCollection
{
    public const string Name = "Real mouse";
}
