using System.Diagnostics;
using System.Globalization;
using Desktop.Backend;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;
using EngineColor = Engine.Rendering.Color;
using Random = Engine.Mathematics.Random;

namespace Desktop.Benchmarks;

/// <summary>
/// The same moving sprites drawn two ways in one window, in alternating blocks of frames: through the engine
/// (scene objects with sprite renderers, the frame loop, the draw list and our backend) and through a plain
/// MonoGame loop (arrays of positions and one SpriteBatch). Each frame is timed from one draw to the next, so
/// the time includes presenting; the report gives the median of each and their ratio.
/// </summary>
public sealed class SpriteBenchmark : Microsoft.Xna.Framework.Game
{
    private const int kWidth = 540;
    private const int kHeight = 1170;
    private const int kBlockFrames = 40;
    private const int kWarmupFrames = 4;
    private const int kRounds = 8;
    private const float kMinSize = 6;
    private const float kMaxSize = 20;
    private const float kMaxSpeed = 60;
    private const float kFrameSeconds = 1f / 60;
    private const uint kSeed = 20_000;

    private static readonly string[] s_shapes =
    {
        SpriteAtlas.ShapeNames.Circle, SpriteAtlas.ShapeNames.Triangle, SpriteAtlas.ShapeNames.RoundedBox, SpriteAtlas.ShapeNames.Ring,
    };

    private readonly int _count;
    private readonly GraphicsDeviceManager _graphics;
    private readonly List<double> _engineMs = new();
    private readonly List<double> _plainMs = new();

    // One description of the sprites, shared by both ways of drawing them; y up, in pixels.
    private float2[] _position = null!;
    private float2[] _velocity = null!;
    private float[] _size = null!;
    private float[] _angle = null!;
    private Sprite[] _sprite = null!;
    private EngineColor[] _color = null!;

    private EngineLoop _loop = null!;
    private MonoGameRenderer _renderer = null!;
    private Transform[] _transforms = null!;
    private SpriteBatch _batch = null!;
    private Texture2D _atlas = null!;
    private Color[] _plainColor = null!;

    private int _frame;
    private long _lastTick = -1;

