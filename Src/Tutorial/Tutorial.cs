using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Services;
using Engine.Tasks;
using Engine.Tween;
using Engine.UI;

namespace MyCode;

/// <summary>
/// A step machine of the tutorial overlay: a text box that explains one thing per step, a hint that a tap goes
/// on, and a line under the box from which the highlight runs to what the step points at. The overlay calls
/// <see cref="MoveNext"/> for every counted tap; the steps perform the game's actions through the panels.
/// </summary>
public abstract class Tutorial : Behaviour
{
    /// <summary>Height added under the text in the box.</summary>
    public const float kTextPadding = 15;
    public const float kTextFadeSeconds = 0.7f;
    public const float kContinueFadeSeconds = 0.3f;
    public const float kPointSeconds = 0.3f;

    private static readonly float2 kUnderLineMiddle = new(0.5f, 0);
    private static readonly float2 kUnderLineLeft = float2.zero;
    private static readonly float2 kUnderLineRight = new(1, 0);

    /// <summary>The explanation.</summary>
    public Label? Text;

    /// <summary>The hint that a tap continues.</summary>
    public Label? ContinueText;

    /// <summary>A line under the text box.</summary>
    public RectTransform? UnderLine;

    private Image? _bgImg;
    protected int _curStep;
    private float _timer;
    private bool _canContinue;
    private bool _willShowContinueText;

    /// <summary>The one value of the tutorials' analytics events: the step reached.</summary>
    public const string kEventValue = "level";

    /// <summary>Whether a tap (outside the hand's rectangle) advances now.</summary>
    public bool CanContinue => _canContinue;

    public int CurStep => _curStep;

    /// <summary>The overlay that runs this tutorial.</summary>
    protected TutorialController Controller => TutorialController.Instance!;

    /// <summary>Run once by the overlay right after the tutorial is made.</summary>
    public void Begin() => OnCreated();

    /// <summary>The tutorial's first step, run by <see cref="Begin"/>.</summary>
    protected abstract void OnCreated();

    /// <summary>One counted tap; false when the tutorial is over.</summary>
    public abstract bool MoveNext();

    /// <summary>Shows <paramref name="text"/> fading in; the box (hidden until its first text) keeps its width and fits the text's height.</summary>
    public void SetText(EStrID text)
    {
        sceneObject.SetActive(true);
        var label = Text!;
        label.sceneObject.SetActive(true);
        label.text = StrManager.Instance.GetString(text);
        var rt = (RectTransform)transform;
        rt.sizeDelta = new float2(rt.sizeDelta.x, label.preferredHeight + kTextPadding);
        Tweens.Kill(label);
        label.color = label.color.WithAlpha(0);
        label.TweenAlpha(1, kTextFadeSeconds);
    }

    /// <summary>After <paramref name="delay"/> seconds of game time a tap continues, with the hint when <paramref name="showText"/>.</summary>
    public void SetCanContinue(float delay, bool showText)
    {
        if (delay != 0)
        {
            _canContinue = false;
            _timer = delay;
            ContinueText!.sceneObject.SetActive(false);
            _willShowContinueText = showText;
            return;
        }
        if (showText)
            ShowContinueText(1);
        _canContinue = true;
        _timer = 0;
    }

    /// <summary>Blocks taps outside the hand's rectangle (the hand comes later).</summary>
    protected void StopContinue() => _canContinue = false;

    protected override void Update()
    {
        if (_timer <= 0)
            return;
        _timer -= Time.deltaTime;
        if (_timer > 0)
            return;
        if (_willShowContinueText)
            ShowContinueText(0).TweenAlpha(1, kContinueFadeSeconds);
        _canContinue = true;
    }

    private Label ShowContinueText(float alpha)
    {
        var hint = ContinueText!;
        hint.text = StrManager.Instance.GetString(EStrID.ClickToContinue);
        hint.sceneObject.SetActive(true);
        Tweens.Kill(hint);
        hint.color = hint.color.WithAlpha(alpha);
        return hint;
    }

    /// <summary>The line under the box grows from its middle, and the highlight runs from it around <paramref name="rt"/>.</summary>
    public void PointTo(RectTransform rt)
    {
        var line = UnderLine!;
        line.sceneObject.SetActive(true);
        Tweens.Kill(line);
        line.anchorMin = kUnderLineMiddle;
        line.anchorMax = kUnderLineMiddle;
        line.TweenAnchorMin(kUnderLineLeft, kPointSeconds);
        line.TweenAnchorMax(kUnderLineRight, kPointSeconds);
        Controller.StrokedRect!.PointTo(rt, line.position, kPointSeconds);
    }

