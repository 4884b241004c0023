using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace MyCode.UI;

/// <summary>
/// The tutorials' animated highlight: a lead line from a start point to the middle of the frame's top edge, then
/// the frame drawn outward along both halves of the outline at once until it closes at the bottom.
/// </summary>
public sealed class StrokedRect : MaskableGraphic
{
    /// <summary>The frame is this much wider and taller than its target.</summary>
    public const float kMargin = 10;

    public float StrokeWidth = 2;

    /// <summary>A lead line shorter than this, or a slope flatter than this, counts as none.</summary>
    private const float kMinLength = 0.00001f;

    private float3 _originPos;
    private float _totalTime;
    private float _curTime;
    private float _totalLength = -1;

    protected override void Awake() => raycastTarget = false;

    /// <summary>Starts the highlight around <paramref name="rt"/>, its lead line from the world point <paramref name="startPos"/>.</summary>
    public void PointTo(RectTransform rt, float3 startPos, float duration)
    {
        sceneObject.SetActive(true);
        _curTime = 0;
        _originPos = startPos;
        _totalTime = duration;
        rectTransform.position = rt.position;
        var r = rt.rect;
        rectTransform.sizeDelta = new float2(r.width + kMargin, r.height + kMargin);
        _totalLength = -1;
        Rebuild();
    }

    protected override void Update()
    {
        if (_curTime >= _totalTime)
            return;
        _curTime += Time.deltaTime;
        Rebuild();
    }

    protected override void OnPopulateMesh(VertexHelper vh) =>
        Fill(vh, rectTransform.rect, transform.InverseTransformPoint(_originPos), StrokeWidth, ToColor32(color), ref _totalLength, _curTime, _totalTime);

    /// <summary>
    /// The highlight at time <paramref name="curTime"/> of <paramref name="totalTime"/> in a rectangle (x = 0 at
    /// the pivot), the lead line from <paramref name="origin"/> (local). A negative <paramref name="totalLength"/>
    /// is measured first: lead line plus half the outline.
    /// </summary>
    public static void Fill(VertexHelper vh, Rect rect, float3 origin, float sw, Color32 color, ref float totalLength, float curTime, float totalTime)
    {
        vh.Clear();
        float xMin = rect.x, yMin = rect.y, w = rect.width, h = rect.height, top = yMin + h, xMax = xMin + w;
        float2 o = origin.xy, c = new(0, top);
        float d = math.distance(c, o);
        if (totalLength < 0)
            totalLength = d + w + h;
        float r = totalTime > 0 ? totalLength * MathF.Min(curTime / totalTime, 1) : totalLength;

        // An origin on the top edge's middle has no lead line; one level with the edge cannot be widened sideways
        // (the horizontal shift grows without bound), so it is widened across its own direction instead.
        if (d >= kMinLength)
        {
            float2 end = r < d ? o + r * (c - o) / d : c;
            float slope = -(c - o).y / d;
            float2 side = MathF.Abs(slope) >= kMinLength ? new float2(sw / 2 / slope, 0) : new float2(0, sw / 2);
            Quad(vh, color, o - side, end - side, end + side, o + side);
            if (r < d)
                return;
        }

        float half = w / 2, inner = (half - sw) / half;
        float r2 = r - d, cw = MathF.Min(r2, half);
        Quad(vh, color, new(c.x - cw, top), new(c.x + cw, top), new(c.x + cw * inner, top - sw), new(c.x - cw * inner, top - sw));
        if (r2 < half)
            return;

        float r3 = r2 - half, e = MathF.Min(r3, h);
        float down = top - sw - e / h * (h - 2 * sw);
        Quad(vh, color, new(xMin, top), new(xMin + sw, top - sw), new(xMin + sw, down), new(xMin, top - e));
        Quad(vh, color, new(xMax - sw, top - sw), new(xMax, top), new(xMax, top - e), new(xMax - sw, down));
        if (r3 < h)
            return;

        float r4 = r3 - h;
        if (r4 < half)
        {
            float run = r4 / half * (half - sw);
            Quad(vh, color, new(xMin + sw, yMin + sw), new(xMin + sw + run, yMin + sw), new(xMin + r4, yMin), new(xMin, yMin));
            Quad(vh, color, new(xMax - sw - run, yMin + sw), new(xMax - sw, yMin + sw), new(xMax, yMin), new(xMax - r4, yMin));
        }
        else
        {
            Quad(vh, color, new(xMin + sw, yMin + sw), new(xMax - sw, yMin + sw), new(xMax, yMin), new(xMin, yMin));
        }
    }

    private static void Quad(VertexHelper vh, Color32 color, float2 a, float2 b, float2 c, float2 d)
    {
        int q = vh.currentVertCount;
        vh.AddVert(a, color);
        vh.AddVert(b, color);
        vh.AddVert(c, color);
        vh.AddVert(d, color);
        vh.AddTriangle(q, q + 1, q + 2);
        vh.AddTriangle(q, q + 2, q + 3);
    }
}
