/*
 * Creates the whole menu tree in code and wires each component's fields and callbacks to the
 * objects it makes. Build calls one builder per screen, passing along the components that later
 * builders need as click targets, and gathers the results in a MainMenu. The builders share small
 * helpers that create a rectangle first and then add an image, label or button to it. Later
 * siblings draw over earlier ones, so the order of creation decides what covers what. Upright
 * positions are set as the rectangles are created, while OrientationLayout receives the placements
 * for a wide window.
 */
using Engine.Animation;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Layout;
using static Engine.Rendering.SpriteAtlas.ShapeNames;

namespace MyCode.UI;

/// <summary>
/// Builds the menus from the shape atlas on a portrait canvas of 1242 x 2688: the main page with the navigation
/// bar and its two pages, and the zodiac screen. Every text is set from the string tables when a page shows.
/// </summary>
public static class MenuLayout
{
    /// <summary>
    /// Sizes are in canvas units. Three tabs of 360 with gaps of 30 take 1140 of the 1242 width.
    /// The bar's height is also added to the positions of the buttons above it, so changing it
    /// moves them too.
    /// </summary>
    private const float kNavBarHeight = 250, kTabWidth = 360, kTabHeight = 200;
    private const float kRowHeight = 230, kTileHeight = 320, kListSpacing = 24;
    /// <summary>
    /// Four entries of 240 with three gaps of 40 take 1080, which leaves 50 at each side of the
    /// 1180 wide list. A larger entry or a fifth column needs a wider list.
    /// </summary>
    private const float kEntrySize = 240, kEntryGap = 40;
    private const int kEntriesPerRow = 4;
    private const float kEntryInset = 16;
    /// <summary>
    /// The gift's scale swings between 0.92 and 1.08 of its size.
    /// </summary>
    private const float kGiftPulse = 0.08f, kGiftPulseLength = 1.2f;
    /// <summary>
    /// The dots and the gift share this height, measured down from the top of the page. With a size
    /// of 180 the gift spans 330 to 510 below the top, clear of the level and money row, which ends
    /// at 230.
    /// </summary>
    private const float kGiftRowY = -420, kGiftSize = 180;

    // The zodiac detail: its width, and in a wide window its height (over the whole list, as upright), the offset
    // of its two columns from the middle and the room above the explanations.
    private const float kDetailWidth = 1180, kWideDetailHeight = 960, kWideColumn = 590, kWideTextsTop = 150;

    private static readonly Color kBackground = new(0.05f, 0.07f, 0.16f, 1);
    /// <summary>
    /// Slightly see-through; the pages that have to hide what lies behind them take it with an
    /// alpha of 1.
    /// </summary>
    private static readonly Color kPanel = new(0.12f, 0.15f, 0.3f, 0.96f);
    private static readonly Color kAccent = new(0.25f, 0.6f, 1, 1);
    private static readonly Color kGold = new(1, 0.8f, 0.25f, 1);
    private static readonly Color kDim = new(0, 0, 0, 0.6f);
    private static readonly Color kRed = new(0.95f, 0.2f, 0.2f, 1);
    private static readonly Color kGreen = new(0.3f, 0.8f, 0.4f, 1);

    private static Sprite S(string name) => SpriteAtlas.Shapes.Get(name);

