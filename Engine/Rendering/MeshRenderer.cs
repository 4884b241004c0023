namespace Engine.Rendering;

/// <summary>Draws a mesh, in its object's space, with a material.</summary>
public sealed class MeshRenderer : Renderer
{
    private static readonly Material s_default = new("Default");

    public Mesh? mesh { get; set; }

    /// <summary>The material; an untextured white one when not set.</summary>
    public Material material { get; set; } = s_default;

    protected internal override void Draw(DrawList list)
    {
        if (mesh is { } m)
            list.AddMesh(m, transform.WorldMatrix, material.color, material.mainTexture, material.blend);
    }
}
