namespace Engine.Tween;

/// <summary>Blends two values; <paramref name="t"/> is the eased progress (it can leave [0, 1] for back eases).</summary>
public delegate T TweenLerp<T>(T from, T to, float t);

/// <summary>
/// Animates one value from what <c>getter</c> reads when the tween starts playing (after its delay) to an end
/// value, writing each frame's value through <c>setter</c>.
/// </summary>
public sealed class ValueTweener<T> : Tweener
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenLerp<T> _lerp;
    private readonly T _end;
    private readonly float _duration;
    private T _start = default!;

    internal Ease Ease = Tweens.DefaultEase;

    internal ValueTweener(Func<T> getter, Action<T> setter, T end, float duration, TweenLerp<T> lerp)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (!(duration >= 0))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be 0 or more seconds");
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        _end = end;
        _duration = duration;
    }

    /// <inheritdoc />
    public override float Duration => _duration;

    /// <summary>The value the tween ends on.</summary>
    public T EndValue => _end;

    private protected override void Startup() => _start = _getter();

    private protected override void Apply(float time)
    {
        float progress = _duration > 0 ? Math.Clamp(time / _duration, 0f, 1f) : 1f;
        _setter(progress >= 1f ? _end : _lerp(_start, _end, Easing.Evaluate(Ease, progress)));
    }
}