    /// <summary>A rectangle under <paramref name="parent"/> anchored at <paramref name="anchor"/>, sized and placed.</summary>
    public static RectTransform Rect(Transform parent, string name, float2 anchor, float2 size, float2 pos)
    {
        // Both anchors are the same point, so sizeDelta is the real size and the position counts
        // from that point. Positions in this class are meant for the middle of the rectangle
        // unless the caller changes the pivot. A caller may move anchorMax afterwards to stretch
        // one axis; the size on that axis is then added to the parent's, so 0 means the full
        // length.
        var rt = (RectTransform)SceneObject.CreateRect(name, parent).transform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>A rectangle filling its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Stretch(Transform parent, string name, float inset = 0)
    {
        var rt = (RectTransform)SceneObject.CreateRect(name, parent).transform;
        rt.anchorMin = float2.zero;
        rt.anchorMax = new float2(1, 1);
        // With the anchors on opposite corners the size is the difference from the parent: an
        // inset of 30 gives -60, which is 30 off each side. A negative inset makes the rectangle
        // larger than its parent, as the tab highlight does with -10.
        rt.sizeDelta = new float2(-2 * inset, -2 * inset);
        return rt;
    }

    /// <summary>An image filling a new rectangle under <paramref name="parent"/>.</summary>
    public static Image Img(Transform parent, string name, Sprite sprite, Color color)
    {
        // Anchors and size stay as CreateRect leaves them, so the caller has to place the returned
        // image. The overload below adds an image to a rectangle that is already placed.
        var img = SceneObject.CreateRect(name, parent).AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }

    private static Image Img(RectTransform rt, Sprite sprite, Color color)
    {
        var img = rt.sceneObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }

    /// <summary>
    /// The label goes on the rectangle's own object. It takes no pointer hits, so text lying over a
    /// button does not catch the press meant for the image beneath it.
    /// </summary>
    private static Label Text(RectTransform rt, float size, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var label = rt.sceneObject.AddComponent<Label>();
        label.fontSize = size;
        label.alignment = align;
        label.richText = true;
        label.raycastTarget = false;
        return label;
    }

    private static Label TextIn(Transform parent, string name, float size, TextAnchor align = TextAnchor.MiddleCenter) =>
        Text(Stretch(parent, name), size, align);

    /// <summary>
    /// Image and button share one object, and the image is the graphic that the button tints. The
    /// caption therefore belongs on a child, which the callers add afterwards.
    /// </summary>
    private static Button Btn(RectTransform rt, Color color, Action onClick, string shape = RoundedBox)
    {
        var img = Img(rt, S(shape), color);
        var btn = rt.sceneObject.AddComponent<Button>();
        btn.targetGraphic = img;
        btn.onClick.AddListener(onClick);
        return btn;
    }

    /// <summary>Builds the menus under <paramref name="canvas"/> (a canvas rectangle of the reference size).</summary>
    public static MainMenu Build(Transform canvas)
    {
        RectTransform root = Stretch(canvas, "Menus");
        RectTransform mainRoot = Stretch(root, "MainMenu");
        // The page and its bar stand above the ads banner at the bottom of the screen.
        mainRoot.offsetMin = new float2(0, AdsInterface.kBannerSpace);
        // Covers only the main root, which ends above the banner space.
        Img(mainRoot, S(White), kBackground);
        var main = BuildMain(mainRoot);
        // Built before the main buttons because one of them needs its Show method. It is a child
        // of the root, not of the main page, so it draws over the whole main page and also reaches
        // down into the banner space.
        var zodiac = BuildZodiac(root);
        // The buttons of the main page come before the bar, so an open page covers them.
        (Button start, Button zodiacButton) = BuildMainButtons(mainRoot, zodiac);
        var nav = BuildNavBar(mainRoot, main);
        // The offer pops up over everything of the main page.
        main.ConfirmUI!.SetParent(mainRoot, worldPositionStays: false);
        // By now the offer has become the last child of the main root, over the buttons, the bar
        // and its pages. Since worldPositionStays is false it keeps its stretched layout and fills
        // its new parent.
        return new MainMenu(mainRoot.sceneObject, main, nav, zodiac) { StartButton = start, ZodiacButton = zodiacButton };
    }

    /// <summary>
    /// Fills a MainUI while its page is switched off and turns the page on as the last step. A new
    /// field that MainUI reads on enable has to be set before that step.
    /// </summary>
    private static MainUI BuildMain(RectTransform parent)
    {
        RectTransform page = Stretch(parent, "Main");
        // MainUI refreshes on enable; it wakes once every field is set.
        page.sceneObject.SetActive(false);
        var ui = page.sceneObject.AddComponent<MainUI>();
        float2 top = new(0.5f, 1);
        // Anchored to the left edge: a middle at 320 and a width of 560 put the text's left side
        // 40 from the edge. The money panel mirrors this at the right, ending 60 from its edge.
        ui.CurLevelText = Text(Rect(page, "Level", new float2(0, 1), new float2(560, 120), new float2(320, -170)), 64, TextAnchor.MiddleLeft);

        RectTransform money = Rect(page, "Money", new float2(1, 1), new float2(440, 110), new float2(-280, -170));
        Img(money, S(RoundedBox), kPanel);
        Img(Rect(money, "Icon", new float2(0, 0.5f), new float2(70, 70), new float2(60, 0)), S(Coin), kGold);
        ui.ResourceText = Text(Rect(money, "Value", new float2(0, 0.5f), new float2(320, 100), new float2(270, 0)), 52, TextAnchor.MiddleLeft);

        // The dots and the gift stand wholly under the top of an open page, so a page covers them whole or not at all.
        RectTransform dots = Rect(page, "LevelProgress", top, new float2(640, 100), new float2(-120, kGiftRowY));
        ui.LevelProgressParent = dots;
        // Slots stand 160 apart from 80, at 80, 240, 400 and 560, so the 640 wide row holds four.
        // A fifth would be centred at 720, outside the row and partly over the gift, so raising
        // kLevelsPerGift means changing the spacing as well.
        for (int i = 0; i < MainUI.kLevelsPerGift; i++)
        {
            RectTransform slot = Rect(dots, $"Slot{i}", new float2(0, 0.5f), new float2(90, 90), new float2(80 + 160 * i, 0));
            Img(slot, S(Ring), new Color(1, 1, 1, 0.5f));
            // Just the first slot has a Lit child; the others are bare rings, so code that walks
            // the slots can't expect to find it in each.
            if (i == 0)
                Img(Stretch(slot, "Lit", 12), S(Circle), kGold);
        }

        RectTransform gift = Rect(page, "Gift", top, new float2(kGiftSize, kGiftSize), new float2(400, kGiftRowY));
        Btn(gift, kAccent, ui.ClickReward);
        Img(Stretch(gift, "Ribbon", 70), S(RoundedBox), kGold);
        RectTransform dot = Rect(gift, "Dot", new float2(1, 1), new float2(56, 56), new float2(-14, -14));
        Img(dot, S(Circle), kRed);
        ui.DotGO = dot.sceneObject;
        ui.GiftAnim = gift.sceneObject.AddComponent<Animator>();
        var controller = new AnimatorController();
        // The state is registered under the name constant that MainUI owns, so both sides refer to
        // the same state. The sample writes the scale from a base of 1 and does not build on the
        // last value, so the pulse can't drift: t = 0.25 gives 1.08 and t = 0.75 gives 0.92.
        controller.AddState(MainUI.kHaveGiftState, length: kGiftPulseLength, loop: true,
            sample: t => gift.localScale = new float3(1, 1, 1) * (1 + kGiftPulse * MathF.Sin(t * 2 * MathF.PI)));
        ui.GiftAnim.controller = controller;

        RectTransform picture = Rect(page, "Constellation", new float2(0.5f, 0.5f), new float2(800, 800), new float2(0, 230));
        ui.ConstellationRoot = picture;
        // The picture's lower edge is at 230 - 400 = -170 and the name's upper edge at -230 + 55 =
        // -175, so the name sits right below it. Moving or resizing one means moving the other,
        // here and in the wide placement.
        RectTransform name = Rect(page, "ConstellationName", new float2(0.5f, 0.5f), new float2(900, 110), new float2(0, -230));
        ui.ConstellationNameText = Text(name, 60);

        RectTransform pvp = Rect(page, "Pvp", new float2(0, 0.5f), new float2(260, 130), new float2(180, -560));
        // The press does nothing yet; the button is kept in PvpBtn, where a listener can be added.
        ui.PvpBtn = Btn(pvp, kAccent, static () => { });
        TextIn(Stretch(pvp, "Label"), "Text", 40);

        RectTransform special = Rect(page, "SpecialGift", new float2(1, 0.5f), new float2(180, 180), new float2(-160, 560));
        Btn(special, kGold, ui.ShowSpecialGiftOffer, Circle);
        ui.SpecialGiftRT = special;

        // A wide window is short: the picture and its name move to the left, the side buttons into the right.
        var wide = page.sceneObject.AddComponent<OrientationLayout>();
        // At a scale of 0.6 the 800 picture takes 480, so its lower edge is at 80 - 240 = -160,
        // just above the name's middle at -210. The sizes passed in these calls are the upright
        // ones, so only anchor, position and scale change.
        wide.Add(picture, new(new float2(0.5f, 0.5f), picture.sizeDelta, new float2(-700, 80), Scale: 0.6f));
        wide.Add(name, new(new float2(0.5f, 0.5f), name.sizeDelta, new float2(-700, -210)));
        // Lines up with the start and zodiac buttons, whose middles are also kNavBarHeight + 260
        // above the bottom. Its right side is 330 from the edge and the zodiac button's left side
        // 270, which leaves a gap of 60.
        wide.Add(pvp, new(new float2(1, 0), pvp.sizeDelta, new float2(-460, kNavBarHeight + 260)));
        wide.Add(special, new(new float2(1, 0.5f), special.sizeDelta, new float2(-160, 200)));

        // Created under the page at first and moved to the main root by Build. The dim image fills
        // the whole rectangle around the body.
        RectTransform confirm = Stretch(page, "SpecialOffer");
        Img(confirm, S(White), kDim);
        RectTransform body = Rect(confirm, "Body", new float2(0.5f, 0.5f), new float2(960, 820), float2.zero);
        Img(body, S(White), kPanel);
        ui.SpecialOfferTitle = Text(Rect(body, "Title", new float2(0.5f, 1), new float2(880, 140), new float2(0, -110)), 60);
        RectTransform count = Rect(body, "Count", new float2(0.5f, 0.5f), new float2(600, 160), new float2(0, 40));
        Img(Rect(count, "Coin", new float2(0, 0.5f), new float2(110, 110), new float2(80, 0)), S(Coin), kGold);
        ui.SpecialOfferCount = Text(Rect(count, "Value", new float2(0, 0.5f), new float2(400, 150), new float2(380, 0)), 88, TextAnchor.MiddleLeft);
        RectTransform accept = Rect(body, "Accept", new float2(0.5f, 0), new float2(420, 140), new float2(-220, 130));
        // Both answers end in the same method, true for accepting and false for refusing, so
        // closing the offer is MainUI's task in either case.
        Btn(accept, kGreen, () => ui.GetSpecialGiftOffer(true));
        AddStringLabel(accept, EStrID.Get, 48);
        RectTransform refuse = Rect(body, "Refuse", new float2(0.5f, 0), new float2(360, 140), new float2(220, 130));
        Btn(refuse, new Color(0.4f, 0.4f, 0.45f, 1), () => ui.GetSpecialGiftOffer(false));
        AddStringLabel(refuse, EStrID.NoThanks, 44);
        // Hidden before the page is switched on, so the offer is not visible when the menu first
        // appears.
        confirm.sceneObject.SetActive(false);
        ui.ConfirmUI = confirm;
        page.sceneObject.SetActive(true);
        return ui;
    }

    /// <summary>A label whose text is a fixed string of the tables, set when it is shown.</summary>
    private static void AddStringLabel(Transform parent, EStrID id, float size)
    {
        // Adds exactly one child to the parent. The shop headers rely on this when they fetch
        // their label as child 0, so anything added before it there would break them.
        var label = TextIn(parent, "Text", size);
        label.sceneObject.AddComponent<StringLabel>().Id = id;
    }

    /// <summary>
    /// The parent is the main root and not the page, which places both buttons between the page and
    /// the bar's popup in drawing order.
    /// </summary>
    private static (Button Start, Button Zodiac) BuildMainButtons(RectTransform parent, ZodiacUI zodiac)
    {
        RectTransform start = Rect(parent, "Start", new float2(0.5f, 0), new float2(620, 200), new float2(0, kNavBarHeight + 260));
        // The listener is empty; the button is returned and handed out as MainMenu.StartButton, so
        // what starting does is attached through that.
        Button startButton = Btn(start, kGreen, static () => { });
        AddStringLabel(start, EStrID.Start, 72);
        RectTransform open = Rect(parent, "ZodiacButton", new float2(1, 0), new float2(220, 220), new float2(-160, kNavBarHeight + 260));
        Button zodiacButton = Btn(open, kAccent, zodiac.Show, Circle);
        AddStringLabel(open, EStrID.Zodiac, 36);
        return (startButton, zodiacButton);
    }

    /// <summary>
    /// Sets the two button sprites first, because each tab starts with NormalBtn as its image, then
    /// builds the popup with its pages and last the tabs.
    /// </summary>
    private static NavBarUI BuildNavBar(RectTransform parent, MainUI main)
    {
        // The width of 0 becomes the full width once anchorMax moves to the right edge. Half the
        // height as position puts the lower edge of the bar at 0.
        RectTransform bar = Rect(parent, "NavBar", float2.zero, new float2(0, kNavBarHeight), new float2(0, kNavBarHeight / 2));
        bar.anchorMax = new float2(1, 0);
        Img(bar, S(White), kPanel);
        var nav = bar.sceneObject.AddComponent<NavBarUI>();
        nav.NormalBtn = S(RoundedFrame);
        nav.SelectedBtn = S(RoundedBox);

        RectTransform popup = Rect(parent, "Popup", float2.zero, float2.zero, new float2(0, kNavBarHeight));
        popup.anchorMax = new float2(1, 0);
        // The popup starts with no height on the upper edge of the bar. With its pivot at the
        // bottom, a larger height makes it grow upwards from there, and the pages inside follow
        // because they are stretched.
        popup.pivot = new float2(0.5f, 0);
        nav.PopupTr = popup;
        // An open page of the upright window leaves the header above it in sight; a shorter window keeps that room.
        nav.TopRoom = Canvas.kDefaultReferenceResolution.y - AdsInterface.kBannerSpace - kNavBarHeight - NavBarUI.kHeight;
        nav.LevelupUI = BuildLevelup(popup, main);
        nav.ShopUI = BuildShop(popup);

        // Places tab i at (i - 1) * 390, so 0, 1 and 2 stand at -390, 0 and 390. The image is
        // returned so that NavBarUI can change its look. The highlight is created before the text
        // and so lies beneath it.
        Image Tab(int i, EStrID label, Action onClick)
        {
            RectTransform tab = Rect(bar, $"Tab{i}", new float2(0.5f, 0.5f), new float2(kTabWidth, kTabHeight), new float2((i - 1) * (kTabWidth + 30), 0));
            var img = Img(tab, nav.NormalBtn, kAccent);
            tab.sceneObject.AddComponent<Button>().onClick.AddListener(onClick);
            Img(Stretch(tab, "Highlight", -10), S(Glow), new Color(1, 1, 1, 0.35f)).sceneObject.SetActive(false);
            RectTransform text = Rect(tab, "Label", new float2(0.5f, 0.5f), new float2(kTabWidth, 80), float2.zero);
            AddStringLabel(text, label, 44);
            return img;
        }
        nav.LevelUpImg = Tab(0, EStrID.Upgrade, nav.ShowLevelup);
        nav.BattleImg = Tab(1, EStrID.Battle, nav.ShowMain);
        nav.ShopImg = Tab(2, EStrID.Shop, nav.ShowShop);
        // Comes after all three images are assigned. Battle is the starting tab because the
        // level-up and shop pages are both built hidden, which leaves the main page in sight.
        nav.EnableLabel(nav.BattleImg, true);
        return nav;
    }

    /// <summary>
    /// Makes a clipped view with a margin of 30 and a vertical list inside it; topInset adds free
    /// room at the top only. The callers' rows are meant to go into the content.
    /// </summary>
    private static ScrollRect Scroll(RectTransform page, float topInset)
    {
        RectTransform view = Stretch(page, "Scroll", 30);
        view.sizeDelta = new float2(-60, -60 - topInset);
        // Shrinking takes half of topInset from each end, so the view moves down by that half to
        // give the bottom its part back. For the shop, 170 makes the height 230 less and the shift
        // 85: the margin is 200 at the top and still 30 at the bottom.
        view.anchoredPosition = new float2(0, -topInset / 2);
        view.sceneObject.AddComponent<RectMask2D>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        RectTransform content = Rect(view, "Content", new float2(0, 1), float2.zero, float2.zero);
        content.anchorMax = new float2(1, 1);
        // The pivot on the upper edge keeps the first row in place when the content's height
        // changes; it extends downwards.
        content.pivot = new float2(0.5f, 1);
        var layout = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = kListSpacing;
        // Rows keep their own height, 230 for an upgrade and 320 for a shop tile, while the group
        // spreads them over the width.
        layout.childControlHeight = false;
        layout.childForceExpandWidth = true;
        scroll.content = content;
        scroll.viewport = view;
        return scroll;
    }

    private static LevelupUI BuildLevelup(RectTransform popup, MainUI main)
    {
        RectTransform page = Stretch(popup, "Levelup");
        // Opaque: the main page must not show through.
        Img(page, S(White), kPanel with { a = 1 });
        var ui = page.sceneObject.AddComponent<LevelupUI>();
        ui.MainUI = main;
        ui.Scroll = Scroll(page, 0);

        RectTransform row = Rect(page, "RowTemplate", new float2(0.5f, 1), new float2(1100, kRowHeight), float2.zero);
        // Switched off before LevelupItemUI is added, so the template neither shows nor wakes. It
        // hangs under the page and not in the scroll content, so it takes no place in the list.
        row.sceneObject.SetActive(false);
        Img(row, S(RoundedBox), new Color(1, 1, 1, 0.08f));
        var item = row.sceneObject.AddComponent<LevelupItemUI>();
        item.Icon = Img(Rect(row, "Icon", new float2(0, 0.5f), new float2(140, 140), new float2(110, 0)), S(Triangle), kAccent);
        // Title and value share a column from 210 to 730, 45 above and below the middle. The
        // button begins at 740 in the 1100 wide row, so a longer column would run into it.
        item.TitleText = Text(Rect(row, "Title", new float2(0, 0.5f), new float2(520, 90), new float2(470, 45)), 44, TextAnchor.MiddleLeft);
        item.ValueText = Text(Rect(row, "Value", new float2(0, 0.5f), new float2(520, 90), new float2(470, -45)), 40, TextAnchor.MiddleLeft);
        RectTransform button = Rect(row, "Button", new float2(1, 0.5f), new float2(330, 150), new float2(-195, 0));
        item.Btn = button.sceneObject.AddComponent<Button>();
        // The button has two faces on top of each other: paying below, the ad face above and
        // hidden at first. The price text and icon are created after both, so they stay visible on
        // either one.
        item.Btn.targetGraphic = Img(Stretch(button, "PayFace"), S(RoundedBox), kGreen);
        RectTransform ads = Stretch(button, "AdsFace");
        Img(ads, S(RoundedBox), kGold);
        Img(Rect(ads, "Play", new float2(0, 0.5f), new float2(70, 70), new float2(70, 0)), S(Play), Color.white);
        ads.sceneObject.SetActive(false);
        // A strip along the right side, as high as the button: it covers 164 to 330 of the 330
        // width, and the icon ends at 125. Long prices wrap inside it.
        RectTransform text = Rect(button, "Resource", new float2(1, 0), new float2(166, 0), new float2(-83, 0));
        text.anchorMax = new float2(1, 1);
        item.ResourceText = Text(text, 34, TextAnchor.MiddleLeft);
        item.ResourceText.wordWrap = true;
        item.ResourceIcon = Img(Rect(button, "ResourceIcon", new float2(0, 0.5f), new float2(80, 80), new float2(85, 0)), S(Coin), kGold);
        ui.ItemPrefab = item;
        page.sceneObject.SetActive(false);
        return ui;
    }

    private static ShopUI BuildShop(RectTransform popup)
    {
        RectTransform page = Stretch(popup, "Shop");
        Img(page, S(White), kPanel with { a = 1 });
        var ui = page.sceneObject.AddComponent<ShopUI>();
        const float kHeader = 150;
        Image Header(int i, EStrID label, Action onClick)
        {
            // The headers stand at -280 and 280 and cover 35 to 155 below the top. The list below
            // starts at 200, from the inset of kHeader + 20 and the view's own margin of 30.
            RectTransform h = Rect(page, $"Header{i}", new float2(0.5f, 1), new float2(520, kHeader - 30), new float2((i - 0.5f) * 560, -kHeader / 2 - 20));
            // The header's tint marks the shown tab: white when shown, so its text is dark.
            var img = Img(h, S(RoundedBox), Color.white);
            h.sceneObject.AddComponent<Button>().onClick.AddListener(onClick);
            AddStringLabel(h, label, 46);
            // Child 0 is the label that the line above has just added.
            h.GetChild(0).sceneObject.GetComponent<Label>()!.color = kBackground;
            return img;
        }
        ui.Label1 = Header(0, EStrID.Skin, ui.ShowIslandIcons);
        ui.Label2 = Header(1, EStrID.MotherShip, ui.ShowMotherShips);
        ui.Scroll = Scroll(page, kHeader + 20);

        RectTransform tile = Rect(page, "TileTemplate", new float2(0.5f, 1), new float2(1100, kTileHeight), float2.zero);
        tile.sceneObject.SetActive(false);
        Img(tile, S(White), new Color(1, 1, 1, 0.06f));
        var item = tile.sceneObject.AddComponent<ShopItemUI>();
        item.Icon = Img(Rect(tile, "Icon", new float2(0.5f, 0.5f), new float2(220, 220), float2.zero), S(Circle), Color.white);
        RectTransform frame = Rect(tile, "Selected", new float2(0.5f, 0.5f), new float2(300, 300), float2.zero);
        // Frame, badge and play sign take no pointer hits, so they don't block a press on the tile
        // beneath them.
        Img(frame, S(RoundedFrame), kGold).raycastTarget = false;
        item.SelectedFrameTr = frame;
        RectTransform badge = Rect(tile, "Ads", new float2(1, 0.5f), new float2(200, 120), new float2(-140, 0));
        Img(badge, S(RoundedBox), kGold).raycastTarget = false;
        Img(Rect(badge, "Play", new float2(0.5f, 0.5f), new float2(80, 80), float2.zero), S(Play), Color.white).raycastTarget = false;
        item.AdsBtnTr = badge;
        ui.ItemPrefab = item;
        page.sceneObject.SetActive(false);
        return ui;
    }

    /// <summary>
    /// The position in this table is the constellation's index, used alike for its icon, its entry
    /// in the list and the number given to ClickConstellation, so reordering it breaks that link.
    /// The phase repeats every four rows, yin and yang alternate and the category repeats every
    /// three: index 7 gives Water, Yin and Solid.
    /// </summary>
    private static readonly ZodiacUI.ZodiacProperty[] s_properties =
    [
        new(ZodiacUI.Phase.Fire, ZodiacUI.YinYang.Yang, ZodiacUI.Category.Ben),     // Aries
        new(ZodiacUI.Phase.Earth, ZodiacUI.YinYang.Yin, ZodiacUI.Category.Solid),   // Taurus
        new(ZodiacUI.Phase.Wind, ZodiacUI.YinYang.Yang, ZodiacUI.Category.Flex),    // Gemini
        new(ZodiacUI.Phase.Water, ZodiacUI.YinYang.Yin, ZodiacUI.Category.Ben),     // Cancer
        new(ZodiacUI.Phase.Fire, ZodiacUI.YinYang.Yang, ZodiacUI.Category.Solid),   // Leo
        new(ZodiacUI.Phase.Earth, ZodiacUI.YinYang.Yin, ZodiacUI.Category.Flex),    // Virgo
        new(ZodiacUI.Phase.Wind, ZodiacUI.YinYang.Yang, ZodiacUI.Category.Ben),     // Libra
        new(ZodiacUI.Phase.Water, ZodiacUI.YinYang.Yin, ZodiacUI.Category.Solid),   // Scorpio
        new(ZodiacUI.Phase.Fire, ZodiacUI.YinYang.Yang, ZodiacUI.Category.Flex),    // Sagittarius
        new(ZodiacUI.Phase.Earth, ZodiacUI.YinYang.Yin, ZodiacUI.Category.Ben),     // Capricorn
        new(ZodiacUI.Phase.Wind, ZodiacUI.YinYang.Yang, ZodiacUI.Category.Solid),   // Aquarius
        new(ZodiacUI.Phase.Water, ZodiacUI.YinYang.Yin, ZodiacUI.Category.Flex),    // Pisces
    ];

    /// <summary>
    /// Builds the zodiac screen with its list and its detail panel. The screen is switched off
    /// before ZodiacUI is added and stays so; the zodiac button opens it through Show.
    /// </summary>
    private static ZodiacUI BuildZodiac(RectTransform parent)
    {
        RectTransform screen = Stretch(parent, "Zodiac");
        screen.sceneObject.SetActive(false);
        Img(screen, S(White), kDim);
        var ui = screen.sceneObject.AddComponent<ZodiacUI>();
        ui.Properties = s_properties;
        (ui.Icons, ui.FinishedIcons) = ZodiacPictures.Get();
        // The colours carry no key, so each belongs to its phase, yin-yang or category by position
        // alone. The table above uses four, two and three different values, matching the lengths
        // here.
        ui.PhaseColors = [new(1, 0.45f, 0.3f), new(0.8f, 0.6f, 0.3f), new(0.6f, 0.95f, 0.8f), new(0.4f, 0.7f, 1)];
        ui.YinYangColors = [new(0.7f, 0.7f, 0.95f), new(1, 0.9f, 0.5f)];
        ui.CategoryColors = [new(0.9f, 0.9f, 0.9f), new(0.6f, 1, 0.6f), new(1, 0.6f, 0.9f)];

        // Division rounded up: 12 entries give (12 + 3) / 4 = 3 rows, and 13 would give 4. The
        // height is then 3 * 280 + 40 = 880, with a gap above the first row and below the last.
        int rows = (s_properties.Length + kEntriesPerRow - 1) / kEntriesPerRow;
        float listHeight = rows * (kEntrySize + kEntryGap) + kEntryGap;
        RectTransform selection = Rect(screen, "Selection", new float2(0.5f, 0), new float2(1180, listHeight + 60), float2.zero);
        selection.pivot = new float2(0.5f, 0);
        Img(selection, S(White), kPanel);
        ui.SelectionUI = selection;
        RectTransform list = Rect(selection, "List", new float2(0.5f, 0.5f), new float2(1180, listHeight), float2.zero);
        ui.ConstellationListParent = list;
        for (int i = 0; i < s_properties.Length; i++)
        {
            int row = i / kEntriesPerRow, col = i % kEntriesPerRow;
            float x = (col - (kEntriesPerRow - 1) / 2f) * (kEntrySize + kEntryGap);
            // Counted from the middle of the list, downwards by row: 440 - 40 - 120 = 280 for the
            // first, then 0 and -280. The columns come out at -420, -140, 140 and 420.
            float y = listHeight / 2 - kEntryGap - kEntrySize / 2 - row * (kEntrySize + kEntryGap);
            RectTransform entry = Rect(list, $"Entry{i}", new float2(0.5f, 0.5f), new float2(kEntrySize, kEntrySize), new float2(x, y));
            // The loop variable is shared by all the lambdas, so without this copy each entry
            // would report the value left after the loop, 12.
            int idx = i;
            Btn(entry, Color.white, () => ui.ClickConstellation(idx), RoundedFrame);
            Img(Stretch(entry, "Icon", kEntryInset), ui.Icons[i], Color.white).raycastTarget = false;
        }

        // Created after the selection and opaque, so it covers the list where they overlap. Its
        // pivot is at the bottom, which lets the wide height replace the upright one without
        // moving the lower edge.
        RectTransform detail = Rect(screen, "Detail", new float2(0.5f, 0), new float2(kDetailWidth, 1500), float2.zero);
        detail.pivot = new float2(0.5f, 0);
        Img(detail, S(White), kPanel with { a = 1 });
        detail.sceneObject.AddComponent<CanvasGroup>();
        ui.ConstellationDetailUI = detail;
        // A wide window is too short for the column: the texts that name the constellation and its properties,
        // the buff and the button go to the left, the explanations to the right.
        var wide = detail.sceneObject.AddComponent<OrientationLayout>();
        float2 top = new(0.5f, 1), bottom = new(0.5f, 0);
        RectTransform title = Rect(detail, "Title", top, new float2(1000, 130), new float2(0, -100));
        ui.TitleText = Text(title, 72);
        wide.Add(title, new(top, title.sizeDelta, new float2(-kWideColumn, -100)));
        // Property i stands at (i - 1) * 360, and in a wide window 590 further left. Here i is a
        // parameter, so each click handler has its own value and needs no copy.
        Label Property(int i, string name)
        {
            RectTransform p = Rect(detail, name, top, new float2(340, 100), new float2((i - 1) * 360, -240));
            wide.Add(p, new(top, p.sizeDelta, new float2((i - 1) * 360 - kWideColumn, -240)));
            var label = Text(p, 46);
            Img(Rect(p, "Underline", new float2(0.5f, 0), new float2(260, 8), new float2(0, 4)), S(White), ui.PropertyUnderlineColor);
            var btn = p.sceneObject.AddComponent<Button>();
            btn.onClick.AddListener(() => ui.ClickZodiacProperty(i));
            return label;
        }
        ui.PhaseText = Property(0, "Phase");
        ui.YinYangText = Property(1, "YinYang");
        ui.CategoryText = Property(2, "Category");
        RectTransform propDesc = Rect(detail, "PropertyDesc", top, new float2(1060, 200), new float2(0, -400));
        // The position is the middle of a 200 high box, hence the extra 100: its upper edge ends
        // up kWideTextsTop below the top.
        wide.Add(propDesc, new(top, propDesc.sizeDelta, new float2(kWideColumn, -kWideTextsTop - 100)));
        ui.ZodiacPropertyDescText = Text(propDesc, 38, TextAnchor.UpperLeft);
        ui.ZodiacPropertyDescText.wordWrap = true;
        // This text and the description start at the same height, 300 below the top when upright
        // and 150 when wide, so they would overlap if both were shown. This one starts hidden.
        propDesc.sceneObject.SetActive(false);

        RectTransform descView = Rect(detail, "Description", bottom, new float2(1060, 520), new float2(0, 680));
        descView.pivot = new float2(0.5f, 0);
        // The pivot is at the bottom, so the position is the lower edge: 960 - 150 - 520 = 290,
        // which puts the upper edge at 810, 150 below the top of the panel.
        wide.Add(descView, new(bottom, descView.sizeDelta, new float2(kWideColumn, kWideDetailHeight - kWideTextsTop - 520)));
        descView.sceneObject.AddComponent<RectMask2D>();
        var descScroll = descView.sceneObject.AddComponent<ScrollRect>();
        RectTransform descContent = Stretch(descView, "Content");
        var desc = Text(Stretch(descContent, "Text"), 40, TextAnchor.UpperLeft);
        desc.wordWrap = true;
        descScroll.content = descContent;
        descScroll.viewport = descView;
        ui.ZodiacDescScroll = descScroll;
        RectTransform buff = Rect(detail, "Buff", bottom, new float2(1060, 140), new float2(0, 560));
        ui.BuffDescText = Text(buff, 44);
        ui.BuffDescText.color = kGold;
        wide.Add(buff, new(bottom, buff.sizeDelta, new float2(-kWideColumn, 400)));

        RectTransform action = Rect(detail, "Action", bottom, new float2(520, 170), new float2(0, 200));
        wide.Add(action, new(bottom, action.sizeDelta, new float2(-kWideColumn, 170)));
        Btn(action, kGreen, ui.ClickedConstellationActionButton);
        RectTransform adsIcon = Rect(action, "Ads", new float2(0, 0.5f), new float2(70, 70), new float2(70, 0));
        Img(adsIcon, S(Play), Color.white);
        ui.AdsIcon = adsIcon.sceneObject;
        ui.ButtonText = TextIn(action, "Text", 60);
        // Twice the upright width gives each column 1180, with the middles at -590 and 590 as
        // kWideColumn has them. Only a size is given here; the position is null.
        wide.Add(detail, new(bottom, new float2(2 * kDetailWidth, kWideDetailHeight), null));
        // The detail starts hidden while the selection stays on, so opening the screen for the
        // first time has the list ready.
        detail.sceneObject.SetActive(false);
        return ui;
    }
}
