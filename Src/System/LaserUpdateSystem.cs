using Engine.Entities;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using MyCode.Components;

namespace MyCode.Systems;

/// <summary>
/// Ages every beam, removes those whose time is up, and draws all the others of the frame as one triangle mesh
/// in one draw call, or, past what 16-bit indices reach, in one more mesh for every further
/// <see cref="kMaxBeams"/> beams. The meshes are drawn only in frames in which this system ran and some beam lives.
/// </summary>
[UpdateInGroup(typeof(LateUpdateSystemGroup))]
[UpdateAfter(typeof(CountDronesSystem))]
public sealed class LaserUpdateSystem : SystemBase
{
    /// <summary>The lists start with room for this many beams.</summary>
    public const int kInitialBeams = 2048;

    /// <summary>The most beams one mesh holds: its indices are 16-bit. Later beams go to the next mesh.</summary>
    public const int kMaxBeams = Mesh.kMaxVertices / 4;

    /// <summary>Beams lie at this depth, in front of the map.</summary>
    public const float kBeamZ = -1f;

    private float3[] _vertexBuffer = new float3[kInitialBeams * 4];
    private ushort[] _indexBuffer = new ushort[kInitialBeams * 6];
    private int _vertexCount;
    private int _indexCount;
    private readonly List<Mesh> _meshes = new();
    private int _meshCount;
    private BeamMeshRenderer? _renderer;
    private EntityQuery _lasers = null!;
    private EntityQuery _superLasers = null!;

    /// <summary>The first mesh of the last frame with beams.</summary>
    public Mesh Mesh => _meshes[0];

