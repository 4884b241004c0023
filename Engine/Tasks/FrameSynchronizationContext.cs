namespace Engine.Tasks;

/// <summary>
/// Brings continuations of ordinary tasks (file reads, thread-pool work) back to the main thread: posted work runs
/// at the start of the scheduler's next update.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly FrameScheduler _scheduler;

    internal FrameSynchronizationContext(FrameScheduler scheduler) => _scheduler = scheduler;

    /// <inheritdoc />
    public override void Post(SendOrPostCallback d, object? state) => _scheduler.Post(d, state);

    /// <inheritdoc />
    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("The frame loop cannot run work synchronously for another thread; post it instead");

    /// <inheritdoc />
    public override SynchronizationContext CreateCopy() => this;
}
