using Engine.Scene;

namespace Engine.UI.Layout;

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis.</summary>
public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to what its components (a layout group, a label) prefer, for instance a scroll view's content.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }

    /// <summary>Applies the fit now.</summary>
    public void SetLayout()
    {
        var rt = (RectTransform)transform;
        Fit(rt, 0, horizontalFit);
        Fit(rt, 1, verticalFit);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
            return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        float current = axis == 0 ? rt.rect.width : rt.rect.height;
        // Written only when changed: every write marks the subtree for recomputing.
        if (current != size)
            rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
