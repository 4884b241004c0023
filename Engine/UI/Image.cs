using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI.Layout;

namespace Engine.UI;

/// <summary>A sprite stretched over the rectangle and tinted by the colour; without a sprite a plain rectangle.</summary>
public sealed class Image : MaskableGraphic, ILayoutElement
{
    private Sprite? _sprite;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            SetVerticesDirty();
        }
    }

    /// <inheritdoc />
    public override Texture? mainTexture => _sprite?.texture;

    /// <summary>
    /// Takes the pointer only inside the ellipse that fills the rectangle, not in its corners: a round button over
    /// something that wants the corners' touches.
    /// </summary>
    public bool roundHitArea { get; set; }

    /// <inheritdoc />
    public override bool IsRaycastLocationValid(float2 screenPoint, Camera? eventCamera)
    {
        if (!roundHitArea)
            return true;
        Rect r = rectTransform.rect;
        float2 d = (RectTransformUtility.ScreenPointToLocal(rectTransform, screenPoint) - r.center) / (r.size / 2);
        return math.lengthsq(d) <= 1;
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null)
            return;
        rectTransform.sizeDelta = _sprite.rect.size;
        SetVerticesDirty();
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = rectTransform.rect;
        float2 uvMin = _sprite?.uvMin ?? float2.zero, uvMax = _sprite?.uvMax ?? new float2(1);
        vh.AddQuad(new float3(r.x, r.y, 0), new float3(r.xMax, r.y, 0), new float3(r.xMax, r.yMax, 0),
            new float3(r.x, r.yMax, 0), ToColor32(color), uvMin, uvMax);
    }

    float ILayoutElement.minWidth => 0;
    float ILayoutElement.preferredWidth => _sprite?.rect.width ?? 0;
    float ILayoutElement.flexibleWidth => -1;
    float ILayoutElement.minHeight => 0;
    float ILayoutElement.preferredHeight => _sprite?.rect.height ?? 0;
    float ILayoutElement.flexibleHeight => -1;
    int ILayoutElement.layoutPriority => 0;
}
