using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A named rectangle of a texture. Its world size is its pixel size over <see cref="pixelsPerUnit"/>; the pivot
/// (fraction of the rectangle) is where the object's position lies; the border (left, bottom, right, top, in
/// pixels) marks the corners that nine-slice drawing keeps unscaled.
/// </summary>
public sealed class Sprite
{
    /// <summary>Pixels per world unit of the procedurally drawn sprites.</summary>
    public const float kDefaultPixelsPerUnit = 100;

    public Sprite(string name, Texture texture, Rect pixelRect, float2 pivot, float4 border, float pixelsPerUnit = kDefaultPixelsPerUnit)
    {
        this.name = name;
        this.texture = texture;
        rect = pixelRect;
        this.pivot = pivot;
        this.border = border;
        this.pixelsPerUnit = pixelsPerUnit;
        // Texture rows run from the top; uv (0, 0) is the texture's top-left corner.
        uvMin = new float2(pixelRect.x / texture.width, pixelRect.y / texture.height);
        uvMax = new float2(pixelRect.xMax / texture.width, pixelRect.yMax / texture.height);
    }

    public string name { get; }
    public Texture texture { get; }

    /// <summary>The rectangle in texture pixels, y counted down from the top row.</summary>
    public Rect rect { get; }

    public float2 pivot { get; }
    public float4 border { get; }
    public float pixelsPerUnit { get; }

    /// <summary>Texture coordinates of the top-left and bottom-right corners.</summary>
    public float2 uvMin { get; }
    public float2 uvMax { get; }

    /// <summary>Size in world units.</summary>
    public float2 size => rect.size / pixelsPerUnit;

    public override string ToString() => $"Sprite {name} {rect}";
}
