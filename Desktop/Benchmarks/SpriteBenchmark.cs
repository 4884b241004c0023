using System.Diagnostics;
using System.Globalization;
using Desktop.Backend;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;

namespace Desktop.Benchmarks;

/// <summary>
/// The same moving sprites drawn two ways in one window, in alternating blocks of frames: through the engine
/// (scene objects with sprite renderers, the frame loop, the draw list and our backend) and through a plain
/// MonoGame loop (the arrays of <see cref="SpriteField"/> and one SpriteBatch). Each frame is timed from one draw
/// to the next, so the time includes presenting; the report gives the median of each and their ratio.
/// </summary>
public sealed class SpriteBenchmark : Microsoft.Xna.Framework.Game
{
    private const int kBlockFrames = 40;
    private const int kWarmupFrames = 4;
    private const int kRounds = 8;
    private const uint kSeed = 20_000;

    private readonly int _count;
    private readonly List<double> _engineMs = new();
    private readonly List<double> _plainMs = new();

    private SpriteField _field = null!;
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
        _ = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = false,
            PreferredBackBufferWidth = SpriteField.Width,
            PreferredBackBufferHeight = SpriteField.Height,
        };
        IsFixedTimeStep = false;
        Window.Title = "Island Drones: sprite benchmark";
    }

    protected override void LoadContent()
    {
        _field = new SpriteField(_count, kSeed);
        _plainColor = new Color[_count];
        for (int i = 0; i < _count; i++)
        {
            Color32 c = Color32.Premultiplied(_field.Tint[i]);
            _plainColor[i] = new Color(c.r, c.g, c.b, c.a);
        }

        _loop = new EngineLoop(SpriteField.FrameSeconds);
        _loop.SetScreenSize(GraphicsDevice.Viewport.Width, GraphicsDevice.Viewport.Height);
        _renderer = new MonoGameRenderer(GraphicsDevice, fonts: null);
        _transforms = _field.CreateScene();

        // The plain way reads the same atlas pixels from a texture of its own.
        Engine.Rendering.Texture t = SpriteAtlas.Shapes.texture;
        _atlas = new Texture2D(GraphicsDevice, t.width, t.height);
        _atlas.SetData(t.pixels);
        _batch = new SpriteBatch(GraphicsDevice);
        Console.WriteLine($"window: {GraphicsDevice.Viewport.Width}x{GraphicsDevice.Viewport.Height}");
    }

    private static bool IsEngineFrame(int frame) => frame / kBlockFrames % 2 == 0;

    protected override void Draw(GameTime gameTime)
    {
        long now = Stopwatch.GetTimestamp();
        if (_lastTick >= 0 && _frame % kBlockFrames >= kWarmupFrames)
        {
            // The interval that just ended belongs to the previous frame and its way of drawing.
            double ms = Stopwatch.GetElapsedTime(_lastTick, now).TotalMilliseconds;
            (IsEngineFrame(_frame - 1) ? _engineMs : _plainMs).Add(ms);
        }
        _lastTick = now;

        _field.Move();
        if (IsEngineFrame(_frame))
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

    private void DrawEngine()
    {
        _field.CopyTo(_transforms);
        _loop.RunFrame();
        _renderer.Render(_loop.Renderer.Build());
    }

    private void DrawPlain()
    {
        GraphicsDevice.Clear(Color.Black);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (int i = 0; i < _count; i++)
        {
            Sprite s = _field.Sprite[i];
            Engine.Mathematics.Rect r = s.rect;
            var source = new Rectangle((int)r.x, (int)r.y, (int)r.width, (int)r.height);
            // Screen rows run down and SpriteBatch turns clockwise there: flip y and the angle.
            _batch.Draw(_atlas, new Vector2(_field.Position[i].x, SpriteField.Height - _field.Position[i].y), source, _plainColor[i],
                -_field.Angle[i], new Vector2(r.width * s.pivot.x, r.height * (1 - s.pivot.y)), _field.Size[i] / r.width,
                SpriteEffects.None, 0);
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
        double[] sorted = xs.ToArray();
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
