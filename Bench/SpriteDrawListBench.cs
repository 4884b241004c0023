using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Random = Engine.Mathematics.Random;

namespace Bench;

/// <summary>
/// The CPU side of drawing 20,000 moving sprites: the engine's way (scene objects with sprite renderers, the
/// frame loop and the draw list) against a plain loop that writes the same quads from arrays into a vertex
/// array. The window benchmark (<c>IslandDrones --bench-sprites 20000</c>) adds the GPU to both.
/// </summary>
[MemoryDiagnoser]
public class SpriteDrawListBench
{
    private const int kCount = 20_000;
    private const float kWidth = 540, kHeight = 1170, kFrame = 1f / 60;

    private float2[] _position = null!;
    private float2[] _velocity = null!;
    private float[] _size = null!;
    private float2[] _rotation = null!;
    private Color32[] _color = null!;
    private Sprite _sprite = null!;
    private Transform[] _transforms = null!;
    private EngineLoop _loop = null!;
    private MeshVertex[] _plainVertices = null!;
    private ushort[] _plainIndices = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(20_000);
        _sprite = SpriteAtlas.Shapes.Get(SpriteAtlas.ShapeNames.Circle);
        _position = new float2[kCount];
        _velocity = new float2[kCount];
        _size = new float[kCount];
        _rotation = new float2[kCount];
        _color = new Color32[kCount];
        _loop = new EngineLoop(kFrame);
        var cam = new SceneObject("camera");
        cam.transform.position = new float3(kWidth / 2, kHeight / 2, -10);
        Camera c = cam.AddComponent<Camera>();
        c.orthographic = true;
        c.orthographicSize = kHeight / 2;
        _transforms = new Transform[kCount];
        for (int i = 0; i < kCount; i++)
        {
            _position[i] = rng.NextFloat2(float2.zero, new float2(kWidth, kHeight));
            _velocity[i] = rng.NextFloat2Direction() * 60;
            _size[i] = rng.NextFloat(6, 20);
            _rotation[i] = rng.NextFloat2Direction();
            _color[i] = Color32.Premultiplied(new Color(1, 0.5f, 0.2f, 0.8f));
            var o = new SceneObject("sprite");
            SpriteRenderer r = o.AddComponent<SpriteRenderer>();
            r.sprite = _sprite;
            r.color = new Color(1, 0.5f, 0.2f, 0.8f);
            float s = _size[i] / _sprite.size.x;
            o.transform.localScale = new float3(s, s, 1);
            o.transform.localRotation = quaternion.RotateZ(math.atan2(_rotation[i].y, _rotation[i].x));
            _transforms[i] = o.transform;
        }
        _plainVertices = new MeshVertex[kCount * 4];
        _plainIndices = new ushort[kCount * 6];
        _loop.Renderer.Build();
    }

    private void Move()
    {
        for (int i = 0; i < kCount; i++)
        {
            float2 p = _position[i] + _velocity[i] * kFrame;
            p.x = p.x < 0 ? p.x + kWidth : p.x >= kWidth ? p.x - kWidth : p.x;
            p.y = p.y < 0 ? p.y + kHeight : p.y >= kHeight ? p.y - kHeight : p.y;
            _position[i] = p;
        }
    }

    [Benchmark]
    public int Engine()
    {
        Move();
        for (int i = 0; i < kCount; i++)
            _transforms[i].localPosition = new float3(_position[i], 0);
        _loop.RunFrame();
        return _loop.Renderer.Build().vertexCount;
    }

    [Benchmark(Baseline = true)]
    public int Plain()
    {
        Move();
        float2 uvMin = _sprite.uvMin, uvMax = _sprite.uvMax;
        for (int i = 0; i < kCount; i++)
        {
            float h = _size[i] * 0.5f;
            float2 ax = _rotation[i] * h, ay = new float2(-_rotation[i].y, _rotation[i].x) * h, p = _position[i];
            int v = i * 4;
            Color32 c = _color[i];
            _plainVertices[v] = new MeshVertex(new float3(p - ax - ay, 0), c, new float2(uvMin.x, uvMax.y));
            _plainVertices[v + 1] = new MeshVertex(new float3(p + ax - ay, 0), c, uvMax);
            _plainVertices[v + 2] = new MeshVertex(new float3(p + ax + ay, 0), c, new float2(uvMax.x, uvMin.y));
            _plainVertices[v + 3] = new MeshVertex(new float3(p - ax + ay, 0), c, uvMin);
            int k = i * 6, b = v & 0xFFFF;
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
