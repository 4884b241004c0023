/*
 * Measures three frame services separately: the task scheduler, the tween runner and the UI inside
 * an engine loop. Setup builds all three for each benchmark, whichever one is measured. Tasks and
 * tweens never finish while the benchmark runs, so every invocation meets the same load.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Tasks;
using Engine.Tween;
using Engine.UI;
using Engine.UI.Layout;

namespace Bench.UI;

/// <summary>
/// One frame of the frame services in steady state: tasks that wait a frame in a loop, tweens that loop, and a
/// canvas with a scrolled list laid out and drawn. Reported per frame, with the bytes each frame allocates.
/// </summary>
[MemoryDiagnoser]
public class FrameServicesBench
{
    private const int kTasks = 200;
    private const int kTweens = 200;
    private const int kRows = 60;
    private const float kFrame = 1f / 60f;

    private FrameScheduler _scheduler = null!;
    private TweenRunner _tweens = null!;
    private EngineLoop _loop = null!;
    private float[] _values = null!;
    private bool _stop;

    [GlobalSetup]
    public void Setup()
    {
        _scheduler = new FrameScheduler();
        // Installed before the tasks start, because each WaitFrames call runs at once up to its
        // first await.
        FrameScheduler.Current = _scheduler;
        for (int i = 0; i < kTasks; i++)
            WaitFrames().Forget();

        _tweens = new TweenRunner();
        TweenRunner.Current = _tweens;
        _values = new float[kTweens];
        for (int i = 0; i < kTweens; i++)
        {
            // A copy for each pass: the lambdas would otherwise share i, which ends at 200, one
            // past the last index of _values.
            int k = i;
            // Durations run from 0.5 to 2.49 seconds, so the tweens do not all turn round in the
            // same frame.
            Tweens.To(() => _values[k], v => _values[k] = v, 1f, 0.5f + k * 0.01f).SetLoops(Tweener.InfiniteLoops, LoopType.Yoyo);
        }

        _loop = new EngineLoop(kFrame);
        UISystem.AttachTo(_loop);
        var canvas = SceneObject.CreateRect("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var view = (RectTransform)SceneObject.CreateRect("view", canvas.transform).transform;
        view.sizeDelta = new float2(1000, 1500);
        view.sceneObject.AddComponent<RectMask2D>();
        var content = (RectTransform)SceneObject.CreateRect("content", view).transform;
        content.sceneObject.AddComponent<VerticalLayoutGroup>().spacing = 10;
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        // The rows need 60 * 120 + 59 * 10 = 7,790 units of height against the view's 1,500, so
        // most of the list lies outside the mask.
        for (int i = 0; i < kRows; i++)
        {
            var row = SceneObject.CreateRect($"row{i}", content);
            row.AddComponent<Image>();
            row.AddComponent<LayoutElement>().preferredHeight = 120;
            var label = SceneObject.CreateRect("label", row.transform).AddComponent<Label>();
            label.SetText("Row {0} <color=green>+{1}</color>", i, i * 3);
        }
        _loop.Draw += _ => { };
        // Runs the first frames here, so that the initial layout is not part of the measurement.
        _loop.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _stop = true;

    /// <summary>
    /// The flag is looked at only when a task resumes, so setting it ends a loop at its next
    /// resumption.
    /// </summary>
    private async ValueTask WaitFrames()
    {
        while (!_stop)
            await FrameTask.NextFrame();
    }

    [Benchmark(Description = "200 tasks resumed one frame")]
    public void Tasks()
    {
        // Both calls together make up one scheduler frame, in this order.
        _scheduler.Update(kFrame, kFrame);
        _scheduler.EndOfFrame();
    }

    [Benchmark(Description = "200 looping tweens, one frame")]
    public void TweenFrame() => _tweens.Update(kFrame, kFrame);

    [Benchmark(Description = "UI frame: 60 rows laid out, raycast and drawn")]
    public void UiFrame() => _loop.RunFrame();
}
