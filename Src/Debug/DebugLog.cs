using System.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace MyCode;

/// <summary>
/// The game's logging front. Everything but <see cref="LogError"/> exists only in builds with one of its switches:
/// without them the compiler removes the call together with its argument expressions, so release builds never
/// build the message texts. Entries go to the engine console log; "context" is an optional scene object that
/// the console may link the entry to (ours keeps plain lines, so it is accepted and not printed).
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

    private const int kCircleSegments = 20;
    private const float kCircleStep = 0.31415927f;

    /// <summary>
    /// Where <see cref="DrawCircle"/> sends its debug lines (start, end): the engine's debug lines, which every
    /// camera's world pass draws for one frame, in the engine's default colour.
    /// </summary>
    public static Action<float3, float3> LineDrawer { get; set; } = DebugLines.DrawLine;

    [Conditional(kDebug), Conditional(kDevelopmentBuild), Conditional(kHaveDebugLog)]
    public static void Log(string msg, EngineObject? context = null) => Engine.Scene.Log.Info(msg);

    /// <summary>Writes an error entry; present in every build.</summary>
    public static void LogError(string msg, EngineObject? context = null) => Engine.Scene.Log.Error(msg);

    [Conditional(kDebug), Conditional(kDevelopmentBuild), Conditional(kHaveDebugLog)]
    public static void LogWarning(string msg, EngineObject? context = null) => Engine.Scene.Log.Warning(msg);

    [Conditional(kDebug), Conditional(kDevelopmentBuild), Conditional(kHaveDebugLog)]
    public static void LogException(Exception ex, EngineObject? context = null) => Engine.Scene.Log.Exception(ex);

    /// <summary>Checks nothing and writes nothing: kept so that asserting call sites compile in every build.</summary>
    [Conditional(kDebug), Conditional(kDevelopmentBuild), Conditional(kHaveDebugLog), Conditional(kEngineAssertions)]
    public static void Assert(bool cond, string msg, EngineObject? context = null)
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

    /// <summary>A circle of 20 debug lines in the plane z = center.z.</summary>
    [Conditional(kDebug), Conditional(kDevelopmentBuild), Conditional(kEngineEditor)]
    public static void DrawCircle(float3 center, float radius)
    {
        var drawer = LineDrawer;
        var previous = new float3(center.x + radius, center.y, center.z);
        var angle = kCircleStep;
        for (var i = 0; i < kCircleSegments; i++)
        {
            var next = new float3(
                center.x + (float)Math.Cos(angle) * radius,
                center.y + (float)Math.Sin(angle) * radius,
                center.z);
            drawer(previous, next);
            previous = next;
            angle += kCircleStep;
        }
    }
}
