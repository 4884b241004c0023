using Engine.Mathematics;
using Engine.Scene;
using Engine.UI.EventSystems;

namespace Engine.UI;

/// <summary>
/// A scroll view: dragging or the wheel moves <see cref="content"/> inside <see cref="viewport"/> (which should
/// carry a <see cref="RectMask2D"/> so that what lies outside is clipped), kept so that the content never leaves
/// an empty edge; a released drag glides on and slows down. Presses on buttons inside still click unless the
/// pointer moved far enough to drag the view.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>UI units one wheel notch scrolls by default.</summary>
    public const float kDefaultScrollSensitivity = 120;

    /// <summary>Fraction of the glide speed left after one second.</summary>
    public const float kDefaultDecelerationRate = 0.135f;

    private const float kStopSpeed = 1;

    private float2 _velocity;
    private bool _dragging;

    /// <summary>The rectangle that moves.</summary>
    public RectTransform? content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; }
    public bool vertical { get; set; } = true;
    public float scrollSensitivity { get; set; } = kDefaultScrollSensitivity;
    public bool inertia { get; set; } = true;
    public float decelerationRate { get; set; } = kDefaultDecelerationRate;

    /// <summary>The current glide speed in UI units per second.</summary>
    public float2 velocity => _velocity;

    /// <summary>1 with the content's top at the viewport's top, 0 with its bottom at the viewport's bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            var (view, bounds) = Bounds();
            float hidden = bounds.height - view.height;
            return hidden <= 0 ? 1 : math.saturate((view.yMax - bounds.yMax + hidden) / hidden);
        }
        set
        {
            var (view, bounds) = Bounds();
            float hidden = bounds.height - view.height;
            if (hidden <= 0 || content is null)
                return;
            float targetTop = view.yMax + hidden * (1 - math.saturate(value));
            MoveContent(new float2(0, targetTop - bounds.yMax));
        }
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        _velocity = float2.zero;
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        float2 delta = ToViewUnits(eventData.delta);
        MoveContent(delta);
        float dt = Time.unscaledDeltaTime;
        if (dt > 0)
            _velocity = Axes(delta) / dt;
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
        if (!inertia)
            _velocity = float2.zero;
    }

    /// <inheritdoc />
    public void OnScroll(PointerEventData eventData)
    {
        float2 wheel = eventData.scrollDelta;
        // A notch away from the user shows what lies above: the content moves down.
        float2 delta = vertical ? new float2(0, -wheel.y) : new float2(-wheel.y, 0);
        MoveContent(delta * scrollSensitivity);
        _velocity = float2.zero;
    }

    /// <inheritdoc />
    protected internal override void LateUpdate()
    {
        if (_dragging || math.lengthsq(_velocity) < kStopSpeed * kStopSpeed)
        {
            if (!_dragging)
                _velocity = float2.zero;
            return;
        }
        float dt = Time.unscaledDeltaTime;
        if (!MoveContent(_velocity * dt))
            _velocity = float2.zero;
        _velocity *= MathF.Pow(decelerationRate, dt);
    }

    /// <summary>Moves the content by <paramref name="delta"/> view units along the enabled axes, kept in bounds; false when it was stopped.</summary>
    private bool MoveContent(float2 delta)
    {
        if (content is null)
            return false;
        delta = Axes(delta);
        var (view, bounds) = Bounds();
        float2 wanted = delta;
        if (horizontal)
            delta.x = Clamp(delta.x, view.x, view.xMax, bounds.x, bounds.xMax, restAtMax: false);
        if (vertical)
            delta.y = Clamp(delta.y, view.y, view.yMax, bounds.y, bounds.yMax, restAtMax: true);
        if (math.lengthsq(delta) > 0)
        {
            // View units to the units of the content's parent (UI rectangles are not rotated).
            float3 viewScale = ViewRect().lossyScale;
            float3 parentScale = content.parent?.lossyScale ?? new float3(1);
            content.anchoredPosition += new float2(delta.x * viewScale.x / parentScale.x, delta.y * viewScale.y / parentScale.y);
        }
        return math.lengthsq(wanted - delta) < 1e-6f;
    }

    // How far the content may move along one axis: it must not uncover an edge of the view. Content shorter
    // than the view rests at its top (vertical) or left (horizontal) edge.
    private static float Clamp(float d, float viewMin, float viewMax, float contentMin, float contentMax, bool restAtMax)
    {
        if (contentMax - contentMin <= viewMax - viewMin)
            return restAtMax ? viewMax - contentMax : viewMin - contentMin;
        return Math.Clamp(d, viewMax - contentMax, viewMin - contentMin);
    }

    private float2 Axes(float2 d) => new(horizontal ? d.x : 0, vertical ? d.y : 0);

    private RectTransform ViewRect() => viewport ?? (RectTransform)transform;

    private float2 ToViewUnits(float2 screenDelta)
    {
        float3 s = ViewRect().lossyScale;
        return new float2(screenDelta.x / s.x, screenDelta.y / s.y);
    }

    /// <summary>The view's rectangle and the content's bounds, both in the view's local space.</summary>
    private (Rect View, Rect Content) Bounds()
    {
        var view = ViewRect();
        Rect v = view.rect;
        if (content is null)
            return (v, v);
        Span<float3> corners = stackalloc float3[4];
        content.GetWorldCorners(corners);
        float2 min = view.InverseTransformPoint(corners[0]).xy, max = min;
        for (int i = 1; i < 4; i++)
        {
            float2 p = view.InverseTransformPoint(corners[i]).xy;
            min = math.min(min, p);
            max = math.max(max, p);
        }
        return (v, Rect.MinMax(min, max));
    }
}
