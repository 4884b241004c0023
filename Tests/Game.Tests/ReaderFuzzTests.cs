using Bench.Fuzz;

namespace Game.Tests;

/// <summary>
/// Every reader of outside bytes, fed seeded mutations of the shipped files, reads them or refuses them with its
/// own typed errors, and nothing else. A bounded number of cases here; "Bench fuzz READER N SEED" runs more.
/// </summary>
[Collection(SceneCollection.Name)]
public class ReaderFuzzTests
{
    private const int kCases = 1500;
    private const int kSeed = 16;

    private static readonly string Checkout = Path.GetFullPath(Path.Combine(LevelAssets.ResourcesDir, "..", ".."));

    public static TheoryData<string> ReaderNames() =>
        new(FileFuzz.Readers(Checkout).Select(r => r.Name));

    [Theory]
    [MemberData(nameof(ReaderNames))]
    public void MutatedFilesAreReadOrRefusedWithTheReadersOwnErrors(string name)
    {
        var reader = FileFuzz.Readers(Checkout).Single(r => r.Name == name);
        var counts = FileFuzz.Run(reader, kCases, kSeed);

        Assert.True(counts.Faults.Count == 0, string.Join("\n", counts.Faults.Select(f =>
            $"{f.Error.GetType().Name}: {f.Error.Message} on {Convert.ToHexString(f.Case[..Math.Min(f.Case.Length, 64)])}\n{f.Error.StackTrace}")));
        // The mutations reach both sides of the reader.
        Assert.Contains("read", counts.ByOutcome.Keys);
        Assert.Contains(counts.ByOutcome.Keys, k => k.StartsWith("refused: ", StringComparison.Ordinal));
    }
}
