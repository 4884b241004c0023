using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Triangles given by explicit vertices (position, colour, uv) and 16-bit indices, three per triangle. Fewer
/// vertices than before drop the triangles; as many or more keep them. The
/// arrays are kept and reused, so a mesh rebuilt every frame allocates nothing once it has reached its size.
/// </summary>
public sealed class Mesh(string name = "Mesh")
{
    /// <summary>16-bit indices reach this many vertices.</summary>
    public const int kMaxVertices = ushort.MaxValue + 1;

    private MeshVertex[] _vertices = Array.Empty<MeshVertex>();
    private ushort[] _indices = Array.Empty<ushort>();

    public string name { get; set; } = name;

    public int vertexCount { get; private set; }
    public int indexCount { get; private set; }

    public ReadOnlySpan<MeshVertex> vertices => _vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<ushort> indices => _indices.AsSpan(0, indexCount);

    /// <summary>Gives the mesh room for <paramref name="vertices"/> vertices and <paramref name="indices"/> indices, so that filling it up to that allocates nothing.</summary>
    public void Reserve(int vertices, int indices)
    {
        CheckVertexCount(vertices);
        if (_vertices.Length < vertices)
            Array.Resize(ref _vertices, vertices);
        if (_indices.Length < indices)
            Array.Resize(ref _indices, indices);
    }

    /// <summary>Drops the triangles and vertices (keeping the storage).</summary>
    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
    }

    public void SetVertices(ReadOnlySpan<MeshVertex> source)
    {
        CheckVertexCount(source.Length);
        Grow(ref _vertices, source.Length);
        source.CopyTo(_vertices);
        VertexCountChanged(source.Length);
    }

    /// <summary>Triangles survive new vertices unless some of their indices would now point past the end.</summary>
    private void VertexCountChanged(int n)
    {
        if (n < vertexCount)
            indexCount = 0;
        vertexCount = n;
    }

    /// <summary>Vertices from separate streams; empty uvs read as (0, 0), empty colours as white.</summary>
    public void SetVertices(ReadOnlySpan<float3> positions, ReadOnlySpan<float2> uvs, ReadOnlySpan<Color32> colors)
    {
        CheckVertexCount(positions.Length);
        if (uvs.Length != 0 && uvs.Length != positions.Length)
            throw new ArgumentException($"mesh {name}: {uvs.Length} uvs for {positions.Length} positions");
        if (colors.Length != 0 && colors.Length != positions.Length)
            throw new ArgumentException($"mesh {name}: {colors.Length} colours for {positions.Length} positions");
        Grow(ref _vertices, positions.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            _vertices[i] = new MeshVertex(positions[i], colors.Length != 0 ? colors[i] : Color32.white,
                uvs.Length != 0 ? uvs[i] : float2.zero);
        }
        VertexCountChanged(positions.Length);
    }

    /// <summary>Sets the triangles; every index must name one of the current vertices.</summary>
    public void SetIndices(ReadOnlySpan<ushort> source)
    {
        if (source.Length % 3 != 0)
            throw new ArgumentException($"mesh {name}: {source.Length} indices do not make whole triangles");
        for (int i = 0; i < source.Length; i++)
        {
            if (source[i] >= vertexCount)
                throw new ArgumentOutOfRangeException(nameof(source), $"mesh {name}: index {source[i]} at {i} is past its {vertexCount} vertices");
        }
        Grow(ref _indices, source.Length);
        source.CopyTo(_indices);
        indexCount = source.Length;
    }

    /// <summary>
    /// The box the mesh occupies, as its owner sets it; changing the vertices does not recompute it, so an owner
    /// that writes the vertices every frame can grow the box while it writes them.
    /// </summary>
    public Bounds bounds { get; set; }

    private void CheckVertexCount(int n)
    {
        if (n > kMaxVertices)
            throw new ArgumentOutOfRangeException(nameof(n), $"mesh {name}: {n} vertices, but 16-bit indices reach only {kMaxVertices}");
    }

    private static void Grow<T>(ref T[] array, int n)
    {
        if (array.Length < n)
            array = new T[Math.Max(n, array.Length * 2)];
    }
}
