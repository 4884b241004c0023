namespace Engine.Rendering;

/// <summary>
/// Pixels the backend uploads to the GPU: RGBA, 8 bits per channel, premultiplied by alpha, rows from the top.
/// Bump <see cref="version"/> after changing the pixels so the backend uploads them again.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height)
    {
        if (width < 1 || height < 1)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture {name} must be at least 1x1, not {width}x{height}");
        this.name = name;
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }

    /// <summary>width x height x 4 bytes: R, G, B, A per pixel.</summary>
    public byte[] pixels { get; }

    /// <summary>Changes whenever the pixels change.</summary>
    public int version { get; private set; }

    public void MarkChanged() => version++;
}
