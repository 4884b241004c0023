/*
 * Tests opening data files by a path relative to the streaming assets folder. The test framework
 * creates a new instance for each test, so each gets its own temporary folder, made the assets
 * path in the constructor and deleted in Dispose.
 */
using Engine;
using Engine.Scene;

namespace Game.Tests.Utils;

[Collection(SceneCollection.Name)]
public sealed class StreamingAssetsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory().FullName;

    public StreamingAssetsTests()
    {
        _ = new EngineLoop(1f / 60);
        Application.streamingAssetsPath = _folder;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Opens_a_data_file_at_its_start_with_its_length()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Regions"));
        File.WriteAllBytes(Path.Combine(_folder, "Regions", "3.bytes"), [1, 2, 3, 4, 5]);
        // The stream closes when the test method ends, before Dispose deletes the folder; Windows
        // would refuse to delete a file that is still open.
        using var stream = MyCode.Utils.GetStreamingAssetData("Regions/3.bytes");
        Assert.Equal(0, stream.Position);
        Assert.Equal(5, stream.Length);
        Assert.False(stream.CanWrite);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        Assert.Equal([1, 2, 3, 4, 5], copy.ToArray());
    }

    [Fact]
    public void Missing_files_raise_typed_errors_naming_the_file()
    {
        // Assert.Throws wants the exact type: a missing file in an existing folder and a missing
        // folder are told apart.
        var missing = Assert.Throws<FileNotFoundException>(() => MyCode.Utils.GetStreamingAssetData("values.bytes"));
        Assert.Equal(Path.Combine(_folder, "values.bytes"), missing.FileName);
        Assert.Throws<DirectoryNotFoundException>(() => MyCode.Utils.GetStreamingAssetData("Lang/0.bytes"));
    }

    [Fact]
    public void Unreadable_files_raise_an_access_error()
    {
        // A folder where a file is expected cannot be read, also for a privileged user.
        Directory.CreateDirectory(Path.Combine(_folder, "values.bytes"));
        var error = Assert.Throws<UnauthorizedAccessException>(() => MyCode.Utils.GetStreamingAssetData("values.bytes"));
        Assert.Contains("values.bytes", error.Message);

        // Unix file modes cannot be set on Windows, and root can read a file whatever its mode.
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            var locked = Path.Combine(_folder, "locked.bytes");
            File.WriteAllBytes(locked, [1]);
            File.SetUnixFileMode(locked, UnixFileMode.None);
            Assert.Throws<UnauthorizedAccessException>(() => MyCode.Utils.GetStreamingAssetData("locked.bytes"));
        }
    }
}
