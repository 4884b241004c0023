using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Tween;

/// <summary>Tweens of transforms and rect transforms; each is targeted at the transform it moves.</summary>
public static class TransformTweens
{
    private static readonly TweenLerp<float2> s_lerp2 = static (a, b, t) => math.lerp(a, b, t);
    private static readonly TweenLerp<float3> s_lerp3 = static (a, b, t) => math.lerp(a, b, t);

    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static ValueTweener<float3> TweenPosition(this Transform t, float3 end, float duration) =>
        Tweens.To(() => t.position, v => t.position = v, end, duration, s_lerp3).SetTarget(t);

    /// <summary>Moves the position relative to the parent to <paramref name="end"/>.</summary>
    public static ValueTweener<float3> TweenLocalPosition(this Transform t, float3 end, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, end, duration, s_lerp3).SetTarget(t);

    /// <summary>Scales to <paramref name="end"/>.</summary>
    public static ValueTweener<float3> TweenScale(this Transform t, float3 end, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, end, duration, s_lerp3).SetTarget(t);

    /// <summary>Scales to <paramref name="end"/> on all three axes.</summary>
    public static ValueTweener<float3> TweenScale(this Transform t, float end, float duration) =>
        t.TweenScale(new float3(end), duration);

    /// <summary>Moves the anchored position to <paramref name="end"/>.</summary>
    public static ValueTweener<float2> TweenAnchorPos(this RectTransform t, float2 end, float duration) =>
        Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = v, end, duration, s_lerp2).SetTarget(t);

    /// <summary>Moves the anchored position's y to <paramref name="end"/>, leaving x free for others.</summary>
    public static ValueTweener<float> TweenAnchorPosY(this RectTransform t, float end, float duration) =>
        Tweens.To(() => t.anchoredPosition.y, v => t.anchoredPosition = new float2(t.anchoredPosition.x, v), end, duration)
            .SetTarget(t);

    /// <summary>Moves the anchored position's x to <paramref name="end"/>, leaving y free for others.</summary>
    public static ValueTweener<float> TweenAnchorPosX(this RectTransform t, float end, float duration) =>
        Tweens.To(() => t.anchoredPosition.x, v => t.anchoredPosition = new float2(v, t.anchoredPosition.y), end, duration)
            .SetTarget(t);

    /// <summary>Changes the size delta to <paramref name="end"/> (the size itself when the anchors meet).</summary>
    public static ValueTweener<float2> TweenSize(this RectTransform t, float2 end, float duration) =>
        Tweens.To(() => t.sizeDelta, v => t.sizeDelta = v, end, duration, s_lerp2).SetTarget(t);

    /// <summary>Moves the lower-left anchor to <paramref name="end"/>.</summary>
    public static ValueTweener<float2> TweenAnchorMin(this RectTransform t, float2 end, float duration) =>
        Tweens.To(() => t.anchorMin, v => t.anchorMin = v, end, duration, s_lerp2).SetTarget(t);

    /// <summary>Moves the upper-right anchor to <paramref name="end"/>.</summary>
    public static ValueTweener<float2> TweenAnchorMax(this RectTransform t, float2 end, float duration) =>
        Tweens.To(() => t.anchorMax, v => t.anchorMax = v, end, duration, s_lerp2).SetTarget(t);
}
