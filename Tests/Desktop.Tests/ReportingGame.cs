using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Desktop.Tests;

/// <summary>One game window with its "--report-ui" lines (window pixels from the top-left), the mouse driven by xdotool.</summary>
internal sealed class ReportingGame : IDisposable
{
    private static readonly TimeSpan kLineWait = TimeSpan.FromSeconds(2.5);
    private static readonly TimeSpan kQuietOutput = TimeSpan.FromSeconds(1);
    private const string kStep = "0.12";
    private const int kDragSteps = 6;

    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly List<string> _seen = [];

    /// <summary>Every line read so far.</summary>
    public IReadOnlyList<string> Seen => _seen;

    private ReportingGame(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
                _lines.Add(line);
        };
        process.BeginOutputReadLine();
        string window = Until("window: ");
        string[] wh = window["window: ".Length..].Split('x');
        Width = int.Parse(wh[0], CultureInfo.InvariantCulture);
        Height = int.Parse(wh[1], CultureInfo.InvariantCulture);
    }

    public static ReportingGame Start(params string[] args)
    {
        string data = Directory.CreateTempSubdirectory("islanddrones-data-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, WorkingDirectory = DesktopProcess.OutputFolder };
        start.ArgumentList.Add(Path.Combine(DesktopProcess.OutputFolder, "IslandDrones.dll"));
        foreach (string a in args.Concat(["--data-dir", data, "--report-ui"]))
            start.ArgumentList.Add(a);
        return new ReportingGame(Process.Start(start)!);
    }

    private string? _window;

    /// <summary>The window, focused on first use: once it shows a screen, it is mapped and can take the focus.</summary>
    public string Window => _window ??= RealMouse.FocusWindow(_process);

    public int Width { get; }

    public int Height { get; }

    /// <summary>A place for taps that only advance a tutorial: the top of the window, above the islands.</summary>
    public (int X, int Y) Quiet => (Width / 2, Height / 12);

    /// <summary>The main island and its neighbour, once the camera rests.</summary>
    public ((int X, int Y) Home, (int X, int Y) Neighbour) Ready()
    {
        string[] parts = Until("ready: ").Split(' ');
        return (Point(parts[2]), Point(parts[4]));
    }

    public void Tap((int X, int Y) at) => RealMouse.Click(Window, at.X, at.Y);

    /// <summary>A route drawn with relative moves, as a real mouse moves while its button is held.</summary>
    public void Drag((int X, int Y) from, (int X, int Y) to)
    {
        Hold(from, to.X - from.X, to.Y - from.Y);
        RealMouse.Xdotool("mouseup", "1", "sleep", kStep);
    }

    /// <summary>
    /// Presses at <paramref name="at"/> and moves by (<paramref name="dx"/>, <paramref name="dy"/>) in relative steps,
    /// the button still held: the window does not see absolute jumps while a button is held, and a real mouse moves relatively.
    /// </summary>
    public void Hold((int X, int Y) at, int dx, int dy)
    {
        var drive = new List<string> { "mousemove", "--window", Window, RealMouse.X(at.X), RealMouse.X(at.Y), "sleep", kStep, "mousedown", "1", "sleep", kStep };
        for (int i = 0; i < kDragSteps; i++)
            drive.AddRange(["mousemove_relative", "--", RealMouse.X(dx / kDragSteps), RealMouse.X(dy / kDragSteps), "sleep", kStep]);
        RealMouse.Xdotool([.. drive]);
    }

    /// <summary>Every line that starts with <paramref name="prefix"/> until the output pauses.</summary>
    public List<string> All(string prefix)
    {
        var found = new List<string>();
        while (TryUntil(prefix, null, kQuietOutput) is { } line)
            found.Add(line);
        return found;
    }

    /// <summary>The next line that starts with <paramref name="prefix"/> (and passes <paramref name="also"/>), within a minute.</summary>
    public string Until(string prefix, Func<string, bool>? also = null) =>
        TryUntil(prefix, also, RealMouse.Timeout) ?? throw new TimeoutException($"no \"{prefix}\" line; the game printed:\n{string.Join('\n', _seen)}");

    /// <summary>Taps at <paramref name="at"/> until such a line comes (a tutorial lets a tap count only after its delay).</summary>
    public string TapUntil(string prefix, (int X, int Y) at, Func<string, bool>? also = null)
    {
        var deadline = DateTime.UtcNow + RealMouse.Timeout;
        while (DateTime.UtcNow < deadline)
        {
            Tap(at);
            if (TryUntil(prefix, also, kLineWait) is { } line)
                return line;
        }
        throw new TimeoutException($"no \"{prefix}\" line; the game printed:\n{string.Join('\n', _seen)}");
    }

    /// <summary>The hand's place in a "tutorial: step S hand X,Y frame ..." line.</summary>
    public (int X, int Y) Hand(string line) => Point(line.Split(' ')[4]);

    public void Exits()
    {
        Assert.True(_process.WaitForExit(RealMouse.Timeout), "the game did not quit");
        Assert.Equal(0, _process.ExitCode);
    }

    private string? TryUntil(string prefix, Func<string, bool>? also, TimeSpan wait)
    {
        var deadline = DateTime.UtcNow + wait;
        while (_lines.TryTake(out string? line, Max(deadline - DateTime.UtcNow)))
        {
            _seen.Add(line);
            if (line.StartsWith(prefix, StringComparison.Ordinal) && (also is null || also(line)))
                return line;
        }
        return null;
    }

    private static TimeSpan Max(TimeSpan t) => t < TimeSpan.Zero ? TimeSpan.Zero : t;

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    public static (int X, int Y) Point(string xy)
    {
        string[] p = xy.Trim().Split(',');
        return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }
}
