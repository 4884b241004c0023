using Engine.Scene;

namespace Game.Tests.Fixtures;

/// <summary>
/// Records what reaches the engine console while it is alive. Other test classes may log at the same time, so
/// tests look for their own texts.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Lock _lock = new();
    private readonly List<(LogLevel Level, string Message)> _entries = [];

    public LogCapture() => Log.MessageLogged += OnMessage;

    private void OnMessage(LogLevel level, string message)
    {
        lock (_lock)
        {
            _entries.Add((level, message));
        }
    }

    /// <summary>The entries whose text contains <paramref name="marker"/>, in order.</summary>
    public List<(LogLevel Level, string Message)> With(string marker)
    {
        lock (_lock)
        {
            return _entries.Where(e => e.Message.Contains(marker, StringComparison.Ordinal)).ToList();
        }
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;
}
