/*
 * Builds the whole interface in code in one pass and hands the finished objects to the controller
 * through its public fields. Build creates the canvas and the controller, then calls a helper for
 * each part, and those helpers all place their rectangles through Anchored. The order of calls
 * matters, because later siblings draw over earlier ones. Most parts are switched off once built,
 * and the controller turns them on and off as matches start, end and are left. Clicks are wired
 * here as closures over the controller or the panel they act on.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace MyCode.UI;

/// <summary>
/// The interface of the game as the scene holds it: one canvas with the screen controller, the menus (or, for a
/// game without its data, a start panel with the next level), the in-match bar, speed buttons and back button, the
/// result panels and the notifications. Sizes are in the canvas's reference units (1242 x 2688, portrait).
/// </summary>
public static class UIBuilder
{
    /// <summary>Name of the start panel's button, under the menu object.</summary>
    public const string kStartButtonName = "StartButton";

    private const float kTextSize = 64;
    private const float kTitleSize = 120;
    private const float kBarHeight = 36;
    /// <summary>
    /// Distances from the top edge are kept positive here and negated where they are used, since y
    /// grows upward. The back button ends at 40 + 170 = 210, which leaves 40 units before the bar.
    /// </summary>
    private const float kBarTop = 250;
    private const float kSpeedButtonSize = 140;
    private const float kSpeedButtonGap = 20;
    private const float kMargin = 40;
    private static readonly float2 kMiniMapSize = new(150, 250);
    private static readonly Color kMiniMapBacking = new(0, 0, 0, 0.35f);
    private const float kButtonWidth = 520;
    private const float kButtonHeight = 170;
    private const float kPanelWidth = 1000;
    private const float kPanelHeight = 1100;
    /// <summary>
    /// Replaces kPanelHeight in the wide layout; the panel's children are anchored by fractions of
    /// its height, so they move with it.
    /// </summary>
    private const float kWidePanelHeight = 960;
    private const float kNotifyWidth = 1100;
    private const float kNotifyHeight = 100;
    private const float kNotifyTop = 420;
    private const float kNotifyPadding = 12;

    private static readonly Color kDim = new(0, 0, 0, 0.6f);
    private static readonly Color kPanelColor = Color.FromBytes(30, 48, 84, 240);
    private static readonly Color kMenuColor = Color.FromBytes(16, 28, 52, 255);
    private static readonly Color kButtonColor = Color.FromBytes(240, 220, 120);
    private static readonly Color kExtraButtonColor = Color.FromBytes(60, 170, 90);
    private static readonly Color kNotifyBackColor = new(1, 1, 1, 0.85f);
    /// <summary>
    /// The index plus one is the speed passed to SetPlaySpeed. The row's width is worked out for
    /// three buttons, so a change in the number of glyphs needs a change there too.
    /// </summary>
    private static readonly string[] kSpeedGlyphs = [">", ">>", ">>>"];

    /// <summary>
    /// Builds the interface under a new canvas and returns its controller. The start button plays the next ladder
    /// level, with <paramref name="seed"/> when one is given.
    /// </summary>
    public static UIController Build(uint? seed = null)
    {
        var root = SceneObject.CreateRect("UI");
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var ui = root.AddComponent<UIController>();
        var t = root.transform;

        // The menus come first in the canvas: the in-match screen, the result panels and the notifications draw over them.
        if (GameState.Instance?.GameData is not null)
            BuildMenus(t, ui, seed);
        else
            ui.MainUI = BuildStartPanel(t, ui, seed);
        // Hidden until the controller shows the menu at the end of the first frame, by which time
        // all the fields below are set.
        ui.MainUI!.SetActive(false);

        // Anchored to both top corners, so the bar follows the canvas's width with 40 units free
        // at each side and spans 250 to 286 units below the top.
        ui.RegionProgressBar = Anchored("CampShareBar", t, new float2(0, 1), new float2(1, 1), new float2(kMargin, -kBarTop - kBarHeight), new float2(-kMargin, -kBarTop))
            .sceneObject.AddComponent<RegionProgressBarUI>();
        ui.RegionProgressBar.sceneObject.SetActive(false);

        ui.MiniMapFrame = BuildMiniMap(t, ui);
        ui.MiniMapFrame.SetActive(false);

        ui.GameSpeedUI = BuildSpeedButtons(t);
        // The button has half the usual width, 260, so a quarter of kButtonWidth is the distance
        // from its left edge to its centre: 40 + 130 = 170.
        ui.BackBtn = BuildButton("BackButton", t, new float2(0, 1), new float2(kMargin + kButtonWidth / 4, -kMargin - kButtonHeight / 2),
            new float2(kButtonWidth / 2, kButtonHeight), kButtonColor, EStrID.Back, ui.ManualQuitGame);
        ui.BackBtn.sceneObject.SetActive(false);

        // Created after the match widgets and before the result panels, so it darkens the former
        // and stays behind the latter.
        ui.BgImg = Stretch("Dim", t).sceneObject.AddComponent<Image>();
        ui.BgImg.color = kDim;
        ui.BgImg.sceneObject.SetActive(false);
        ui.VictoryUI = BuildResultPanel<VictoryUI>("VictoryUI", t);
        ui.DefeatUI = BuildResultPanel<DefeatUI>("DefeatUI", t);

        BuildNotifications(t);
        // The manager is looked up at each message rather than captured; a message sent while
        // there is none is dropped.
        MenuServices.Toast = static message => NotifyMessageManager.Instance?.AddMessage(message);
        MenuServices.WatchAds = AdsInterface.WatchAds;
        return ui;
    }

    /// <summary>The menus of the game; they need its data (the saved progress).</summary>
    private static void BuildMenus(Transform parent, UIController ui, uint? seed)
    {
        var menu = MenuLayout.Build(parent);
        ui.Menu = menu;
        ui.MainUI = menu.Root;
        ui.StartButton = menu.StartButton;
        // The seed is captured once, so when one is given, every match started from this interface
        // gets the same one. The -1 asks for the next ladder level; the zodiac screen passes a
        // constellation index instead.
        menu.StartButton?.onClick.AddListener(() => ui.StartGame(-1, seed));
        menu.Zodiac.StartLevel += k => ui.StartGame(k, seed);
    }

    /// <summary>
    /// Leaves ui.Menu unset, which makes the controller show and hide this panel through MainUI.
    /// </summary>
    private static SceneObject BuildStartPanel(Transform parent, UIController ui, uint? seed)
    {
        var panel = Stretch("StartPanel", parent);
        panel.sceneObject.AddComponent<Image>().color = kMenuColor;
        var title = AddLabel(Anchored("Title", panel, new float2(0, 0.6f), new float2(1, 0.75f), float2.zero, float2.zero), kTitleSize);
        var start = BuildButton(kStartButtonName, panel, new float2(0.5f, 0.4f), float2.zero, new float2(kButtonWidth, kButtonHeight), kButtonColor,
            EStrID.Start, () => ui.StartGame(-1, seed));
        // BuildButton returns the background image; the Button sits on the same object.
        ui.StartButton = start.sceneObject.GetComponent<Button>();
        void ShowLevel() => title.SetText(StrManager.Instance.GetString(EStrID.Level), UIController.CurLevel);
        // The title is filled on each showing of the menu, not here, so it follows the level
        // raised by a victory.
        ui.MenuShown += ShowLevel;
        return panel.sceneObject;
    }

    /// <summary>The mini-map at the top right, under the share bar, on a dim backing.</summary>
    private static SceneObject BuildMiniMap(Transform parent, UIController ui)
    {
        // 250 + 36 + 40 gives a top edge 326 units down, and the map's height of 250 takes it to
        // 576.
        float top = -kBarTop - kBarHeight - kMargin;
        var frame = Anchored("MiniMap", parent, new float2(1, 1), new float2(1, 1),
            new float2(-kMargin - kMiniMapSize.x, top - kMiniMapSize.y), new float2(-kMargin, top));
        var backing = frame.sceneObject.AddComponent<Image>();
        backing.color = kMiniMapBacking;
        backing.raycastTarget = false;
        // The cells are a child of the frame, so switching the frame hides the backing and the
        // cells together.
        ui.MiniMapUI = Stretch("Cells", frame).sceneObject.AddComponent<MiniMapUI>();
        return frame.sceneObject;
    }

    private static GameSpeedUI BuildSpeedButtons(Transform parent)
    {
        // 3 * 140 + 2 * 20 = 460; the buttons start at x = 0, 160 and 320, and the last ends
        // exactly at 460.
        float width = 3 * kSpeedButtonSize + 2 * kSpeedButtonGap;
        var row = Anchored("GameSpeedUI", parent, new float2(1, 1), new float2(1, 1),
            new float2(-kMargin - width, -kMargin - kSpeedButtonSize), new float2(-kMargin, -kMargin));
        var speed = row.sceneObject.AddComponent<GameSpeedUI>();
        speed.Btns = new Image[kSpeedGlyphs.Length];
        for (int i = 0; i < kSpeedGlyphs.Length; i++)
        {
            // A copy made inside the loop gives each click handler its own speed; capturing i
            // would leave them all with its final value.
            int s = i + 1;
            float x = i * (kSpeedButtonSize + kSpeedButtonGap);
            var b = Anchored($"Speed{s}", row, float2.zero, float2.zero, new float2(x, 0), new float2(x + kSpeedButtonSize, kSpeedButtonSize));
            var image = b.sceneObject.AddComponent<Image>();
            image.color = GameSpeedUI.kNormalColor;
            b.sceneObject.AddComponent<Button>().onClick.AddListener(() => speed.SetPlaySpeed(s));
            AddLabel(Stretch("Text", b), kTextSize).text = kSpeedGlyphs[i];
            speed.Btns[i] = image;
        }
        row.sceneObject.SetActive(false);
        return speed;
    }

    /// <summary>
    /// Shared by both results; only a VictoryUI also gets the extra button.
    /// </summary>
    private static T BuildResultPanel<T>(string name, Transform parent)
        where T : BattleResultUI, new()
    {
        var panel = Anchored(name, parent, new float2(0.5f), new float2(0.5f), new float2(-kPanelWidth / 2, -kPanelHeight / 2), new float2(kPanelWidth / 2, kPanelHeight / 2));
        panel.sceneObject.AddComponent<Image>().color = kPanelColor;
        // A wide window is short: the panel, a little lower, stands in the middle of the room above the ads banner.
        panel.sceneObject.AddComponent<OrientationLayout>().Add(panel,
            new(new float2(0.5f), new float2(kPanelWidth, kWidePanelHeight), new float2(0, AdsInterface.kBannerSpace / 2)));
        var result = panel.sceneObject.AddComponent<T>();
        // The title picture takes its own size about the middle of the panel's top band.
        result.TitleImg = Anchored("Title", panel, new float2(0.5f, 0.875f), new float2(0.5f, 0.875f), float2.zero, float2.zero)
            .sceneObject.AddComponent<Image>();
        result.RewardText = AddLabel(Anchored("Reward", panel, new float2(0, 0.55f), new float2(1, 0.75f), float2.zero, float2.zero), kTitleSize);
        BuildButton("CloseButton", panel, new float2(0.5f, 0.15f), float2.zero, new float2(kButtonWidth, kButtonHeight), kButtonColor,
            EStrID.Continue, () => result.Close(true));
        if (result is VictoryUI victory)
        {
            // The extra button is its label alone, so that fading the label fades the whole button.
            var extra = AddLabel(Anchored("ExtraButton", panel, new float2(0.5f, 0.35f), new float2(0.5f, 0.35f),
                new float2(-kButtonWidth / 2, -kButtonHeight / 2), new float2(kButtonWidth / 2, kButtonHeight / 2)), kTextSize);
            extra.color = kExtraButtonColor;
            // AddLabel turns raycasts off, but this label has no image behind it and must catch
            // the tap itself.
            extra.raycastTarget = true;
            extra.sceneObject.AddComponent<Button>().onClick.AddListener(victory.WatchAds);
            extra.sceneObject.AddComponent<LangChangeListener>()._str = EStrID.RewardMulti;
            extra.sceneObject.SetActive(false);
            victory.ExtraBtnGO = extra;
        }
        panel.sceneObject.SetActive(false);
        return result;
    }

    private static void BuildNotifications(Transform parent)
    {
        var column = Anchored("NotifyMessageManager", parent, new float2(0.5f, 1), new float2(0.5f, 1),
            new float2(-kNotifyWidth / 2, -kNotifyTop - kNotifyHeight), new float2(kNotifyWidth / 2, -kNotifyTop));
        var manager = column.sceneObject.AddComponent<NotifyMessageManager>();
        manager.Padding = kNotifyPadding;
        var template = Stretch("NotifyMessage", column);
        // A message passes over whatever is under it and takes no tap meant for it.
        var back = template.sceneObject.AddComponent<Image>();
        back.color = kNotifyBackColor;
        back.raycastTarget = false;
        AddLabel(Stretch("Text", template), kTextSize);
        template.sceneObject.AddComponent<CanvasGroup>();
        manager.NotifyMessagePrefab = template.sceneObject.AddComponent<NotifyMessage>();
        // The template stays inactive so that it does not appear as an empty message of its own.
        template.sceneObject.SetActive(false);
    }

    /// <summary>
    /// The position is the button's centre measured from the anchor point. The image receives the
    /// tap, and the text comes from the listener's string id, so callers never set it directly.
    /// </summary>
    private static Image BuildButton(string name, Transform parent, float2 anchor, float2 position, float2 size, Color color, EStrID text, Action clicked)
    {
        var rt = Anchored(name, parent, anchor, anchor, position - size / 2, position + size / 2);
        var image = rt.sceneObject.AddComponent<Image>();
        image.color = color;
        rt.sceneObject.AddComponent<Button>().onClick.AddListener(clicked);
        var label = AddLabel(Stretch("Text", rt), kTextSize);
        label.color = Color.black;
        var listener = label.sceneObject.AddComponent<LangChangeListener>();
        listener._str = text;
        return image;
    }

    /// <summary>
    /// Raycasts are off so that a label lying over a button does not take the tap from the image
    /// beneath.
    /// </summary>
    private static Label AddLabel(RectTransform rt, float size)
    {
        var label = rt.sceneObject.AddComponent<Label>();
        label.fontSize = size;
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        return label;
    }

    private static RectTransform Stretch(string name, Transform parent) =>
        Anchored(name, parent, float2.zero, new float2(1), float2.zero, float2.zero);

    /// <summary>
    /// Anchors are fractions of the parent, and offsets run from them to the lower-left and
    /// upper-right corners. With equal anchors the offsets alone give the size, so zero offsets
    /// make an empty rectangle at that point; with separate anchors the rectangle stretches with
    /// its parent.
    /// </summary>
    private static RectTransform Anchored(string name, Transform parent, float2 anchorMin, float2 anchorMax, float2 offsetMin, float2 offsetMax)
    {
        var rt = (RectTransform)SceneObject.CreateRect(name, parent).transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        return rt;
    }
}
