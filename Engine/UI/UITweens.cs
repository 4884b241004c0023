using Engine.Rendering;
using Engine.Tween;

namespace Engine.UI;

/// <summary>Colour and fade tweens of UI graphics and canvas groups; each is targeted at the component it changes.</summary>
public static class UITweens
{
    private static readonly TweenLerp<Color> s_lerp = static (a, b, t) => Color.Lerp(a, b, t);

    /// <summary>Changes the graphic's colour to <paramref name="end"/>.</summary>
    public static ValueTweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Tweens.To(() => g.color, c => g.color = c, end, duration, s_lerp).SetTarget(g);

    /// <summary>Fades the graphic's colour alpha to <paramref name="end"/>.</summary>
    public static ValueTweener<float> TweenAlpha(this Graphic g, float end, float duration) =>
        Tweens.To(() => g.color.a, a => g.color = g.color.WithAlpha(a), end, duration).SetTarget(g);

    /// <summary>Fades the group's alpha to <paramref name="end"/>.</summary>
    public static ValueTweener<float> TweenAlpha(this CanvasGroup group, float end, float duration) =>
        Tweens.To(() => group.alpha, a => group.alpha = a, end, duration).SetTarget(group);
}
