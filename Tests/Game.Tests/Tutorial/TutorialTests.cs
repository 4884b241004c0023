using Engine.Entities;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Services;
using Engine.UI;
using MyCode;
using MyCode.Components;
using MyCode.UI;

namespace Game.Tests.Tutorial;

/// <summary>The two tutorials on the shipped levels 1 and 2, driven to their end by mouse taps through the event system.</summary>
[Collection(SceneCollection.Name)]
public sealed class TutorialTests : IDisposable
{
    private const int kFps = 60;
    private const int kMaxWaitFrames = 10 * kFps;
    private static readonly float2 kAnywhere = new(Engine.Scene.Screen.kHeadlessWidth / 2f, 200);

    private readonly List<(string Name, int Level)> _events = [];
    private readonly Action<string, IReadOnlyDictionary<string, int>> _onEvent;
    private readonly LogCapture _log = new();
    private PanelFixture? _f;

    public TutorialTests()
    {
        _onEvent = (name, values) =>
        {
            if (name.StartsWith("tutorial", StringComparison.Ordinal))
                _events.Add((name, Assert.Single(values, v => v.Key == MyCode.Tutorial.kEventValue).Value));
        };
        Analytics.EventSent += _onEvent;
    }

    public void Dispose()
    {
        Analytics.EventSent -= _onEvent;
        _f?.Dispose();
        _log.Dispose();
    }

    /// <summary>The event system and the frame tasks log what a step throws; a step must throw nothing.</summary>
    private void AssertNothingFailed()
    {
        Assert.Empty(_log.With("MyCode.Tutorial"));
        Assert.Empty(_log.With("MyCode.UI.IslandUI"));
        Assert.Empty(_log.With("TutorialController on"));
    }

    private PanelFixture Start(int level)
    {
        _f = new PanelFixture(level);
        _f.Loop.RunFrames(kFps); // the camera settles
        return _f;
    }

    private TutorialController Overlay => _f!.Match.Tutorial!;

    private MyCode.Tutorial Current => Overlay.CurTutorial!;

    private void Mouse(float2 at, bool down)
    {
        _f!.Loop.SubmitInput(new RawInput { mousePosition = at, buttons = down ? MouseButtons.Left : 0 });
        _f.Loop.RunFrame();
    }

    private void Tap(float2 at)
    {
        Mouse(at, true);
        Mouse(at, false);
    }

    private float2 ScreenOf(Entity island)
    {
        float2 p = _f!.Em.GetComponent<LocalTransform2D>(island).Position;
        return Camera.main!.WorldToScreenPoint(new float3(p, 0)).xy;
    }

    /// <summary>Waits until a tap counts, then taps where it counts: inside the hand's rectangle, or anywhere.</summary>
    private void TapWhenItCounts()
    {
        for (int i = 0; i < kMaxWaitFrames && Overlay.ClickRect is null && !Current.CanContinue; i++)
            _f!.Loop.RunFrame();
        Tap(Overlay.ClickRect?.center ?? kAnywhere);
    }

    private string ShownText => Current.Text!.text;

    private static Rect WorldRect(RectTransform rt)
    {
        Span<float3> c = stackalloc float3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMax(c[0].xy, c[2].xy);
    }

