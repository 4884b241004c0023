/*
 * Runs widgets end to end on a headless loop: pointer clicks, hit tests, scrolling, the built draw
 * list, tweens and copied templates. Click and Frame from UITest submit mouse input and run
 * frames, and handlers append names to a shared log, so a test can assert who received a click and
 * in which order. Drawing tests call Loop.Renderer.Build and inspect its batches, clips and texts
 * instead. The class for copied widgets invokes button listeners directly, without a pointer.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Engine.UI.EventSystems;
using Engine.Tween;
using Engine.UI.Layout;

namespace Engine.Tests.UI;

public sealed class WidgetTests : UITest
{
    /// <summary>
    /// Clicks in the order they arrived. xUnit creates a new instance of the class for each test,
    /// so the log starts empty.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>The game's map catch-all: every pointer hits it, behind any UI.</summary>
    private sealed class CatchAll : BaseRaycaster, IPointerClickHandler
    {
        public List<string> Log = null!;
        /// <summary>
        /// Reports a hit without looking at the position. The huge distance and index place it
        /// behind UI hits, so it gets a click when nothing in the UI takes it.
        /// </summary>
        public override void Raycast(PointerEventData eventData, List<RaycastResult> results) =>
            results.Add(new RaycastResult { sceneObject = sceneObject, module = this, distance = float.MaxValue, index = 2147483648f });
        public void OnPointerClick(PointerEventData eventData) => Log.Add("map");
    }

    private sealed class Disc : MaskableGraphic
    {
        public override bool IsRaycastLocationValid(float2 screenPoint, Camera? eventCamera)
        {
            float2 local = RectTransformUtility.ScreenPointToLocal(rectTransform, screenPoint);
            // The disc is the largest circle that fits the rectangle. For 200 by 200 the radius is
            // 100: the centre passes, while (10, 10) has a squared distance of 16200 against 10000
            // and is refused.
            float r = math.min(rectTransform.rect.width, rectTransform.rect.height) / 2;
            return math.lengthsq(local - rectTransform.rect.center) <= r * r;
        }
    }

    /// <summary>
    /// The Image gives the button a graphic that the pointer can hit, and the listener logs the
    /// button's name. Parents and coordinates work as in Rect, from the lower-left corner.
    /// </summary>
    private Button MakeButton(string name, Transform parent, float x, float y, float w = 200, float h = 100)
    {
        var rt = Rect(name, parent, x, y, w, h);
        Add<Image>(rt);
        var button = Add<Button>(rt);
        button.onClick.AddListener(() => _log.Add(name));
        return button;
    }

    private void AddMap() => new SceneObject("map").AddComponent<CatchAll>().Log = _log;

    [Fact]
    public void UiTakesThePointerFirstAndTheWorldGetsTheRest()
    {
        AddMap();
        MakeButton("ok", CanvasObject.transform, 100, 100);
        Click(new float2(150, 150));
        Click(new float2(500, 500));
        Assert.Equal(new[] { "ok", "map" }, _log);
        // The last pointer position was over the map, whose hit does not count as UI.
        Assert.False(UI.eventSystem.IsPointerOverUI);
    }

    [Fact]
    public void ButtonClicksOnlyWhileInteractable()
    {
        var button = MakeButton("ok", CanvasObject.transform, 100, 100);
        button.interactable = false;
        Click(new float2(150, 150));
        button.interactable = true;
        // The group sits on the canvas, an ancestor of the button, so this checks that a disabled
        // group reaches down to a button whose own flag is on.
        var group = Add<CanvasGroup>(CanvasObject.GetComponent<Canvas>()!.rectTransform);
        group.interactable = false;
        Click(new float2(150, 150));
        // The disabled look must show as well: an alpha of 128 / 255, about 0.5, compared to two
        // decimals.
        Assert.Equal(Color.FromBytes(199, 199, 199, 128).a, button.targetGraphic!.stateTint.a, 2);
        group.interactable = true;
        Click(new float2(150, 150));
        Assert.Equal(new[] { "ok" }, _log);
    }

    [Fact]
    public void TopmostGraphicWinsAndGroupsThatLetThroughOrInactiveSubtreesAreSkipped()
    {
        AddMap();
        MakeButton("below", CanvasObject.transform, 100, 100);
        var panel = Rect("panel", 0, 0, 600, 600);
        Add<Image>(panel);
        // The panel's corner is at the origin, so this button covers exactly the same pixels as
        // "below", and sibling order alone decides between them.
        var onTop = MakeButton("above", panel, 100, 100);
        Click(new float2(150, 150));

        var group = Add<CanvasGroup>(panel);
        group.blocksRaycasts = false;
        Click(new float2(150, 150));
        group.blocksRaycasts = true;

        panel.sceneObject.SetActive(false);
        Click(new float2(150, 150));
        // This point lies inside the panel but outside "below", which spans 100 to 300 by 100 to
        // 200. With the panel inactive, nothing in the UI is left there and the map gets the
        // click.
        Click(new float2(400, 400));
        Assert.Equal(new[] { "above", "below", "below", "map" }, _log);
        _ = onTop;
    }

    [Fact]
    public void CustomHitTestDecidesInsideItsRectangle()
    {
        AddMap();
        var rt = Rect("slider", 0, 0, 200, 200);
        Add<Disc>(rt);
        // The handler shares the object with the disc, so a refused hit test also keeps the click
        // from the handler and lets it reach the map.
        var handler = Add<ClickLog>(rt);
        handler.Log = _log;
        Click(new float2(100, 100)); // centre
        Click(new float2(10, 10));   // corner, outside the disc
        Assert.Equal(new[] { "slider", "map" }, _log);
    }

    private sealed class ClickLog : Behaviour, IPointerClickHandler
    {
        public List<string> Log = null!;
        public void OnPointerClick(PointerEventData eventData) => Log.Add(name);
    }

    /// <summary>
    /// Builds a masked view from y 1000 to 1500 with rows of 100 units stacked from its top.
    /// Unscrolled, row i spans 1500 - 100 * (i + 1) to 1500 - 100 * i.
    /// </summary>
    private (ScrollRect Scroll, RectTransform Content, RectTransform Viewport) ScrollList(int rows)
    {
        var viewport = Rect("viewport", 0, 1000, 400, 500);
        Add<Image>(viewport);
        Add<RectMask2D>(viewport);
        var scroll = Add<ScrollRect>(viewport);
        var content = (RectTransform)SceneObject.CreateRect("content", viewport).transform;
        // Anchors along the top edge and a pivot at the top make the content as wide as the view
        // and let it grow downward. Its anchored y is then the scrolled distance, zero at the
        // start of the list.
        content.anchorMin = new float2(0, 1);
        content.anchorMax = new float2(1, 1);
        content.pivot = new float2(0.5f, 1);
        content.sizeDelta = float2.zero;
        var group = Add<VerticalLayoutGroup>(content);
        group.childForceExpandWidth = true;
        Add<ContentSizeFitter>(content).verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < rows; i++)
        {
            // The position does not matter, since the vertical group places the rows.
            var b = MakeButton($"row{i}", content, 0, 0);
            var e = Add<LayoutElement>(b.GetComponent<Image>()!.rectTransform);
            e.preferredHeight = 100;
        }
        scroll.content = content;
        // Without inertia the content stops where the pointer leaves it, which the exact offsets
        // in the tests depend on.
        scroll.inertia = false;
        // The content's height comes from the group and the fitter, so a pass has to run before
        // callers can rely on the scroll range.
        UI.UpdateLayout();
        return (scroll, content, viewport);
    }

    [Fact]
    public void ScrollViewDragsAndWheelsWithinItsContentAndClipsTheRest()
    {
        var (scroll, content, _) = ScrollList(10); // 1000 units of rows in a 500-unit view
        Assert.Equal(1000, content.rect.height, 3);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // Row 6 starts below the view: clipped away, so the press falls through to nothing.
        Click(new float2(100, 1000 - 150));
        Assert.Empty(_log);

        // Hover, press, two moves and release. The content follows the whole way from the press
        // point, 1700 - 1400 = 300, including the first move that turns the press into a drag.
        Frame(new float2(100, 1400));
        Frame(new float2(100, 1400), pressed: true);
        Frame(new float2(100, 1500), pressed: true);
        Frame(new float2(100, 1700), pressed: true);
        Frame(new float2(100, 1700));
        Assert.Equal(300, content.anchoredPosition.y, 3);
        Assert.Empty(_log); // the drag took the press away from the row

        Frame(new float2(100, 1400), wheel: -10); // far past the end: stops at the bottom
        // The furthest offset is the content height minus the view height, 1000 - 500.
        Assert.Equal(500, content.anchoredPosition.y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        Click(new float2(100, 1450)); // now row 5 sits at the top of the view
        Assert.Equal(new[] { "row5" }, _log);

        scroll.verticalNormalizedPosition = 1;
        Assert.Equal(0, content.anchoredPosition.y, 3);
    }

    [Fact]
    public void DrawingFollowsSiblingOrderMultipliesGroupAlphaAndClipsToMasks()
    {
        var (_, _, viewport) = ScrollList(2);
        var faded = Rect("faded", 500, 0, 100, 100);
        Add<CanvasGroup>(faded).alpha = 0.5f;
        var inner = Rect("inner", faded, 0, 0, 50, 50);
        Add<CanvasGroup>(inner).alpha = 0.5f;
        var image = Add<Image>(inner);
        image.color = new Color(1, 0, 0, 1);
        var hidden = Rect("hidden", 700, 0, 10, 10);
        Add<Image>(hidden);
        hidden.sceneObject.SetActive(false);

        var list = Loop.Renderer.Build();

        // Viewport, two rows, then the faded image; the hidden one is not drawn.
        Assert.Equal(4, list.batches.Sum(b => b.vertexCount) / 4);
        var last = list.vertexArray[list.vertexCount - 1];
        // The two group alphas multiply to 0.25, and 0.25 * 255 = 63.75 rounds to 64.
        // Premultiplying scales the red channel by the same amount.
        Assert.Equal(new Color32(64, 0, 0, 64), last.color); // red at a quarter alpha, premultiplied
        Assert.Equal(new float3(500, 50, 0), last.position);
        // A clip of -1 means that a batch is not masked; other values index into the list's clips.
        // The faded image lies outside the scroll view, so its batch, the last one, has none.
        int clip = list.batches.First(b => b.clip >= 0).clip;
        Assert.Equal(RectTransformUtility.GetScreenRect(viewport), list.clips[clip]);
        Assert.Equal(-1, list.batches[^1].clip);
    }

    [Fact]
    public void LabelDrawsOneRunPerStyledStretchInItsColour()
    {
        var rt = Rect("label", 0, 0, 1000, 100);
        var label = Add<Label>(rt);
        label.fontSize = 40;
        label.SetText("{0} <color=red>{1}</color>", "需要", 12);
        var list = Loop.Renderer.Build();
        // The space before the tag belongs to the first run. That run is two wide characters and a
        // space, 80 + 20 units, which is where the second run starts; y is the top of the label.
        Assert.Equal(new[] { "需要 ", "12" }, list.texts.Select(t => t.text));
        Assert.Equal(new float3(0, 100, 0), list.texts[0].position);
        Assert.Equal(new float3(80 + 20, 100, 0), list.texts[1].position);
        Assert.Equal(Color32.Premultiplied(Color.red), list.texts[1].color);
    }

    [Fact]
    public void GroupAndColourTweensFadeOnScaledTime()
    {
        var runner = new TweenRunner();
        runner.AttachTo(Loop);
        var rt = Rect("panel", 0, 0, 10, 10);
        var group = Add<CanvasGroup>(rt);
        group.alpha = 0;
        var image = Add<Image>(rt);
        group.TweenAlpha(1, 0.5f).SetEase(Ease.Linear);
        image.TweenColor(Color.black, 1f);
        // Six frames at double speed are 6 / 60 * 2 = 0.2 s, or 0.4 of the half-second linear
        // fade. The next 30 frames bring the total to 1.2 s, past the end of both tweens, so the
        // final values can be compared exactly.
        Time.timeScale = 2;
        Loop.RunFrames(6); // 0.2 s of scaled time at 1/60 s per frame
        Assert.Equal(0.4f, group.alpha, 3);
        Loop.RunFrames(30);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(Color.black, image.color);
    }
}

/// <summary>Rows made from a template: each copy's button and label are its own.</summary>
public sealed class CopiedWidgetTests : UITest
{
    [Fact]
    public void CopiedButtonsAndLabelsOwnTheirListenersAndText()
    {
        RectTransform template = Rect("Row", 0, 0, 400, 100);
        var button = Add<Button>(template);
        Add<Image>(template);
        var label = Add<Label>(Rect("Text", template, 0, 0, 400, 100));
        label.text = "Row";
        var clicks = new List<string>();
        // Added before the copies are made, so a copy that carried over or shared the template's
        // listeners would log "template" as well when invoked.
        button.onClick.AddListener(() => clicks.Add("template"));

        var a = EngineObject.Instantiate(template.sceneObject, CanvasObject.transform, false);
        var b = EngineObject.Instantiate(template.sceneObject, CanvasObject.transform, false);
        a.GetComponent<Button>()!.onClick.AddListener(() => clicks.Add("a"));
        b.GetComponent<Button>()!.onClick.AddListener(() => clicks.Add("b"));
        // Changing one copy shows whether the text is shared: the other copy and the template must
        // still read "Row".
        a.GetComponentInChildren<Label>()!.text = "A";

        a.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(new[] { "a" }, clicks);
        Assert.Equal("A", a.GetComponentInChildren<Label>()!.text);
        Assert.Equal("Row", b.GetComponentInChildren<Label>()!.text);
        Assert.Equal("Row", label.text);
    }
}
