using Engine.Scene;

namespace Engine.Tasks;

/// <summary>Connects a <see cref="FrameScheduler"/> to the engine's frame loop.</summary>
public static class FrameSchedulerHooks
{
    /// <summary>
    /// Makes <paramref name="scheduler"/> current on this thread, installs its synchronization context, pumps it in
    /// the loop's task phase with <see cref="Time"/>'s deltas, and ends its frame at the loop's end of frame,
    /// after drawing. Failures no caller observes are logged.
    /// </summary>
    public static void AttachTo(this FrameScheduler scheduler, EngineLoop loop)
    {
        scheduler.InstallOnCurrentThread();
        scheduler.UnobservedError = static e => Log.Error($"Unobserved task error: {e}");
        loop.TasksAndTweens += () => scheduler.Update(Time.deltaTime, Time.unscaledDeltaTime);
        loop.EndOfFrame += scheduler.EndOfFrame;
    }
}
