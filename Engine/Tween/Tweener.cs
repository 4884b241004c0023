namespace Engine.Tween;

/// <summary>
/// Something that animates over time: a value tween (<see cref="ValueTweener{T}"/>) or a
/// <see cref="TweenSequence"/>. Created through <see cref="Tweens"/>; it plays by itself from the next frame on,
/// on scaled time unless <see cref="TweenSettings.SetIgnoreTimeScale{T}"/> says otherwise, until it completes
/// or is killed. A tween placed in a sequence is played by the sequence instead.
/// </summary>
public abstract class Tweener
{
    /// <summary>Loop count that means "loop without end".</summary>
    public const int InfiniteLoops = -1;

    // Times on a sequence's time line are sums of floats; a child this close to its end has reached it.
    private const float TimeEpsilon = 1e-5f;

    private float _time;
    private int _completedLoops;

    internal float Delay;
    internal float DelayLeft;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Action? CompleteAction;
    internal bool Started;
    internal bool Nested;

    /// <summary>The object the tween animates, used by <see cref="Tweens.Kill"/>; none when not set.</summary>
    public object? Target { get; internal set; }

    /// <summary>Length of one loop in seconds, delay excluded.</summary>
    public abstract float Duration { get; }

    /// <summary>Whether the scaled (false) or the real (true) frame time drives it.</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True while the tween advances (active and not paused).</summary>
    public bool IsPlaying => IsActive && !IsPaused;

    /// <summary>True after <see cref="Pause"/> until <see cref="Play"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True once the tween reached its end (not when killed without completing).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Length of all its loops plus its delay; infinite when it loops without end.</summary>
    public float TotalDuration => Loops == InfiniteLoops ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>Stops advancing until <see cref="Play"/>.</summary>
    public void Pause() => IsPaused = true;

    /// <summary>Resumes after <see cref="Pause"/>.</summary>
    public void Play() => IsPaused = false;

    /// <summary>
    /// Stops the tween for good. Without <paramref name="complete"/> the values stay where they are and the
    /// on-complete action does not run; with it the tween first jumps to its end and completes.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
        {
            Complete();
            return;
        }
        IsActive = false;
    }

    /// <summary>Jumps to the end of the last loop (the end of the current loop when endless) and completes.</summary>
    public void Complete()
    {
        if (!IsActive)
            return;
        EnsureStarted();
        DelayLeft = 0;
        ApplyLoop(Duration, _completedLoops);
        Finish();
    }

    /// <summary>Advances a free-standing tween by one frame; called by the runner.</summary>
    internal void Advance(float deltaTime)
    {
        if (!IsPlaying)
            return;
        if (DelayLeft > 0)
        {
            DelayLeft -= deltaTime;
            if (DelayLeft > 0)
                return;
            deltaTime = -DelayLeft;
            DelayLeft = 0;
        }
        EnsureStarted();
        _time += deltaTime;
        float duration = Duration;
        while (IsActive)
        {
            if (_time < duration)
            {
                ApplyLoop(_time, _completedLoops);
                return;
            }
            ApplyLoop(duration, _completedLoops);
            _completedLoops++;
            if (Loops != InfiniteLoops && _completedLoops >= Loops)
            {
                Finish();
                return;
            }
            if (duration <= 0)
            {
                // An endless loop of no length would spin here; one loop per frame is all it can show.
                _time = 0;
                return;
            }
            _time -= duration;
            if (LoopType == LoopType.Restart)
                Rewind();
        }
    }

    /// <summary>
    /// Places a nested tween at <paramref name="localTime"/> seconds after its start in the sequence (delay
    /// included); returns true once it has reached its end.
    /// </summary>
    internal bool GotoNested(float localTime)
    {
        float t = localTime - Delay;
        if (t < 0)
        {
            if (Started)
                ApplyLoop(0, 0);
            return false;
        }
        EnsureStarted();
        float duration = Duration;
        float span = duration * Loops;
        if (t >= span - TimeEpsilon)
        {
            ApplyLoop(duration, Loops - 1);
            return true;
        }
        int loop = duration > 0 ? (int)(t / duration) : 0;
        ApplyLoop(t - loop * duration, loop);
        return false;
    }

    /// <summary>Captures the start values, at the moment the tween first plays.</summary>
    private protected abstract void Startup();

    /// <summary>Shows the state at <paramref name="time"/> seconds into one forward loop.</summary>
    private protected abstract void Apply(float time);

    /// <summary>Goes back to the start of a loop before a restart (sequences put their children back).</summary>
    private protected virtual void Rewind() { }

    internal void RunCompleteAction() => CompleteAction?.Invoke();

    private void ApplyLoop(float time, int loop)
    {
        bool backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        Apply(backward ? Duration - time : time);
    }

    private void EnsureStarted()
    {
        if (Started)
            return;
        Started = true;
        Startup();
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        CompleteAction?.Invoke();
    }
}
