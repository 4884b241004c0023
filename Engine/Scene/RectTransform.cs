using Engine.Mathematics;

namespace Engine.Scene;

/// <summary>
/// A transform for UI: a rectangle placed by anchors (fractions of the parent's rectangle, min and max), a pivot
/// (fraction of its own rectangle), an anchored position (pivot offset from the anchor point) and a size delta
/// (size beyond the anchors' span). y grows upward. Outside a rect parent the parent rectangle is empty at the
/// parent's origin, so a root's size is its size delta (a canvas sets it to the screen's).
/// </summary>
public sealed class RectTransform : Transform
{
    private float2 _anchorMin = new(0.5f);
    private float2 _anchorMax = new(0.5f);
    private float2 _pivot = new(0.5f);
    private float2 _anchoredPosition;
    private float2 _sizeDelta = new(100);

    public float2 anchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public float2 anchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public float2 pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public float2 anchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    public float2 sizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public float2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            float2 max = offsetMax;
            _sizeDelta = max - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            MarkDirty();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public float2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (new float2(1) - _pivot);
        set
        {
            float2 min = offsetMin;
            _sizeDelta = value - min;
            _anchoredPosition = min + _sizeDelta * _pivot;
            MarkDirty();
        }
    }

    /// <summary>The rectangle in this object's own space (the pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            float2 size = ParentRect().size * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot * size, size);
        }
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) keeping the anchors; the pivot stays put.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        float2 parentSize = ParentRect().size;
        float2 d = _sizeDelta;
        if (axis == 0)
            d.x = size - parentSize.x * (_anchorMax.x - _anchorMin.x);
        else
            d.y = size - parentSize.y * (_anchorMax.y - _anchorMin.y);
        sizeDelta = d;
    }

    /// <summary>The pivot's position in the parent's space, derived from the anchors; setting it moves the anchored position.</summary>
    public override float3 localPosition
    {
        get => new(AnchorReference() + _anchoredPosition, _localPosition.z);
        set
        {
            _anchoredPosition = value.xy - AnchorReference();
            _localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<float3> corners)
    {
        Rect r = rect;
        float4x4 m = localToWorldMatrix;
        corners[0] = math.transform(m, new float3(r.x, r.y, 0));
        corners[1] = math.transform(m, new float3(r.x, r.yMax, 0));
        corners[2] = math.transform(m, new float3(r.xMax, r.yMax, 0));
        corners[3] = math.transform(m, new float3(r.xMax, r.y, 0));
    }

    private float2 AnchorReference()
    {
        Rect p = ParentRect();
        float2 anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return p.min + p.size * anchor;
    }

    private Rect ParentRect() => parent is RectTransform rp ? rp.rect : default;

    private void Set(ref float2 field, float2 value)
    {
        field = value;
        // Children's rectangles follow this one, so they must be recomputed too.
        MarkDirty();
    }

    private protected override void OnParentChanged() => MarkDirty();

    internal void CopyRectFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition;
        _sizeDelta = o._sizeDelta;
    }
}
