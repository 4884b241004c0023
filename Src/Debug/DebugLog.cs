using System.Diagnostics;

namespace MyCode;

/// <summary>
/// The game's logging front. Everything but <see cref="LogError"/> exists only in builds with one of its switches:
/// without them the compiler removes the call together with its argument expressions, so release builds never
/// build the message texts. "context" is an optional scene object that the console links the entry to.
/// </summary>
/// <remarks>Lives in namespace <c>MyCode</c> so that game code finds it before System.Diagnostics.Debug.</remarks>
public static class Debug
{
    private const string kDebug = "DEBUG";
    private const string kDevelopmentBuild = "DEVELOPMENT_BUILD";
    private const string kHaveDebugLog = "HAVE_DEBUG_LOG";
    /// <summary>The engine's switch for assertions.</summary>
    private const string kEngineAssertions = "ENGINE_ASSERTIONS";
    /// <summary>The engine's switch for editor-only drawing.</summary>
    private const string kEngineEditor = "ENGINE_EDITOR";

    private static ILogSink s_sink = new StandardErrorLogSink();

    /// <summary>The destination of every entry; tests swap it to capture what is logged.</summary>
    internal static ILogSink Sink
    {
        get => s_sink;
        set => s_sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    [Conditional(kDebug), Conditional(kDevelopmentBuild), Conditional(kHaveDebugLog)]
    public static void Log(string msg, object? context = null) => s_sink.Write(LogLevel.Info, msg, context);

    /// <summary>Writes an error entry; present in every build.</summary>
    public static void LogError(string msg, object? context = null) => s_sink.Write(LogLevel.Error, msg, context);

    [Conditional(kDebug), Conditional(kDevelopmentBuild), Conditional(kHaveDebugLog)]
    public static void LogWarning(string msg, object? context = null) => s_sink.Write(LogLevel.Warning, msg, context);

    [Conditional(kDebug), Conditional(kDevelopmentBuild), Conditional(kHaveDebugLog)]
    public static void LogException(Exception ex, object? context = null) =>
        s_sink.Write(LogLevel.Exception, ex.ToString(), context);

    /// <summary>Checks nothing and writes nothing: kept so that asserting call sites compile in every build.</summary>
    [Conditional(kDebug), Conditional(kDevelopmentBuild), Conditional(kHaveDebugLog), Conditional(kEngineAssertions)]
    public static void Assert(bool cond, string msg, object? context = null)
    {
    }

    /// <summary>When <paramref name="cond"/> is true, throws the error that <paramref name="creator"/> returns.</summary>
    [Conditional(kDebug), Conditional(kDevelopmentBuild), Conditional(kHaveDebugLog)]
    public static void ThrowIf<T>(bool cond, Func<T> creator) where T : Exception
    {
        if (cond)
        {
            throw creator();
        }
    }
}
