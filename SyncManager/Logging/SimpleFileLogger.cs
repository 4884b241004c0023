using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace SyncManager;

/// <summary>
/// Appends time-stamped entries to an hourly log file ("yyyy_MM_dd_HH.log") in <see cref="OutputPath"/>; silent
/// while the path is empty. The file chosen when it opens stays in use until <see cref="Close"/>. Safe to call
/// from several threads: entries never interleave.
/// </summary>
public class SimpleFileLogger : SingleInstance<SimpleFileLogger>
{
    private const string kFileNameFormat = "yyyy_MM_dd_HH";
    private const string kFileExtension = ".log";
    private const string kStampFormat = "[yyyy-MM-dd HH:mm:ss]";
    // The frame of LogWithStackFormat and that of LogWithStack, so that the listing starts at the caller.
    private const int kFormatCallerFrame = 2;

    private static readonly UTF8Encoding sUtf8NoBom = new(false);

    private readonly object _lock = new();
    private string _outputPath = "";
    private StreamWriter? _writer;
    private readonly StringBuilder _sb = new();

    /// <summary>The local clock; tests put their own here.</summary>
    internal Func<DateTime> Clock = () => DateTime.Now;

    /// <summary>The folder of the log files; empty keeps the logger silent.</summary>
    public string OutputPath
    {
        get => _outputPath;
        set => _outputPath = value ?? "";
    }

    /// <summary>Writes the stamp line and the message; false when <see cref="OutputPath"/> is empty.</summary>
    /// <exception cref="IOException">The folder or the file could not be made, opened or written; the next entry tries again.</exception>
    public bool Log(string log)
    {
        if (_outputPath.Length == 0)
        {
            return false;
        }
        lock (_lock)
        {
            var now = Clock();
            _writer ??= Open(now);
            _writer.WriteLine(now.ToString(kStampFormat, CultureInfo.InvariantCulture));
            _writer.WriteLine(log);
        }
        return true;
    }

    /// <summary><see cref="Log"/> of the composite-formatted text.</summary>
    public bool LogFormat(string fmt, params object?[] args) =>
        _outputPath.Length != 0 && Log(string.Format(CultureInfo.InvariantCulture, fmt, args));

    /// <summary><see cref="Log"/> of the message followed by the stack from frame <paramref name="startFrame"/> on (0 is this method).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool LogWithStack(string log, int startFrame)
    {
        if (_outputPath.Length == 0)
        {
            return false;
        }
        var stack = new StackTrace(0, true);
        string text;
        // The shared builder is only touched under the lock: overlapping calls must not mix their texts.
        lock (_lock)
        {
            _sb.Clear();
            _sb.Append(log).Append('\n');
            StackText.Append(_sb, stack, startFrame);
            text = _sb.ToString();
        }
        return Log(text);
    }

    /// <summary><see cref="LogWithStack"/> of the formatted text, listing the stack from the caller outward.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public bool LogWithStackFormat(string fmt, params object?[] args) =>
        _outputPath.Length != 0 && LogWithStack(string.Format(CultureInfo.InvariantCulture, fmt, args), kFormatCallerFrame);

    /// <summary>Pushes buffered text to the open file, if any.</summary>
    public void Flush()
    {
        lock (_lock)
        {
            _writer?.Flush();
        }
    }

    /// <summary>Closes the open file, if any; the next entry opens the file of its hour, also when closing failed.</summary>
    public void Close()
    {
        lock (_lock)
        {
            // A close that fails (a full disk) must not leave the disposed writer for the next entry.
            var writer = _writer;
            _writer = null;
            writer?.Dispose();
        }
    }

    private StreamWriter Open(DateTime now)
    {
        Directory.CreateDirectory(_outputPath);
        string path = Path.Combine(_outputPath, now.ToString(kFileNameFormat, CultureInfo.InvariantCulture) + kFileExtension);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        try
        {
            return new StreamWriter(stream, sUtf8NoBom);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }
}