    [Fact]
    public void TheFirstTutorialWaitsForTheFirstRouteThenSendsTheFirstMoveWithTheMotherShip()
    {
        var f = Start(1);
        var home = f.HumanIsland;
        var target = f.Match.PathGraph.NearestDirectConnectedIsland(home);
        var tutorial = Assert.IsType<Tutorial1>(Current);
        f.Loop.RunFrames(kFps);
        Assert.False(tutorial.Started);
        Assert.False(Overlay.Bg!.sceneObject.activeSelf);

        // The player drags the first route: the panel opens and the tutorial begins over it.
        float2 from = ScreenOf(home), to = ScreenOf(target);
        Mouse(from, true);
        for (int i = 1; i <= 8; i++)
            Mouse(math.lerp(from, to, i / 8f), true);
        Mouse(to, false);
        f.Loop.RunFrame();
        Assert.True(tutorial.Started);
        Assert.True(Overlay.Bg.sceneObject.activeSelf);
        Assert.Equal(PanelFixture.Text(EStrID.Tutorial1), ShownText);

        // Taps during the delay do nothing; after it the hint fades in.
        Tap(kAnywhere);
        Assert.Equal(0, tutorial.CurStep);
        Assert.False(tutorial.ContinueText!.sceneObject.activeSelf);
        f.Loop.RunFrames(2 * kFps);
        Assert.True(tutorial.CanContinue);
        Assert.True(tutorial.ContinueText.sceneObject.activeSelf);
        Assert.True(tutorial.ContinueText.color.a < 1);
        f.Loop.RunFrames(kFps / 2);
        Assert.Equal(1, tutorial.ContinueText.color.a, 3);
        Assert.Equal(PanelFixture.Text(EStrID.ClickToContinue), tutorial.ContinueText.text);
        // The hint stands under the line below the box, clear of it.
        var hintRect = WorldRect(tutorial.ContinueText.rectTransform);
        var lineRect = WorldRect(tutorial.UnderLine!);
        Assert.True(hintRect.yMax < lineRect.y, $"the hint (top {hintRect.yMax}) reaches the line (bottom {lineRect.y})");

        var panel = IslandController.Instance!.MovementUI!;
        for (int step = 1; step <= 3; step++)
        {
            TapWhenItCounts();
            Assert.Equal(PanelFixture.Text(EStrID.Tutorial1 + step), ShownText);
            if (step != 2)
                continue;
            // "The panel lists the mother ships": the highlight frames the slider and its ship row, the map dims less.
            f.Loop.RunFrames(kFps);
            AssertShown(step, (RectTransform)panel.MotherShipContainer!.transform.parent!.parent!, hand: false, dim: 0.07f);
            var frame = WorldRect(Overlay.StrokedRect!.rectTransform);
            foreach (var part in new[] { panel.CountSlider!.rectTransform, (RectTransform)panel.MotherShipContainer!.transform })
            {
                var r = WorldRect(part);
                Assert.True(frame.x <= r.x && frame.y <= r.y && frame.xMax >= r.xMax && frame.yMax >= r.yMax,
                    $"the highlight {frame} leaves out {part.sceneObject.name} at {r}");
            }
        }
        TapWhenItCounts();
        Assert.Equal(PanelFixture.Text(EStrID.Tutorial1 + 4), ShownText);
        Assert.NotNull(Overlay.ClickRect);
        f.Loop.RunFrames(kFps);
        // The hand and the highlight on the ship's toggle, without "tap to continue".
        AssertShown(4, (RectTransform)panel.MotherShipContainer!.transform.GetChild(0), hand: true, dim: 0.07f);
        Assert.False(tutorial.ContinueText.sceneObject.activeSelf);
        Tap(kAnywhere); // outside the hand: nothing
        Assert.Empty(panel.SelectedMotherShips.ToArray());
        TapWhenItCounts();
        Assert.Equal(PanelFixture.Text(EStrID.Tutorial1 + 5), ShownText);
        f.Loop.RunFrames(kFps);
        // Then on the confirm button.
        AssertShown(5, panel.CountSlider!.ConfirmBtnRT!, hand: true, dim: 0.07f);
        var ship = Assert.Single(panel.SelectedMotherShips.ToArray());
        TapWhenItCounts();

        Assert.True(panel.IsClosed);
        Assert.True(f.Em.HasComponent<MainShipMove>(ship));
        Assert.NotEmpty(f.Em.CreateQuery().WithAll<DroneGroup, DroneGroupMove>().Build().ToEntityArray());
        Assert.Equal([("tutorial1", 1), ("tutorial1", 2), ("tutorial1", 3), ("tutorial1", 6)], _events);
        Assert.Null(Overlay.CurTutorial);
        Assert.False(Overlay.Bg.sceneObject.activeSelf);
        Assert.False(Overlay.Hand!.sceneObject.activeSelf);
        f.Loop.RunFrame();
        Assert.True(tutorial.IsDestroyed);
        AssertNothingFailed();
    }

