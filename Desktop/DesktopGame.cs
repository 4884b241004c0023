using Desktop.Backend;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tasks;
using Engine.Tween;
using Engine.UI;
using Engine.UI.Text;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Color = Microsoft.Xna.Framework.Color;
using EngineApplication = Engine.Scene.Application;

namespace Desktop;

/// <summary>
/// The MonoGame window: a portrait, resizable window that the engine draws into. Each MonoGame frame reads the
/// devices, runs one engine frame and draws the engine's draw list.
/// </summary>
public sealed class DesktopGame : Microsoft.Xna.Framework.Game
{
    /// <summary>The game was made for phones held upright: this is its preferred window.</summary>
    public const int PreferredWidth = 540;
    public const int PreferredHeight = 1170;

    /// <summary>Share of the screen's height the window may take when the preferred size does not fit.</summary>
    private const float MaxScreenShare = 0.9f;

    private readonly LaunchOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private MonoGameInput? _input;
    private EngineLoop? _loop;
    private MonoGameRenderer? _renderer;
    private UiDemoSession? _uiDemo;
    private GameWindowSession? _session;
    private LayoutCheck? _layoutCheck;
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
        EngineApplication.SetDataDirOption(options.DataDir);
    }

    private static (int, int) FitToScreen()
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        float scale = Math.Min(1f, mode.Height * MaxScreenShare / PreferredHeight);
        return ((int)(PreferredWidth * scale), (int)(PreferredHeight * scale));
    }

    protected override void LoadContent()
    {
        // The window is up: its event queue can be heard.
        _input = new MonoGameInput(Window);
        var fonts = new FontSystem();
        bool haveFonts = false;
        foreach (byte[] face in FontFiles.Load(Console.Error.WriteLine))
        {
            fonts.AddFont(face);
            haveFonts = true;
        }
        _renderer = new MonoGameRenderer(GraphicsDevice, haveFonts ? fonts : null);
        if (haveFonts)
        {
            TextMetrics.Measurer = new FontMeasurer(fonts);
            GlyphMetrics.Current = new FontGlyphMetrics(fonts);
        }

        _loop = new EngineLoop();
        _loop.SetScreenSize(GraphicsDevice.Viewport.Width, GraphicsDevice.Viewport.Height);
        _loop.Draw += _renderer.Render;
        ConnectTasksAndTweens(_loop);
        EngineApplication.QuitRequested += Exit;
        Activated += (_, _) => EngineApplication.SetPaused(false);
        Deactivated += (_, _) => EngineApplication.SetPaused(true);
        Console.WriteLine($"window: {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}");
        if (_options.Demo || _options.UiDemo)
        {
            DemoScene.Build(_loop);
            // After the demo scene, whose greeting draws in the UI pass: canvases go on top of it.
            UISystem.AttachTo(_loop);
            if (_options.UiDemo)
                _uiDemo = new UiDemoSession(Exit);
            return;
        }
        try
        {
            // The panels and tutorials show their texts in the system's language.
            MyCode.StrManager.LoadSystemLanguage();
            UiReport.AddIf(_options);
            // The game's start-up attaches the UI and event systems itself, before its raycasters and canvases exist.
            if (PlayLevel.TryStart(_loop, _options))
            {
                new SceneObject("Entity sprites").AddComponent<MyCode.Presentation.EntitySpriteRenderer>();
                return;
            }
            _session = new GameWindowSession(_loop, _options.Seed,
                _options.BattleDemo || _options.GameArguments.Contains(GameWindowSession.kStartOption),
                _options.GameArguments.Contains(GameWindowSession.kQuitAfterStartOption));
            if (_options.BattleDemo && !Desktop.BattleDemo.Start())
                Console.Error.WriteLine("the battle demo's battle never started");
            if (LayoutCheck.Wanted(_options))
                StartLayoutCheck(_session.UI);
        }
        catch (Exception e)
        {
            // The window stays up with nothing in it; the reason goes to the console.
            Console.Error.WriteLine($"the game could not start: {e.Message}");
            ExitCode = GameStartFailedExitCode;
            UISystem.AttachTo(_loop);
        }
    }

    /// <summary>Exit code of a layout check that found problems.</summary>
    public const int LayoutProblemsExitCode = 1;

    private void StartLayoutCheck(MyCode.UIController ui)
    {
        string? folder = LayoutCheck.ShotFolder(_options);
        if (folder is not null)
            Directory.CreateDirectory(folder);
        _layoutCheck = new LayoutCheck(ui, Resize, folder is null ? null : name => _pendingShot = Path.Combine(folder, name));
        RunLayoutCheck(_layoutCheck).Forget();
    }

    private async ValueTask RunLayoutCheck(LayoutCheck check)
    {
        await check.Run();
        ExitCode = check.Problems > 0 ? LayoutProblemsExitCode : 0;
        Exit();
    }

    private string? _pendingShot;

    private void Resize(int width, int height)
    {
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _graphics.ApplyChanges();
    }

    /// <summary>Exit code when the game could not be started (a missing or damaged asset).</summary>
    public const int GameStartFailedExitCode = 3;

    /// <summary>Awaitables and tweens of the main thread advance in the loop's task step; end-of-frame waits resume after drawing. The ads start here too, as they run on the frames.</summary>
    private static void ConnectTasksAndTweens(EngineLoop loop)
    {
        new FrameScheduler().AttachTo(loop);
        new TweenRunner().AttachTo(loop);
        MyCode.AdsInterface.StartUp(loop).Forget();
    }

    protected override void Update(GameTime gameTime)
    {
        bool f11 = Keyboard.GetState().IsKeyDown(Keys.F11);
        if (f11 && !_f11WasDown)
            _graphics.ToggleFullScreen();
        _f11WasDown = f11;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        // The engine frame runs here so that its draw step can use the device.
        Viewport vp = GraphicsDevice.Viewport;
        _loop!.SetScreenSize(vp.Width, vp.Height);
        var raw = _input!.Read(vp.Width, vp.Height, IsActive);
        _loop.SubmitInput(_layoutCheck?.Input ?? raw);
        _loop.RunFrame(gameTime.ElapsedGameTime.TotalSeconds);
        if (_pendingShot is { } shot)
        {
            _pendingShot = null;
            SaveScreenshot(shot);
        }
        _uiDemo?.AfterFrame();
        base.Draw(gameTime);

        _framesDrawn++;
        if (_options.Frames > 0 && _framesDrawn >= _options.Frames)
        {
            if (_options.ScreenshotPath is { } path)
                SaveScreenshot(path);
            foreach (string line in _session?.Report() ?? [])
                Console.WriteLine(line);
            if (_options.BattleDemo)
            {
                foreach (string line in Desktop.BattleDemo.Report())
                    Console.WriteLine(line);
            }
            Exit();
        }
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

    protected override void UnloadContent()
    {
        _session?.Dispose();
        _renderer?.Dispose();
        base.UnloadContent();
    }
}
