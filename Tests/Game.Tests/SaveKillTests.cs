using System.Reflection;
using Bench.Fuzz;

namespace Game.Tests;

/// <summary>
/// A process cut short (SIGKILL) at random moments while it saves and while it recovers a damaged file never
/// leaves lost or unreadable progress. A bounded number of rounds here; "Bench kill-test ROUNDS SEED" runs more.
/// </summary>
public class SaveKillTests
{
    private const int kRounds = 24;

    /// <summary>The benchmark binary of the same build, which plays the saving child.</summary>
    private static readonly string BenchDll = Path.Combine(typeof(SaveKillTests).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "BenchOutput").Value!, "Bench.dll");

    [Fact]
    public void KilledSavesAndRecoveriesNeverLoseAcknowledgedProgress()
    {
        var report = KillTest.Run(["dotnet", BenchDll, KillTest.kChildVerb], kRounds, seed: 16);

        Assert.Empty(report.Problems);
        Assert.True(report.Kills >= kRounds / 2, $"only {report.Kills} kills");
        Assert.True(report.Damaged > 0 && report.Saves > 0, $"{report.Damaged} damaged, {report.Saves} saves");
    }
}