    public SpriteBenchmark(int count)
    {
        _count = count;
        _graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = false,
            PreferredBackBufferWidth = kWidth,
            PreferredBackBufferHeight = kHeight,
        };
        IsFixedTimeStep = false;
        Window.Title = "Island Drones: sprite benchmark";
    }

    protected override void LoadContent()
    {
        var rng = new Random(kSeed);
        _position = new float2[_count];
        _velocity = new float2[_count];
        _size = new float[_count];
        _angle = new float[_count];
        _sprite = new Sprite[_count];
        _color = new EngineColor[_count];
        _plainColor = new Color[_count];
        for (int i = 0; i < _count; i++)
        {
            _position[i] = rng.NextFloat2(float2.zero, new float2(kWidth, kHeight));
            _velocity[i] = rng.NextFloat2Direction() * rng.NextFloat(0, kMaxSpeed);
            _size[i] = rng.NextFloat(kMinSize, kMaxSize);
            _angle[i] = rng.NextFloat(0, math.PI2);
            _sprite[i] = SpriteAtlas.Shapes.Get(s_shapes[rng.NextInt(s_shapes.Length)]);
            _color[i] = new EngineColor(rng.NextFloat(0.3f, 1), rng.NextFloat(0.3f, 1), rng.NextFloat(0.3f, 1), rng.NextFloat(0.5f, 1));
            Color32 c = Color32.Premultiplied(_color[i]);
            _plainColor[i] = new Color(c.r, c.g, c.b, c.a);
        }

        // The engine's way: one scene object per sprite; a camera that maps one world unit to one pixel.
        _loop = new EngineLoop(kFrameSeconds);
        _loop.SetScreenSize(GraphicsDevice.Viewport.Width, GraphicsDevice.Viewport.Height);
        _renderer = new MonoGameRenderer(GraphicsDevice, fonts: null);
        var cam = new SceneObject("camera");
        cam.transform.position = new float3(kWidth / 2f, kHeight / 2f, -10);
        Camera c0 = cam.AddComponent<Camera>();
        c0.orthographic = true;
        c0.orthographicSize = kHeight / 2f;
        _transforms = new Transform[_count];
        for (int i = 0; i < _count; i++)
        {
            var o = new SceneObject("sprite");
            SpriteRenderer r = o.AddComponent<SpriteRenderer>();
            r.sprite = _sprite[i];
            r.color = _color[i];
            float scale = _size[i] / _sprite[i].size.x;
            o.transform.localScale = new float3(scale, scale, 1);
            o.transform.localRotation = quaternion.RotateZ(_angle[i]);
            _transforms[i] = o.transform;
        }

        // The plain way: the same atlas pixels in a texture of its own.
        Engine.Rendering.Texture t = SpriteAtlas.Shapes.texture;
        _atlas = new Texture2D(GraphicsDevice, t.width, t.height);
        _atlas.SetData(t.pixels);
        _batch = new SpriteBatch(GraphicsDevice);
        Console.WriteLine($"window: {GraphicsDevice.Viewport.Width}x{GraphicsDevice.Viewport.Height}");
    }

    private bool EngineTurn => _frame / kBlockFrames % 2 == 0;

    protected override void Draw(GameTime gameTime)
    {
        long now = Stopwatch.GetTimestamp();
        if (_lastTick >= 0 && _frame % kBlockFrames >= kWarmupFrames)
        {
            // The frame that just ended ran in the mode of the previous frame number.
            double ms = Stopwatch.GetElapsedTime(_lastTick, now).TotalMilliseconds;
            (((_frame - 1) / kBlockFrames % 2 == 0) ? _engineMs : _plainMs).Add(ms);
        }
        _lastTick = now;

        Move();
        if (EngineTurn)
            DrawEngine();
        else
            DrawPlain();
        base.Draw(gameTime);

        _frame++;
        if (_frame >= kBlockFrames * 2 * kRounds)
        {
            Report();
            Exit();
        }
    }

    private void Move()
    {
        for (int i = 0; i < _count; i++)
        {
            float2 p = _position[i] + _velocity[i] * kFrameSeconds;
            p.x = p.x < 0 ? p.x + kWidth : p.x >= kWidth ? p.x - kWidth : p.x;
            p.y = p.y < 0 ? p.y + kHeight : p.y >= kHeight ? p.y - kHeight : p.y;
            _position[i] = p;
        }
    }

    private void DrawEngine()
    {
        for (int i = 0; i < _count; i++)
            _transforms[i].localPosition = new float3(_position[i], 0);
        _loop.RunFrame();
        _renderer.Render(_loop.Renderer.Build());
    }

    private void DrawPlain()
    {
        GraphicsDevice.Clear(Color.Black);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (int i = 0; i < _count; i++)
        {
            Sprite s = _sprite[i];
            Engine.Mathematics.Rect r = s.rect;
            var source = new Rectangle((int)r.x, (int)r.y, (int)r.width, (int)r.height);
            float scale = _size[i] / r.width;
            // Screen rows run down and SpriteBatch turns clockwise there: flip y and the angle.
            _batch.Draw(_atlas, new Vector2(_position[i].x, kHeight - _position[i].y), source, _plainColor[i], -_angle[i],
                new Vector2(r.width * s.pivot.x, r.height * (1 - s.pivot.y)), scale, SpriteEffects.None, 0);
        }
        _batch.End();
    }

    private void Report()
    {
        double engine = Median(_engineMs), plain = Median(_plainMs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-sprites: sprites {_count}, frames {_engineMs.Count} + {_plainMs.Count}, engine {engine:0.000} ms, plain {plain:0.000} ms, ratio {engine / plain:0.000}"));
    }

    private static double Median(List<double> xs)
    {
        var sorted = xs.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    protected override void UnloadContent()
    {
        _renderer.Dispose();
        _batch.Dispose();
        _atlas.Dispose();
        base.UnloadContent();
    }
}
