using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tween;
using Engine.UI;
using Engine.UI.EventSystems;
using MyCode.UI;

namespace MyCode;

/// <summary>
/// The overlay of the two tutorials on ladder levels 1 and 2: a dimming background that catches every tap, the
/// highlight and the pointing hand. A counted tap advances the tutorial; while the hand points, only a tap inside
/// its rectangle counts (at once, whatever the tutorial's delay), otherwise a tap counts once the tutorial lets it.
/// The overlay goes with the match.
/// </summary>
public sealed class TutorialController : SingleInstanceAwakeBehaviour<TutorialController>, IPointerClickHandler
{
    /// <summary>Resource name of the overlay.</summary>
    public const string kResourceName = "TutorialController";

    /// <summary>Resource name of a tutorial: the prefix and the level or name.</summary>
    public const string kTutorialResourceFormat = "Tutorial{0}";

    /// <summary>Above the match's panels, below the ads.</summary>
    public const int kSortingOrder = 500;

    private static readonly float2 kHandSize = new(90, 90);
    private static readonly Color kHandColor = new(1, 1, 1, 0.9f);
    private static readonly Color kStrokeColor = new(1f, 0.85f, 0.3f, 1);

    /// <summary>The dimming background; catches the taps.</summary>
    public Image? Bg;

    /// <summary>The highlight.</summary>
    public StrokedRect? StrokedRect;

    /// <summary>The pointing hand.</summary>
    public RectTransform? Hand;

    private Rect? _clickRect;
    private Tutorial? _curTutorial;

    /// <summary>The running tutorial, null once it is over.</summary>
    public Tutorial? CurTutorial => _curTutorial;

    /// <summary>When set, only taps inside it (screen pixels) count.</summary>
    public Rect? ClickRect => _clickRect;

    /// <summary>Loads the resource "Tutorial{level}" under the overlay and starts it.</summary>
    public void LoadTutorial(int level) => Load(string.Format(System.Globalization.CultureInfo.InvariantCulture, kTutorialResourceFormat, level));

    /// <summary>Loads the resource "Tutorial" + <paramref name="tutorialName"/> under the overlay and starts it.</summary>
    public void LoadTutorial(string tutorialName) => Load("Tutorial" + tutorialName);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_curTutorial is not { } tutorial)
            return;
        bool counts = _clickRect is { } r ? r.Contains(eventData.position) : tutorial.CanContinue;
        if (!counts || tutorial.MoveNext())
            return;
        TutorialFinished();
        CleanUp();
    }

    /// <summary>Shows the background and fades its alpha to <paramref name="alpha"/> (at once for a duration of 0).</summary>
    public void SetBgAlpha(float alpha, float duration)
    {
        var bg = Bg!;
        bg.sceneObject.SetActive(true);
        Tweens.Kill(bg);
        if (duration != 0)
            bg.TweenAlpha(alpha, duration);
        else
            bg.color = bg.color.WithAlpha(alpha);
    }

    /// <summary>Points the hand at <paramref name="rt"/>; only taps on it count.</summary>
    public void HandPointTo(RectTransform rt) => HandPointTo(rt, rt.rect);

    /// <summary>Points the hand at <paramref name="tr"/>; only taps inside <paramref name="localRect"/> of it count.</summary>
    public void HandPointTo(Transform tr, Rect localRect)
    {
        ShowHand(tr.position);
        float3 corner = tr.TransformPoint(new float3(localRect.min, 0));
        _clickRect = new Rect(corner.xy, localRect.size * tr.lossyScale.x);
    }

    /// <summary>Points the hand at the screen point <paramref name="pos"/>; only taps inside <paramref name="localRect"/> moved there count.</summary>
    public void HandPointTo(float3 pos, Rect localRect)
    {
        ShowHand(pos);
        _clickRect = new Rect(localRect.min + pos.xy, localRect.size);
    }

    /// <summary>Hides the hand; taps count again when the tutorial lets them.</summary>
    public void HideHand()
    {
        Hand!.sceneObject.SetActive(false);
        _clickRect = null;
    }

    /// <summary>Hides the highlight.</summary>
    public void HideStroke() => StrokedRect!.sceneObject.SetActive(false);

    /// <summary>Destroys the running tutorial, if any.</summary>
    public void TutorialFinished()
    {
        if (_curTutorial is { } t)
            EngineObject.Destroy(t.sceneObject);
        _curTutorial = null;
    }

    protected override void Update()
    {
        // Leaving the match before the end of its tutorial takes the overlay away with it.
        if (GameState.Instance is not { IsGaming: true })
            EngineObject.Destroy(sceneObject);
    }

    private void Load(string resource)
    {
        TutorialFinished();
        var made = Resources.InstantiatePrefab(resource, transform);
        _curTutorial = made.GetComponent<Tutorial>()
            ?? throw new InvalidDataException($"prefab \"{resource}\" has no Tutorial");
        _curTutorial.Begin();
    }

    private void CleanUp()
    {
        Bg!.sceneObject.SetActive(false);
        HideStroke();
        HideHand();
    }

    private void ShowHand(float3 pos)
    {
        var hand = Hand!;
        hand.sceneObject.SetActive(true);
        hand.position = pos;
    }

    /// <summary>The resource "TutorialController": its own canvas above the match, the background inactive until first dimmed.</summary>
    public static SceneObject CreatePrefab(Transform? parent)
    {
        var root = SceneObject.CreateRect(nameof(TutorialController), parent);
        root.AddComponent<Canvas>().sortingOrder = kSortingOrder;
        root.AddComponent<GraphicRaycaster>();
        var controller = root.AddComponent<TutorialController>();

        var bg = SceneObject.CreateRect("Bg", root.transform);
        var bgRt = (RectTransform)bg.transform;
        bgRt.anchorMin = float2.zero;
        bgRt.anchorMax = new float2(1, 1);
        bgRt.sizeDelta = float2.zero;
        controller.Bg = bg.AddComponent<Image>();
        controller.Bg.color = Color.black.WithAlpha(0);
        bg.SetActive(false);

        var stroke = SceneObject.CreateRect("StrokedRect", root.transform);
        controller.StrokedRect = stroke.AddComponent<StrokedRect>();
        controller.StrokedRect.color = kStrokeColor;
        stroke.SetActive(false);

        var hand = SceneObject.CreateRect("Hand", root.transform);
        controller.Hand = (RectTransform)hand.transform;
        controller.Hand.sizeDelta = kHandSize;
        controller.Hand.pivot = new float2(0.5f, 1);
        var handImage = hand.AddComponent<Image>();
        handImage.sprite = SpriteAtlas.Shapes.Get(SpriteAtlas.ShapeNames.Triangle);
        handImage.color = kHandColor;
        handImage.raycastTarget = false;
        hand.SetActive(false);
        return root;
    }
}
