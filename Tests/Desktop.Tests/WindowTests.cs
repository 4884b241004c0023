/*
 * Runs the built executable as a separate process and checks its exit code, its error output and,
 * for the demo screen, its screenshot. The failure cases each pin one exit code: no display, a
 * string table that cannot be used, and a bad command line. Tests that damage files work on a
 * temporary copy of the output folder, made by CopyFolder.
 */
namespace Desktop.Tests;

/// <summary>The real executable in a real window (a virtual screen in CI).</summary>
public class WindowTests
{
    [Fact]
    public void TheDemoScreenDrawsTheThreeLanguagesInTheMiddle()
    {
        string png = DesktopProcess.TempPng("start.png");
        var r = DesktopProcess.Run(new[] { "--demo", "--frames", "3", "--screenshot", png });

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var (w, h) = DesktopProcess.WindowSize(r);
        Assert.True(h > w, $"the window should be portrait, is {w}x{h}");
        var img = DesktopProcess.LoadPng(png);
        Assert.Equal((w, h), (img.Width, img.Height));

        // The corner pixel serves as the background colour, and the later counts are of pixels
        // that differ from it.
        var background = img.Pixel(0, 0);
        Assert.True(img.CountDifferent(0, 0, w, h, background) > 0, "the picture is one flat colour");
        // The three language lines stand in the middle band; the top of the window is empty.
        int textPixels = img.CountDifferent(w / 4, (int)(h * 0.38f), w * 3 / 4, (int)(h * 0.56f), background);
        Assert.True(textPixels > 200, $"only {textPixels} drawn pixels where the text lines are");
        // The top tenth must match the corner exactly; a single stray pixel fails the test.
        Assert.Equal(0, img.CountDifferent(0, 0, w, h / 10, background));
    }

    [Fact]
    public void WithoutADisplayItSaysSoAndExitsWithCode2()
    {
        // Both variables are overridden, since either one could lead to a display.
        var r = DesktopProcess.Run(new[] { "--frames", "1" },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(Program.NoDisplayExitCode, r.ExitCode);
        Assert.Contains("no display: set DISPLAY or run under xvfb-run", r.Stderr);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingOrDamagedStringTableSaysTheGameCouldNotStartAndNamesTheFile(bool damaged)
    {
        // The whole output folder is copied because the tables are damaged in place, and other
        // tests run from the same folder.
        string copy = Directory.CreateTempSubdirectory("islanddrones-test-").FullName;
        try
        {
            CopyFolder(DesktopProcess.OutputFolder, copy);
            // Every language's table, so the machine's language does not matter.
            foreach (string table in Directory.GetFiles(Path.Combine(copy, "StreamingAssets", "Lang")))
            {
                // The two cases fail at different points: a damaged table is found but holds four
                // meaningless bytes, a deleted one cannot be opened at all.
                if (damaged)
                    File.WriteAllBytes(table, [0xDE, 0x00, 0x00, 0x07]);
                else
                    File.Delete(table);
            }

            var r = DesktopProcess.Run(["--frames", "3"], folder: copy);

            Assert.Equal(DesktopGame.GameStartFailedExitCode, r.ExitCode);
            // The expected text stops after the folder, since the file named depends on the
            // machine's language.
            Assert.Contains("the game could not start: the string table \"Lang/", r.Stderr);
            Assert.DoesNotContain("Unhandled exception", r.Stderr);
        }
        finally
        {
            // Being in the finally block, this removes the copy after a failed assertion too.
            Directory.Delete(copy, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first, since File.Copy does not create them. The relative path moves each
        // entry to the new root: with from "/a" and to "/t", "/a/b/c" becomes "/t/b/c".
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    public void ABadCommandLineIsRefusedBeforeAnyWindow(params string[] args)
    {
        // With no display on offer, a program that opened its window before checking the arguments
        // would report the missing display instead of the bad arguments.
        var r = DesktopProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(Program.BadArgumentsExitCode, r.ExitCode);
        Assert.Contains("--", r.Stderr);
    }
}
