/*
 * Each Draw turns the sprite and its settings into one AddSprite call, or none when no sprite is
 * set.
 */
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Draws a sprite, tinted, at its object's transform: the sprite's pivot lies at the object's position.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }

    private Color _color = Color.white;
    /// <summary>
    /// Written only by the color setter, so Draw need not premultiply each time.
    /// </summary>
    private Color32 _premultiplied = Color32.white;

    public Color color
    {
        get => _color;
        set
        {
            _color = value;
            _premultiplied = Color32.Premultiplied(value);
        }
    }

    public bool flipX { get; set; }
    public bool flipY { get; set; }

    public BlendMode blend { get; set; } = BlendMode.Alpha;

    protected internal override void Draw(DrawList list)
    {
        if (sprite is not { } s)
            return;
        float2 size = s.size;
        // Pivot is a fraction of the size: pivot (0.5, 0.5) with size (2, 1) gives -(1, 0.5),
        // putting the pivot at the local origin.
        var local = new Rect(-s.pivot * size, size);
        list.AddSprite(transform.WorldMatrix, local, s, _premultiplied, flipX, flipY, blend);
    }
}
