namespace Desktop;

public static class Program
{
    /// <summary>Exit code for a machine without a display to open the window on.</summary>
    public const int NoDisplayExitCode = 2;

    /// <summary>Exit code for a command line the executable cannot take.</summary>
    public const int BadArgumentsExitCode = 64;

    [STAThread]
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return BadArgumentsExitCode;
        }

        // SDL would fail deep inside window creation with a vague message; say what is wrong first.
        if (!HasDisplay())
        {
            Console.Error.WriteLine("no display: set DISPLAY or run under xvfb-run");
            return NoDisplayExitCode;
        }

        if (options.BenchSprites > 0)
        {
            using var bench = new Benchmarks.SpriteBenchmark(options.BenchSprites);
            bench.Run();
            return 0;
        }

        using var game = new DesktopGame(options);
        game.Run();
        return game.ExitCode;
    }

    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
