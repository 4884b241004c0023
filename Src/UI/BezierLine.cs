using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace MyCode.UI;

/// <summary>A dashed curve: dashes of about <see cref="DashLen"/> along a Bezier path, every other step drawn.</summary>
public sealed class BezierLine : MaskableGraphic, ICurveHolder<BezierCurve>
{
    /// <summary>Dash count used when <see cref="DashLen"/> is 0 or less.</summary>
    public const int kDefaultDashes = 10;

    /// <summary>Walk step used when the curve is too short for one dash.</summary>
    public const float kShortCurveStep = 1f / 30;

    private const float kMinLength = 0.00001f;

    private readonly BezierCurve _curve = new();

    public int DashLen = 10;

    /// <summary>Half the width of a dash.</summary>
    public float Width = 23;

    public BezierCurve Curve => _curve;

    protected override void Awake() => raycastTarget = false;

    protected override void OnPopulateMesh(VertexHelper vh) => Fill(vh, _curve, DashLen, Width);

    /// <summary>The dashes of <paramref name="curve"/>: between walk points 2j and 2j + 1, a quad 2 x width wide, all white.</summary>
    public static void Fill(VertexHelper vh, Curve curve, int dashLen, float width)
    {
        vh.Clear();
        if (curve.PointCount == 0)
            return;
        float n = dashLen > 0 ? curve.Length / dashLen : kDefaultDashes;
        float step = n > 0 ? 1 / n : kShortCurveStep;
        var white = new Color32(255, 255, 255, 255);
        bool haveStart = false;
        float3 p1 = default;
        foreach (float3 p in curve.IterPoints(step, true))
        {
            if (!haveStart)
            {
                p1 = p;
                haveStart = true;
                continue;
            }
            float3 dir = p - p1;
            float len = math.length(dir);
            float3 u = len < kMinLength ? float3.zero : dir / len;
            float3 k = width * new float3(-u.y, u.x, u.z);
            vh.AddVert(p1 + k, white, float2.zero);
            vh.AddVert(p + k, white, float2.zero);
            vh.AddVert(p - k, white, float2.zero);
            vh.AddVert(p1 - k, white, float2.zero);
            haveStart = false;
        }
        for (int q = 0; q + 3 < vh.currentVertCount; q += 4)
        {
            vh.AddTriangle(q, q + 2, q + 1);
            vh.AddTriangle(q, q + 3, q + 2);
        }
    }
}
