using System.Diagnostics;
using System.Globalization;

namespace Desktop.Tests;

/// <summary>What the window tests that drive the real mouse share: the game started as a process, its window focused, xdotool.</summary>
internal static class RealMouse
{
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    /// <summary>Enough frames that a run cannot end on its own before the test's input; the game quits on its own cue.</summary>
    public const string SafetyFrames = "200000";

    /// <summary>Starts the game with <paramref name="args"/>, its output redirected.</summary>
    public static Process Launch(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = DesktopProcess.OutputFolder,
        };
        start.ArgumentList.Add(Path.Combine(DesktopProcess.OutputFolder, "IslandDrones.dll"));
        foreach (string a in args)
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>Reads the game's output into <paramref name="seen"/> until a line starts with <paramref name="prefix"/>, and returns that line.</summary>
    public static async Task<string> ReadUntil(Process game, List<string> seen, string prefix, Task<string> stderr)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (true)
        {
            string? line = await game.StandardOutput.ReadLineAsync();
            if (line == null)
                Assert.Fail($"the game ended before it printed \"{prefix}\": {await stderr}");
            seen.Add(line);
            if (line.StartsWith(prefix, StringComparison.Ordinal))
                return line;
            Assert.True(DateTime.UtcNow < deadline, $"no \"{prefix}\" line in time");
        }
    }

    /// <summary>The game's window, raised and focused: without a window manager nothing else focuses it, and an unfocused window ignores buttons.</summary>
    public static string FocusWindow(Process game)
    {
        string window = Xdotool("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        Xdotool("windowraise", window);
        Xdotool("windowfocus", "--sync", window);
        return window;
    }

    /// <summary>A click held for a moment, so that frames see the button down and then up.</summary>
    public static void Click(string window, int x, int y) =>
        Xdotool("mousemove", "--window", window, X(x), X(y), "sleep", "0.3", "mousedown", "1", "sleep", "0.3", "mouseup", "1");

    public static string X(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(Timeout), $"xdotool {string.Join(' ', args)} hung");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error}");
        return output;
    }
}