    [Fact]
    public void TheSecondTutorialOpensTheIslandPanelAndBuildsAMotherShipWithALaser()
    {
        var f = Start(2);
        var home = f.HumanIsland;
        int ships = f.Em.GetBuffer<IslandMainShips>(home).Length;
        var tutorial = Assert.IsType<Tutorial2>(Current);
        Assert.Equal(PanelFixture.Text(EStrID.Tutorial2), ShownText);
        var panel = f.Panel;

        while (tutorial.CurStep < 3)
            TapWhenItCounts();
        // "Tap your main island": the hand is on it with the text, on the overlay's plane, and only a tap within
        // 50 pixels of its centre counts.
        Assert.Equal(PanelFixture.Text(EStrID.Tutorial2 + 3), ShownText);
        Assert.True(Overlay.Hand!.sceneObject.activeInHierarchy);
        Assert.Equal(0, Overlay.Hand.position.z);
        Assert.True(math.distance(ScreenOf(home), Overlay.Hand.position.xy) < 0.01f, $"the hand is at {Overlay.Hand.position}");
        var rect = Overlay.ClickRect!.Value;
        Assert.Equal(ScreenOf(home), rect.center);
        Assert.Equal(new float2(100, 100), rect.size);
        // The map moves under the hand (zoomed in and panned): the hand stays on the island, and so does the
        // place a tap must hit.
        float2 before = ScreenOf(home);
        var camera = CameraController.Current;
        camera.ZoomTo(camera.MinZoom);
        camera.MoveToPos(new float3(f.Em.GetComponent<LocalTransform2D>(home).Position + new float2(2, 3), camera.transform.position.z));
        f.Loop.RunFrames(kFps);
        Assert.True(math.distance(before, ScreenOf(home)) > 50, $"the island stayed at {ScreenOf(home)}");
        Assert.True(math.distance(ScreenOf(home), Overlay.Hand.position.xy) < 0.01f, $"the hand is at {Overlay.Hand.position}");
        rect = Overlay.ClickRect!.Value;
        Assert.Equal(ScreenOf(home), rect.center);
        Tap(rect.center + new float2(51, 0));
        Assert.False(panel.sceneObject.activeSelf);
        Tap(rect.center + new float2(49, -49));
        Assert.Equal(home, panel.CurIsland);
        Assert.Equal(4, tutorial.CurStep);

        while (tutorial.CurStep < 6)
            TapWhenItCounts();
        // The hand on the build button: its delay passes without a hint, a tap elsewhere does nothing.
        Assert.False(tutorial.CanContinue);
        f.Loop.RunFrames(2 * kFps);
        Assert.True(tutorial.CanContinue);
        Assert.False(tutorial.ContinueText!.sceneObject.activeSelf);
        Tap(kAnywhere);
        Assert.Equal(6, tutorial.CurStep);
        TapWhenItCounts();
        Assert.Equal(7, tutorial.CurStep);
        Assert.True(panel.BuildPanelOpen);

        while (tutorial.CurStep < 12)
            TapWhenItCounts();
        // "Tap the laser cannon": the hand is there with the text, one tap mounts it.
        Assert.NotNull(Overlay.ClickRect);
        TapWhenItCounts();
        Assert.Equal(13, tutorial.CurStep);
        Assert.Equal([Tutorial2.kWeapon, -1, -1], panel.SelectedWeapons.ToArray());

        while (tutorial.CurStep < 14)
            TapWhenItCounts();
        // No tap counts until the hand is on the OK button, 600 ms later.
        for (int i = 0; i < 17; i++) // 34 frames: 0.57 s
        {
            Tap(kAnywhere);
            Assert.Equal(14, tutorial.CurStep);
        }
        Assert.Null(Overlay.ClickRect);
        f.Loop.RunFrames(6);
        Assert.NotNull(Overlay.ClickRect);
        TapWhenItCounts();
        Assert.Equal(15, tutorial.CurStep);
        var built = f.Em.GetBuffer<IslandMainShips>(home);
        Assert.Equal(ships + 1, built.Length);
        Assert.Equal(1, f.Em.GetBuffer<MainShipSlots>(built[^1].MainShip).Length);

        TapWhenItCounts();
        Assert.Null(Overlay.CurTutorial);
        Assert.Equal([.. Enumerable.Range(1, 16).Select(n => ("tutorial2", n))], _events);
        Assert.Empty(f.Notifications);
        Assert.False(Overlay.Bg!.sceneObject.activeSelf);
        AssertNothingFailed();
    }

