namespace Engine.Tween;

/// <summary>
/// Tweens and callbacks laid out on one time line: <see cref="Append"/> after everything so far,
/// <see cref="Insert"/> at a time, <see cref="AppendInterval"/> for a pause. A child's start values are read
/// when the time line first reaches it; a restart loop puts every child back to its start values.
/// </summary>
/// <example>
/// <code>
/// var seq = Tweens.Sequence().SetTarget(hand);
/// seq.Append(hand.TweenScale(1f, 0.7f).SetEase(Ease.InCubic));
/// seq.Insert(1.3f, hand.TweenPosition(end, 1f));
/// seq.AppendInterval(0.5f);
/// seq.SetLoops(Tweener.InfiniteLoops);
/// </code>
/// </example>
public sealed class TweenSequence : Tweener
{
    private readonly List<Entry> _entries = new();
    private float _duration;
    private float _position;

    internal TweenSequence() { }

    /// <inheritdoc />
    public override float Duration => _duration;

    /// <summary>Places <paramref name="tween"/> at the current end of the sequence.</summary>
    public TweenSequence Append(Tweener tween) => Insert(_duration, tween);

    /// <summary>Places <paramref name="tween"/> to start together with the last placed tween.</summary>
    public TweenSequence Join(Tweener tween) =>
        Insert(_entries.Count > 0 ? _entries[^1].Start : 0f, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds; the sequence grows to hold it.</summary>
    public TweenSequence Insert(float time, Tweener tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfStarted();
        if (!(time >= 0))
            throw new ArgumentOutOfRangeException(nameof(time), time, "A sequence time must be 0 or more seconds");
        if (tween == this || tween.Nested || tween.Started || !tween.IsActive)
            throw new InvalidOperationException("Only a fresh tween that plays nowhere else can join a sequence");
        if (tween.Loops == InfiniteLoops)
            throw new InvalidOperationException("A tween inside a sequence cannot loop without end; loop the sequence");
        tween.Nested = true;
        Add(new Entry(time, tween, null));
        _duration = MathF.Max(_duration, time + tween.TotalDuration);
        return this;
    }

    /// <summary>Extends the sequence by a pause of <paramref name="seconds"/>.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        ThrowIfStarted();
        if (!(seconds >= 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An interval must be 0 or more seconds");
        _duration += seconds;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the time line reaches the current end.</summary>
    public TweenSequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    /// <summary>Runs <paramref name="callback"/> when the time line reaches <paramref name="time"/>.</summary>
    public TweenSequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfStarted();
        if (!(time >= 0))
            throw new ArgumentOutOfRangeException(nameof(time), time, "A sequence time must be 0 or more seconds");
        Add(new Entry(time, null, callback));
        _duration = MathF.Max(_duration, time);
        return this;
    }

    private protected override void Startup() { }

    private protected override void Apply(float time)
    {
        if (time >= _position)
        {
            // Forward in start order, so of two children that animate the same value the later one wins.
            foreach (var entry in _entries)
            {
                if (time < entry.Start || (entry.Done && _position >= entry.Start))
                    continue;
                if (entry.Callback is not null)
                {
                    entry.Done = true;
                    entry.Callback();
                    continue;
                }
                bool done = entry.Tween!.GotoNested(time - entry.Start);
                if (done && !entry.Done)
                {
                    entry.Done = true;
                    entry.Tween.RunCompleteAction();
                }
            }
        }
        else
        {
            // Backward (a yoyo loop or a rewind) in reverse order, so the earliest child's start values win.
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                var entry = _entries[i];
                if (_position < entry.Start)
                    continue;
                if (time < entry.Start + (entry.Tween?.TotalDuration ?? 0))
                    entry.Done = false;
                if (entry.Tween is { Started: true })
                    entry.Tween.GotoNested(MathF.Max(0, time - entry.Start));
            }
        }
        _position = time;
    }

    private protected override void Rewind()
    {
        Apply(0);
        foreach (var entry in _entries)
            entry.Done = false;
    }

    private void Add(Entry entry)
    {
        // Stable by start time: children that start together keep the order they were added in.
        int at = _entries.Count;
        while (at > 0 && _entries[at - 1].Start > entry.Start)
            at--;
        _entries.Insert(at, entry);
    }

    private void ThrowIfStarted()
    {
        if (Started)
            throw new InvalidOperationException("A sequence cannot change once it has started playing");
    }

    private sealed class Entry(float start, Tweener? tween, Action? callback)
    {
        public readonly float Start = start;
        public readonly Tweener? Tween = tween;
        public readonly Action? Callback = callback;
        public bool Done;
    }
}
