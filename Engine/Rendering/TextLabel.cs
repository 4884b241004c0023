using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Text in the world at its object's position, <see cref="fontSize"/> world units high (times the object's
/// vertical scale). Rotation is not applied to text.
/// </summary>
public sealed class TextLabel : Renderer
{
    public string text { get; set; } = string.Empty;

    /// <summary>Line height in world units.</summary>
    public float fontSize { get; set; } = 0.5f;

    public Color color { get; set; } = Color.white;

    public TextAlignment alignment { get; set; } = TextAlignment.Center;
    public TextVerticalAlignment verticalAlignment { get; set; } = TextVerticalAlignment.Middle;

    protected internal override void Draw(DrawList list)
    {
        float4x4 m = transform.localToWorldMatrix;
        list.AddText(text, m.c3.xyz, fontSize * math.length(m.c1.xyz), color, alignment, verticalAlignment);
    }
}
