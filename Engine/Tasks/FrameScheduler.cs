namespace Engine.Tasks;

/// <summary>
/// Resumes awaiting code on the main thread from inside the frame loop. The loop calls <see cref="Update"/> once
/// per frame in its task phase and <see cref="EndOfFrame"/> after drawing; the end of a frame is the boundary
/// between frames. A wait started during a frame (before or after its update) is first tested in the next
/// frame's update, so a delay measures only the time that passes after it began.
/// </summary>
public sealed class FrameScheduler
{
    /// <summary>Remaining time below which a delay counts as run out, so float frame deltas do not cost a frame.</summary>
    internal const double TimeEpsilon = 1e-6;

    [ThreadStatic] private static FrameScheduler? t_current;

    private readonly List<FrameWait> _active = new();
    private int _framesEnded;
    private List<FrameWait> _endOfFrame = new();
    private List<FrameWait> _endOfFrameRunning = new();
    private readonly Stack<FrameWait> _pool = new();
    private readonly object _postedLock = new();
    private List<(SendOrPostCallback Callback, object? State)> _posted = new();
    private List<(SendOrPostCallback Callback, object? State)> _postedRunning = new();

    /// <summary>Creates a scheduler; <see cref="Current"/> must point at it before code awaits its waits.</summary>
    public FrameScheduler() => Context = new FrameSynchronizationContext(this);

    /// <summary>
    /// The scheduler of the calling thread's frame loop. The loop (or a test) sets it once on its main thread;
    /// a thread that never set one gets a fresh scheduler of its own.
    /// </summary>
    public static FrameScheduler Current
    {
        get => t_current ??= new FrameScheduler();
        set => t_current = value;
    }

    /// <summary>Posts continuations of ordinary tasks back to this scheduler's next update.</summary>
    public SynchronizationContext Context { get; }

    /// <summary>
    /// Receives every error that no caller observes: a failing fire-and-forget task or a failing posted callback.
    /// The default writes it to the error console; the frame loop goes on either way.
    /// </summary>
    public Action<Exception> UnobservedError { get; set; } = DefaultUnobservedError;

    /// <summary>Number of updates run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Number of waits not yet completed (posted callbacks excluded).</summary>
    public int PendingCount => _active.Count + _endOfFrame.Count;

    /// <summary>Makes this scheduler current on the calling thread and installs its synchronization context there.</summary>
    public void InstallOnCurrentThread()
    {
        Current = this;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>
    /// The task phase of a frame: runs posted continuations, then advances every wait by the frame's scaled
    /// (<paramref name="deltaTime"/>) or unscaled (<paramref name="unscaledDeltaTime"/>) time, in start order.
    /// </summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        FrameCount++;
        RunPosted();

        // Index loop: continuations resumed here may start new waits, which land at the end and wait a frame.
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var wait = _active[i];
            if (wait.StartFrame == _framesEnded || !TickGuarded(wait, deltaTime, unscaledDeltaTime))
                _active[kept++] = wait;
        }
        _active.RemoveRange(kept, _active.Count - kept);
    }

    /// <summary>The end of a frame, after drawing: resumes everything that awaited the end of this frame.</summary>
    public void EndOfFrame()
    {
        (_endOfFrame, _endOfFrameRunning) = (_endOfFrameRunning, _endOfFrame);
        foreach (var wait in _endOfFrameRunning)
            TickGuarded(wait, 0f, 0f);
        _endOfFrameRunning.Clear();
        _framesEnded++;
    }

    internal ValueTask Schedule(FrameWaitKind kind, double seconds, Func<bool>? condition, CancellationToken token)
    {
        if (token.IsCancellationRequested)
            return ValueTask.FromCanceled(token);
        var wait = _pool.Count > 0 ? _pool.Pop() : new FrameWait();
        wait.Arm(this, kind, seconds, condition, token, _framesEnded);
        (kind == FrameWaitKind.EndOfFrame ? _endOfFrame : _active).Add(wait);
        return wait.AsValueTask();
    }

    internal void Return(FrameWait wait) => _pool.Push(wait);

    internal void Post(SendOrPostCallback callback, object? state)
    {
        lock (_postedLock)
            _posted.Add((callback, state));
    }

    internal void Report(Exception error)
    {
        try
        {
            UnobservedError(error);
        }
        catch (Exception handlerError)
        {
            // A broken handler must not stop the frame loop; the console still shows both.
            DefaultUnobservedError(new AggregateException(error, handlerError));
        }
    }

    private bool TickGuarded(FrameWait wait, float deltaTime, float unscaledDeltaTime)
    {
        try
        {
            return wait.Tick(deltaTime, unscaledDeltaTime);
        }
        catch (Exception e)
        {
            // A continuation that was resumed inline threw past its own task.
            Report(e);
            return true;
        }
    }

    private void RunPosted()
    {
        lock (_postedLock)
            (_posted, _postedRunning) = (_postedRunning, _posted);
        foreach (var (callback, state) in _postedRunning)
        {
            try
            {
                callback(state);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
        _postedRunning.Clear();
    }

    private static void DefaultUnobservedError(Exception error) =>
        Console.Error.WriteLine($"Unobserved task error: {error}");
}
