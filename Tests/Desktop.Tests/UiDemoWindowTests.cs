using System.Diagnostics;
using System.Globalization;

namespace Desktop.Tests;

/// <summary>Tests that drive the shared display's mouse run alone, so that no other test's window lies under the pointer.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealMouseCollection
{
    public const string Name = "Real mouse";
}

/// <summary>The UI demo panel in the real window, clicked with the real mouse through xdotool.</summary>
[Collection(RealMouseCollection.Name)]
public class UiDemoWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    // Enough frames that the run cannot end on its own before the click; the demo quits soon after it.
    private const string SafetyFrames = "200000";

    [Fact]
    public void APanelWithAButtonAScrollListAndMixedTextIsDrawn()
    {
        string png = DesktopProcess.TempPng("ui-demo.png");
        var r = DesktopProcess.Run(new[] { "--ui-demo", "--frames", "3", "--screenshot", png });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var (x, y) = ButtonCentre(r.Stdout);
        var img = DesktopProcess.LoadPng(png);

        // The button is orange; the list rows are blue above it; the title and rows carry light text.
        var button = img.Pixel(x - 60, y - 30);
        Assert.True(button.R > 200 && button.G is > 120 and < 180 && button.B < 80, $"button pixel {button}");
        var (w, h) = (img.Width, img.Height);
        var row = img.Pixel(w / 2 + w / 4, (int)(h * 0.3f));
        Assert.True(row.B > row.R && row.B > 100, $"row pixel {row}");
        int text = CountBright(img, w / 8, (int)(h * 0.15f), w * 7 / 8, (int)(h * 0.21f));
        Assert.True(text > 300, $"only {text} text pixels in the title band");
    }

    [Fact]
    public async Task ARealMouseClickOnTheButtonReachesItsHandler()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = DesktopProcess.OutputFolder,
        };
        start.ArgumentList.Add(Path.Combine(DesktopProcess.OutputFolder, "IslandDrones.dll"));
        foreach (string a in new[] { "--ui-demo", "--frames", SafetyFrames })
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
                    Assert.Fail($"the game ended before its panel was up: {await stderr}");
                stdout.Add(line);
                if (line.StartsWith(UiDemo.ReadyPrefix, StringComparison.Ordinal))
                {
                    (x, y) = ButtonCentre(line);
                    break;
                }
                Assert.True(DateTime.UtcNow < deadline, "no ready line in time");
            }

            string window = Xdotool("search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            // Without a window manager nothing gives the window the focus, and an unfocused window ignores buttons.
            Xdotool("windowraise", window);
            Xdotool("windowfocus", "--sync", window);
            // Held for a moment, so that frames see the button down and then up.
            Xdotool("mousemove", "--window", window, X(x), X(y), "sleep", "0.3", "mousedown", "1", "sleep", "0.3", "mouseup", "1");

            var rest = game.StandardOutput.ReadToEndAsync();
            Assert.True(game.WaitForExit(Timeout), "the game did not quit after the click");
            stdout.AddRange((await rest).Split('\n'));
            Assert.Contains(UiDemo.ClickedLine, stdout);
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }
    }

    private static string X(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static (int X, int Y) ButtonCentre(string stdout)
    {
        string line = stdout.Split('\n').Single(l => l.StartsWith(UiDemo.ReadyPrefix, StringComparison.Ordinal));
        string[] xy = line[UiDemo.ReadyPrefix.Length..].Trim().Split(',');
        return (int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture));
    }

    private static int CountBright(StbImageSharp.ImageResult img, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var (r, g, b) = img.Pixel(x, y);
            if (r + g + b > 600)
                n++;
        }
        return n;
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
