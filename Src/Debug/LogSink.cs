namespace MyCode;

/// <summary>Severity of a console entry.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>Where the logging front writes: the console log by default, a capture in tests.</summary>
internal interface ILogSink
{
    void Write(LogLevel level, string message, object? context);
}

/// <summary>Writes entries to standard error, one line each, prefixed with the level.</summary>
internal sealed class StandardErrorLogSink : ILogSink
{
    public void Write(LogLevel level, string message, object? context) =>
        Console.Error.WriteLine(context is null ? $"[{level}] {message}" : $"[{level}] {message} ({context})");
}
