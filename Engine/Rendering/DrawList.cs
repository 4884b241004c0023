using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>What a pass draws in: the world through a camera, or the UI over it.</summary>
public enum PassKind
{
    World,
    UI,
}

/// <summary>A run of drawing in one space: <see cref="viewProjection"/> takes the pass's positions to clip space.</summary>
public struct DrawPass
{
    public PassKind kind;
    public float4x4 viewProjection;

    /// <summary>The first and the number of <see cref="DrawList.items"/> that belong to the pass.</summary>
    public int firstItem;
    public int itemCount;
}

/// <summary>Triangles with one texture, blend and clip: indices count from <see cref="firstVertex"/>.</summary>
public struct DrawBatch
{
    /// <summary>Null draws with white.</summary>
    public Texture? texture;
    public BlendMode blend;

    /// <summary>Index into <see cref="DrawList.clips"/>, or -1 for no clipping.</summary>
    public int clip;

    public int firstVertex;
    public int vertexCount;
    public int firstIndex;
    public int indexCount;
}

/// <summary>A line or block of text to draw with the backend's fonts.</summary>
public struct TextRun
{
    public string text;

    /// <summary>The anchor point in the pass's space; the alignment says which point of the text's box it is.</summary>
    public float3 position;

    /// <summary>Font size (line height) in the pass's units.</summary>
    public float size;

    /// <summary>Premultiplied.</summary>
    public Color32 color;

    public TextAlignment alignment;
    public TextVerticalAlignment verticalAlignment;

    /// <summary>Index into <see cref="DrawList.clips"/>, or -1.</summary>
    public int clip;
}

public enum DrawItemKind
{
    Batch,
    Text,
}

/// <summary>One step of a pass: a batch of triangles or a text run, by index.</summary>
public readonly record struct DrawItem(DrawItemKind kind, int index);

