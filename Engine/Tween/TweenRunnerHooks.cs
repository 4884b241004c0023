using Engine.Scene;

namespace Engine.Tween;

/// <summary>Connects a <see cref="TweenRunner"/> to the engine's frame loop.</summary>
public static class TweenRunnerHooks
{
    /// <summary>Makes <paramref name="runner"/> current on this thread and advances it in the loop's task phase.</summary>
    public static void AttachTo(this TweenRunner runner, EngineLoop loop)
    {
        TweenRunner.Current = runner;
        runner.Error = static e => Log.Error($"Tween error: {e}");
        loop.TasksAndTweens += () => runner.Update(Time.deltaTime, Time.unscaledDeltaTime);
    }
}
