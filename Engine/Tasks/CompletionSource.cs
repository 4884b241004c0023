using System.Threading.Tasks.Sources;

namespace Engine.Tasks;

/// <summary>
/// An answer that arrives later (an SDK callback, a button), awaited once through <see cref="Task"/>.
/// It completes exactly once: the first result, error or cancellation wins and later attempts return false.
/// The awaiting code resumes inline, on the thread that completes the source (the main thread in this game).
/// </summary>
public sealed class CompletionSource<T> : IValueTaskSource<T>
{
    private ManualResetValueTaskSourceCore<T> _core;
    private int _completed;

    /// <summary>The awaitable answer; await it once.</summary>
    public ValueTask<T> Task => new(this, _core.Version);

    /// <summary>True once a result, error or cancellation has been set.</summary>
    public bool IsCompleted => Volatile.Read(ref _completed) != 0;

    /// <summary>Completes with <paramref name="result"/>; false when the source had already completed.</summary>
    public bool TrySetResult(T result)
    {
        if (!Claim())
            return false;
        _core.SetResult(result);
        return true;
    }

    /// <summary>Completes with an error; false when the source had already completed.</summary>
    public bool TrySetException(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (!Claim())
            return false;
        _core.SetException(error);
        return true;
    }

    /// <summary>Completes as cancelled; false when the source had already completed.</summary>
    public bool TrySetCanceled(CancellationToken cancellation = default) =>
        TrySetException(new OperationCanceledException(cancellation));

    private bool Claim() => Interlocked.Exchange(ref _completed, 1) == 0;

    T IValueTaskSource<T>.GetResult(short token) => _core.GetResult(token);

    ValueTaskSourceStatus IValueTaskSource<T>.GetStatus(short token) => _core.GetStatus(token);

    void IValueTaskSource<T>.OnCompleted(Action<object?> continuation, object? state, short token,
        ValueTaskSourceOnCompletedFlags flags) =>
        _core.OnCompleted(continuation, state, token, flags & ~ValueTaskSourceOnCompletedFlags.UseSchedulingContext);
}
