using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: it fills a <see cref="VertexHelper"/> in its rect transform's local space
/// (<see cref="OnPopulateMesh"/>) and the canvas draws that mesh with the subtree's group alpha. The mesh is
/// rebuilt before drawing when marked dirty, or at once with <see cref="Rebuild"/>. With
/// <see cref="raycastTarget"/> it takes the pointer inside its rectangle, where <see cref="IsRaycastLocationValid"/>
/// agrees.
/// </summary>
public abstract class Graphic : Behaviour
{
    private readonly VertexHelper _mesh = new();
    private Color _color = Color.white;
    private bool _dirty = true;
    private Rect _builtRect;

    /// <summary>The graphic's colour (straight alpha); its vertices carry it.</summary>
    public Color color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>A colour the owning widget multiplies in (a button's pressed or disabled tint).</summary>
    public Color stateTint { get; set; } = Color.white;

    /// <summary>The graphic's rect transform.</summary>
    public RectTransform rectTransform =>
        transform as RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on {name} needs a UI object");

    /// <summary>The texture the mesh's uv refer to; null draws plain colour.</summary>
    public virtual Texture? mainTexture => null;

    /// <summary>The mesh as of the last rebuild.</summary>
    public VertexHelper mesh => _mesh;

    /// <summary>Asks for the mesh to be rebuilt before it is next drawn.</summary>
    public void SetVerticesDirty() => _dirty = true;

    /// <summary>Rebuilds the mesh now.</summary>
    public void Rebuild()
    {
        _mesh.Clear();
        _builtRect = rectTransform.rect;
        OnPopulateMesh(_mesh);
        _dirty = false;
    }

    /// <summary>Fills <paramref name="vh"/> (already cleared); the default is the rectangle in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = rectTransform.rect;
        vh.AddQuad(new float3(r.x, r.y, 0), new float3(r.xMax, r.y, 0), new float3(r.xMax, r.yMax, 0),
            new float3(r.x, r.yMax, 0), ToColor32(color), float2.zero, new float2(1));
    }

    /// <summary>
    /// The graphic's own hit test, asked after the pointer was found inside its rectangle; true by default.
    /// </summary>
    public virtual bool IsRaycastLocationValid(float2 screenPoint, Camera? eventCamera) => true;

    /// <summary>Draws the graphic into the UI pass; <paramref name="alpha"/> is the groups' alpha.</summary>
    protected internal virtual void Draw(DrawList list, float alpha)
    {
        // Layouts and tweens change the rectangle without telling the graphic.
        if (_dirty || rectTransform.rect != _builtRect)
            Rebuild();
        DrawMesh(list, _mesh, alpha);
    }

    /// <summary>Draws a mesh in this graphic's local space, premultiplying colours with the tint and alpha.</summary>
    protected void DrawMesh(DrawList list, VertexHelper vh, float alpha)
    {
        var source = vh.vertices;
        var sourceIndices = vh.indices;
        if (source.Length == 0 || sourceIndices.Length == 0)
            return;
        float4x4 m = transform.localToWorldMatrix;
        Color tint = stateTint;
        tint.a *= alpha;
        list.Reserve(source.Length, sourceIndices.Length, mainTexture, BlendMode.Alpha,
            out Span<MeshVertex> v, out Span<ushort> idx, out int b);
        for (int k = 0; k < source.Length; k++)
        {
            MeshVertex s = source[k];
            s.position = math.transform(m, s.position);
            var c = s.color;
            s.color = Color32.Premultiplied(new Color(c.r / 255f * tint.r, c.g / 255f * tint.g, c.b / 255f * tint.b, c.a / 255f * tint.a));
            v[k] = s;
        }
        for (int k = 0; k < sourceIndices.Length; k++)
            idx[k] = (ushort)(sourceIndices[k] + b);
    }

    /// <summary>A straight-alpha 8-bit colour, for filling meshes.</summary>
    public static Color32 ToColor32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)(math.saturate(v) * 255f + 0.5f);

    /// <inheritdoc />
    protected internal override void OnEnable() => SetVerticesDirty();
}

/// <summary>
/// A graphic that masks (<see cref="RectMask2D"/>) and canvas groups act on; the base of images, labels and the
/// game's custom mesh widgets, which override <see cref="Graphic.OnPopulateMesh"/>.
/// </summary>
public abstract class MaskableGraphic : Graphic
{
}
