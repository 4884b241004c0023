using Engine.Entities;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Engine.Scene;
using MyCode.Components;
using MyCode.UI;

namespace MyCode;

public sealed partial class IslandController
{
    /// <summary>Width of a reach ring's edge, world units.</summary>
    public const float kRingEdgeWidth = 0.1f;

    /// <summary>Segments of a reach ring.</summary>
    public const int kRingSegments = 100;

    /// <summary>Texture v of the ring's edge and of its fill; the centre samples (0, 0).</summary>
    public const float kRingEdgeV = 0.75f, kRingFillV = 0.25f;

    /// <summary>Colours of the ring's edge and of its fill (premultiplied), for the untextured ring.</summary>
    public static readonly Color32 kRingEdgeColor = new(200, 200, 200, 200), kRingFillColor = new(36, 36, 36, 36);

    private const float kRingU = 0.5f;
    private const string kRingObjectFormat = "RangeIndicator-{0}";

    private readonly List<(int Reach, Transform Ring)> _rangeIndicators = [];

    /// <summary>Material of the reach rings.</summary>
    public Material RangeIndicatorMat = new("RangeIndicator") { blend = BlendMode.Alpha };

    /// <summary>
    /// The reach ring of the selected island: one object per reach value, made on first use and kept. The reach is
    /// the island type's connection length, doubled while a mother ship is docked, as the path graph has it.
    /// </summary>
    public Transform GetRangeIndicator()
    {
        int reach = IslandType(_curSelectedEntity).ConnectionLength;
        if (Em.GetBuffer<IslandMainShips>(_curSelectedEntity).Length > 0)
            reach <<= 1;
        foreach (var (r, ring) in _rangeIndicators)
        {
            if (r == reach && ring)
                return ring;
        }
        var go = new SceneObject(string.Format(kRingObjectFormat, reach));
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = GenerateRingMesh(reach, kRingEdgeWidth, true, kRingSegments);
        renderer.material = RangeIndicatorMat;
        _rangeIndicators.Add((reach, go.transform));
        return go.transform;
    }

    /// <summary>
    /// A ring of <paramref name="segmentsCount"/> segments: outer radius <paramref name="radius"/>, edge
    /// <paramref name="edgeWidth"/> wide, and with <paramref name="fillInner"/> a fan filling the inside.
    /// </summary>
    public static Mesh GenerateRingMesh(float radius, float edgeWidth, bool fillInner, int segmentsCount)
    {
        int n = segmentsCount;
        var b = new VertexHelper();
        var edgeUv = new float2(kRingU, kRingEdgeV);
        float theta = 0;
        for (int k = 0; k < n; k++)
        {
            float c = MathF.Cos(theta), s = MathF.Sin(theta);
            b.AddVert(new float3(c * radius, s * radius, 0), kRingEdgeColor, edgeUv);
            b.AddVert(new float3(c * (radius - edgeWidth), s * (radius - edgeWidth), 0), kRingEdgeColor, edgeUv);
            theta += 2 * MathF.PI / n;
        }
        for (int k = 0; k < n - 1; k++)
        {
            b.AddTriangle(2 * k, 2 * k + 2, 2 * k + 1);
            b.AddTriangle(2 * k + 1, 2 * k + 2, 2 * k + 3);
        }
        b.AddTriangle(2 * n - 2, 0, 2 * n - 1);
        b.AddTriangle(2 * n - 1, 0, 1);
        if (fillInner)
        {
            for (int j = 0; j < n; j++)
                b.AddVert(b.GetVertex(2 * j + 1).position, kRingFillColor, new float2(kRingU, kRingFillV));
            b.AddVert(float3.zero, kRingFillColor, float2.zero);
            for (int j = 0; j < n; j++)
                b.AddTriangle(2 * n + j, j == n - 1 ? 2 * n : 2 * n + j + 1, 3 * n);
        }
        var mesh = new Mesh("RangeIndicator");
        b.FillMesh(mesh);
        return mesh;
    }
}
