using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>
/// Awaitable waits of the frame loop, all resumed on the main thread by <see cref="FrameScheduler.Current"/>.
/// Cancelling a token ends its wait with <see cref="OperationCanceledException"/> at the next update.
/// </summary>
/// <example>
/// <code>
/// async ValueTask ShowExtraButton()
/// {
///     await FrameTask.Delay(3000);                    // 3 s of scaled time
///     button.sceneObject.SetActive(true);
/// }
/// ShowExtraButton().Forget();                        // errors go to FrameScheduler.UnobservedError
/// </code>
/// </example>
public static class FrameTask
{
    private const double MillisecondsPerSecond = 1000.0;

    /// <summary>Resumes in the next frame's update.</summary>
    public static ValueTask NextFrame(CancellationToken cancellation = default) =>
        FrameScheduler.Current.Schedule(FrameWaitKind.NextFrame, 0, null, cancellation);

    /// <summary>Resumes at the end of the current frame, after drawing.</summary>
    public static ValueTask EndOfFrame(CancellationToken cancellation = default) =>
        FrameScheduler.Current.Schedule(FrameWaitKind.EndOfFrame, 0, null, cancellation);

    /// <summary>
    /// Waits <paramref name="milliseconds"/> of game time: scaled by the time scale, or real time when
    /// <paramref name="ignoreTimeScale"/> is set. Tested in the update of each following frame.
    /// </summary>
    public static ValueTask Delay(int milliseconds, bool ignoreTimeScale = false, CancellationToken cancellation = default) =>
        DelaySeconds(milliseconds / MillisecondsPerSecond, ignoreTimeScale, cancellation);

    /// <summary>Waits the given time span of game time; see <see cref="Delay(int, bool, CancellationToken)"/>.</summary>
    public static ValueTask Delay(TimeSpan time, bool ignoreTimeScale = false, CancellationToken cancellation = default) =>
        DelaySeconds(time.TotalSeconds, ignoreTimeScale, cancellation);

    /// <summary>Waits <paramref name="seconds"/> of game time; see <see cref="Delay(int, bool, CancellationToken)"/>.</summary>
    public static ValueTask DelaySeconds(double seconds, bool ignoreTimeScale = false, CancellationToken cancellation = default)
    {
        if (double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), "A delay needs a number of seconds");
        return FrameScheduler.Current.Schedule(
            ignoreTimeScale ? FrameWaitKind.UnscaledDelay : FrameWaitKind.ScaledDelay, seconds, null, cancellation);
    }

    /// <summary>
    /// Resumes once <paramref name="condition"/> is true: checked at once, then in every later frame's update.
    /// An exception thrown by the condition ends the wait with that exception.
    /// </summary>
    public static ValueTask WaitUntil(Func<bool> condition, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (cancellation.IsCancellationRequested)
            return ValueTask.FromCanceled(cancellation);
        if (condition())
            return ValueTask.CompletedTask;
        return FrameScheduler.Current.Schedule(FrameWaitKind.Until, 0, condition, cancellation);
    }

    /// <summary>
    /// Runs a task without waiting for it. Its failure goes to the current scheduler's
    /// <see cref="FrameScheduler.UnobservedError"/>; a cancellation is an expected end and is not reported.
    /// </summary>
    public static void Forget(this ValueTask task)
    {
        if (task.IsCompletedSuccessfully)
            return;
        _ = ObserveAsync(task, FrameScheduler.Current);
    }

    /// <inheritdoc cref="Forget(ValueTask)"/>
    public static void Forget<T>(this ValueTask<T> task)
    {
        if (task.IsCompletedSuccessfully)
            return;
        _ = ObserveAsync(DiscardResult(task), FrameScheduler.Current);
    }

    /// <inheritdoc cref="Forget(ValueTask)"/>
    public static void Forget(this Task task) => _ = ObserveAsync(new ValueTask(task), FrameScheduler.Current);

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private static async ValueTask DiscardResult<T>(ValueTask<T> task) => await task;

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private static async ValueTask ObserveAsync(ValueTask task, FrameScheduler scheduler)
    {
        try
        {
            await task;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            scheduler.Report(e);
        }
    }
}
