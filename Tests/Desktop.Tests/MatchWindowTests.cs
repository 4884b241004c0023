using System.Globalization;

namespace Desktop.Tests;

/// <summary>The first ladder level drawn in the real window.</summary>
[Collection(RealMouseCollection.Name)]
public class MatchWindowTests
{
    /// <summary>Share of an island's radius inside which only its body and its drones are drawn.</summary>
    private const float kInnerDisc = 0.85f;

    [Fact]
    public void LevelOneIsDrawnWithItsIslandsAndDrones()
    {
        string png = DesktopProcess.TempPng("level1.png");
        // A data folder of its own: a first start writes a new saved game there, whose level counter is 1.
        string data = Directory.CreateTempSubdirectory("islanddrones-data-").FullName;
        var r = DesktopProcess.Run(new[] { "--frames", "5", "--screenshot", png, "--seed", "7", "--data-dir", data, "--start" });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("level: LevelConfig/1 ", r.Stdout);
        var img = DesktopProcess.LoadPng(png);
        var background = img.Pixel(0, 0);
        var islands = Islands(r.Stdout);
        Assert.Equal(6, islands.Count);
        int drones = int.Parse(r.Stdout.Split('\n').Single(l => l.StartsWith("drones: ", StringComparison.Ordinal))[8..].Trim(), CultureInfo.InvariantCulture);
        // Level 1's neutral islands start with 17 drones; the human's island adds its own.
        Assert.True(drones > 17, $"only {drones} drones");

        foreach (var (x, y, radius, camp) in islands)
        {
            Assert.InRange(x, 0, img.Width - 1);
            Assert.InRange(y, 0, img.Height - 1);
            Assert.True(radius > 10, $"island at {x},{y} is only {radius} px across");
            Assert.NotEqual(background, img.Pixel(x, y));
            // Neutral drones are grey, the human's blue, on the island's light body.
            int units = camp == 0
                ? Count(img, x, y, radius, p => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) < 12 && p.R is > 140 and < 225)
                : Count(img, x, y, radius, p => p.B > 200 && p.R < 170);
            Assert.True(units > 10, $"only {units} unit pixels on the camp {camp} island at {x},{y}");
        }
        // Between the islands lies the sea (the ads banner takes the bottom edge).
        Assert.Equal(background, img.Pixel(img.Width / 2, 5));
    }

    private static int Count(StbImageSharp.ImageResult img, int cx, int cy, int radius, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0, inner = (int)(radius * kInnerDisc);
        for (int y = cy - inner; y <= cy + inner; y++)
        {
            for (int x = cx - inner; x <= cx + inner; x++)
            {
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= inner * inner && match(img.Pixel(x, y)))
                    n++;
            }
        }
        return n;
    }

    private static List<(int X, int Y, int Radius, int Camp)> Islands(string stdout) =>
        [.. stdout.Split('\n').Where(l => l.StartsWith("island: ", StringComparison.Ordinal)).Select(l =>
        {
            string[] f = l[8..].Trim().Split(' ');
            return (int.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture),
                int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[4], CultureInfo.InvariantCulture));
        })];
}
