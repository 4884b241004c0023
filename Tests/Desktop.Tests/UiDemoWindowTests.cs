/*
 * Starts the desktop executable with its UI demo and judges it from outside, once by the pixels of
 * a screenshot and once by a real mouse click. Both tests learn the button's position from the
 * ready line that the process prints, which ButtonCentre parses. The click test also expects the
 * process to quit on its own once the button was hit.
 */
using System.Globalization;

namespace Desktop.Tests;

/// <summary>The UI demo panel in the real window, clicked with the real mouse through xdotool.</summary>
[Collection(RealMouseCollection.Name)]
public class UiDemoWindowTests
{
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
        // The band spans the middle three quarters of the width, between 15% and 21% of the
        // height.
        int text = CountBright(img, w / 8, (int)(h * 0.15f), w * 7 / 8, (int)(h * 0.21f));
        Assert.True(text > 300, $"only {text} text pixels in the title band");
    }

    [Fact]
    public async Task ARealMouseClickOnTheButtonReachesItsHandler()
    {
        using var game = RealMouse.Launch(["--ui-demo", "--frames", RealMouse.SafetyFrames]);
        // Reading starts at once, so a full error pipe cannot block the game while the test waits
        // on its output.
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = new List<string>();
        try
        {
            var (x, y) = ButtonCentre(await RealMouse.ReadUntil(game, stdout, UiDemo.ReadyPrefix, stderr));
            RealMouse.Click(RealMouse.FocusWindow(game), x, y);

            // The rest of the output is read while waiting, because a game blocked on a full pipe
            // would never exit.
            var rest = game.StandardOutput.ReadToEndAsync();
            Assert.True(game.WaitForExit(RealMouse.Timeout), "the game did not quit after the click");
            stdout.AddRange((await rest).Split('\n'));
            Assert.Contains(UiDemo.ClickedLine, stdout);
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            // A failed assertion or a time-out gets here with the game still open, so it is killed
            // with its children.
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }
    }

    private static (int X, int Y) ButtonCentre(string stdout)
    {
        // Single throws when the ready line is missing or printed twice, so a bad start fails here
        // and not at a wrong click.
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
            // The sum can reach 765, so over 600 means an average above 200 per channel: (200,
            // 200, 200) is not counted, (201, 200, 200) is.
            if (r + g + b > 600)
                n++;
        }
        return n;
    }
}
