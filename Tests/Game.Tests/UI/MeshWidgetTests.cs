using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Engine.Scene;
using MyCode;
using MyCode.UI;

namespace Game.Tests.UI;

[Collection(SceneCollection.Name)]
public sealed class MeshWidgetTests
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    private static float2[] Positions(VertexHelper vh) => [.. vh.vertices.ToArray().Select(v => v.position.xy)];

    [Fact]
    public void A_straight_line_keeps_its_width_at_the_middle_point()
    {
        var vh = new VertexHelper();

        UILine.AddLineStrip(vh, [new(0, 0), new(10, 0), new(20, 0)], 4, White, null, 1);

        Assert.Equal([new(0, 2), new(0, -2), new(10, 2), new(10, -2), new(20, 2), new(20, -2)], Positions(vh));
        Assert.Equal(new ushort[] { 0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5 }, vh.indices.ToArray());
    }

    [Fact]
    public void A_right_angle_pushes_the_corner_out_by_the_half_width_times_root_two()
    {
        var vh = new VertexHelper();

        UILine.AddLineStrip(vh, [new(0, 0), new(10, 0), new(10, 10)], 4, White, null, 1);

        var p = Positions(vh);
        // The left side of a left turn is the inside corner.
        Assert.Equal(2 * MathF.Sqrt(2), math.distance(p[2], new float2(10, 0)), 4);
        Assert.Equal(new float2(8, 2).x, p[2].x, 4);
        Assert.Equal(new float2(8, 2).y, p[2].y, 4);
        Assert.Equal(12, p[3].x, 4);
        Assert.Equal(-2, p[3].y, 4);
    }

    [Fact]
    public void The_route_line_draws_nothing_for_one_point_and_a_band_with_an_arrow_for_two()
    {
        _ = new EngineLoop(1f / 60);
        var line = SceneObject.CreateRect("RouteLine").AddComponent<UILine>();
        line.IsGlobalPoints = false;
        line.Width = 3;
        line.AddPoint(new float2(0, 0));
        line.Rebuild();
        Assert.Equal(0, line.mesh.currentVertCount);

        line.AddPoint(new float2(100, 0));
        line.Rebuild();

        var p = Positions(line.mesh);
        Assert.Equal(4 + 6, p.Length);
        // Wings 5 widths back from the tip and 4 widths to each side.
        Assert.Equal(new float2(85, 12), (p[4] + p[5]) / 2);
        Assert.Equal(new float2(100, 0), (p[6] + p[7]) / 2);
        Assert.Equal(new float2(85, -12), (p[8] + p[9]) / 2);
    }

    [Fact]
    public void A_filled_reach_ring_has_three_vertices_per_segment_and_a_centre()
    {
        var mesh = IslandController.GenerateRingMesh(7, 0.1f, true, 100);

        Assert.Equal(301, mesh.vertexCount);
        Assert.Equal(900, mesh.indexCount);
        var v = mesh.vertices;
        Assert.Equal(new float3(7, 0, 0), v[0].position);
        Assert.Equal(6.9f, v[1].position.x, 5);
        Assert.Equal(new float2(0.5f, 0.75f), v[0].uv);
        Assert.Equal(new float2(0.5f, 0.25f), v[200].uv);
        Assert.Equal(v[1].position, v[200].position);
        Assert.Equal(float3.zero, v[300].position);
        Assert.Equal(float2.zero, v[300].uv);
        // The closing pair of the ring and the last fan triangle wrap to the first vertices.
        var idx = mesh.indices;
        Assert.Equal(new ushort[] { 198, 0, 199, 199, 0, 1 }, idx.Slice(594, 6).ToArray());
        Assert.Equal(new ushort[] { 299, 200, 300 }, idx.Slice(897, 3).ToArray());
        // Every pair on its two circles at its own angle, and the fill fanned from the centre round the inner edge.
        for (int k = 0; k < 100; k++)
        {
            float a = k * 2 * MathF.PI / 100;
            var dir = new float3(MathF.Cos(a), MathF.Sin(a), 0);
            Assert.True(math.distance(dir * 7, v[2 * k].position) < 1e-3f, $"outer vertex {k}");
            Assert.True(math.distance(dir * 6.9f, v[2 * k + 1].position) < 1e-3f, $"inner vertex {k}");
            Assert.Equal(new ushort[] { (ushort)(200 + k), (ushort)(200 + (k + 1) % 100), 300 }, idx.Slice(600 + 3 * k, 3).ToArray());
        }

        var hollow = IslandController.GenerateRingMesh(7, 0.1f, false, 100);
        Assert.Equal(200, hollow.vertexCount);
        Assert.Equal(600, hollow.indexCount);
    }

    // time of 1 s -> quads drawn: lead line, then top, sides, bottom (frame 100 x 40, lead 30 long)
    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(0.3f, 2)]
    [InlineData(0.6f, 4)]
    [InlineData(0.95f, 6)]
    [InlineData(1f, 5)]
    public void The_highlight_draws_the_lead_line_then_the_frame_outward_until_it_closes(float t, int quads)
    {
        var vh = new VertexHelper();
        float total = -1;
        var rect = new Rect(-50, -20, 100, 40);

        StrokedRect.Fill(vh, rect, new float3(0, 50, 0), 2, White, ref total, t, 1);

        Assert.Equal(30 + 100 + 40, total);
        Assert.Equal(quads * 4, vh.currentVertCount);
        if (t >= 1)
        {
            // Closed: the bottom quad runs corner to corner.
            var p = Positions(vh);
            Assert.Contains(new float2(-50, -20), p);
            Assert.Contains(new float2(50, -20), p);
        }
    }

    // origin (frame 100 x 40 around the pivot, top edge at y = 20) -> lead-line quads once complete
    [Theory]
    [InlineData(0, 20, 0)]     // on the top edge's middle: no lead line at all
    [InlineData(-200, 20, 1)]  // level with the top edge, off to the left
    [InlineData(120, 20, 1)]
    [InlineData(0, -60, 1)]    // straight below, through the frame
    public void The_highlight_stays_finite_for_an_origin_on_or_level_with_the_top_edge(float x, float y, int leadQuads)
    {
        var rect = new Rect(-50, -20, 100, 40);
        foreach (float t in new[] { 0f, 0.05f, 0.5f, 1f })
        {
            var vh = new VertexHelper();
            float total = -1;

            StrokedRect.Fill(vh, rect, new float3(x, y, 0), 2, White, ref total, t, 1);

            Assert.True(float.IsFinite(total), $"length {total}");
            Assert.All(Positions(vh), p => Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y), $"vertex {p} at t {t}"));
            if (t >= 1)
            {
                Assert.Equal((leadQuads + 4) * 4, vh.currentVertCount);
                Assert.Contains(new float2(-50, -20), Positions(vh));
                // A flat lead line keeps the stroke's width across its own direction.
                if (y == 20 && x != 0)
                    Assert.Equal(2, Positions(vh)[..4].Max(p => p.y) - Positions(vh)[..4].Min(p => p.y), 3);
            }
        }
    }

    [Fact]
    public void The_share_bar_puts_the_human_first_and_the_neutral_camp_last()
    {
        var vh = new VertexHelper();
        Color32[] colors = [new(1, 1, 1, 255), new(2, 2, 2, 255), new(3, 3, 3, 255), new(4, 4, 4, 255)];

        // Human camp 2 holds half, camp 3 a quarter, camp 1 nothing, neutral a quarter.
        CampMeshes.FillShareBar(vh, new float2(200, 10), [0.25f, 0, 0.5f, 0.25f], 2, colors);

        var v = vh.vertices.ToArray();
        Assert.Equal(12, v.Length);
        Assert.Equal((0f, 100f), (v[0].position.x, v[1].position.x));
        Assert.Equal((100f, 150f), (v[4].position.x, v[5].position.x));
        Assert.Equal((150f, 200f), (v[8].position.x, v[9].position.x));
        Assert.Equal([colors[2], colors[3], colors[0]], new[] { v[0].color, v[4].color, v[8].color });
    }

    [Fact]
    public void A_dashed_curve_draws_every_other_step()
    {
        var curve = new BezierCurve();
        curve.AddPoint(new float3(0, 0, 0));
        curve.AddPoint(new float3(100, 0, 0));
        var vh = new VertexHelper();

        BezierLine.Fill(vh, curve, 10, 2);

        // 10 steps of 10 units: 11 walk points give 5 dashes, each 2 x width wide.
        Assert.Equal(20, vh.currentVertCount);
        var p = Positions(vh);
        Assert.Equal(4, math.distance(p[0], p[3]), 3);
        Assert.All(vh.vertices.ToArray(), v => Assert.Equal(White, v.color));

        BezierLine.Fill(vh, new BezierCurve(), 10, 2);
        Assert.Equal(0, vh.currentVertCount);
    }
}
