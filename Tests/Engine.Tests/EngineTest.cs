using Engine.Scene;

namespace Engine.Tests;

/// <summary>
/// A fresh headless loop at 60 frames per second for each test. An error logged during the test fails it,
/// unless the test said it expects errors.
/// </summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTest : IDisposable
{
    protected const float kFrame = 1f / 60f;

    private readonly List<string> _errors = new();
    private readonly bool _wroteToConsole;

    protected EngineTest()
    {
        Loop = new EngineLoop(kFrame);
        _wroteToConsole = Log.WriteToConsole;
        Log.WriteToConsole = false;
        Log.MessageLogged += OnLogged;
    }

    protected EngineLoop Loop { get; }

    /// <summary>Errors logged so far; a test that reads them takes charge of them.</summary>
    protected IReadOnlyList<string> TakeErrors()
    {
        string[] copy = _errors.ToArray();
        _errors.Clear();
        return copy;
    }

    private void OnLogged(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
            _errors.Add(message);
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLogged;
        Log.WriteToConsole = _wroteToConsole;
        Resources.Reset();
        GC.SuppressFinalize(this);
        Assert.True(_errors.Count == 0, "unexpected errors logged:\n" + string.Join("\n", _errors));
    }
}
