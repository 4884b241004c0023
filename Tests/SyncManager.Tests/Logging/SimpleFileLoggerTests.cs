/*
 * Drives a real SimpleFileLogger against the file system and reads back the hourly files it
 * leaves. xUnit builds a new instance of the class for each test, so the folder, the logger and
 * the clock value are not shared between tests. A test sets OutputPath, writes entries, moves _now
 * where the hour matters, and reads through Lines, which flushes first. Dispose then closes the
 * logger and removes the folder.
 */
using System.Runtime.CompilerServices;

namespace SyncManager.Tests.Logging;

public sealed class SimpleFileLoggerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "filelog-" + Guid.NewGuid().ToString("N"));
    private readonly SimpleFileLogger _log = new();
    private DateTime _now = new(2026, 12, 18, 10, 59, 30);

    /// <summary>
    /// The lambda reads the field at each call, so assigning _now later moves the logger's clock.
    /// </summary>
    public SimpleFileLoggerTests() => _log.Clock = () => _now;

    public void Dispose()
    {
        // Close comes before the delete because Windows refuses to delete a file that is still
        // open.
        _log.Close();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    /// <summary>
    /// Neither level exists at the start, so the logger has to create nested folders itself.
    /// </summary>
    private string Folder => Path.Combine(_root, "a", "b");

    private string[] Lines(string file)
    {
        _log.Flush();
        return File.ReadAllLines(Path.Combine(Folder, file));
    }

    [Fact]
    public void SilentWithoutAPath()
    {
        Assert.False(_log.Log("x"));
        Assert.False(_log.LogFormat("{0}", 1));
        Assert.False(_log.LogWithStack("x", 0));
        Assert.False(_log.LogWithStackFormat("x"));
        _log.Flush();
        _log.Close();
        Assert.False(Directory.Exists(_root));
    }

    [Fact]
    public void AFailedCloseDropsTheWriterSoTheNextEntryOpensAFile()
    {
        _log.OutputPath = Folder;
        Directory.CreateDirectory(Folder);
        // Writing to this device fails as a full disk does.
        File.CreateSymbolicLink(Path.Combine(Folder, "2026_12_18_10.log"), "/dev/full");
        Assert.True(_log.Log("lost"));
        // Log returned true because the entry was only buffered; the write error surfaces when
        // Close pushes it out. The clock then moves to 11 so that the next open misses the link.
        Assert.ThrowsAny<IOException>(_log.Close);
        _now = new DateTime(2026, 12, 18, 11, 0, 0);
        Assert.True(_log.Log("kept"));
        Assert.Equal(["[2026-12-18 11:00:00]", "kept"], Lines("2026_12_18_11.log"));
    }

    [Fact]
    public void FirstEntryMakesTheFolderAndTheHourlyFile()
    {
        _log.OutputPath = Folder;
        Assert.True(_log.Log("abc"));
        Assert.True(_log.LogFormat("n={0}", 5));
        Assert.Equal(["[2026-12-18 10:59:30]", "abc", "[2026-12-18 10:59:30]", "n=5"], Lines("2026_12_18_10.log"));
        // ReadAllLines drops a byte order mark silently, so only the raw first byte shows that the
        // file starts without one.
        Assert.Equal(new byte[] { (byte)'[' }, File.ReadAllBytes(Path.Combine(Folder, "2026_12_18_10.log"))[..1]);
    }

    [Fact]
    public void TheOpenFileIsKeptAcrossHoursUntilClosed()
    {
        _log.OutputPath = Folder;
        _log.Log("one");
        _now = new DateTime(2026, 12, 18, 11, 1, 0);
        _log.Log("two");
        // Two entries of two lines each: the second is stamped 11:01 yet lands in the file opened
        // at 10.
        Assert.Equal(4, Lines("2026_12_18_10.log").Length);
        _log.Close();
        _log.Log("three");
        Assert.Equal(["[2026-12-18 11:01:00]", "three"], Lines("2026_12_18_11.log"));
        _log.Close();

        // Entries of the same hour from an earlier run stay in front.
        var again = new SimpleFileLogger { OutputPath = Folder, Clock = () => _now };
        again.Log("four");
        again.Close();
        Assert.Equal(["[2026-12-18 11:01:00]", "three", "[2026-12-18 11:01:00]", "four"], Lines("2026_12_18_11.log"));
    }

    [Fact]
    public void AFailedOpenIsRetriedByTheNextEntry()
    {
        Directory.CreateDirectory(_root);
        string blocker = Path.Combine(_root, "a");
        File.WriteAllText(blocker, "not a folder");
        _log.OutputPath = Folder;
        // A plain file named "a" stands where the folder "a" is needed, so creating a/b fails
        // until it is deleted.
        Assert.ThrowsAny<IOException>(() => _log.Log("lost?"));
        File.Delete(blocker);
        Assert.True(_log.Log("kept"));
        Assert.Equal(["[2026-12-18 10:59:30]", "kept"], Lines("2026_12_18_10.log"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CallerOfTheFormat() => _log.LogWithStackFormat("at {0}", "x");

    /// <summary>
    /// Inlining would remove this method's frame from the listing. The argument 1 skips the frame
    /// of LogWithStack itself; with 0 the listing starts there.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CallerOfTheStack() => _log.LogWithStack("direct", 1);

    [Fact]
    public void StackListingsStartAtTheCaller()
    {
        _log.OutputPath = Folder;
        CallerOfTheFormat();
        CallerOfTheStack();
        var lines = Lines("2026_12_18_10.log");
        Assert.Equal("at x", lines[1]);
        Assert.StartsWith($"\t{typeof(SimpleFileLoggerTests)}:{nameof(CallerOfTheFormat)} (at ", lines[2]);
        Assert.Contains("SimpleFileLoggerTests.cs:", lines[2]);
        Assert.StartsWith($"\t{typeof(SimpleFileLoggerTests)}:{nameof(StackListingsStartAtTheCaller)} (at ", lines[3]);
        // The first listing's depth depends on the test runner, so the second entry is searched
        // for instead of indexed.
        int direct = Array.IndexOf(lines, "direct");
        Assert.StartsWith($"\t{typeof(SimpleFileLoggerTests)}:{nameof(CallerOfTheStack)} (at ", lines[direct + 1]);
    }

    [Fact]
    public void EntriesFromManyThreadsNeverInterleave()
    {
        _log.OutputPath = Folder;
        Parallel.For(0, 400, i =>
        {
            _log.Log($"entry {i}");
            _log.LogWithStack($"stacked {i}", 0);
        });
        var lines = Lines("2026_12_18_10.log");
        var entries = lines.Where(l => l.StartsWith("entry ")).ToList();
        Assert.Equal(400, entries.Distinct().Count());
        // Stamp, message and first frame must be neighbours; another thread's line between them
        // breaks one of these checks.
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].StartsWith("entry ") || lines[i].StartsWith("stacked "))
            {
                Assert.Equal("[2026-12-18 10:59:30]", lines[i - 1]);
            }
            if (lines[i].StartsWith("stacked "))
            {
                Assert.StartsWith("\tSyncManager.SimpleFileLogger:LogWithStack (at ", lines[i + 1]);
            }
        }
    }
}
