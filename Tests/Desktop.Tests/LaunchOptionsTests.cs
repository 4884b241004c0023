namespace Desktop.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void TheDataFolderAndTheBenchmarkAreTakenFromTheCommandLine()
    {
        var o = LaunchOptions.Parse(new[] { "--data-dir", "saves", "--bench-sprites", "20000", "--level", "2" });

        Assert.Equal(Path.GetFullPath("saves"), o.DataDir);
        Assert.Equal(20000, o.BenchSprites);
        Assert.Equal(new[] { "--level", "2" }, o.GameArguments);
    }

    [Theory]
    [InlineData("--bench-sprites", "0")]
    [InlineData("--bench-sprites", "many")]
    [InlineData("--data-dir")]
    public void BadValuesAreRefusedWithTheOptionNamed(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(args));
        Assert.Contains(args[0], e.Message);
    }
}
