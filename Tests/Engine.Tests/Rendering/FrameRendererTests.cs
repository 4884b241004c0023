/*
 * Runs frames over small scenes and checks the DrawList that each frame produces. The constructor
 * stores the list from Loop.Draw in _last and sets up an orthographic camera; a test then adds
 * objects, calls RunFrame and reads _last. Sprite places a quad whose x serves as its identity,
 * and QuadXs reads those values back in drawing order. The clip test needs no frame and works on a
 * DrawList of its own.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using static Engine.Tests.Mathematics.TransformTests;

namespace Engine.Tests.Rendering;

public class FrameRendererTests : EngineTest
{
    /// <summary>
    /// Null until the first frame has been drawn, then replaced by the list of each new frame.
    /// </summary>
    private DrawList _last = null!;

    public FrameRendererTests()
    {
        Loop.Draw += list => _last = list;
        var cam = new SceneObject("camera");
        cam.transform.position = new float3(0, 0, -10);
        Camera c = cam.AddComponent<Camera>();
        c.orthographic = true;
        c.backgroundColor = new float4(0.1f, 0.2f, 0.3f, 1);
    }

    /// <summary>
    /// QuadXs adds 0.64, half the width of the default circle, to the lower-left corner to get x
    /// back; with another shape or scale its numbers would not match.
    /// </summary>
    private static SpriteRenderer Sprite(string name, float x, int order, string shape = SpriteAtlas.ShapeNames.Circle)
    {
        var o = new SceneObject(name);
        o.transform.position = new float3(x, 0, 0);
        SpriteRenderer r = o.AddComponent<SpriteRenderer>();
        r.sprite = SpriteAtlas.Shapes.Get(shape);
        r.sortingOrder = order;
        return r;
    }

    /// <summary>The x of the first vertex of every quad of the world pass, in drawing order.</summary>
    private float[] QuadXs() => Enumerable.Range(0, _last.vertexCount / 4)
        .Select(q => MathF.Round(_last.vertexArray[q * 4].position.x + 0.64f, 3)).ToArray();

    [Fact]
    public void Sprites_draw_in_sorting_order_then_enabling_order()
    {
        Sprite("a", 1, 5);
        Sprite("b", 2, -1);
        Sprite("c", 3, 5);
        SpriteRenderer d = Sprite("d", 4, 0);
        Loop.RunFrame();
        // The orders are -1 for b, 0 for d and 5 for both a and c; a was enabled before c and so
        // comes first.
        Assert.Equal(new[] { 2f, 4f, 1f, 3f }, QuadXs());
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1), _last.clearColor);
        // The shapes share one atlas texture, so four sprites fit in a single batch.
        Assert.Single(_last.batches);

        d.enabled = false;
        // Layer 3 is still in the camera's mask at this point, so e is drawn, last among the
        // sprites of order 5.
        Sprite("e", 5, 5).sceneObject.layer = 3;
        Loop.RunFrame();
        Assert.Equal(new[] { 2f, 1f, 3f, 5f }, QuadXs());

        // Clears bit 3 and keeps the other layers, which hides e. Sprite d returns to second place
        // because no other sprite shares its order of 0.
        Camera.main!.cullingMask = ~(1 << 3);
        d.enabled = true;
        Loop.RunFrame();
        Assert.Equal(new[] { 2f, 4f, 1f, 3f }, QuadXs());
    }

    [Fact]
    public void Switching_renderers_on_and_off_without_drawing_allocates_nothing_once_warm()
    {
        // A headless world never gathers its renderers; pooled effects still come and go.
        var effects = Enumerable.Range(0, 8).Select(i => Sprite($"fx{i}", i, 0)).ToArray();
        void Cycle(int times)
        {
            for (int n = 0; n < times; n++)
            {
                foreach (SpriteRenderer r in effects)
                    r.enabled = false;
                foreach (SpriteRenderer r in effects)
                    r.enabled = true;
            }
        }
        // The warm-up lets collections grow and code compile before measuring. The measured run is
        // ten times longer, so anything allocated per cycle would show; the counter covers this
        // thread alone.
        Cycle(1_000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle(10_000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // After thousands of switches each renderer must be drawn exactly once, neither lost nor
        // entered twice.
        Loop.RunFrame();
        Assert.Equal(effects.Length, _last.vertexCount / 4);
    }

    [Fact]
    public void A_sprite_covers_its_size_around_the_pivot_through_the_transform()
    {
        SpriteRenderer r = Sprite("s", 0, 0, SpriteAtlas.ShapeNames.RoundedBox);
        r.transform.localScale = new float3(2, 3, 1);
        r.transform.localRotation = quaternion.RotateZ(math.PI / 2);
        r.transform.position = new float3(5, 6, 0);
        r.color = new Color(1, 0, 0, 0.5f);
        Loop.RunFrame();
        // Half of 0.64 scaled by (2, 3) is (0.64, 0.96). A quarter turn maps (x, y) to (-y, x), so
        // the lower-left corner (-0.64, -0.96) becomes (0.96, -0.64), and the upper-right one
        // becomes (-0.96, 0.64).
        MeshVertex[] v = _last.vertexArray;
        // 64 pixels at 100 per unit, scaled (2, 3), turned a quarter: the lower-left corner goes to the lower right.
        AssertClose(new float3(5 + 0.96f, 6 - 0.64f, 0), v[0].position);
        AssertClose(new float3(5 - 0.96f, 6 + 0.64f, 0), v[2].position);
        // Vertex colours are premultiplied: red 1 times alpha 0.5 is 127.5 of 255, rounded to 128.
        Assert.Equal(new Color32(128, 0, 0, 128), v[0].color);
        Sprite box = r.sprite!;
        // Texture rows run downward, so uvMin belongs to the upper-left corner, vertex 3, and
        // uvMax to the lower-right one, vertex 1.
        Assert.Equal(box.uvMin, v[3].uv);
        Assert.Equal(box.uvMax, v[1].uv);
    }

    [Fact]
    public void Meshes_texts_and_the_ui_pass_come_in_order_with_batches_split_by_texture()
    {
        Sprite("s", 0, 0);
        var m = new SceneObject("mesh");
        m.transform.position = new float3(1, 2, 0);
        var mesh = new Mesh();
        mesh.SetVertices(new float3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0) }, default,
            new[] { new Color32(255, 255, 255, 255), new Color32(255, 0, 0, 255), new Color32(0, 0, 0, 0) });
        mesh.SetIndices(new ushort[] { 0, 1, 2 });
        MeshRenderer mr = m.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.material = new Material { color = new Color(1, 1, 1, 0.5f) };
        // Orders 0, 1 and 2 fix the sequence of sprite, mesh and label that the item checks depend
        // on.
        mr.sortingOrder = 1;
        TextLabel label = new SceneObject("label").AddComponent<TextLabel>();
        label.text = "Hello";
        label.sortingOrder = 2;
        // The handler runs while the frame is drawn and adds to the UI pass, which follows the
        // world pass.
        Loop.Renderer.UiPass += list => list.AddText("UI", new float3(10, 20, 0), 32, Color.white);

        Loop.RunFrame();
        Assert.Equal(2, _last.passes.Count);
        Assert.Equal(new[] { PassKind.World, PassKind.UI }, _last.passes.Select(p => p.kind));
        // The last item is the UI text: items of both passes share one list, and each pass counts
        // its own.
        Assert.Equal(new[] { DrawItemKind.Batch, DrawItemKind.Batch, DrawItemKind.Text, DrawItemKind.Text },
            _last.items.Select(i => i.kind));
        // The mesh has no texture, so it cannot join the sprite's batch and starts a second one.
        DrawBatch meshBatch = _last.batches[1];
        Assert.Null(meshBatch.texture);
        // Indices count from the batch's firstVertex; they stay 0, 1, 2 although the sprite's four
        // vertices come before them.
        Assert.Equal(new ushort[] { 0, 1, 2 }, _last.indexArray.AsSpan(meshBatch.firstIndex, 3).ToArray());
        MeshVertex second = _last.vertexArray[meshBatch.firstVertex + 1];
        // The local corner (1, 0, 0) moved by the object's position (1, 2, 0).
        AssertClose(new float3(2, 2, 0), second.position);
        // The red vertex colour times the material's alpha of 0.5, stored premultiplied.
        Assert.Equal(new Color32(128, 0, 0, 128), second.color);
        Assert.Equal("UI", _last.texts[1].text);
        Assert.Equal(1, _last.passes[1].itemCount);
    }

    [Fact]
    public void More_than_16_bit_indices_reach_is_split_into_batches()
    {
        // 20,000 quads have 80,000 vertices, more than the 65,536 that a 16-bit index can address.
        for (int i = 0; i < 20_000; i++)
            Sprite("s", i * 0.001f, 0);
        Loop.RunFrame();
        Assert.Equal(80_000, _last.vertexCount);
        Assert.Equal(2, _last.batches.Count);
        foreach (DrawBatch b in _last.batches)
        {
            Assert.True(b.vertexCount <= Mesh.kMaxVertices);
            // An index past its batch's own vertices would draw corners of another batch.
            for (int k = 0; k < b.indexCount; k++)
                Assert.True(_last.indexArray[b.firstIndex + k] < b.vertexCount);
        }
        // The batches must add up to the full count, so no quad is lost or stored twice at the
        // split.
        Assert.Equal(80_000, _last.batches.Sum(b => b.vertexCount));
    }

    [Fact]
    public void Debug_lines_are_drawn_over_the_world_a_fixed_number_of_pixels_wide_for_their_duration()
    {
        Sprite("s", 0, 0);
        // Given no duration, this line lasts one frame; the next one asks for 0.5 seconds.
        DebugLines.DrawLine(new float3(-1, 0, 0), new float3(1, 0, 0));
        DebugLines.DrawLine(new float3(0, -2, 0), new float3(0, 2, 0), Color.red, 0.5f);
        Loop.RunFrame();

        // After the sprite, in a batch of its own without a texture.
        DrawBatch lines = _last.batches[^1];
        Assert.Equal(2, _last.batches.Count);
        Assert.Null(lines.texture);
        // Each line is a quad of four vertices, the white one first.
        Assert.Equal(8, lines.vertexCount);
        MeshVertex[] v = _last.vertexArray[lines.firstVertex..(lines.firstVertex + 8)];
        // The orthographic size is half the view height, so this is the height of one pixel in
        // world units.
        float pixel = 2 * Camera.main!.orthographicSize / Screen.height;
        // The white line is horizontal, so its thickness shows in y; the red one is vertical and
        // is measured in x below.
        Assert.Equal(DebugLines.kWidthPixels * pixel, v.Take(4).Max(p => p.position.y) - v.Take(4).Min(p => p.position.y), 4);
        // The quad ends exactly at the line's end points: the width is not added to its length.
        Assert.Equal(-1f, v.Take(4).Min(p => p.position.x), 4);
        Assert.Equal(1f, v.Take(4).Max(p => p.position.x), 4);
        Assert.Equal(DebugLines.kWidthPixels * pixel, v.Skip(4).Max(p => p.position.x) - v.Skip(4).Min(p => p.position.x), 4);
        Assert.Equal(Color32.Premultiplied(Color.red), v[4].color);

        // The white line was for one frame; the red one lasts half a second.
        Loop.RunFrame();
        Assert.Equal(4, _last.batches[^1].vertexCount);
        Loop.RunFrames(30);
        // With the red line expired, the batch for lines disappears and the sprite's remains.
        Assert.Single(_last.batches);
        Assert.Equal(0, DebugLines.Count);
    }

    [Fact]
    public void Clips_nest_by_intersection()
    {
        var list = new DrawList();
        list.BeginPass(PassKind.UI, float4x4.identity);
        list.PushClip(new Rect(0, 0, 100, 100));
        list.PushClip(new Rect(50, -20, 100, 60));
        list.AddText("x", default, 10, Color.white);
        list.PopClip();
        list.AddText("y", default, 10, Color.white);
        list.PopClip();
        list.AddText("z", default, 10, Color.white);
        // In x, 50..150 meets 0..100 in 50..100; in y, -20..40 meets 0..100 in 0..40. That gives
        // position (50, 0) and size 50 x 40. A text keeps the index of the clip in force when it
        // was added, so later pops do not affect it.
        Assert.Equal(new Rect(50, 0, 50, 40), list.clips[list.texts[0].clip]);
        Assert.Equal(new Rect(0, 0, 100, 100), list.clips[list.texts[1].clip]);
        // An index of -1 marks a text without a clip.
        Assert.Equal(-1, list.texts[2].clip);
        // Both pushes have been popped by now, so another pop has no partner and must throw.
        Assert.Throws<InvalidOperationException>(() => list.PopClip());
    }

    [Fact]
    public void A_particle_burst_plays_on_enable_and_ends_after_its_lifetime()
    {
        var o = new SceneObject("boom");
        o.transform.position = new float3(3, 3, 0);
        ParticleBurst burst = o.AddComponent<ParticleBurst>();
        burst.count = 12;
        burst.lifetime = 0.5f;
        // Called after count and lifetime are set, so the burst that is drawn uses them.
        burst.Play();
        Loop.RunFrame();
        Assert.True(burst.isPlaying);
        // One quad per particle, and nothing else in the scene adds vertices.
        Assert.Equal(12 * 4, _last.vertexCount);
        Assert.All(Enumerable.Range(0, 48), i => Assert.True(math.distance(_last.vertexArray[i].position.xy, new float2(3, 3)) < 1));

        Loop.RunFrames(30);
        Assert.False(burst.isPlaying);
        Assert.Equal(0, _last.vertexCount);

        // A pooled effect plays again when it is switched back on.
        o.SetActive(false);
        o.SetActive(true);
        Assert.True(burst.isPlaying);
    }

    [Fact]
    public void Copies_of_a_burst_that_has_played_keep_their_own_particles()
    {
        // An effect template plays once when made, then the pool switches it off and copies it.
        var template = new SceneObject("boom");
        ParticleBurst burst = template.AddComponent<ParticleBurst>();
        burst.count = 8;
        // Copies of a switched-off template start switched off too, so they can be moved into
        // place before they play.
        template.SetActive(false);

        ParticleBurst left = EngineObject.Instantiate(burst);
        ParticleBurst right = EngineObject.Instantiate(burst);
        left.transform.position = new float3(-5, 0, 0);
        right.transform.position = new float3(5, 0, 0);
        left.sceneObject.SetActive(true);
        right.sceneObject.SetActive(true);
        Loop.RunFrame();

        // Two copies of 8 particles make 16 quads; the inactive template adds none.
        Assert.Equal(16 * 4, _last.vertexCount);
        // The copies stand at x = -5 and x = 5, so the sign of a quad's first corner tells whose
        // particle it is. Eight on the left means that each copy drew its own eight.
        int nearLeft = Enumerable.Range(0, 16).Count(q => _last.vertexArray[q * 4].position.x < 0);
        Assert.Equal(8, nearLeft);
    }
}
