using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Desktop;

/// <summary>The MonoGame window: a portrait, resizable window that the engine draws into.</summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    /// <summary>The game was made for phones held upright: this is its preferred window.</summary>
    public const int PreferredWidth = 540;
    public const int PreferredHeight = 1170;

    /// <summary>Share of the screen's height the window may take when the preferred size does not fit.</summary>
    private const float MaxScreenShare = 0.9f;

    private const int TextSize = 32;

    private static readonly Color Background = new(18, 32, 58);

    private static readonly string[] Greeting = { "简体中文", "English", "繁體中文" };

    private readonly LaunchOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private SpriteBatch? _batch;
    private DrawListBackend? _backend;
    private MatchScreen? _match;
    private FontSystem? _fonts;
    private bool _haveFonts;
    private int _framesDrawn;
    private bool _f11WasDown;

    public int ExitCode { get; private set; }

    public DesktopGame(LaunchOptions options)
    {
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = options.Frames == 0,
            HardwareModeSwitch = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Island Drones";
        (int w, int h) = FitToScreen();
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
    }

    private static (int, int) FitToScreen()
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        float scale = Math.Min(1f, mode.Height * MaxScreenShare / PreferredHeight);
        return ((int)(PreferredWidth * scale), (int)(PreferredHeight * scale));
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _fonts = new FontSystem();
        foreach (byte[] face in FontFiles.Load(Console.Error.WriteLine))
        {
            _fonts.AddFont(face);
            _haveFonts = true;
        }
        Console.WriteLine($"window: {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}");
        if (_options.Greeting)
            return;
        _backend = new DrawListBackend(GraphicsDevice);
        try
        {
            _match = new MatchScreen(_options.Seed);
        }
        catch (Exception e)
        {
            // The window stays up with nothing in it; the reason goes to the console.
            Console.Error.WriteLine($"the game could not start: {e.Message}");
            ExitCode = GameStartFailedExitCode;
        }
    }

    /// <summary>Exit code when the game could not be started (a missing or damaged asset).</summary>
    public const int GameStartFailedExitCode = 3;

    protected override void UnloadContent()
    {
        _match?.Dispose();
        _backend?.Dispose();
        base.UnloadContent();
    }

    protected override void Update(GameTime gameTime)
    {
        bool f11 = Keyboard.GetState().IsKeyDown(Keys.F11);
        if (f11 && !_f11WasDown)
            _graphics.ToggleFullScreen();
        _f11WasDown = f11;
        var pp = GraphicsDevice.PresentationParameters;
        _match?.RunFrame(gameTime.ElapsedGameTime.TotalSeconds, pp.BackBufferWidth, pp.BackBufferHeight);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_match?.LastDrawList is { } list)
        {
            _backend!.Draw(list);
        }
        else
        {
            GraphicsDevice.Clear(Background);
            if (_options.Greeting)
                DrawGreeting();
        }
        base.Draw(gameTime);

        _framesDrawn++;
        if (_options.Frames > 0 && _framesDrawn >= _options.Frames)
        {
            if (_options.ScreenshotPath is { } path)
                SaveScreenshot(path);
            foreach (string line in _match?.Report() ?? [])
                Console.WriteLine(line);
            Exit();
        }
    }

    private void DrawGreeting()
    {
        if (_fonts == null || _batch == null || !_haveFonts)
            return;
        var font = _fonts.GetFont(TextSize);
        var vp = GraphicsDevice.Viewport;
        _batch.Begin();
        float y = vp.Height * 0.4f;
        foreach (string line in Greeting)
        {
            var size = font.MeasureString(line);
            font.DrawText(_batch, line, new Vector2((vp.Width - size.X) / 2, y), Color.White);
            y += TextSize * 1.5f;
        }
        _batch.End();
    }

    private void SaveScreenshot(string path)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var pixels = new Color[pp.BackBufferWidth * pp.BackBufferHeight];
        GraphicsDevice.GetBackBufferData(pixels);
        using var texture = new Texture2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight);
        texture.SetData(pixels);
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        texture.SaveAsPng(file, pp.BackBufferWidth, pp.BackBufferHeight);
        Console.WriteLine($"screenshot: {path}");
    }
}
