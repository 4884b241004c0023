/*
 * Covers startup from three sides: splitting the command line, the exit code of a real process
 * given a bad option, and font loading when a file is missing.
 */
namespace Desktop.Tests;

public class StartupTests
{
    [Fact]
    public void OptionsOfTheExecutableAreTakenAndTheRestIsLeftForTheGame()
    {
        // Game arguments stand on both sides of the executable's own, so the leftovers must be
        // joined in their first order.
        var o = LaunchOptions.Parse(new[] { "--level", "3", "--frames", "60", "--screenshot", "x.png", "--fast" });

        Assert.Equal(60, o.Frames);
        Assert.Equal(Path.GetFullPath("x.png"), o.ScreenshotPath);
        Assert.Equal(new[] { "--level", "3", "--fast" }, o.GameArguments);
    }

    [Theory]
    [InlineData("--play-level", "abc")]
    [InlineData("--play-level", "0")]
    [InlineData("--screenshot", "/")]
    [InlineData("--data-dir", "")]
    public void ABadOptionEndsTheExecutableWithCode64AndSaysWhich(string option, string value)
    {
        var r = DesktopProcess.Run([option, value]);

        Assert.Equal(Program.BadArgumentsExitCode, r.ExitCode);
        Assert.Contains(option, r.Stderr);
        // The .NET runtime prints this text when an exception escapes, so the bad option must be
        // caught and reported.
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
    }

    [Fact]
    public void AMissingFontNamesItsPackageAndTheOthersStillLoad()
    {
        string present = Path.GetTempFileName();
        // These three bytes are no valid font, yet the face must still be returned: Load does not
        // reject it for its content.
        File.WriteAllBytes(present, new byte[] { 1, 2, 3 });
        var warnings = new List<string>();

        var faces = FontFiles.Load(new FontFiles.Face[]
        {
            new("/nonexistent/NoSuchFont.ttf", "fonts-nosuch"),
            new(present, "fonts-present"),
        }, warnings.Add);

        Assert.Single(faces);
        Assert.Contains(warnings, w => w.Contains("/nonexistent/NoSuchFont.ttf") && w.Contains("fonts-nosuch"));
    }
}
