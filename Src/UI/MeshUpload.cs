using Engine.Rendering;
using Engine.UI;

namespace MyCode.UI;

/// <summary>Moves a filled vertex helper into a world mesh.</summary>
public static class MeshUpload
{
    public static void FillMesh(this VertexHelper vh, Mesh mesh)
    {
        mesh.Clear();
        mesh.SetVertices(vh.vertices);
        mesh.SetIndices(vh.indices);
    }
}
