using System.Diagnostics;
using System.Globalization;

namespace Desktop.Tests;

/// <summary>The game's screens in the real window: it opens on the start panel, whose button starts the next level.</summary>
[Collection(RealMouseCollection.Name)]
public class ScreensWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    // Enough frames that the run cannot end on its own before the click; the game quits once the match starts.
    private const string SafetyFrames = "200000";

    [Fact]
    public void TheWindowOpensOnTheStartPanel()
    {
        string png = DesktopProcess.TempPng("menu.png");
        string data = Directory.CreateTempSubdirectory("islanddrones-data-").FullName;
        var r = DesktopProcess.Run(new[] { "--frames", "5", "--screenshot", png, "--data-dir", data });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("screen: menu", r.Stdout);
        Assert.DoesNotContain("level: ", r.Stdout);
        var (x, y) = StartButton(r.Stdout);
        var img = DesktopProcess.LoadPng(png);
        // The pale yellow button on the dark panel, and its dark label in the middle.
        var button = img.Pixel(x - img.Width / 8, y);
        Assert.True(button.R > 200 && button.G > 180 && button.B < 160, $"button pixel {button}");
        Assert.True(img.CountDifferent(x - img.Width / 8, y - 10, x + img.Width / 8, y + 10, button) > 20, "the start button has no label");
        Assert.True(img.Pixel(5, 5).B < 100, "the panel is not dark");
    }

    [Fact]
    public async Task AClickOnTheStartButtonStartsTheFirstLevel()
    {
        string data = Directory.CreateTempSubdirectory("islanddrones-data-").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = DesktopProcess.OutputFolder,
        };
        start.ArgumentList.Add(Path.Combine(DesktopProcess.OutputFolder, "IslandDrones.dll"));
        foreach (string a in new[] { "--frames", SafetyFrames, "--data-dir", data, "--quit-after-start" })
            start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = new List<string>();
        try
        {
            (int x, int y) = (0, 0);
            var deadline = DateTime.UtcNow + Timeout;
            while (true)
            {
                string? line = await game.StandardOutput.ReadLineAsync();
                if (line == null)
                    Assert.Fail($"the game ended before its menu was up: {await stderr}");
                stdout.Add(line);
                if (line.StartsWith(MatchScreen.kMenuPrefix, StringComparison.Ordinal))
                {
                    (x, y) = StartButton(line);
                    break;
                }
                Assert.True(DateTime.UtcNow < deadline, "no menu line in time");
            }

            string window = Xdotool("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            // Without a window manager nothing gives the window the focus, and an unfocused window ignores buttons.
            Xdotool("windowraise", window);
            Xdotool("windowfocus", "--sync", window);
            Xdotool("mousemove", "--window", window, X(x), X(y), "sleep", "0.3", "mousedown", "1", "sleep", "0.3", "mouseup", "1");

            var rest = game.StandardOutput.ReadToEndAsync();
            Assert.True(game.WaitForExit(Timeout), "the game did not quit after the click");
            stdout.AddRange((await rest).Split('\n'));
            Assert.Contains($"{MatchScreen.kStartedPrefix}LevelConfig/1", stdout);
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }
    }

    private static string X(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static (int X, int Y) StartButton(string stdout)
    {
        string line = stdout.Split('\n').First(l => l.StartsWith(MatchScreen.kMenuPrefix, StringComparison.Ordinal));
        string[] xy = line[MatchScreen.kMenuPrefix.Length..].Trim().Split(',');
        return (int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture));
    }

    private static string Xdotool(params string[] args)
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
