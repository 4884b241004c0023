/*
 * Replays one frame's draw list on the graphics device in list order; depth testing is off, so
 * later items cover earlier ones. Render clears the screen, loads each pass's projection into the
 * effect, then hands batches to DrawBatch and runs of neighbouring texts to DrawTexts. Both change
 * the device's blend, rasterizer and scissor state, so each sets these itself before it draws.
 * Upload fills the texture cache on demand during drawing, and Dispose empties it.
 */
using Engine.Mathematics;
using Engine.Rendering;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;
using EngineTexture = Engine.Rendering.Texture;

namespace Desktop.Backend;

/// <summary>
/// Draws the engine's <see cref="DrawList"/> with MonoGame: triangle batches straight from the list's arrays
/// through one effect, text runs through FontStashSharp. Textures are uploaded when first seen and again when
/// their version changes.
/// </summary>
public sealed class MonoGameRenderer : IDisposable
{
    /// <summary>The vertex layout of <see cref="MeshVertex"/>: position, colour, uv, 24 bytes.</summary>
    private static readonly VertexDeclaration s_vertexDeclaration = new(MeshVertex.kSize,
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(16, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0));

    /// <summary>Premultiplied colours add as they are.</summary>
    private static readonly BlendState s_additive = new()
    {
        ColorSourceBlend = Blend.One,
        AlphaSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaDestinationBlend = Blend.One,
    };

