using System.Threading.Tasks.Sources;

namespace Engine.Tasks;

/// <summary>What a pending wait is waiting for.</summary>
internal enum FrameWaitKind
{
    NextFrame,
    EndOfFrame,
    ScaledDelay,
    UnscaledDelay,
    Until,
}

/// <summary>
/// One pending wait of the frame scheduler, handed out as a <see cref="ValueTask"/>. Instances are pooled by
/// their scheduler and go back to the pool when the awaiter reads the result, so steady waiting allocates nothing.
/// </summary>
internal sealed class FrameWait : IValueTaskSource
{
    private ManualResetValueTaskSourceCore<bool> _core;
    private FrameScheduler? _owner;

    internal FrameWaitKind Kind;
    internal double RemainingSeconds;
    internal Func<bool>? Condition;
    internal CancellationToken Token;
    internal int StartFrame;

    internal ValueTask AsValueTask() => new(this, _core.Version);

    internal void Arm(FrameScheduler owner, FrameWaitKind kind, double seconds, Func<bool>? condition, CancellationToken token,
        int startFrame)
    {
        StartFrame = startFrame;
        _owner = owner;
        Kind = kind;
        RemainingSeconds = seconds;
        Condition = condition;
        Token = token;
    }

    /// <summary>Advances the wait by one frame; true once it has completed (successfully or not).</summary>
    internal bool Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (Token.IsCancellationRequested)
        {
            Finish(new OperationCanceledException(Token));
            return true;
        }
        switch (Kind)
        {
            case FrameWaitKind.ScaledDelay:
                RemainingSeconds -= deltaTime;
                if (RemainingSeconds > FrameScheduler.TimeEpsilon)
                    return false;
                break;
            case FrameWaitKind.UnscaledDelay:
                RemainingSeconds -= unscaledDeltaTime;
                if (RemainingSeconds > FrameScheduler.TimeEpsilon)
                    return false;
                break;
            case FrameWaitKind.Until:
                bool met;
                try
                {
                    met = Condition!();
                }
                catch (Exception e)
                {
                    Finish(e);
                    return true;
                }
                if (!met)
                    return false;
                break;
        }
        Finish(null);
        return true;
    }

    private void Finish(Exception? error)
    {
        Condition = null;
        if (error is null)
            _core.SetResult(true);
        else
            _core.SetException(error);
    }

    void IValueTaskSource.GetResult(short token)
    {
        try
        {
            _core.GetResult(token);
        }
        finally
        {
            _core.Reset();
            Token = default;
            var owner = _owner;
            _owner = null;
            owner?.Return(this);
        }
    }

    ValueTaskSourceStatus IValueTaskSource.GetStatus(short token) => _core.GetStatus(token);

    // Waits complete on the main thread inside the pump, so the continuation runs right there instead of being
    // posted to a synchronization context (which would cost it one more frame).
    void IValueTaskSource.OnCompleted(Action<object?> continuation, object? state, short token,
        ValueTaskSourceOnCompletedFlags flags) =>
        _core.OnCompleted(continuation, state, token, flags & ~ValueTaskSourceOnCompletedFlags.UseSchedulingContext);
}
