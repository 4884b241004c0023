using System.Globalization;

namespace Desktop;

/// <summary>Command-line options of the executable; anything it does not know is left for the game.</summary>
public sealed class LaunchOptions
{
    /// <summary>Quit after this many drawn frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }

    /// <summary>Where to save the last drawn frame as PNG, if anywhere.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Sprites for the renderer benchmark (--bench-sprites N); 0 runs the game.</summary>
    public int BenchSprites { get; private set; }

    /// <summary>Shows the UI toolkit's test panel over the demo scene (--ui-demo), a developer's tool.</summary>
    public bool UiDemo { get; private set; }

    /// <summary>Folder for saved progress in place of the user's data folder (tests give a temporary one).</summary>
    public string? DataDir { get; private set; }

    /// <summary>Show the engine's demo scene (the three-language greeting, a sprite, a mesh, a label) instead of the game.</summary>
    public bool Demo { get; private set; }

    /// <summary>Start the match with a battle under way at the island nearest the human's (a developer's view).</summary>
    public bool BattleDemo { get; private set; }

    /// <summary>Seed of the first match; null takes the tick count.</summary>
    public uint? Seed { get; private set; }

    /// <summary>Ladder level to start at once (--play-level N, a developer's start-up), or null.</summary>
    public int? PlayLevel { get; private set; }

    /// <summary>Arguments the executable itself does not take, in their order.</summary>
    public IReadOnlyList<string> GameArguments => _rest;

    private readonly List<string> _rest = new();

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--frames":
                    o.Frames = PositiveCount(args, ref i);
                    break;
                case "--screenshot":
                    o.ScreenshotPath = FullPath(args, ref i);
                    if (Directory.Exists(o.ScreenshotPath))
                        throw new ArgumentException($"--screenshot takes a file to write, not the folder '{o.ScreenshotPath}'");
                    break;
                case "--bench-sprites":
                    o.BenchSprites = PositiveCount(args, ref i);
                    break;
                case "--ui-demo":
                    o.UiDemo = true;
                    break;
                case "--data-dir":
                    o.DataDir = FullPath(args, ref i);
                    break;
                case "--play-level":
                    o.PlayLevel = PositiveCount(args, ref i);
                    break;
                case "--demo":
                    o.Demo = true;
                    break;
                case "--battle-demo":
                    o.BattleDemo = true;
                    break;
                case "--seed":
                    string seed = Value(args, ref i);
                    if (!uint.TryParse(seed, NumberStyles.None, CultureInfo.InvariantCulture, out uint value))
                        throw new ArgumentException($"--seed takes a whole number, not '{seed}'");
                    o.Seed = value;
                    break;
                default:
                    o._rest.Add(args[i]);
                    break;
            }
        }
        return o;
    }

    private static int PositiveCount(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        string n = Value(args, ref i);
        if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1)
            throw new ArgumentException($"{option} takes a whole number of at least 1, not '{n}'");
        return count;
    }

    /// <summary>The option's value as a full path; an empty or impossible path names the option.</summary>
    private static string FullPath(IReadOnlyList<string> args, ref int i)
    {
        string option = args[i];
        string path = Value(args, ref i);
        if (path.Length == 0)
            throw new ArgumentException($"{option} takes a path, not an empty value");
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option} takes a path, not '{path}': {e.Message}");
        }
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
            throw new ArgumentException($"{args[i]} needs a value");
        return args[++i];
    }
}
