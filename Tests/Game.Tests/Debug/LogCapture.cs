using MyCode;

namespace Game.Tests.Debug;

/// <summary>Tests that swap the process-wide log sink run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogSinkCollection
{
    public const string Name = "Log sink";
}

/// <summary>Captures what the logging front writes while it is alive, then restores the previous sink.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly ILogSink _previous;

    public LogCapture()
    {
        _previous = MyCode.Debug.Sink;
        MyCode.Debug.Sink = this;
    }

    public List<(LogLevel Level, string Message, object? Context)> Entries { get; } = [];

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Write(LogLevel level, string message, object? context) => Entries.Add((level, message, context));

    public void Dispose() => MyCode.Debug.Sink = _previous;
}
