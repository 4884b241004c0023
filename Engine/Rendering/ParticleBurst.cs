using Engine.Mathematics;
using Engine.Scene;
using Random = Engine.Mathematics.Random;

namespace Engine.Rendering;

/// <summary>
/// A stand-in for particle effects: one burst of sprites that fly out from the object's position, slow down,
/// shrink and fade over <see cref="lifetime"/> seconds each. They come out <see cref="startDelay"/> seconds after
/// the start, spread evenly over <see cref="duration"/> seconds (0: all at once). The particle storage is made
/// once per component and reused, so bursts from a pool of effect objects allocate nothing. Plays when enabled
/// unless told otherwise.
/// </summary>
public sealed class ParticleBurst : Renderer
{
    /// <summary>Share of a particle's speed it keeps after one second.</summary>
    private const float kSpeedKeptPerSecond = 0.2f;

    private static uint s_seed = 0x9E3779B9u;

    private float2[] _position = Array.Empty<float2>();
    private float2[] _velocity = Array.Empty<float2>();
    private float _age;
    private int _count;
    private Random _random = new(1);
    private float _z;

    private int _particles = 16;

    /// <summary>Particles per burst; setting it makes their storage, which copies of the object take with them.</summary>
    public int count
    {
        get => _particles;
        set
        {
            _particles = value;
            Reserve();
        }
    }

    /// <summary>Seconds each particle lives.</summary>
    public float lifetime { get; set; } = 0.6f;

    /// <summary>Seconds from the start until the first particle comes out.</summary>
    public float startDelay { get; set; }

    /// <summary>Seconds over which the particles come out one after another; 0 sends them all at once.</summary>
    public float duration { get; set; }

    /// <summary>Start speed range in world units per second.</summary>
    public float minSpeed { get; set; } = 1;
    public float maxSpeed { get; set; } = 3;

    /// <summary>Particle size in world units at the start and at the end of the burst.</summary>
    public float startSize { get; set; } = 0.3f;
    public float endSize { get; set; } = 0.05f;

    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white.WithAlpha(0);

    public Sprite sprite { get; set; } = SpriteAtlas.Shapes.Get(SpriteAtlas.ShapeNames.Glow);

    public BlendMode blend { get; set; } = BlendMode.Additive;

    public bool playOnEnable { get; set; } = true;

    /// <summary>True from the start until the last particle is gone.</summary>
    public bool isPlaying => _count > 0;

    /// <summary>Starts a new burst at the object's current position (the previous one, if any, ends).</summary>
    public void Play()
    {
        Reserve();
        s_seed = s_seed * 747796405u + 2891336453u;
        _random.InitState(s_seed | 1);
        float3 origin = transform.position;
        _z = origin.z;
        for (int i = 0; i < count; i++)
        {
            _position[i] = origin.xy;
            _velocity[i] = _random.NextFloat2Direction() * _random.NextFloat(minSpeed, maxSpeed);
        }
        _count = count;
        _age = 0;
    }

    public void Stop() => _count = 0;

    private void Reserve()
    {
        if (_position.Length < _particles)
        {
            _position = new float2[_particles];
            _velocity = new float2[_particles];
        }
    }

    // A copy would otherwise fly the original's particles: storage of its own, with the same particles in it.
    protected internal override void OnCloned(Component original)
    {
        _position = (float2[])_position.Clone();
        _velocity = (float2[])_velocity.Clone();
    }

    protected override void OnRendererEnable()
    {
        if (playOnEnable)
            Play();
    }

    protected internal override void Update()
    {
        if (_count == 0)
            return;
        float dt = Time.deltaTime;
        _age += dt;
        if (_age >= startDelay + duration + lifetime)
        {
            _count = 0;
            return;
        }
        float keep = MathF.Pow(kSpeedKeptPerSecond, dt);
        for (int i = 0; i < _count; i++)
        {
            // A particle moves only while it is out, from the moment it came out.
            float age = Age(i);
            float step = Math.Min(dt, age);
            if (step <= 0 || age >= lifetime)
                continue;
            _position[i] += _velocity[i] * step;
            _velocity[i] *= step == dt ? keep : MathF.Pow(kSpeedKeptPerSecond, step);
        }
    }

    /// <summary>Seconds since particle <paramref name="i"/> came out; negative before.</summary>
    private float Age(int i) => _age - startDelay - duration * i / _count;

    protected internal override void Draw(DrawList list)
    {
        if (_count == 0)
            return;
        for (int i = 0; i < _count; i++)
        {
            float age = Age(i);
            if (age < 0 || age >= lifetime)
                continue;
            float t = math.saturate(age / lifetime);
            float half = math.lerp(startSize, endSize, t) * 0.5f;
            Color32 c = Color32.Premultiplied(Color.Lerp(startColor, endColor, t));
            float2 p = _position[i];
            list.AddQuad(new float3(p.x - half, p.y - half, _z), new float3(p.x + half, p.y - half, _z),
                new float3(p.x + half, p.y + half, _z), new float3(p.x - half, p.y + half, _z),
                sprite.uvMin, sprite.uvMax, c, sprite.texture, blend);
        }
    }
}
