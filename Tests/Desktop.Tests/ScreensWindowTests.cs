using System.Diagnostics;
using System.Globalization;

namespace Desktop.Tests;

/// <summary>The game's screens in the real window: it opens on the menu, whose start button plays the next level.</summary>
[Collection(RealMouseCollection.Name)]
public class ScreensWindowTests
{
    private static readonly TimeSpan kClickRetry = TimeSpan.FromSeconds(5);

    [Fact]
    public void TheWindowOpensOnTheMenu()
    {
        string png = DesktopProcess.TempPng("menu.png");
        string data = Directory.CreateTempSubdirectory("islanddrones-data-").FullName;
        var r = DesktopProcess.Run(new[] { "--frames", "5", "--screenshot", png, "--data-dir", data });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("screen: menu", r.Stdout);
        Assert.DoesNotContain("level: ", r.Stdout);
        var (x, y) = StartButton(r.Stdout);
        var img = DesktopProcess.LoadPng(png);
        // The button stands out from the menu's dark background and carries its label.
        var background = img.Pixel(5, img.Height / 2);
        var button = img.Pixel(x - img.Width / 8, y);
        Assert.True(Math.Abs(button.R - background.R) + Math.Abs(button.G - background.G) + Math.Abs(button.B - background.B) > 100,
            $"button pixel {button} on background {background}");
        Assert.True(img.CountDifferent(x - img.Width / 8, y - 10, x + img.Width / 8, y + 10, button) > 20, "the start button has no label");
    }

    [Fact]
    public async Task AClickOnTheStartButtonStartsTheFirstLevel()
    {
        int exitCode = await ClickStartAndReadTheLevel((game, window, x, y) =>
        {
            // A click in the window's first moments may come before it takes input; another press is harmless.
            var deadline = DateTime.UtcNow + RealMouse.Timeout;
            do
                RealMouse.Click(window, x, y);
            while (!game.WaitForExit(kClickRetry) && DateTime.UtcNow < deadline);
            Assert.True(game.HasExited, "the game did not quit after the click");
        });
        Assert.Equal(0, exitCode);
    }

    [Fact]
    public async Task AQuickClickBetweenTwoFramesIsNotLost()
    {
        await ClickStartAndReadTheLevel((game, window, x, y) =>
        {
            // Settle first, then one press and release with no pause between: a touchpad's tap. Read once a frame,
            // the button would be seen neither down nor up.
            RealMouse.Xdotool("mousemove", "--window", window, RealMouse.X(x), RealMouse.X(y), "sleep", "1", "mousedown", "1", "mouseup", "1");
            Assert.True(game.WaitForExit(kClickRetry), "the quick click did not start the level");
        });
    }

    /// <summary>
    /// Starts the game on its menu, lets <paramref name="click"/> press the start button (given the window and the
    /// button's centre), checks that the first level started and returns the game's exit code.
    /// </summary>
    private static async Task<int> ClickStartAndReadTheLevel(Action<Process, string, int, int> click)
    {
        string data = Directory.CreateTempSubdirectory("islanddrones-data-").FullName;
        using var game = RealMouse.Launch(["--frames", RealMouse.SafetyFrames, "--data-dir", data, "--quit-after-start"]);
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = new List<string>();
        try
        {
            var (x, y) = StartButton(await RealMouse.ReadUntil(game, stdout, GameWindowSession.kMenuPrefix, stderr));
            string window = RealMouse.FocusWindow(game);
            var rest = game.StandardOutput.ReadToEndAsync();
            click(game, window, x, y);
            stdout.AddRange((await rest).Split('\n'));
            Assert.Contains($"{GameWindowSession.kStartedPrefix}LevelConfig/1", stdout);
            return game.ExitCode;
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }
    }

    private static (int X, int Y) StartButton(string stdout)
    {
        string line = stdout.Split('\n').First(l => l.StartsWith(GameWindowSession.kMenuPrefix, StringComparison.Ordinal));
        string[] xy = line[GameWindowSession.kMenuPrefix.Length..].Trim().Split(',');
        return (int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture));
    }
}