    /// <summary>Runs <paramref name="act"/> after <paramref name="delayMs"/> of game time, unless the tutorial is gone by then.</summary>
    public void DelayedAction(Action act, int delayMs) => Delayed(act, delayMs).Forget();

    /// <summary>Switches the text box's own background.</summary>
    public void EnableBg(bool enabled) => (_bgImg ??= sceneObject.GetComponent<Image>()!).enabled = enabled;

    public void HideText() => Text!.sceneObject.SetActive(false);

    public void HideContinueText() => ContinueText!.sceneObject.SetActive(false);

    public void HideUnderLine() => UnderLine!.sceneObject.SetActive(false);

    protected static void Report(string eventName, int level) =>
        Analytics.CustomEvent(eventName, new Dictionary<string, int> { [kEventValue] = level });

    private async ValueTask Delayed(Action act, int delayMs)
    {
        await FrameTask.Delay(delayMs, cancellation: DestroyToken);
        if (!IsDestroyPending)
            act();
    }

    private static readonly float2 kBoxSize = new(1000, 200);
    // Canvas units: at the window's default size (about 0.43 pixels a unit) these read as 22 and 19 pixels.
    private const float kTextSize = 52;
    private const float kContinueTextSize = 44;
    private static readonly float2 kBoxAnchor = new(0.5f, 0.72f);
    private static readonly float2 kContinueSize = new(1000, 60);
    private const float kUnderLineHeight = 6;
    private static readonly Color kBoxColor = new(0.08f, 0.1f, 0.16f, 0.95f);
    private static readonly Color kContinueColor = new(0.7f, 0.8f, 1f, 1);
    private static readonly Color kLineColor = new(1f, 0.85f, 0.3f, 1);

    /// <summary>The resource "Tutorial1" or "Tutorial2": a text box under <paramref name="parent"/> with its hint and line.</summary>
    public static SceneObject CreatePrefab<T>(Transform? parent)
        where T : Tutorial, new()
    {
        var box = SceneObject.CreateRect(typeof(T).Name, parent);
        var rt = (RectTransform)box.transform;
        // A share of the screen's height, not a distance from its middle, so the box stays on a landscape screen too.
        rt.anchorMin = kBoxAnchor;
        rt.anchorMax = kBoxAnchor;
        rt.sizeDelta = kBoxSize;
        var bg = box.AddComponent<Image>();
        bg.color = kBoxColor;
        bg.raycastTarget = false;
        var tutorial = box.AddComponent<T>();

        tutorial.Text = Stretched(SceneObject.CreateRect("Text", box.transform)).sceneObject.AddComponent<Label>();
        tutorial.Text.wordWrap = true;
        tutorial.Text.fontSize = kTextSize;
        tutorial.Text.richText = true;
        tutorial.Text.raycastTarget = false;

        var hint = (RectTransform)SceneObject.CreateRect("ContinueText", box.transform).transform;
        hint.anchorMin = float2.zero;
        hint.anchorMax = kUnderLineRight;
        hint.pivot = new float2(0.5f, 1);
        hint.sizeDelta = new float2(0, kContinueSize.y);
        hint.anchoredPosition = new float2(0, -kUnderLineHeight * 2);
        tutorial.ContinueText = hint.sceneObject.AddComponent<Label>();
        tutorial.ContinueText.color = kContinueColor;
        tutorial.ContinueText.fontSize = kContinueTextSize;
        tutorial.ContinueText.raycastTarget = false;
        hint.sceneObject.SetActive(false);

        var line = (RectTransform)SceneObject.CreateRect("UnderLine", box.transform).transform;
        line.anchorMin = kUnderLineMiddle;
        line.anchorMax = kUnderLineMiddle;
        line.pivot = new float2(0.5f, 1);
        line.sizeDelta = new float2(0, kUnderLineHeight);
        tutorial.UnderLine = line;
        var lineImage = line.sceneObject.AddComponent<Image>();
        lineImage.color = kLineColor;
        lineImage.raycastTarget = false;
        line.sceneObject.SetActive(false);
        box.SetActive(false);
        return box;
    }

    private static RectTransform Stretched(SceneObject o)
    {
        var rt = (RectTransform)o.transform;
        rt.anchorMin = float2.zero;
        rt.anchorMax = new float2(1, 1);
        rt.sizeDelta = float2.zero;
        return rt;
    }
}
