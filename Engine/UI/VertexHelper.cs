using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Collects the triangles of a UI graphic in its rect transform's local space: vertices with position, colour
/// (straight alpha: the UI premultiplies when drawing) and uv (0, 0 at the texture's top-left), and 16-bit
/// indices. Kept by its graphic and reused between rebuilds.
/// </summary>
public sealed class VertexHelper
{
    /// <summary>Most vertices one graphic can hold with 16-bit indices.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    private readonly List<MeshVertex> _vertices = new();
    private readonly List<ushort> _indices = new();

    public int currentVertCount => _vertices.Count;
    public int currentIndexCount => _indices.Count;

    /// <summary>The vertices added so far.</summary>
    public ReadOnlySpan<MeshVertex> vertices => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices);

    /// <summary>The indices added so far, three per triangle.</summary>
    public ReadOnlySpan<ushort> indices => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices);

    /// <summary>Gives the helper room for <paramref name="vertices"/> vertices and <paramref name="indices"/> indices.</summary>
    public void Reserve(int vertices, int indices)
    {
        _vertices.EnsureCapacity(vertices);
        _indices.EnsureCapacity(indices);
    }

    /// <summary>Removes every vertex and triangle.</summary>
    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    /// <summary>Adds a vertex; its number is the count before the call.</summary>
    public void AddVert(float3 position, Color32 color, float2 uv)
    {
        if (_vertices.Count >= MaxVertices)
            throw new InvalidOperationException($"A UI graphic holds at most {MaxVertices} vertices (16-bit indices)");
        _vertices.Add(new MeshVertex(position, color, uv));
    }

    /// <summary>Adds a vertex at a 2D position with texture coordinates 0.</summary>
    public void AddVert(float2 position, Color32 color) => AddVert(new float3(position, 0), color, float2.zero);

    /// <summary>Adds the triangle of three vertices already added.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        CheckIndex(a);
        CheckIndex(b);
        CheckIndex(c);
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>Adds four vertices (counter-clockwise from the lower left) and their two triangles.</summary>
    public void AddQuad(float3 p0, float3 p1, float3 p2, float3 p3, Color32 color, float2 uvMin, float2 uvMax)
    {
        int b = _vertices.Count;
        AddVert(p0, color, new float2(uvMin.x, uvMax.y));
        AddVert(p1, color, uvMax);
        AddVert(p2, color, new float2(uvMax.x, uvMin.y));
        AddVert(p3, color, uvMin);
        AddTriangle(b, b + 1, b + 2);
        AddTriangle(b, b + 2, b + 3);
    }

    /// <summary>The vertex numbered <paramref name="index"/>.</summary>
    public MeshVertex GetVertex(int index) => _vertices[index];

    /// <summary>Replaces the vertex numbered <paramref name="index"/>.</summary>
    public void SetVertex(int index, MeshVertex vertex) => _vertices[index] = vertex;

    private void CheckIndex(int i)
    {
        if ((uint)i >= (uint)_vertices.Count)
            throw new ArgumentOutOfRangeException(nameof(i), i, $"A triangle refers to vertex {i} of {_vertices.Count}");
    }
}
