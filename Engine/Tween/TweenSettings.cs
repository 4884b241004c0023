namespace Engine.Tween;

/// <summary>Chained settings of a tween; each returns the tween itself. Set them before the tween starts.</summary>
public static class TweenSettings
{
    /// <summary>The object <see cref="Tweens.Kill"/> finds the tween by.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tweener
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before the first loop (inside a sequence: after its place).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tweener
    {
        if (!(seconds >= 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be 0 or more seconds");
        ThrowIfStarted(tween);
        tween.Delay = seconds;
        tween.DelayLeft = seconds;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (<see cref="Tweener.InfiniteLoops"/> for ever).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tweener
    {
        if (loops == 0 || loops < Tweener.InfiniteLoops)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops must be 1 or more, or InfiniteLoops");
        ThrowIfStarted(tween);
        if (loops == Tweener.InfiniteLoops && tween.Nested)
            throw new InvalidOperationException("A tween inside a sequence cannot loop without end; loop the sequence");
        tween.Loops = loops;
        tween.LoopType = type;
        return tween;
    }

    /// <summary>Drives the tween by real time instead of scaled game time.</summary>
    public static T SetIgnoreTimeScale<T>(this T tween, bool ignoreTimeScale = true) where T : Tweener
    {
        tween.IgnoreTimeScale = ignoreTimeScale;
        return tween;
    }

    /// <summary>Runs <paramref name="action"/> once the tween reaches its end (not when it is killed).</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tweener
    {
        tween.CompleteAction = action;
        return tween;
    }

    /// <summary>The curve of the value over the duration; <see cref="Tweens.DefaultEase"/> by default.</summary>
    public static ValueTweener<TValue> SetEase<TValue>(this ValueTweener<TValue> tween, Ease ease)
    {
        tween.Ease = ease;
        return tween;
    }

    private static void ThrowIfStarted(Tweener tween)
    {
        if (tween.Started)
            throw new InvalidOperationException("A tween's timing cannot change once it has started playing");
    }
}
