using Engine.Mathematics;
using Engine.Scene;

namespace Engine.UI.Layout;

/// <summary>
/// Places the active children in a row or column, in sibling order, inside <see cref="padding"/> with
/// <see cref="spacing"/> between them. On an axis it controls, a child gets its preferred size (plus a share of
/// the spare room when it is flexible or <see cref="childForceExpandWidth"/>/<see cref="childForceExpandHeight"/>
/// says so); on other axes it keeps its own size. Children are anchored to the group's top-left corner.
/// The group's own preferred size is what its children need.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : Behaviour, ILayoutElement
{
    private readonly List<RectTransform> _children = new();

    private protected abstract int mainAxis { get; }

    public RectOffset padding { get; set; }
    public float spacing { get; set; }
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool childControlWidth { get; set; } = true;
    public bool childControlHeight { get; set; } = true;
    public bool childForceExpandWidth { get; set; }
    public bool childForceExpandHeight { get; set; }

    /// <summary>The group's rect transform.</summary>
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Sizes and places the children now.</summary>
    public void SetLayout()
    {
        CollectChildren();
        var size = rectTransform.rect.size;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == mainAxis)
                LayAlong(axis, At(size, axis));
            else
                LayAcross(axis, At(size, axis));
        }
        _children.Clear();
    }

    private void LayAlong(int axis, float available)
    {
        float startPad = axis == 0 ? padding.left : padding.top;
        float inner = available - Pad(axis);
        bool control = Controls(axis);
        float total = 0, flexibleTotal = 0;
        foreach (var c in _children)
        {
            total += ChildSize(c, axis, control);
            flexibleTotal += Flexible(c, axis);
        }
        total += spacing * Math.Max(0, _children.Count - 1);
        float spare = MathF.Max(0, inner - total);
        float pos = startPad;
        if (flexibleTotal <= 0 || !control)
            pos += spare * Alignment(axis);
        foreach (var c in _children)
        {
            float size = ChildSize(c, axis, control);
            if (control && flexibleTotal > 0)
                size += spare * Flexible(c, axis) / flexibleTotal;
            Place(c, axis, pos, size, control);
            pos += size + spacing;
        }
    }

    private void LayAcross(int axis, float available)
    {
        float startPad = axis == 0 ? padding.left : padding.top;
        float inner = available - Pad(axis);
        bool control = Controls(axis);
        foreach (var c in _children)
        {
            float size;
            if (control)
            {
                float min = LayoutUtility.GetMinSize(c, axis);
                float max = Flexible(c, axis) > 0 ? inner : LayoutUtility.GetPreferredSize(c, axis);
                size = Math.Clamp(inner, min, MathF.Max(min, max));
            }
            else
            {
                size = At(c.rect.size, axis);
            }
            Place(c, axis, startPad + (inner - size) * Alignment(axis), size, control);
        }
    }

    /// <summary>Sets the child's extent on one axis: <paramref name="pos"/> from the group's left or top edge.</summary>
    private static void Place(RectTransform c, int axis, float pos, float size, bool setSize)
    {
        float2 anchorMin = c.anchorMin, anchorMax = c.anchorMax, anchored = c.anchoredPosition, delta = c.sizeDelta;
        float pivot = At(c.pivot, axis);
        if (axis == 0)
        {
            anchorMin.x = anchorMax.x = 0;
            anchored.x = pos + size * pivot;
            if (setSize)
                delta.x = size;
        }
        else
        {
            anchorMin.y = anchorMax.y = 1;
            anchored.y = -(pos + size * (1 - pivot));
            if (setSize)
                delta.y = size;
        }
        // Written only when changed: every write marks the child's subtree for recomputing.
        if (!c.anchorMin.Equals(anchorMin))
            c.anchorMin = anchorMin;
        if (!c.anchorMax.Equals(anchorMax))
            c.anchorMax = anchorMax;
        if (!c.anchoredPosition.Equals(anchored))
            c.anchoredPosition = anchored;
        if (!c.sizeDelta.Equals(delta))
            c.sizeDelta = delta;
    }

    private float ChildSize(RectTransform c, int axis, bool control) =>
        control ? LayoutUtility.GetPreferredSize(c, axis) : At(c.rect.size, axis);

    private float Flexible(RectTransform c, int axis)
    {
        float f = LayoutUtility.GetFlexibleSize(c, axis);
        return ForceExpands(axis) ? MathF.Max(f, 1) : f;
    }

    private static float At(float2 v, int axis) => axis == 0 ? v.x : v.y;

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool ForceExpands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;
    private float Pad(int axis) => axis == 0 ? padding.horizontal : padding.vertical;

    // Fraction of the spare room before the children: left/top 0, centre 0.5, right/bottom 1.
    private float Alignment(int axis) => axis == 0 ? childAlignment.Horizontal() : 1f - childAlignment.Vertical();

    private void CollectChildren()
    {
        _children.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is RectTransform rt && LayoutUtility.TakesPartInLayout(rt))
                _children.Add(rt);
        }
    }

    private float Needed(int axis, Func<RectTransform, int, float> childSize)
    {
        var t = transform;
        float sum = 0, max = 0;
        int n = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is not RectTransform rt || !LayoutUtility.TakesPartInLayout(rt))
                continue;
            float s = Controls(axis) ? childSize(rt, axis) : At(rt.rect.size, axis);
            sum += s;
            max = MathF.Max(max, s);
            n++;
        }
        return Pad(axis) + (axis == mainAxis ? sum + spacing * Math.Max(0, n - 1) : max);
    }

    public float minWidth => Needed(0, LayoutUtility.GetMinSize);
    public float preferredWidth => Needed(0, LayoutUtility.GetPreferredSize);
    public float flexibleWidth => -1;
    public float minHeight => Needed(1, LayoutUtility.GetMinSize);
    public float preferredHeight => Needed(1, LayoutUtility.GetPreferredSize);
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
}

/// <summary>Places the children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int mainAxis => 0;
}

/// <summary>Places the children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override int mainAxis => 1;
}
