using Engine.Mathematics;
using Engine.Scene;

namespace MyCode.UI;

/// <summary>
/// Places some rectangles of a screen one way in a window held upright (as they were built) and another way in a
/// window wider than tall, where the upright layout runs off the screen. It follows the window's size while it is
/// enabled and catches up when it is enabled again.
/// </summary>
public sealed class OrientationLayout : Behaviour
{
    /// <summary>
    /// Where a rectangle goes: anchor (both corners), size, position and scale; a null position is left as it is
    /// (it is animated).
    /// </summary>
    public readonly record struct Placement(float2 Anchor, float2 Size, float2? Position, float Scale = 1);

    private readonly List<(RectTransform Rect, Placement Upright, Placement Wide)> _rects = [];
    private bool? _wide;

    /// <summary>Whether the window is wider than tall.</summary>
    public static bool IsWide => Screen.width > Screen.height;

    /// <summary>Adds <paramref name="rt"/>: placed as it is now when upright and at <paramref name="wide"/> when wide.</summary>
    public void Add(RectTransform rt, Placement wide)
    {
        var upright = new Placement(rt.anchorMin, rt.sizeDelta, wide.Position is null ? null : rt.anchoredPosition, rt.localScale.x);
        _rects.Add((rt, upright, wide));
        _wide = null;
        Apply();
    }

    protected override void OnEnable()
    {
        Screen.Resized += Resized;
        Apply();
    }

    protected override void OnDisable() => Screen.Resized -= Resized;

    private void Resized(int width, int height) => Apply();

    private void Apply()
    {
        bool wide = IsWide;
        if (_wide == wide)
            return;
        _wide = wide;
        foreach (var (rt, upright, wideAt) in _rects)
        {
            var p = wide ? wideAt : upright;
            rt.anchorMin = rt.anchorMax = p.Anchor;
            rt.sizeDelta = p.Size;
            if (p.Position is { } at)
                rt.anchoredPosition = at;
            rt.localScale = new float3(p.Scale, p.Scale, 1);
        }
    }
}
