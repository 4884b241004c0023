using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    /// <summary>Runs the benchmarks named on the command line (BenchmarkDotNet's own filters), or lists them.</summary>
    public static void Main(string[] args)
    {
        // The interleaved entity-runtime check runs without BenchmarkDotNet, for a quick median ratio.
        if (args.Length > 0 && args[0] == "entities-quick")
        {
            Entities.EntitiesQuick.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == Battle.BattleQuick.kVerb)
        {
            Battle.BattleQuick.Run();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