/// <summary>
/// The frame's drawing, in order, for the backend: passes of triangle batches and text runs. Vertices are in the
/// pass's space and colours premultiplied; the backend only uploads and draws. Everything is kept between
/// frames and reused, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private const int kInitialVertices = 4096;

    private MeshVertex[] _vertices = new MeshVertex[kInitialVertices];
    private ushort[] _indices = new ushort[kInitialVertices * 3 / 2];
    private DrawBatch[] _batches = new DrawBatch[16];
    private int _batchCount;
    private readonly List<TextRun> _texts = new();
    private readonly List<DrawItem> _items = new();
    private readonly List<DrawPass> _passes = new();
    private readonly List<Rect> _clips = new();
    private readonly Stack<int> _clipStack = new();
    private int _clip = -1;
    private bool _batchOpen;

    public int vertexCount { get; private set; }
    public int indexCount { get; private set; }

    /// <summary>The whole vertex array; the first <see cref="vertexCount"/> are in use.</summary>
    public MeshVertex[] vertexArray => _vertices;

    /// <summary>The whole index array; the first <see cref="indexCount"/> are in use.</summary>
    public ushort[] indexArray => _indices;

    public IReadOnlyList<DrawPass> passes => _passes;
    public IReadOnlyList<DrawItem> items => _items;
    public ArraySegment<DrawBatch> batches => new(_batches, 0, _batchCount);
    public IReadOnlyList<TextRun> texts => _texts;

    /// <summary>Clip rectangles in screen pixels from the lower-left corner.</summary>
    public IReadOnlyList<Rect> clips => _clips;

    /// <summary>Colour the screen is cleared to before the first pass (straight alpha).</summary>
    public Color clearColor { get; set; } = Color.black;

    /// <summary>Forgets the last frame's drawing (keeps the storage).</summary>
    public void Clear()
    {
        vertexCount = indexCount = 0;
        Array.Clear(_batches, 0, _batchCount);
        _batchCount = 0;
        _texts.Clear();
        _items.Clear();
        _passes.Clear();
        _clips.Clear();
        _clipStack.Clear();
        _clip = -1;
        _batchOpen = false;
    }

    /// <summary>Starts a pass; what is added next is drawn through <paramref name="viewProjection"/>.</summary>
    public void BeginPass(PassKind kind, float4x4 viewProjection)
    {
        _passes.Add(new DrawPass { kind = kind, viewProjection = viewProjection, firstItem = _items.Count });
        _batchOpen = false;
    }

    /// <summary>Clips what follows to a screen rectangle (pixels from the lower left), inside any clip already set.</summary>
    public void PushClip(Rect screenRect)
    {
        _clipStack.Push(_clip);
        if (_clip >= 0)
        {
            Rect outer = _clips[_clip];
            float2 lo = math.max(outer.min, screenRect.min), hi = math.max(lo, math.min(outer.max, screenRect.max));
            screenRect = Rect.MinMax(lo, hi);
        }
        _clips.Add(screenRect);
        _clip = _clips.Count - 1;
        _batchOpen = false;
    }

    public void PopClip()
    {
        if (_clipStack.Count == 0)
            throw new InvalidOperationException("PopClip without a PushClip");
        _clip = _clipStack.Pop();
        _batchOpen = false;
    }

    /// <summary>
    /// Room for <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices drawn with one
    /// texture and blend. Fill both spans; indices are written as <paramref name="baseVertex"/> plus the vertex's
    /// number within the span.
    /// </summary>
    public void Reserve(int vertexCount, int indexCount, Texture? texture, BlendMode blend,
        out Span<MeshVertex> vertices, out Span<ushort> indices, out int baseVertex)
    {
        if (_passes.Count == 0)
            throw new InvalidOperationException("begin a pass before drawing");
        if (vertexCount > Mesh.kMaxVertices)
            throw new ArgumentOutOfRangeException(nameof(vertexCount), $"{vertexCount} vertices do not fit 16-bit indices");
        if (!_batchOpen || _batches[_batchCount - 1].texture != texture || _batches[_batchCount - 1].blend != blend
            || _batches[_batchCount - 1].vertexCount + vertexCount > Mesh.kMaxVertices)
        {
            OpenBatch(texture, blend);
        }
        if (this.vertexCount + vertexCount > _vertices.Length || this.indexCount + indexCount > _indices.Length)
            Grow(vertexCount, indexCount);
        ref DrawBatch b = ref _batches[_batchCount - 1];
        baseVertex = b.vertexCount;
        b.vertexCount += vertexCount;
        b.indexCount += indexCount;
        vertices = _vertices.AsSpan(this.vertexCount, vertexCount);
        indices = _indices.AsSpan(this.indexCount, indexCount);
        this.vertexCount += vertexCount;
        this.indexCount += indexCount;
    }

    private void OpenBatch(Texture? texture, BlendMode blend)
    {
        if (_batchCount == _batches.Length)
            Array.Resize(ref _batches, _batches.Length * 2);
        _batches[_batchCount++] = new DrawBatch
        {
            texture = texture, blend = blend, clip = _clip, firstVertex = vertexCount, firstIndex = indexCount,
        };
        _items.Add(new DrawItem(DrawItemKind.Batch, _batchCount - 1));
        BumpPass();
        _batchOpen = true;
    }

    /// <summary>A textured quad: corners p0..p3 counter-clockwise from the lower left, uv from the top-left origin.</summary>
    public void AddQuad(float3 p0, float3 p1, float3 p2, float3 p3, float2 uvMin, float2 uvMax, Color32 color,
        Texture? texture, BlendMode blend = BlendMode.Alpha)
    {
        Reserve(4, 6, texture, blend, out Span<MeshVertex> v, out Span<ushort> i, out int b);
        v[0] = new MeshVertex(p0, color, new float2(uvMin.x, uvMax.y));
        v[1] = new MeshVertex(p1, color, uvMax);
        v[2] = new MeshVertex(p2, color, new float2(uvMax.x, uvMin.y));
        v[3] = new MeshVertex(p3, color, uvMin);
        WriteQuadIndices(i, b);
    }

    /// <summary>The rectangle <paramref name="local"/> (in the plane z = 0 of <paramref name="matrix"/>) filled with a sprite.</summary>
    public void AddSprite(in float4x4 matrix, Rect local, Sprite sprite, Color32 color, bool flipX = false, bool flipY = false,
        BlendMode blend = BlendMode.Alpha)
    {
        Reserve(4, 6, sprite.texture, blend, out Span<MeshVertex> v, out Span<ushort> i, out int b);
        float4 c0 = matrix.c0, c1 = matrix.c1, c3 = matrix.c3;
        float4 left = c0 * local.x, right = c0 * local.xMax, bottom = c1 * local.y + c3, top = c1 * local.yMax + c3;
        float2 uvMin = sprite.uvMin, uvMax = sprite.uvMax;
        float u0 = flipX ? uvMax.x : uvMin.x, u1 = flipX ? uvMin.x : uvMax.x;
        float vTop = flipY ? uvMax.y : uvMin.y, vBottom = flipY ? uvMin.y : uvMax.y;
        v[0] = new MeshVertex((left + bottom).xyz, color, new float2(u0, vBottom));
        v[1] = new MeshVertex((right + bottom).xyz, color, new float2(u1, vBottom));
        v[2] = new MeshVertex((right + top).xyz, color, new float2(u1, vTop));
        v[3] = new MeshVertex((left + top).xyz, color, new float2(u0, vTop));
        WriteQuadIndices(i, b);
    }

    private static void WriteQuadIndices(Span<ushort> i, int b)
    {
        i[0] = (ushort)b;
        i[1] = (ushort)(b + 1);
        i[2] = (ushort)(b + 2);
        i[3] = (ushort)b;
        i[4] = (ushort)(b + 2);
        i[5] = (ushort)(b + 3);
    }

    /// <summary>A mesh moved by <paramref name="matrix"/>, its colours multiplied by <paramref name="tint"/>.</summary>
    public void AddMesh(Mesh mesh, in float4x4 matrix, Color tint, Texture? texture, BlendMode blend = BlendMode.Alpha) =>
        AddMesh(mesh.vertices, mesh.indices, matrix, tint, texture, blend);

    /// <summary>Triangles from spans (indices into <paramref name="source"/>), moved by <paramref name="matrix"/> and tinted.</summary>
    public void AddMesh(ReadOnlySpan<MeshVertex> source, ReadOnlySpan<ushort> sourceIndices, in float4x4 matrix, Color tint,
        Texture? texture, BlendMode blend = BlendMode.Alpha)
    {
        if (source.Length == 0 || sourceIndices.Length == 0)
            return;
        Reserve(source.Length, sourceIndices.Length, texture, blend, out Span<MeshVertex> v, out Span<ushort> idx, out int b);
        Color32 t = Color32.Premultiplied(tint);
        bool plain = t == Color32.white;
        for (int k = 0; k < source.Length; k++)
        {
            MeshVertex s = source[k];
            s.position = math.transform(matrix, s.position);
            if (!plain)
                s.color = Multiply(s.color, t);
            v[k] = s;
        }
        for (int k = 0; k < sourceIndices.Length; k++)
            idx[k] = (ushort)(sourceIndices[k] + b);
    }

    private static Color32 Multiply(Color32 a, Color32 b) => new(
        (byte)((a.r * b.r + 127) / 255), (byte)((a.g * b.g + 127) / 255), (byte)((a.b * b.b + 127) / 255), (byte)((a.a * b.a + 127) / 255));

    /// <summary>A text run; <paramref name="size"/> and <paramref name="position"/> are in the pass's units.</summary>
    public void AddText(string text, float3 position, float size, Color color,
        TextAlignment alignment = TextAlignment.Left, TextVerticalAlignment verticalAlignment = TextVerticalAlignment.Top)
    {
        if (_passes.Count == 0)
            throw new InvalidOperationException("begin a pass before drawing");
        if (string.IsNullOrEmpty(text))
            return;
        _texts.Add(new TextRun
        {
            text = text, position = position, size = size, color = Color32.Premultiplied(color),
            alignment = alignment, verticalAlignment = verticalAlignment, clip = _clip,
        });
        _items.Add(new DrawItem(DrawItemKind.Text, _texts.Count - 1));
        BumpPass();
        _batchOpen = false;
    }

    private void BumpPass()
    {
        int p = _passes.Count - 1;
        DrawPass pass = _passes[p];
        pass.itemCount = _items.Count - pass.firstItem;
        _passes[p] = pass;
    }

    private void Grow(int moreVertices, int moreIndices)
    {
        if (vertexCount + moreVertices > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(vertexCount + moreVertices, _vertices.Length * 2));
        if (indexCount + moreIndices > _indices.Length)
            Array.Resize(ref _indices, Math.Max(indexCount + moreIndices, _indices.Length * 2));
    }
}
