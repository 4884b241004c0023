using Bench.Match;
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    /// <summary>
    /// "match ..." runs one headless match (see <see cref="MatchCommand"/>), "soak N" plays N matches through the
    /// screens and prints what must stay flat (see <see cref="SoakCommand"/>), "fuzz READER N SEED" mutates the
    /// readers of outside bytes (see <see cref="Fuzz.FuzzCommand"/>), "kill-test ROUNDS SEED" cuts a saving
    /// process short again and again (see <see cref="Fuzz.KillTest"/>), "entities-quick" the interleaved
    /// entity-runtime check, "battle-quick" the battle frame check; anything else names the benchmarks to run (BenchmarkDotNet's own filters), or lists them.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == MatchCommand.kVerb)
            return MatchCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == SoakCommand.kVerb)
            return SoakCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == Fuzz.FuzzCommand.kVerb)
            return Fuzz.FuzzCommand.Run(args[1..]);
        if (args.Length == 2 && args[0] == Fuzz.KillTest.kChildVerb)
            return Fuzz.KillTest.RunChild(args[1]);
        if (args.Length > 0 && args[0] == Fuzz.KillTest.kParentVerb)
            return Fuzz.KillTest.RunParent(args[1..]);
        // The interleaved entity-runtime check runs without BenchmarkDotNet, for a quick median ratio.
        if (args.Length > 0 && args[0] == "entities-quick")
        {
            Entities.EntitiesQuick.Run(args[1..]);
            return 0;
        }
        if (args.Length > 0 && args[0] == Battle.BattleQuick.kVerb)
        {
            Battle.BattleQuick.Run(args[1..]);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
