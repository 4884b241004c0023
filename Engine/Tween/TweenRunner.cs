namespace Engine.Tween;

/// <summary>
/// Plays every free-standing tween of one frame loop. The loop calls <see cref="Update"/> once per frame in its
/// task phase. A tween created before the update of a frame advances in that update; one created during an
/// update (by an on-complete action) first advances in the next.
/// </summary>
public sealed class TweenRunner
{
    [ThreadStatic] private static TweenRunner? t_current;

    private readonly List<Tweener> _active = new();
    private readonly List<Tweener> _incoming = new();
    private bool _updating;

    /// <summary>
    /// The runner of the calling thread's frame loop; the loop (or a test) sets it on its main thread, and a thread
    /// that never set one gets a fresh runner of its own.
    /// </summary>
    public static TweenRunner Current
    {
        get => t_current ??= new TweenRunner();
        set => t_current = value;
    }

    /// <summary>Number of free-standing tweens still playing or paused.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _active)
                if (t.IsActive && !t.Nested)
                    n++;
            foreach (var t in _incoming)
                if (t.IsActive && !t.Nested)
                    n++;
            return n;
        }
    }

    /// <summary>Advances every tween by the scaled or the unscaled frame time, in creation order.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _updating = true;
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var tween = _active[i];
            if (tween.IsActive && !tween.Nested)
                AdvanceGuarded(tween, tween.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
            if (tween.IsActive && !tween.Nested)
                _active[kept++] = tween;
        }
        _active.RemoveRange(kept, _active.Count - kept);
        _active.AddRange(_incoming);
        _incoming.Clear();
        _updating = false;
    }

    /// <summary>
    /// Kills every free-standing tween whose target is <paramref name="target"/>; by default without completing,
    /// so values stay where they are and no on-complete action runs. Returns how many were killed.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillIn(_active, target, complete) + KillIn(_incoming, target, complete);
    }

    /// <summary>True while a free-standing tween with this target is active.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _active)
            if (t.IsActive && !t.Nested && Equals(t.Target, target))
                return true;
        foreach (var t in _incoming)
            if (t.IsActive && !t.Nested && Equals(t.Target, target))
                return true;
        return false;
    }

    /// <summary>
    /// Receives the error of a tween whose setter or action threw; that tween is killed and the others go on.
    /// The default writes it to the error console.
    /// </summary>
    public Action<Exception> Error { get; set; } = static e => Console.Error.WriteLine($"Tween error: {e}");

    private void AdvanceGuarded(Tweener tween, float deltaTime)
    {
        try
        {
            tween.Advance(deltaTime);
        }
        catch (Exception e)
        {
            tween.Kill();
            Error(e);
        }
    }

    internal void Add(Tweener tween) => (_updating ? _incoming : _active).Add(tween);

    private static int KillIn(List<Tweener> tweens, object target, bool complete)
    {
        int killed = 0;
        // Index loop: completing may run actions that start new tweens.
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || t.Nested || !Equals(t.Target, target))
                continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }
}
