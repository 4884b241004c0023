using System.Diagnostics;
using System.Globalization;

namespace Desktop.Tests;

/// <summary>
/// The human's one command in the real window with the real mouse (xdotool): press the main island, drag to its
/// neighbour, release, press the confirm button over the neighbour, and the world holds a travelling group.
/// It runs alone: another game window on the shared screen could lie over this one and take the mouse.
/// </summary>
[Collection(RealMouseCollection.Name)]
public class IslandCommandWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    // Pauses between mouse steps, so every state lasts at least a few frames of the polled mouse.
    private const string kStep = "0.12";

    [Fact]
    public void DraggingARouteAndConfirmingSendsAGroupOnItsWay()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            WorkingDirectory = DesktopProcess.OutputFolder,
        };
        start.ArgumentList.Add(Path.Combine(DesktopProcess.OutputFolder, "IslandDrones.dll"));
        foreach (string a in new[] { "--play-level", "3", "--seed", "7", "--quit-after-send" })
            start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
                lines.Add(line);
        };
        game.BeginOutputReadLine();
        var seen = new List<string>();
        try
        {
            string ready = WaitFor(lines, seen, "ready: ");
            // "ready: home X,Y neighbour X,Y" in window pixels from the top-left corner.
            string[] parts = ready.Split(' ');
            var (hx, hy) = Point(parts[2]);
            var (nx, ny) = Point(parts[4]);
            string window = RealMouse.FocusWindow(game);

            var drive = new List<string> { "mousemove", "--window", window, $"{hx}", $"{hy}", "sleep", kStep, "mousedown", "1", "sleep", kStep };
            for (int i = 1; i <= 6; i++)
                drive.AddRange(["mousemove", "--window", window, $"{hx + (nx - hx) * i / 6}", $"{hy + (ny - hy) * i / 6}", "sleep", kStep]);
            drive.AddRange(["mouseup", "1", "sleep", "0.4", "mousedown", "1", "sleep", kStep, "mouseup", "1"]);
            RealMouse.Xdotool([.. drive]);

            // "sent: N groups from island I; travelling groups in the world: M": one group per drone type sent, and a
            // special unit may have been made while the mouse moved, so N is 1 or more; every one of them travels.
            string sent = WaitFor(lines, seen, "sent: ");
            var counts = System.Text.RegularExpressions.Regex.Match(sent, @"^sent: (\d+) groups .*: (\d+)$");
            Assert.True(counts.Success, sent);
            Assert.True(int.Parse(counts.Groups[1].Value, CultureInfo.InvariantCulture) >= 1, sent);
            Assert.Equal(counts.Groups[1].Value, counts.Groups[2].Value);
            Assert.True(game.WaitForExit(Timeout), "the game did not leave after the send");
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }
    }

    private static string WaitFor(System.Collections.Concurrent.BlockingCollection<string> lines, List<string> seen, string prefix)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (lines.TryTake(out string? line, deadline - DateTime.UtcNow))
        {
            seen.Add(line);
            if (line.StartsWith(prefix, StringComparison.Ordinal))
                return line;
        }
        throw new TimeoutException($"no \"{prefix}\" line; the game printed:\n{string.Join('\n', seen)}");
    }

    private static (int X, int Y) Point(string xy)
    {
        string[] p = xy.Split(',');
        return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }
}