    /// <summary>
    /// The scissor rectangle only counts under this state, so whoever binds it must also set
    /// ScissorRectangle before the draw.
    /// </summary>
    private static readonly RasterizerState s_clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    /// <summary>
    /// Our projections give depth in [-1, 1]; MonoGame's shaders take [0, 1] and convert it for OpenGL themselves,
    /// so the depth is halved and shifted first.
    /// </summary>
    private static readonly float4x4 s_depthToZeroOne = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 0.5f, 0.5f,
        0, 0, 0, 1);

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly SpriteBatch _textBatch;
    /// <summary>
    /// Bound for batches without a texture: the effect multiplies texture by vertex colour, so
    /// white leaves the vertex colour unchanged.
    /// </summary>
    private readonly Texture2D _white;
    private readonly FontSystem? _fonts;
    /// <summary>
    /// Keyed by object identity, with the engine version whose pixels were last uploaded. The GPU
    /// textures belong to this class.
    /// </summary>
    private readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);

    /// <param name="fonts">the font chain for text; without one, text runs are skipped</param>
    public MonoGameRenderer(GraphicsDevice device, FontSystem? fonts)
    {
        _device = device;
        _fonts = fonts;
        // World and View stay identity because a pass's viewProjection holds the whole transform
        // and goes into Projection.
        _effect = new BasicEffect(device)
        {
            VertexColorEnabled = true,
            TextureEnabled = true,
            LightingEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
        _textBatch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { Color.White });
    }

    /// <summary>Clears the screen and draws every pass of the list in order.</summary>
    public void Render(DrawList list)
    {
        Color32 clear = Color32.Premultiplied(list.clearColor);
        _device.Clear(new Color(clear.r, clear.g, clear.b, (byte)255));
        // Set once per frame: the text batches begin with the same depth and sampler states, so
        // batches drawn after text still find them.
        _device.DepthStencilState = DepthStencilState.None;
        _device.SamplerStates[0] = SamplerState.LinearClamp;

        foreach (DrawPass pass in list.passes)
        {
            // The depth matrix stands on the left so that it acts after the projection: with w =
            // 1, depth -1 becomes 0 and 1 stays 1. The effect passes this to the GPU at the next
            // Apply.
            _effect.Projection = ToXna(math.mul(s_depthToZeroOne, pass.viewProjection));
            int end = pass.firstItem + pass.itemCount;
            for (int i = pass.firstItem; i < end; i++)
            {
                DrawItem item = list.items[i];
                if (item.kind == DrawItemKind.Batch)
                {
                    DrawBatch(list, list.batches[item.index]);
                    continue;
                }
                // Consecutive text runs share one sprite batch.
                int last = i;
                // Stops at the pass's end, since the next pass has another projection. With end 9
                // and texts at 5 to 7, i = 5 gives last = 7, and the loop goes on at 8.
                while (last + 1 < end && list.items[last + 1].kind == DrawItemKind.Text)
                    last++;
                DrawTexts(list, pass, i, last);
                i = last;
            }
        }
    }

    private void DrawBatch(DrawList list, in Engine.Rendering.DrawBatch b)
    {
        // MonoGame throws when asked to draw zero primitives.
        if (b.indexCount == 0)
            return;
        _device.BlendState = b.blend == BlendMode.Additive ? s_additive : BlendState.AlphaBlend;
        SetClip(list, b.clip);
        _effect.Texture = b.texture is { } t ? Upload(t) : _white;
        // Apply sends the texture and projection to the device, so it must follow their assignment
        // and precede the draw.
        _effect.CurrentTechnique.Passes[0].Apply();
        // The GPU reads the indices as unsigned 16-bit values; the runtime lets the same array pass as short[].
        var indices = (short[])(object)list.indexArray;
        // Indices count from firstVertex, so index 0 is the batch's own first vertex. Three
        // indices make a triangle: an indexCount of 12 draws 4.
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, list.vertexArray, b.firstVertex, b.vertexCount,
            indices, b.firstIndex, b.indexCount / 3, s_vertexDeclaration);
    }

    private void SetClip(DrawList list, int clip)
    {
        // A negative index means no clipping; CullNone leaves the scissor test off, so an older
        // rectangle has no effect.
        if (clip < 0)
        {
            _device.RasterizerState = RasterizerState.CullNone;
            return;
        }
        _device.RasterizerState = s_clipped;
        _device.ScissorRectangle = ToScissor(list.clips[clip]);
    }

    /// <summary>
    /// Flips a y-up pixel rectangle to y-down and rounds outwards, so partly covered pixels stay
    /// visible. At viewport height 100, x 10.2 to 20.5 and y 5.5 to 15.2 give left 10, top 84,
    /// width 11, height 11. An inverted rectangle becomes an empty one.
    /// </summary>
    private Rectangle ToScissor(Engine.Mathematics.Rect r)
    {
        int h = _device.Viewport.Height;
        int x0 = (int)MathF.Floor(r.x), x1 = (int)MathF.Ceiling(r.xMax);
        int top = h - (int)MathF.Ceiling(r.yMax), bottom = h - (int)MathF.Floor(r.y);
        return new Rectangle(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    private void DrawTexts(DrawList list, DrawPass pass, int first, int last)
    {
        if (_fonts == null)
            return;
        Viewport vp = _device.Viewport;
        // Pixels per pass unit, read off the projection's vertical scale.
        float pixelsPerUnit = MathF.Abs(pass.viewProjection.c1.y) * vp.Height * 0.5f;
        int clip = list.texts[list.items[first].index].clip;
        // Deferred mode only queues glyphs and draws them at End, so the scissor rectangle may
        // still be set after Begin.
        _textBatch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
            clip >= 0 ? s_clipped : RasterizerState.CullNone);
        if (clip >= 0)
            _device.ScissorRectangle = ToScissor(list.clips[clip]);
        for (int i = first; i <= last; i++)
        {
            TextRun run = list.texts[list.items[i].index];
            if (run.clip != clip)
            {
                // The queued glyphs must be drawn under the old rectangle before it is replaced,
                // or the new one would cut them.
                _textBatch.End();
                clip = run.clip;
                _textBatch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
                    clip >= 0 ? s_clipped : RasterizerState.CullNone);
                if (clip >= 0)
                    _device.ScissorRectangle = ToScissor(list.clips[clip]);
            }
            DrawText(run, pass, pixelsPerUnit, vp);
        }
        _textBatch.End();
    }

    private void DrawText(in TextRun run, DrawPass pass, float pixelsPerUnit, Viewport vp)
    {
        // The font is fetched at its final screen size rather than scaled. A vertical scale of 0.2
        // at height 1000 gives 100 pixels per unit, so size 0.5 asks for 50 pixels; tiny text
        // stops at 1.
        int pixelSize = Math.Max(1, (int)MathF.Round(run.size * pixelsPerUnit));
        SpriteFontBase font = _fonts!.GetFont(pixelSize);
        float4 clip = math.mul(pass.viewProjection, new float4(run.position, 1));
        // Dividing by w gives -1 to 1, mapped to 0 to Width; y is also flipped, so 0.5 at height
        // 600 lands on row 150.
        float x = (clip.x / clip.w + 1) * 0.5f * vp.Width;
        float y = (1 - clip.y / clip.w) * 0.5f * vp.Height;
        var color = new Color(run.color.r, run.color.g, run.color.b, run.color.a);

        string text = run.text;
        int lines = 1;
        foreach (char c in text)
        {
            if (c == '\n')
                lines++;
        }
        float blockHeight = lines * font.LineHeight;
        // Rows grow downwards, so subtracting lifts the block: three lines of 20 pixels move up 30
        // for Middle and 60 for Bottom.
        y -= run.verticalAlignment switch
        {
            TextVerticalAlignment.Middle => blockHeight * 0.5f,
            TextVerticalAlignment.Bottom => blockHeight,
            _ => 0,
        };
        int start = 0;
        // start may equal the length: "ab\n" draws "ab", then an empty line from start 3, which
        // matches the two lines counted above.
        while (start <= text.Length)
        {
            int nl = text.IndexOf('\n', start);
            string line = nl < 0 ? (start == 0 ? text : text[start..]) : text[start..nl];
            float width = run.alignment == TextAlignment.Left ? 0 : font.MeasureString(line).X;
            float lx = run.alignment switch
            {
                TextAlignment.Center => x - width * 0.5f,
                TextAlignment.Right => x - width,
                _ => x,
            };
            // Only the drawn position is rounded to whole pixels; y keeps its fraction, so
            // rounding errors don't add up over the lines.
            font.DrawText(_textBatch, line, new Vector2(MathF.Round(lx), MathF.Round(y)), color);
            y += font.LineHeight;
            if (nl < 0)
                break;
            start = nl + 1;
        }
    }

    private Texture2D Upload(EngineTexture t)
    {
        if (_textures.TryGetValue(t, out var known) && known.Version == t.version)
            return known.Gpu;
        // A failed lookup leaves known.Gpu null, so a texture is created; a stale entry is
        // refilled in place, which requires the engine texture to keep its width and height.
        Texture2D gpu = known.Gpu ?? new Texture2D(_device, t.width, t.height);
        gpu.SetData(t.pixels);
        _textures[t] = (gpu, t.version);
        return gpu;
    }

    /// <summary>Column-vector matrix to MonoGame's row-vector one: the transpose.</summary>
    private static Matrix ToXna(in float4x4 m) => new(
        m.c0.x, m.c0.y, m.c0.z, m.c0.w,
        m.c1.x, m.c1.y, m.c1.z, m.c1.w,
        m.c2.x, m.c2.y, m.c2.z, m.c2.w,
        m.c3.x, m.c3.y, m.c3.z, m.c3.w);

    /// <summary>
    /// Frees what the constructor and Upload created; the device and the fonts were passed in and
    /// stay with the caller.
    /// </summary>
    public void Dispose()
    {
        foreach (var (gpu, _) in _textures.Values)
            gpu.Dispose();
        _textures.Clear();
        _white.Dispose();
        _textBatch.Dispose();
        _effect.Dispose();
    }
}
