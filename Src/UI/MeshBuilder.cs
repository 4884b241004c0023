using Engine.Mathematics;
using Engine.Rendering;

namespace MyCode.UI;

/// <summary>
/// Vertices and 16-bit triangle indices of one mesh being filled, with the operations the widgets and the region
/// cells use (the shape of the UI toolkit's vertex helper).
/// </summary>
public sealed class MeshBuilder(int capacity = MeshBuilder.kDefaultCapacity)
{
    /// <summary>Starting room of the vertex and index lists.</summary>
    public const int kDefaultCapacity = 2048;

    private readonly List<MeshVertex> _vertices = new(capacity);
    private readonly List<ushort> _indices = new(capacity);

    public int currentVertCount => _vertices.Count;
    public int currentIndexCount => _indices.Count;

    public ReadOnlySpan<MeshVertex> vertices => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices);
    public ReadOnlySpan<ushort> indices => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices);

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(float3 position, Color32 color, float2 uv) => _vertices.Add(new MeshVertex(position, color, uv));

    public void AddVert(float2 position, Color32 color) => AddVert(new float3(position.x, position.y, 0), color, default);

    /// <summary>Adds a triangle of vertex indices; an index past the 16-bit range is refused.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(ToIndex(a));
        _indices.Add(ToIndex(b));
        _indices.Add(ToIndex(c));
    }

    public MeshVertex GetVertex(int index) => _vertices[index];

    /// <summary>Uploads the contents into <paramref name="mesh"/>.</summary>
    public void FillMesh(Mesh mesh)
    {
        mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetIndices(indices);
    }

    private static ushort ToIndex(int i) => (uint)i <= ushort.MaxValue
        ? (ushort)i
        : throw new InvalidOperationException($"vertex index {i} does not fit a 16-bit index");
}
