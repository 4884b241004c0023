using BenchmarkDotNet.Attributes;
using Desktop.Benchmarks;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;

namespace Bench;

/// <summary>
/// The CPU side of drawing 20,000 moving sprites: the engine's way (scene objects with sprite renderers, the
/// frame loop and the draw list) against a plain loop that writes the same quads from arrays into a vertex
/// array. The window benchmark (<c>IslandDrones --bench-sprites 20000</c>) adds the GPU to both.
/// </summary>
[MemoryDiagnoser]
// The machine may be shared: the minimum is the least disturbed of the runs.
[MinColumn]
public class SpriteDrawListBench
{
    private const int kCount = 20_000;
    private const uint kSeed = 20_000;

    private SpriteField _field = null!;
    private Transform[] _transforms = null!;
    private EngineLoop _loop = null!;
    private float2[] _axis = null!;
    private Color32[] _color = null!;
    private MeshVertex[] _plainVertices = null!;
    private ushort[] _plainIndices = null!;

    [GlobalSetup]
    public void Setup()
    {
        _field = new SpriteField(kCount, kSeed);
        _loop = new EngineLoop(SpriteField.FrameSeconds);
        _loop.SetScreenSize(SpriteField.Width, SpriteField.Height);
        _transforms = _field.CreateScene();
        _axis = new float2[kCount];
        _color = new Color32[kCount];
        for (int i = 0; i < kCount; i++)
        {
            _axis[i] = new float2(math.cos(_field.Angle[i]), math.sin(_field.Angle[i]));
            _color[i] = Color32.Premultiplied(_field.Tint[i]);
        }
        _plainVertices = new MeshVertex[kCount * 4];
        _plainIndices = new ushort[kCount * 6];
        _loop.Renderer.Build();
    }

    [Benchmark]
    public int Engine()
    {
        _field.Move();
        _field.CopyTo(_transforms);
        _loop.RunFrame();
        return _loop.Renderer.Build().vertexCount;
    }

    [Benchmark(Baseline = true)]
    public int Plain()
    {
        _field.Move();
        for (int i = 0; i < kCount; i++)
        {
            Sprite s = _field.Sprite[i];
            float h = _field.Size[i] * 0.5f;
            float2 ax = _axis[i] * h, ay = new float2(-_axis[i].y, _axis[i].x) * h * (s.rect.height / s.rect.width);
            float2 p = _field.Position[i], uvMin = s.uvMin, uvMax = s.uvMax;
            Color32 c = _color[i];
            int v = i * 4;
            _plainVertices[v] = new MeshVertex(new float3(p - ax - ay, 0), c, new float2(uvMin.x, uvMax.y));
            _plainVertices[v + 1] = new MeshVertex(new float3(p + ax - ay, 0), c, uvMax);
            _plainVertices[v + 2] = new MeshVertex(new float3(p + ax + ay, 0), c, new float2(uvMax.x, uvMin.y));
            _plainVertices[v + 3] = new MeshVertex(new float3(p - ax + ay, 0), c, uvMin);
            // Indices restart with each batch of 16-bit reach, as the engine's do.
            int k = i * 6, b = v % Mesh.kMaxVertices;
            _plainIndices[k] = (ushort)b;
            _plainIndices[k + 1] = (ushort)(b + 1);
            _plainIndices[k + 2] = (ushort)(b + 2);
            _plainIndices[k + 3] = (ushort)b;
            _plainIndices[k + 4] = (ushort)(b + 2);
            _plainIndices[k + 5] = (ushort)(b + 3);
        }
        return _plainVertices.Length;
    }
}
