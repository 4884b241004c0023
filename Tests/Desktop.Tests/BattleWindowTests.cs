/*
 * Runs the game as a separate process with a demo battle, then checks it in two ways. The counts
 * and the battle's place come from labelled lines on standard output, and the screenshot is
 * scanned for orange pixels around that place.
 */
using System.Globalization;

namespace Desktop.Tests;

/// <summary>A battle in the real window: after a send, its beams and explosions are drawn.</summary>
public class BattleWindowTests
{
    /// <summary>Beams and explosions are the only orange on the map: islands are white and grey, units blue or grey.</summary>
    private static bool Orange((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 50 and < 170 && p.B < 100;

    [Fact]
    public void AfterASendTheBattlesBeamsAndExplosionsAreDrawn()
    {
        // A fixed seed and an empty data folder keep earlier runs from influencing this one.
        string png = DesktopProcess.TempPng("battle.png");
        string data = Directory.CreateTempSubdirectory("islanddrones-data-").FullName;
        var r = DesktopProcess.Run(new[] { "--frames", "6", "--screenshot", png, "--seed", "7", "--data-dir", data, "--battle-demo" });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(Number(r.Stdout, "beams: ") > 0, r.Stdout);
        Assert.True(Number(r.Stdout, "explosions: ") > 0, r.Stdout);
        // The line holds x, y and radius in screenshot pixels, parted by single spaces.
        string[] battle = Line(r.Stdout, "battle: ").Split(' ');
        int x = int.Parse(battle[0], CultureInfo.InvariantCulture), y = int.Parse(battle[1], CultureInfo.InvariantCulture);
        int radius = int.Parse(battle[2], CultureInfo.InvariantCulture);

        var img = DesktopProcess.LoadPng(png);
        int near = 0, far = 0;
        for (int py = 0; py < img.Height; py++)
        {
            for (int px = 0; px < img.Width; px++)
            {
                if (!Orange(img.Pixel(px, py)))
                    continue;
                // Within twice the radius, compared as squares: radius 10 gives a limit of 400, a
                // distance of 20.
                bool inBattle = (px - x) * (px - x) + (py - y) * (py - y) <= 4 * radius * radius;
                near += inBattle ? 1 : 0;
                far += inBattle ? 0 : 1;
            }
        }
        Assert.True(near > 200, $"only {near} beam and explosion pixels at the battle");
        // One orange pixel outside the circle fails the test.
        Assert.Equal(0, far);
    }

    /// <summary>
    /// Single throws when the line is missing or printed twice.
    /// </summary>
    private static string Line(string stdout, string prefix) =>
        stdout.Split('\n').Single(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..].Trim();

    private static int Number(string stdout, string prefix) => int.Parse(Line(stdout, prefix), CultureInfo.InvariantCulture);
}
