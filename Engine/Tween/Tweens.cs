namespace Engine.Tween;

/// <summary>Entry points of the tween library; tweens play on <see cref="TweenRunner.Current"/>.</summary>
/// <example>
/// <code>
/// Tweens.To(() => volume, v => volume = v, 0f, 0.5f).SetEase(Ease.OutQuad).OnComplete(Stop);
/// Tweens.Kill(panel);   // stop the panel's animations where they are
/// </code>
/// </example>
public static class Tweens
{
    /// <summary>The ease of a tween that does not set one.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Animates a float from its current value to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    public static ValueTweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        To(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    /// <summary>Animates any value, blended by <paramref name="lerp"/>.</summary>
    public static ValueTweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, TweenLerp<T> lerp)
    {
        ArgumentNullException.ThrowIfNull(lerp);
        var tween = new ValueTweener<T>(getter, setter, end, duration, lerp);
        TweenRunner.Current.Add(tween);
        return tween;
    }

    /// <summary>An empty sequence, to be filled before the next frame.</summary>
    public static TweenSequence Sequence()
    {
        var seq = new TweenSequence();
        TweenRunner.Current.Add(seq);
        return seq;
    }

    /// <inheritdoc cref="TweenRunner.Kill"/>
    public static int Kill(object target, bool complete = false) => TweenRunner.Current.Kill(target, complete);

    /// <inheritdoc cref="TweenRunner.IsTweening"/>
    public static bool IsTweening(object target) => TweenRunner.Current.IsTweening(target);
}
