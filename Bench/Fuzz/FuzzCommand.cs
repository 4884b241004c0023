using System.Diagnostics;

namespace Bench.Fuzz;

/// <summary>
/// "fuzz READER N SEED": runs N mutated cases of one reader of outside bytes (or of every reader with "all") from
/// SEED and prints the counts by outcome. Exits 1 when any case ended in a fault, an error that is not the
/// reader's own refusal.
/// </summary>
public static class FuzzCommand
{
    public const string kVerb = "fuzz";

    public static int Run(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[1], out int cases) || cases < 1 || !int.TryParse(args[2], out int seed))
        {
            Console.Error.WriteLine($"usage: {kVerb} READER N SEED   (READER: all or one of the readers below; N at least 1)");
            return 64;
        }
        var readers = FileFuzz.Readers(Checkout());
        var chosen = args[0] == "all" ? readers : readers.Where(r => r.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"no reader \"{args[0]}\"; the readers are {string.Join(", ", readers.Select(r => r.Name))}");
            return 64;
        }
        int faults = 0;
        foreach (var reader in chosen)
        {
            var clock = Stopwatch.StartNew();
            var counts = FileFuzz.Run(reader, cases, seed);
            Console.WriteLine($"{reader.Name}: {counts.Total} cases from seed {seed} in {clock.Elapsed.TotalSeconds:0.0} s");
            foreach (var (outcome, n) in counts.ByOutcome)
                Console.WriteLine($"  {n,7}  {outcome}");
            faults += counts.Faults.Count;
        }
        return faults == 0 ? 0 : 1;
    }

    private static string Checkout()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "IslandDrones.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("no checkout with IslandDrones.slnx above the benchmark binaries");
    }
}
