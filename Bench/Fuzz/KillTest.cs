using System.Diagnostics;
using Engine.Scene;
using MyCode;

namespace Bench.Fuzz;

/// <summary>
/// Cuts a saving process at random moments and starts it again. The child ("save-loop DIR") loads the progress
/// as the game does, prints "loaded N" (N the coins), then saves N + 1, N + 2, ... for ever, printing "saved K"
/// after each save returned. The parent kills it (SIGKILL) at a random moment; every few rounds it also damages
/// "Saved.dat" first, so that the next start recovers from the last good copy, and cuts that start short too.
/// No start may ever find less than the progress acknowledged before (one save less after a damage) or a file
/// it cannot read that the parent did not damage.
/// </summary>
public static class KillTest
{
    public const string kChildVerb = "save-loop";
    public const string kParentVerb = "kill-test";

    private const string kLoaded = "loaded ";
    private const string kSaved = "saved ";
    private const string kStarting = "starting";

    /// <summary>What the rounds saw.</summary>
    public sealed record Report(int Rounds, int Kills, int KillsBeforeLoaded, int Damaged, int Saves, IReadOnlyList<string> Problems);

    /// <summary>The child: load, then save one more coin after another until killed.</summary>
    public static int RunChild(string folder)
    {
        GameState.Initialize();
        Application.SetDataDirOption(folder);
        Console.WriteLine(kStarting);
        var data = new GameData();
        data.Load();
        Console.WriteLine($"{kLoaded}{data.Data.CurMoney}");
        while (true)
        {
            data.Data.CurMoney++;
            if (data.Save())
                Console.WriteLine($"{kSaved}{data.Data.CurMoney}");
        }
    }

    /// <summary>
    /// Runs <paramref name="rounds"/> rounds in a new folder with the child started as <paramref name="child"/>
    /// (the command and its arguments before the folder); every <paramref name="damageEvery"/>-th round damages
    /// the file first.
    /// </summary>
    public static Report Run(IReadOnlyList<string> child, int rounds, int seed, int damageEvery = 3)
    {
        var random = new Random(seed);
        string folder = Directory.CreateTempSubdirectory("kill-test-").FullName;
        string saved = Path.Combine(folder, GameData.kSaveDataName);
        var problems = new List<string>();
        int kills = 0, beforeLoaded = 0, damaged = 0, saves = 0;
        long floor = -1; // the least coins a start may find; -1 before anything was acknowledged
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                bool damage = round > 0 && round % damageEvery == 0 && File.Exists(saved);
                if (damage)
                {
                    File.WriteAllBytes(saved, [0x93, 0x01]);
                    damaged++;
                    floor--; // the last good copy may be one save behind
                }
                // Recovering starts are cut soon after they start, before, during or after the recovery; the
                // others while they save.
                int delayMs = damage ? random.Next(0, 150) : random.Next(0, 60);
                var (loaded, lastSaved, killed) = RunOnce(child, folder, delayMs, waitForLoaded: !damage);
                if (killed)
                    kills++;
                if (loaded is null)
                {
                    beforeLoaded++;
                    continue;
                }
                if (loaded < floor)
                    problems.Add($"round {round}: the start found {loaded} coins, {floor} or more were acknowledged");
                floor = Math.Max(floor, lastSaved ?? loaded.Value);
                if (lastSaved is { } k)
                    saves += (int)(k - loaded.Value);
            }
            int aside = Directory.GetFiles(folder, GameData.kSaveDataName + ".damaged-*").Length
                + Directory.GetFiles(folder, GameData.kSaveDataName + ".bak.damaged-*").Length;
            if (aside > damaged)
                problems.Add($"{aside} files were moved aside as damaged, only {damaged} were damaged on purpose");
            var (final, _, _) = RunOnce(child, folder, 0, waitForLoaded: true);
            if (final is null || final < floor)
                problems.Add($"the last start found {final?.ToString() ?? "nothing"}, {floor} or more were acknowledged");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return new Report(rounds, kills, beforeLoaded, damaged, saves, problems);
    }

    /// <summary>Starts the child, kills it after <paramref name="delayMs"/> (counted from its "loaded" line when asked).</summary>
    private static (long? Loaded, long? LastSaved, bool Killed) RunOnce(IReadOnlyList<string> child, string folder, int delayMs, bool waitForLoaded)
    {
        var start = new ProcessStartInfo(child[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in child.Skip(1))
            start.ArgumentList.Add(a);
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start)!;
        long? loaded = null, lastSaved = null;
        var loadedSeen = new ManualResetEventSlim();
        var startedSeen = new ManualResetEventSlim();
        var outputDone = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line == kStarting)
                    startedSeen.Set();
                else if (line.StartsWith(kLoaded, StringComparison.Ordinal))
                {
                    loaded = long.Parse(line.AsSpan(kLoaded.Length));
                    loadedSeen.Set();
                }
                else if (line.StartsWith(kSaved, StringComparison.Ordinal))
                    lastSaved = long.Parse(line.AsSpan(kSaved.Length));
            }
            outputDone.Set();
        });
        reader.Start();
        var timeout = TimeSpan.FromSeconds(60);
        var awaited = waitForLoaded ? loadedSeen : startedSeen;
        WaitHandle.WaitAny([awaited.WaitHandle, outputDone.WaitHandle], timeout);
        if (!awaited.IsSet)
        {
            process.Kill();
            throw new InvalidOperationException($"the child did not start: {process.StandardError.ReadToEnd()}");
        }
        if (delayMs > 0)
            Thread.Sleep(delayMs);
        bool killed = !process.HasExited;
        process.Kill();
        process.WaitForExit();
        outputDone.Wait(timeout);
        reader.Join();
        return (loaded, lastSaved, killed);
    }

    /// <summary>"kill-test ROUNDS SEED": runs the rounds with this benchmark binary as the child and prints the report.</summary>
    public static int RunParent(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[0], out int rounds) || rounds < 1 || !int.TryParse(args[1], out int seed))
        {
            Console.Error.WriteLine($"usage: {kParentVerb} ROUNDS SEED");
            return 64;
        }
        string self = typeof(KillTest).Assembly.Location;
        var report = Run(["dotnet", self, kChildVerb], rounds, seed);
        Console.WriteLine($"{report.Rounds} rounds, {report.Kills} kills ({report.KillsBeforeLoaded} before the start had loaded), "
            + $"{report.Damaged} damaged files recovered from the copy, {report.Saves} saves acknowledged");
        foreach (string p in report.Problems)
            Console.WriteLine($"PROBLEM: {p}");
        return report.Problems.Count == 0 ? 0 : 1;
    }
}
