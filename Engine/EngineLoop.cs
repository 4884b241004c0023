using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using InputState = Engine.Input.Input;

namespace Engine;

/// <summary>
/// The frame loop. One frame runs, in this order: time advances; device input is taken (once, before any
/// Update); <see cref="PointerEvents"/> (the UI event system); Start for newly enabled behaviours, then
/// Update; <see cref="TasksAndTweens"/>; <see cref="WorldUpdate"/> (the entity world); LateUpdate;
/// the destroys asked for during the frame; then, when anyone listens to <see cref="Draw"/>, the frame's draw
/// list is built (world passes, then the UI pass) and handed to the listeners; last <see cref="EndOfFrame"/>
/// (waits for the end of the frame resume there). Creating a loop gives a fresh scene and resets
/// time, screen, input, cameras and the application's events, so tests start clean.
/// </summary>
public sealed class EngineLoop
{
    private readonly RawInput _noInput = new();
    private RawInput? _pendingInput;
    private RawInput? _lastInput;

    /// <param name="fixedDeltaTime">When set, every frame lasts exactly this many seconds whatever the clock says (headless runs and tests).</param>
    public EngineLoop(float? fixedDeltaTime = null)
    {
        if (fixedDeltaTime is { } d && !(d > 0))
            throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime), d, "a fixed frame delta must be above 0");
        FixedDeltaTime = fixedDeltaTime;
        Scene = new SceneGraph();
        SceneGraph.Current = Scene;
        Time.Reset();
        Screen.Reset();
        InputState.Reset();
        Camera.Reset();
        Rendering.Renderer.Reset();
        DebugLines.Reset();
        Application.Reset();
    }

    /// <summary>The scene this loop runs; it is <see cref="SceneGraph.Current"/>.</summary>
    public SceneGraph Scene { get; }

    /// <summary>The frame length of headless mode, or null when frames follow the clock.</summary>
    public float? FixedDeltaTime { get; }

    /// <summary>UI pointer events: raycasts and press, drag and click dispatch.</summary>
    public event Action? PointerEvents;

    /// <summary>Awaitables and tweens are advanced here.</summary>
    public event Action? TasksAndTweens;

    /// <summary>The entity world updates here (initialization, simulation, end-of-simulation commands).</summary>
    public event Action? WorldUpdate;

    /// <summary>The frame is complete: here is what to draw (the backend draws it, tests look at it).</summary>
    public event Action<DrawList>? Draw;

    /// <summary>After drawing: the boundary between this frame and the next.</summary>
    public event Action? EndOfFrame;

    /// <summary>Builds the draw lists; UI toolkits add their canvases through its UI pass.</summary>
    public FrameRenderer Renderer { get; } = new();

    /// <summary>Hands the device state for the next frame; without one the last state is held (no new presses).</summary>
    public void SubmitInput(RawInput raw) => _pendingInput = raw;

    /// <summary>Sets the screen size for the next frame (the backend calls it when the window changes).</summary>
    public void SetScreenSize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>Runs one headless frame of <see cref="FixedDeltaTime"/>.</summary>
    public void RunFrame()
    {
        if (FixedDeltaTime is not { } d)
            throw new InvalidOperationException("this loop follows the clock: pass the frame's real delta");
        RunFrameCore(d);
    }

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> (ignored in headless mode).</summary>
    public void RunFrame(double realSeconds) => RunFrameCore(FixedDeltaTime ?? realSeconds);

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
            RunFrame();
    }

    private void RunFrameCore(double seconds)
    {
        SceneGraph.Current = Scene;
        Time.BeginFrame(seconds);
        RawInput raw = _pendingInput ?? _lastInput ?? _noInput;
        // Wheel movement is a delta: a held state must not repeat it.
        InputState.BeginFrame(raw, Time.unscaledTimeAsDouble, fresh: _pendingInput != null);
        _lastInput = raw;
        _pendingInput = null;

        PointerEvents?.Invoke();
        Scene.RunStarts();
        Scene.RunUpdates();
        TasksAndTweens?.Invoke();
        WorldUpdate?.Invoke();
        Scene.RunLateUpdates();
        Scene.RunDestroys();
        if (Draw != null)
            Draw(Renderer.Build());
        DebugLines.EndFrame();
        EndOfFrame?.Invoke();
    }
}
