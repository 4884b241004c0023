/*
 * Checks LaunchOptions.Parse in process, without starting the game: known options become typed
 * properties, other arguments pass through, and a bad or missing value throws.
 */
namespace Desktop.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void TheDataFolderAndTheBenchmarkAreTakenFromTheCommandLine()
    {
        // "--level" is not an option the parser takes for itself, so it and its value must come
        // out in GameArguments, in order.
        var o = LaunchOptions.Parse(new[] { "--data-dir", "saves", "--bench-sprites", "20000", "--level", "2" });

        Assert.Equal(Path.GetFullPath("saves"), o.DataDir);
        Assert.Equal(20000, o.BenchSprites);
        Assert.Equal(new[] { "--level", "2" }, o.GameArguments);
    }

    [Fact]
    public void TheDemoSwitchAndTheFirstMatchsSeedAreTaken()
    {
        // 4294967295 is the largest uint, so a seed read as a signed int would overflow here.
        var o = LaunchOptions.Parse(new[] { "--seed", "4294967295", "--demo" });

        Assert.Equal(uint.MaxValue, o.Seed);
        Assert.True(o.Demo);
        Assert.Null(LaunchOptions.Parse([]).Seed);
        Assert.Equal(7, LaunchOptions.Parse(["--play-level", "7"]).PlayLevel);
    }

    /// <summary>
    /// Rows with a single string end right after the option, which tests a missing value.
    /// </summary>
    [Theory]
    [InlineData("--seed", "-1")]
    [InlineData("--seed")]
    [InlineData("--bench-sprites", "0")]
    [InlineData("--bench-sprites", "many")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "a\0b")]
    [InlineData("--play-level", "abc")]
    [InlineData("--play-level")]
    [InlineData("--play-level", "0")]
    [InlineData("--play-level", "-3")]
    [InlineData("--screenshot", "")]
    [InlineData("--screenshot", ".")]
    public void BadValuesAreRefusedWithTheOptionNamed(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.Contains(args[0], e.Message);
    }
}