    /// <summary>What a step shows once its delays have run: the highlight's target (null: none), the hand, the dim.</summary>
    private void AssertShown(int step, RectTransform? frame, bool hand, float dim)
    {
        var stroke = Overlay.StrokedRect!;
        Assert.True((frame is not null) == stroke.sceneObject.activeSelf, $"step {step}: the highlight is {(frame is null ? "shown" : "missing")}");
        if (frame is not null)
        {
            Assert.True(math.distance(frame.position, stroke.rectTransform.position) < 0.01f, $"step {step}: the highlight is at {stroke.rectTransform.position}, not on {frame.sceneObject.name} at {frame.position}");
            Assert.Equal(frame.rect.size + new float2(StrokedRect.kMargin), stroke.rectTransform.sizeDelta);
        }
        Assert.True(hand == Overlay.Hand!.sceneObject.activeSelf, $"step {step}: the hand is {(hand ? "missing" : "shown")}");
        Assert.True(Overlay.Bg!.sceneObject.activeSelf);
        Assert.True(MathF.Abs(dim - Overlay.Bg.color.a) < 1e-3f, $"step {step}: the dim is {Overlay.Bg.color.a}, not {dim}");
        // The box keeps its own background throughout, and its text, faded in, fits it with the padding.
        Assert.True(Current.sceneObject.GetComponent<Image>()!.enabled, $"step {step}: the box lost its background");
        var text = Current.Text!;
        Assert.True(text.sceneObject.activeSelf);
        Assert.Equal(1, text.color.a, 3);
        Assert.Equal(text.preferredHeight + MyCode.Tutorial.kTextPadding, ((RectTransform)Current.transform).sizeDelta.y, 3);
        // The line under the box, once grown, spans it.
        if (Current.UnderLine!.sceneObject.activeSelf)
            Assert.Equal(WorldRect((RectTransform)Current.transform).width, WorldRect(Current.UnderLine).width, 2);
    }

    [Fact]
    public void EachStepOfTheSecondTutorialFramesItsOwnPartOfThePanelWithItsHandAndDim()
    {
        var f = Start(2);
        var tutorial = Current;
        RectTransform Part(string path) => (RectTransform)f.Panel.transform.findChild(path)!;
        RectTransform Candidate(int i) => (RectTransform)Part(IslandUI.kCandidatesPath).GetChild(i);
        // step -> the highlight's target, the hand shown, the dim's alpha
        var steps = new Dictionary<int, (Func<RectTransform?> Frame, bool Hand, float Dim)>
        {
            [0] = (() => null, false, 0.9f), [1] = (() => null, false, 0.9f), [2] = (() => null, false, 0.9f),
            [3] = (() => null, true, 0.07f),
            [4] = (() => Part(IslandUI.kDroneCountsPath), false, 0.07f),
            [5] = (() => Part(IslandUI.kResLeftPath), false, 0.07f),
            [6] = (() => Part(IslandUI.kAddBtnPath), true, 0.07f),
            [7] = (() => Part(IslandUI.kCostTextPath), false, 0.07f),
            [8] = (() => Part(IslandUI.kCandidatesPath), false, 0.07f),
            [9] = (() => Candidate(0), false, 0.07f), [10] = (() => Candidate(1), false, 0.07f), [11] = (() => Candidate(2), false, 0.07f),
            [12] = (() => Candidate(Tutorial2.kWeapon), true, 0.1f),
            [13] = (() => Part(IslandUI.kSlotsPath), false, 0.1f),
            [14] = (() => Part(IslandUI.kOkBtnPath), true, 0.1f),
            [15] = (() => null, false, 0.97f),
        };
        while (Overlay.CurTutorial is not null)
        {
            int step = tutorial.CurStep;
            // The build button's highlight goes with its press; the cost line's comes a moment later.
            if (step == 7)
                Assert.False(Overlay.StrokedRect!.sceneObject.activeSelf);
            // Once the island is tapped the hand no longer follows the map.
            if (step == 4)
                CameraController.Current.ZoomTo(CameraController.Current.CurZoom - 1);
            for (int i = 0; i < kMaxWaitFrames && Overlay.ClickRect is null && !tutorial.CanContinue; i++)
                f.Loop.RunFrame();
            f.Loop.RunFrames(kFps); // the highlight, the dim and the text's fade have run their course
            var (frame, hand, dim) = steps[step];
            AssertShown(step, frame(), hand, dim);
            // The line under the box shows from the first highlight until the last step.
            Assert.Equal(step is >= 4 and < 15, tutorial.UnderLine!.sceneObject.activeSelf);
            // Where the hand waits with the text, "tap to continue" is gone.
            if (step is 3 or 12)
                Assert.False(tutorial.ContinueText!.sceneObject.activeSelf, $"step {step}: the hint shows");
            TapWhenItCounts();
        }
        AssertNothingFailed();
    }

