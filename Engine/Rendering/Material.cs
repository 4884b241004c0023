namespace Engine.Rendering;

/// <summary>How drawn pixels combine with what is already there (colours are premultiplied).</summary>
public enum BlendMode
{
    /// <summary>Ordinary transparency.</summary>
    Alpha,

    /// <summary>Adds light: glows, beams, explosions.</summary>
    Additive,
}

/// <summary>What a mesh is drawn with: a texture (none: plain white), a tint and a blend mode.</summary>
public sealed class Material
{
    public Material(string name = "Material")
    {
        this.name = name;
    }

    public string name { get; set; }

    /// <summary>The texture the uvs read; null draws with white.</summary>
    public Texture? mainTexture { get; set; }

    /// <summary>Multiplies the vertex colours.</summary>
    public Color color { get; set; } = Color.white;

    public BlendMode blend { get; set; } = BlendMode.Alpha;
}
