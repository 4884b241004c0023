using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace MyCode.UI;

/// <summary>
/// The route line: a polyline strip with mitred joints and an arrow head at its last point. With
/// <see cref="IsGlobalPoints"/> the points are world positions seen through the map camera, and the line is
/// rebuilt whenever the camera moves. Its rectangle's local origin must sit on the screen's lower-left corner
/// (stretched over the canvas with pivot 0), so canvas units from there are local positions.
/// </summary>
public sealed class UILine : MaskableGraphic
{
    /// <summary>The arrow's wings lie this many line widths back from the tip ...</summary>
    public const float kArrowLengthWidths = 5;

    /// <summary>... and this many line widths to each side.</summary>
    public const float kArrowSpreadWidths = 4;

    private const float kMinLength = 0.00001f;

    /// <summary>Width of the line in canvas units.</summary>
    public float Width;

    /// <summary>The points are world positions, converted through the map camera.</summary>
    public bool IsGlobalPoints = true;

    private SList<float2> _points;
    private Action? _camPosChanged;

    public int Count => _points.Count;

    public ref float2 this[int idx] => ref _points[idx];

    public void Clear() => _points.Clear();

    public void AddPoint(float2 pos) => _points.Add(pos);

    protected override void Awake() => raycastTarget = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (CameraController.Instance is { } cam)
            cam.CameraPositionChanged += _camPosChanged ??= Rebuild;
        Rebuild();
    }

    protected override void OnDisable()
    {
        if (CameraController.Instance is { } cam && _camPosChanged is not null)
            cam.CameraPositionChanged -= _camPosChanged;
    }

    /// <summary>The strip over all points, then the arrow head at the last one.</summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (_points.Count < 2)
            return;
        var camera = IsGlobalPoints ? CameraController.Instance?.Camera : null;
        float sf = GetComponentInParent<Canvas>() is { } canvas ? 1 / canvas.scaleFactor : 1;
        var c = ToColor32(color);
        AddLineStrip(vh, _points.AsSpan(), Width, c, camera, sf);
        float2 e = ToCanvas(_points[^1], camera, sf);
        float2 f = ToCanvas(_points[^2], camera, sf);
        float2 u = Unit(e - f);
        float l = kArrowLengthWidths * Width, s = kArrowSpreadWidths * Width;
        float2 side = new(-u.y, u.x);
        AddLineStrip(vh, [e - u * l + side * s, e, e - u * l - side * s], Width, c, null, 1);
    }

    /// <summary>
    /// A strip of <paramref name="width"/> along <paramref name="points"/> (at least two): two vertices per point,
    /// left then right of the direction of travel, mitred at interior points; a camera turns world points into
    /// screen points scaled by <paramref name="sf"/>.
    /// </summary>
    public static void AddLineStrip(VertexHelper vh, ReadOnlySpan<float2> points, float width, Color32 color, Camera? camera, float sf)
    {
        int n = points.Length;
        int first = vh.currentVertCount;
        float h = width / 2;
        for (int i = 0; i < n; i++)
        {
            float2 p = ToCanvas(points[i], camera, sf);
            float2 normal;
            float o = h;
            if (i == 0 || i == n - 1)
            {
                float2 d = i == 0 ? Unit(ToCanvas(points[1], camera, sf) - p) : Unit(p - ToCanvas(points[n - 2], camera, sf));
                normal = new float2(-d.y, d.x);
            }
            else
            {
                float2 prev = ToCanvas(points[i - 1], camera, sf), next = ToCanvas(points[i + 1], camera, sf);
                float2 d1 = Unit(p - prev), d2 = Unit(next - p);
                float2 b = Unit(d2 - d1);
                normal = GeomUtils.Perp(prev - next, p - prev) > 0 ? b : -b;
                o = h / MathF.Sin(MathF.Acos(math.clamp(-math.dot(d1, d2), -1, 1)) / 2);
                if (!float.IsFinite(o) || math.lengthsq(b) == 0)
                {
                    // A straight run: the bisector vanishes, so the plain left normal serves.
                    normal = new float2(-d1.y, d1.x);
                    o = h;
                }
            }
            vh.AddVert(p + normal * o, color);
            vh.AddVert(p - normal * o, color);
        }
        for (int k = 0; k < n - 1; k++)
        {
            int i0 = first + 2 * k;
            vh.AddTriangle(i0, i0 + 2, i0 + 1);
            vh.AddTriangle(i0 + 1, i0 + 2, i0 + 3);
        }
    }

    private static float2 ToCanvas(float2 p, Camera? camera, float sf) =>
        camera is null ? p : camera.WorldToScreenPoint(new float3(p.x, p.y, 0)).xy * sf;

    private static float2 Unit(float2 v)
    {
        float len = math.length(v);
        return len < kMinLength ? float2.zero : v / len;
    }
}