    /// <summary>The meshes of the last frame with beams, <see cref="kMaxBeams"/> beams in each but the last.</summary>
    public ReadOnlySpan<Mesh> Meshes => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_meshes)[.._meshCount];

    /// <summary>The material of the beams.</summary>
    /// <remarks>Opaque orange: it shows on the white island bodies as well as on the sea.</remarks>
    public static Material LaserMat { get; } = new("LaserMat") { color = new Color(1f, 0.45f, 0.1f, 1f), blend = BlendMode.Alpha };

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        _meshes.Add(new Mesh("Beams"));
        _lasers = GetEntityQuery(QueryBuilder().WithAll<Laser>());
        _superLasers = GetEntityQuery(QueryBuilder().WithAll<SuperLaser>());
    }

    /// <summary>
    /// Gives the beam lists and meshes room for <paramref name="beams"/> beams at once and makes the renderer, so
    /// that a battle draws its beams without allocating.
    /// </summary>
    public void Reserve(int beams)
    {
        if (_vertexBuffer.Length < beams * 4)
        {
            Array.Resize(ref _vertexBuffer, beams * 4);
            Array.Resize(ref _indexBuffer, beams * 6);
        }
        for (int k = 0; k * kMaxBeams < beams; k++)
        {
            int inMesh = Math.Min(kMaxBeams, beams - k * kMaxBeams);
            MeshAt(k).Reserve(inMesh * 4, inMesh * 6);
        }
        Renderer();
    }

    protected override void OnDestroy()
    {
        if (_renderer is not null && EngineObject.IsAlive(_renderer))
            EngineObject.Destroy(_renderer.sceneObject);
        _renderer = null;
    }

    protected override void OnUpdate()
    {
        var bounds = UpdateLaserTime();
        if (_vertexCount == 0)
            return;
        _meshCount = (_vertexCount + Mesh.kMaxVertices - 1) / Mesh.kMaxVertices;
        for (int k = 0; k < _meshCount; k++)
        {
            var mesh = MeshAt(k);
            int first = k * Mesh.kMaxVertices;
            int vertices = Math.Min(Mesh.kMaxVertices, _vertexCount - first);
            mesh.SetVertices(new ReadOnlySpan<float3>(_vertexBuffer, first, vertices), default, default);
            mesh.SetIndices(new ReadOnlySpan<ushort>(_indexBuffer, k * kMaxBeams * 6, vertices / 4 * 6));
            mesh.bounds = bounds;
        }
        Renderer().DrawThisFrame(_meshes, _meshCount);
    }

    /// <summary>
    /// Ages the beams and writes the quads of the live ones; returns the bounds (centre and extents) of the
    /// vertices written, which always contain the origin.
    /// </summary>
    public Bounds UpdateLaserTime()
    {
        float dt = Time.DeltaTime;
        var ecb = CommandBuffer;
        _vertexCount = 0;
        _indexCount = 0;
        float3 min = float3.zero, max = float3.zero;
        foreach (var chunk in _lasers.Chunks)
        {
            var entities = chunk.Entities;
            var lasers = chunk.GetSpan<Laser>();
            for (int i = 0; i < lasers.Length; i++)
            {
                ref var l = ref lasers[i];
                if (Expired(ref l.Time, dt, entities[i], ecb))
                    continue;
                float2 d = l.EndPos - l.StartPos;
                float len = math.length(d);
                // A beam without length has no side to widen toward.
                if (len <= 0)
                    continue;
                float2 n = new float2(-d.y, d.x) / len * (l.Width / 2);
                AddQuad(l.StartPos + n, l.EndPos + n, l.EndPos - n, l.StartPos - n, ref min, ref max);
            }
        }
        foreach (var chunk in _superLasers.Chunks)
        {
            var entities = chunk.Entities;
            var lasers = chunk.GetSpan<SuperLaser>();
            for (int i = 0; i < lasers.Length; i++)
            {
                ref var l = ref lasers[i];
                if (Expired(ref l.Time, dt, entities[i], ecb))
                    continue;
                float w = l.Time < l.SustainTime ? EaseFunc.easeOutCirc(l.Width, 0, 1 - l.Time / l.SustainTime) : l.Width;
                float2 n = new float2(-l.Dir.y, l.Dir.x) * (w / 2);
                float2 e = l.StartPos + l.Dir * l.Length;
                AddQuad(l.StartPos + n, e + n, e - n, l.StartPos - n, ref min, ref max);
            }
        }
        ecb.Playback(EntityManager);
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Ages a beam; one whose time is up is queued for destruction and not drawn.</summary>
    private static bool Expired(ref float time, float dt, Entity beam, EntityCommandBuffer ecb)
    {
        time -= dt;
        if (time > 0)
            return false;
        ecb.DestroyEntity(beam);
        return true;
    }

    private void AddQuad(float2 a, float2 b, float2 c, float2 d, ref float3 min, ref float3 max)
    {
        if (_vertexCount + 4 > _vertexBuffer.Length)
        {
            Array.Resize(ref _vertexBuffer, _vertexBuffer.Length * 2);
            Array.Resize(ref _indexBuffer, _indexBuffer.Length * 2);
        }
        // Indices count from the first vertex of the quad's own mesh.
        int b0 = _vertexCount % Mesh.kMaxVertices;
        Corner(a, ref min, ref max);
        Corner(b, ref min, ref max);
        Corner(c, ref min, ref max);
        Corner(d, ref min, ref max);
        _indexBuffer[_indexCount++] = (ushort)b0;
        _indexBuffer[_indexCount++] = (ushort)(b0 + 1);
        _indexBuffer[_indexCount++] = (ushort)(b0 + 2);
        _indexBuffer[_indexCount++] = (ushort)b0;
        _indexBuffer[_indexCount++] = (ushort)(b0 + 2);
        _indexBuffer[_indexCount++] = (ushort)(b0 + 3);
    }

    private void Corner(float2 p, ref float3 min, ref float3 max)
    {
        var v = new float3(p.x, p.y, kBeamZ);
        _vertexBuffer[_vertexCount++] = v;
        min = math.min(min, v);
        max = math.max(max, v);
    }

    // The meshes are made as the beams first need them: a mesh holds at most kMaxBeams beams.
    private Mesh MeshAt(int k)
    {
        if (k == _meshes.Count)
            _meshes.Add(new Mesh($"Beams {k}"));
        return _meshes[k];
    }

    private BeamMeshRenderer Renderer()
    {
        if (_renderer is not null && EngineObject.IsAlive(_renderer))
            return _renderer;
        var o = new SceneObject("Beams");
        _renderer = o.AddComponent<BeamMeshRenderer>();
        return _renderer;
    }
}

/// <summary>Draws the beam meshes with the identity transform, only in a frame for which it was handed them.</summary>
public sealed class BeamMeshRenderer : Renderer
{
    private List<Mesh>? _meshes;
    private int _count;

    /// <summary>Draws the first <paramref name="count"/> of <paramref name="meshes"/> in the next drawn frame only.</summary>
    public void DrawThisFrame(List<Mesh> meshes, int count)
    {
        _meshes = meshes;
        _count = count;
    }

    protected override void Draw(DrawList list)
    {
        if (_meshes is null)
            return;
        var mat = LaserUpdateSystem.LaserMat;
        for (int k = 0; k < _count; k++)
            list.AddMesh(_meshes[k], float4x4.identity, mat.color, mat.mainTexture, mat.blend);
        _meshes = null;
    }
}
