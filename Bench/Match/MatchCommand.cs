using System.Diagnostics;
using System.Globalization;
using MyCode;

namespace Bench.Match;

/// <summary>
/// "match" on the command line: runs one headless match and prints what it did, or with --idle-bench measures the
/// idle world at 10,000 drones. Both print the set-up time and the frame time and bytes allocated per frame over
/// warmed frames. With --to-end (or --human-tree NAME, which lets a computer tree play the human's camp) the match
/// is played instead to its end by the game's rule, or for --max-seconds of match time, and a record is printed:
/// one line per camp, then the winner and the match time.
/// </summary>
public static class MatchCommand
{
    public const string kVerb = "match";

    private const int kDefaultFrames = 600;
    private const float kDefaultDelta = 1f / 60;
    private const uint kDefaultSeed = 1;
    private const int kWarmFrames = 120;
    private const double kDefaultMaxSeconds = 1800;

    public static int Run(IReadOnlyList<string> args)
    {
        int? level = null, zodiac = null;
        uint seed = kDefaultSeed;
        float delta = kDefaultDelta;
        int frames = kDefaultFrames;
        bool idle = false, toEnd = false;
        string? humanTree = null;
        double maxSeconds = kDefaultMaxSeconds;
        int speed = RuntimeState.kDefaultSpeedShift;
        for (int i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--level": level = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--zodiac": zodiac = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = uint.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--delta": delta = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--idle-bench": idle = true; break;
                case "--to-end": toEnd = true; break;
                case "--human-tree": humanTree = Next(); toEnd = true; break;
                case "--max-seconds": maxSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--speed": speed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"unknown option {args[i]}: use --level N | --zodiac N, --seed S, --delta D, --frames F, --idle-bench, "
                    + "--to-end, --human-tree NAME, --max-seconds S, --speed 1|2|3");
            }
        }

        string resources = HeadlessMatch.FindResources();
        using var match = idle
            ? new HeadlessMatch(resources, seed, delta, custom: HeadlessMatch.CrowdedLevel(IdleWorldFrameBenchmarks.kDrones))
            : new HeadlessMatch(resources, seed, delta, level ?? 1, zodiac);
        Console.WriteLine(match.Summary());
        Console.WriteLine(FormattableString.Invariant($"set-up: {match.SetupTime.TotalMilliseconds:0.0} ms"));
        if (toEnd)
            return PlayToEnd(match, humanTree, maxSeconds, speed);
        // Warm frames first (child lists, jit, worker threads), so the figures are the steady state's.
        match.RunFrames(kWarmFrames);
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        match.RunFrames(frames);
        watch.Stop();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Console.WriteLine(FormattableString.Invariant(
            $"{frames} frames after {kWarmFrames} warm ones: {watch.Elapsed.TotalMilliseconds / frames:0.000} ms per frame, {(double)allocated / frames:0.0} bytes allocated per frame"));
        Console.WriteLine(match.Summary());
        return 0;
    }

    /// <summary>Plays the match to its end or the time limit and prints its record; 1 when errors were logged.</summary>
    public static int PlayToEnd(HeadlessMatch match, string? humanTree, double maxSeconds, int speed)
    {
        var rs = match.Boot.GameState.RuntimeState!;
        rs.CurPlaySpeedShift = speed;
        var driver = humanTree is null ? null : HumanCampTree.Attach(rs, humanTree);
        using var record = new MatchRecord(match.Loop, rs, match.Boot.World.EntityManager, humanTree);
        var watch = Stopwatch.StartNew();
        while (record.Outcome is null && record.Clock < maxSeconds)
            match.RunFrames(1);
        watch.Stop();
        driver?.Detach();
        Console.WriteLine(record.Report());
        Console.WriteLine(FormattableString.Invariant($"played in {watch.Elapsed.TotalSeconds:0.0} s"));
        return record.Errors > 0 ? 1 : 0;
    }
}
