namespace Desktop.Tests;

/// <summary>
/// Every screen and panel in each language, in a portrait and a landscape window, laid out with the real fonts:
/// no text overflows its box or is drawn too small to read, and no visible element covers a button's middle.
/// </summary>
public class LayoutCheckTests
{
    [Fact]
    public void EveryScreenPassesTheLayoutCheck()
    {
        string data = Directory.CreateTempSubdirectory("islanddrones-data-").FullName;
        var r = DesktopProcess.Run(["--layout-check", "--data-dir", data, "--frames", RealMouse.SafetyFrames], timeout: TimeSpan.FromMinutes(5));

        string[] problems = [.. r.Stdout.Split('\n').Where(l => l.StartsWith("layout: ", StringComparison.Ordinal) && !l.Contains(" views checked, ", StringComparison.Ordinal))];
        Assert.True(problems.Length == 0, string.Join('\n', problems));
        // 19 views of the menus and the match, in 3 languages and 2 window shapes.
        Assert.Contains("layout: 114 views checked, 0 problems", r.Stdout);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
    }
}
