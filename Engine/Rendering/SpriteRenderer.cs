using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Draws a sprite, tinted, at its object's transform: the sprite's pivot lies at the object's position.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    public bool flipX { get; set; }
    public bool flipY { get; set; }

    public BlendMode blend { get; set; } = BlendMode.Alpha;

    protected internal override void Draw(DrawList list)
    {
        if (sprite is not { } s)
            return;
        float2 size = s.size;
        var local = new Rect(-s.pivot * size, size);
        list.AddSprite(transform.localToWorldMatrix, local, s, Color32.Premultiplied(color), flipX, flipY, blend);
    }
}
