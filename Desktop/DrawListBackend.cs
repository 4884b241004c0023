using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Mathematics;
using Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineTexture = Engine.Rendering.Texture;

namespace Desktop;

/// <summary>
/// Draws the engine's draw list with MonoGame: each pass through its view-projection, each batch with its texture,
/// blend and clip. The engine's vertex layout (position, RGBA bytes, uv) is MonoGame's VertexPositionColorTexture,
/// so vertices go to the GPU as they are. Textures are uploaded once per version.
/// </summary>
public sealed class DrawListBackend : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly Texture2D _white;
    private readonly Dictionary<EngineTexture, (Texture2D Texture, int Version)> _textures = new();
    private readonly RasterizerState _scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly RasterizerState _noScissor = new() { CullMode = CullMode.None };
    private VertexPositionColorTexture[] _vertices = [];

    public DrawListBackend(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    /// <summary>Clears to the list's colour and draws its passes in order (text runs are the caller's).</summary>
    public void Draw(DrawList list)
    {
        var clear = list.clearColor;
        _device.Clear(new Microsoft.Xna.Framework.Color(clear.r, clear.g, clear.b, clear.a));
        if (_vertices.Length < list.vertexCount)
            _vertices = new VertexPositionColorTexture[list.vertexArray.Length];
        MemoryMarshal.Cast<MeshVertex, VertexPositionColorTexture>(list.vertexArray.AsSpan(0, list.vertexCount)).CopyTo(_vertices);
        var vertices = _vertices;
        // 16-bit indices of the same size; MonoGame takes them as short.
        short[] indices = Unsafe.As<short[]>(list.indexArray);
        _device.DepthStencilState = DepthStencilState.None;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (var pass in list.passes)
        {
            _effect.Projection = ToXna(pass.viewProjection);
            _effect.View = Matrix.Identity;
            _effect.World = Matrix.Identity;
            for (int k = pass.firstItem; k < pass.firstItem + pass.itemCount; k++)
            {
                var item = list.items[k];
                if (item.kind != DrawItemKind.Batch)
                    continue;
                DrawBatch(list, list.batches[item.index], vertices, indices);
            }
        }
    }

    private void DrawBatch(DrawList list, in DrawBatch b, VertexPositionColorTexture[] vertices, short[] indices)
    {
        if (b.indexCount == 0)
            return;
        _device.BlendState = b.blend == BlendMode.Additive ? BlendState.Additive : BlendState.AlphaBlend;
        if (b.clip >= 0)
        {
            var r = list.clips[b.clip];
            int height = _device.PresentationParameters.BackBufferHeight;
            _device.ScissorRectangle = new Rectangle((int)r.x, height - (int)(r.y + r.height), (int)r.width, (int)r.height);
            _device.RasterizerState = _scissor;
        }
        else
        {
            _device.RasterizerState = _noScissor;
        }
        _effect.Texture = b.texture is null ? _white : Upload(b.texture);
        foreach (var p in _effect.CurrentTechnique.Passes)
        {
            p.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, b.firstVertex, b.vertexCount,
                indices, b.firstIndex, b.indexCount / 3);
        }
    }

    private Texture2D Upload(EngineTexture t)
    {
        if (_textures.TryGetValue(t, out var known) && known.Version == t.version)
            return known.Texture;
        known.Texture?.Dispose();
        var texture = new Texture2D(_device, t.width, t.height, false, SurfaceFormat.Color);
        texture.SetData(t.pixels);
        _textures[t] = (texture, t.version);
        return texture;
    }

    /// <summary>
    /// Our matrices take column vectors (M v); MonoGame's take row vectors (v M): the transpose. Our clip depth
    /// runs -1..1, MonoGame's 0..1, so depth is remapped (z' = (z + w) / 2) or near things would be clipped.
    /// </summary>
    private static Matrix ToXna(float4x4 m) => new(
        m.c0.x, m.c0.y, (m.c0.z + m.c0.w) * 0.5f, m.c0.w,
        m.c1.x, m.c1.y, (m.c1.z + m.c1.w) * 0.5f, m.c1.w,
        m.c2.x, m.c2.y, (m.c2.z + m.c2.w) * 0.5f, m.c2.w,
        m.c3.x, m.c3.y, (m.c3.z + m.c3.w) * 0.5f, m.c3.w);

    public void Dispose()
    {
        foreach (var (texture, _) in _textures.Values)
            texture.Dispose();
        _white.Dispose();
        _effect.Dispose();
        _scissor.Dispose();
        _noScissor.Dispose();
    }
}