    [Fact]
    public void TheTextBoxWaitsHiddenForItsFirstTextAndLetsEveryTapThroughToTheOverlay()
    {
        Start(1); // the first tutorial waits for the first route before its first text
        var box = Current.sceneObject;
        Assert.False(box.activeSelf);
        Assert.False(Current.ContinueText!.sceneObject.activeSelf);
        Assert.False(Current.UnderLine!.sceneObject.activeSelf);
        var graphics = new List<Graphic>();
        box.GetComponentsInChildren(graphics, includeInactive: true);
        Assert.Equal(4, graphics.Count); // box, text, hint, line
        Assert.All(graphics, g => Assert.False(g.raycastTarget, g.sceneObject.name));
        Assert.True(Current.Text!.wordWrap && Current.Text.richText);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)] // the hand follows the home island on the map
    public void LeavingTheMatchTakesTheOverlayAway(int atStep)
    {
        var f = Start(2);
        var overlay = Overlay;
        while (Current.CurStep < atStep)
            TapWhenItCounts();
        f.State.CleanGame();
        f.Loop.RunFrames(2);
        Assert.True(overlay.IsDestroyed);
        Assert.Null(TutorialController.Instance);
        // The map moves on without the tutorial that followed it.
        CameraController.Current.ZoomTo(CameraController.Current.CurZoom + 1);
    }

    /// <summary>Runs frames until a tap would count: their number must be the step's delay, and the hint shows or not.</summary>
    private void AssertDelay(int step, float seconds, bool hint)
    {
        int frames = 0;
        while (!Current.CanContinue && frames < kMaxWaitFrames)
        {
            _f!.Loop.RunFrame();
            frames++;
        }
        Assert.InRange(frames, seconds * kFps - 2, seconds * kFps + 1);
        Assert.True(hint == Current.ContinueText!.sceneObject.activeSelf, $"step {step}: the hint {(hint ? "is missing" : "shows")}");
    }

    [Fact]
    public void EveryStepWaitsItsOwnDelayBeforeATapCountsAndShowsItsHint()
    {
        // Second tutorial: step -> seconds before a tap counts, and whether "tap to continue" fades in. The steps
        // with the hand on their target (3, 12, 14) count a tap inside it at once.
        var second = new Dictionary<int, (float Seconds, bool Hint)>
        {
            [1] = (1.5f, true), [2] = (1.5f, true), [4] = (2, true), [5] = (2, true), [6] = (1.5f, false), [7] = (1.5f, true),
            [8] = (1, true), [9] = (1.5f, true), [10] = (1.5f, true), [11] = (1.5f, true), [13] = (1, true), [15] = (1.5f, true),
        };
        var f = Start(2);
        var tutorial = Current;
        AssertDelay(0, 2 - 1, hint: true); // step 0's two seconds, one of them gone while the camera settled
        var measured = new List<int>();
        while (Overlay.CurTutorial is not null)
        {
            int step = tutorial.CurStep;
            if (second.TryGetValue(step, out var d) && !measured.Contains(step))
            {
                AssertDelay(step, d.Seconds, d.Hint);
                measured.Add(step);
            }
            TapWhenItCounts();
        }
        Assert.Equal(second.Keys.Order(), measured.Order());
        _f!.Dispose();
        _f = null;

        // First tutorial, once the first route is dragged: 2, 2, 1 and 1 seconds, each with the hint.
        f = Start(1);
        var home = f.HumanIsland;
        float2 from = ScreenOf(home), to = ScreenOf(f.Match.PathGraph.NearestDirectConnectedIsland(home));
        Mouse(from, true);
        for (int i = 1; i <= 8; i++)
            Mouse(math.lerp(from, to, i / 8f), true);
        Mouse(to, false);
        float[] first = [2, 2, 1, 1];
        for (int step = 0; step < first.Length; step++)
        {
            Assert.Equal(step, Current.CurStep);
            AssertDelay(step, first[step], hint: true);
            TapWhenItCounts();
        }
        AssertNothingFailed();
    }
}
