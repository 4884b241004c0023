using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Services;
using Engine.Tasks;
using Engine.UI;
using MyCode;
using MyCode.Components;
using MyCode.UI;

namespace Desktop;

/// <summary>
/// The layout check ("--layout-check"): opens every screen and panel of the game in each language, in a portrait
/// and a landscape window, and reports text that overflows its box, text drawn smaller than
/// <see cref="kMinTextPixels"/>, text running off the screen, a button off it, text or a button under the ads banner, a button whose
/// middle another visible element covers (a screen-wide backdrop of a modal panel, a sheet over the whole button and
/// a passing notification that takes no taps do not count), and, as a match starts, an island under one of the
/// match screen's bars. One line per problem, "layout: VIEW LANG WxH: ...", then
/// "layout: N views checked, M problems"; the exit code is 1 when there were problems. With a folder after the
/// option every view is saved there as a picture. The window's own mouse is not used while it runs.
/// </summary>
public sealed class LayoutCheck
{
    public const string kOption = "--layout-check";

    /// <summary>The smallest text a player reads comfortably on the window, in pixels.</summary>
    public const float kMinTextPixels = 14;

    /// <summary>Room a text may overhang its box by before it counts, in canvas units (rounding of the font's metrics).</summary>
    private const float kSlack = 2;

    /// <summary>The same for places on the screen, in pixels.</summary>
    private const float kSlackPixels = 1;

    /// <summary>A graphic this large in both directions is a screen-wide backdrop.</summary>
    private const float kBackdropShare = 0.95f;

    private const float kMinVisibleAlpha = 0.05f;
    private const int kSettleFrames = 20;
    private static readonly (int W, int H)[] s_sizes = [(DesktopGame.PreferredWidth, DesktopGame.PreferredHeight), (DesktopGame.PreferredHeight, DesktopGame.PreferredWidth)];

    private static readonly ELang[] s_langs = [ELang.CN, ELang.EN, ELang.CN_TW];

    /// <summary>Zodiac details to open: a finished constellation and one still to open by video.</summary>
    private static readonly int[] s_details = [0, 2];

    private readonly UIController _ui;
    private readonly Action<int, int> _resize;
    private readonly Action<string>? _screenshot;
    private readonly RawInput _input = new();
    private int _views;
    private int _problems;
    private string _where = "";

    public LayoutCheck(UIController ui, Action<int, int> resize, Action<string>? screenshot)
    {
        _ui = ui;
        _resize = resize;
        _screenshot = screenshot;
    }

    /// <summary>The mouse the check drives, in place of the window's.</summary>
    public RawInput Input => _input;

    /// <summary>Problems found so far.</summary>
    public int Problems => _problems;

    public async ValueTask Run()
    {
        await Frames(kSettleFrames);
        var gs = GameState.Instance!;
        foreach (var (w, h) in s_sizes)
        {
            _resize(w, h);
            foreach (ELang lang in s_langs)
            {
                StrManager.Instance.LoadStrings(lang);
                // The menu takes its texts when it shows.
                _ui.Menu!.Hide();
                _ui.Menu.Show();
                string suffix = FormattableString.Invariant($"{lang} {w}x{h}");
                await Menus(gs, suffix);
                await Match(gs, suffix);
            }
        }
        Console.WriteLine($"layout: {_views} views checked, {_problems} problems");
    }

    private async ValueTask Menus(GameState gs, string suffix)
    {
        var menu = _ui.Menu!;
        var saved = gs.GameData!.Data;
        saved.UnlockedZodiac = [ZodiacUI.kFinished, ZodiacUI.kOpened, ZodiacUI.kUnlocked];
        menu.NavBar.ShowMain();
        await View("menu", suffix);
        menu.NavBar.ShowLevelup();
        await View("upgrades", suffix);
        menu.NavBar.ShowShop();
        await View("shop-islands", suffix);
        menu.NavBar.ShopUI!.ShowMotherShips();
        await View("shop-ships", suffix);
        menu.NavBar.ShowMain();
        menu.Main.ShowSpecialGiftOffer();
        await View("special-offer", suffix);
        menu.Main.ConfirmUI!.sceneObject.SetActive(false);
        _ui.OpenZodiacUI();
        await View("zodiac", suffix);
        foreach (int c in s_details)
        {
            menu.Zodiac.ClickConstellation(c);
            await View($"zodiac-detail-{c}", suffix);
        }
        menu.Zodiac.ClickZodiacProperty(0);
        await View("zodiac-property", suffix);
        menu.Zodiac.Close();
        NotifyMessageManager.Instance?.AddMessage(StrManager.Instance.GetString(EStrID.NotEnoughtResource));
        await View("toast", suffix);
    }

    private async ValueTask Match(GameState gs, string suffix)
    {
        var saved = gs.GameData!.Data;
        // A ladder level past the tutorials, then each tutorial's level.
        saved.CurLevel = 3;
        _ui.StartGame(-1, 1);
        await View("match", suffix, matchStart: true);
        var rs = gs.RuntimeState!;
        var home = rs.GetCampIslands(rs.Camp)[0];
        IslandUI.Instance!.Show(home);
        await View("island-panel", suffix);
        IslandUI.Instance.AddMotherShip();
        await View("build-panel", suffix);
        IslandUI.Instance.Close(immediate: true);
        await OpenRoute(rs, home);
        await View("ring-slider", suffix);
        _ui.ShowResult(true);
        await FrameTask.DelaySeconds(_ui.VictoryUI!.ExtraBtnShowDelaySecond + 1);
        await View("victory", suffix);
        _ui.CurResultUI!.Close(showAds: false);
        await Frames(2);
        saved.CurLevel = 3;
        _ui.StartGame(-1, 1);
        _ui.ShowResult(false);
        await View("defeat", suffix);
        _ui.CurResultUI!.Close(showAds: false);

        saved.CurLevel = 1;
        _ui.StartGame(-1, 1);
        // Its view comes with the route open; the start is checked before.
        _where = $"tutorial-1 {suffix}";
        await CheckIslandsClear();
        rs = gs.RuntimeState!;
        await OpenRoute(rs, rs.GetCampIslands(rs.Camp)[0]);
        await View("tutorial-1", suffix);
        _ui.QuitGame();
        saved.CurLevel = 2;
        _ui.StartGame(-1, 1);
        await View("tutorial-2", suffix, matchStart: true);
        _ui.QuitGame();
        saved.CurLevel = 3;

        var video = AdsInterface.WatchAds();
        await View("ad", suffix);
        (AdsInterface.Sdk as LocalAdsSdk)?.Skip();
        await video;
        await Frames(kSettleFrames);
    }

    /// <summary>Drags from the island to its nearest neighbour and lets go, as the player opens the ring slider.</summary>
    private async ValueTask OpenRoute(RuntimeState rs, Engine.Entities.Entity home)
    {
        await Frames(kSettleFrames * 3); // the camera comes to rest
        var em = Engine.Entities.World.Default!.EntityManager;
        var target = rs.PathGraph.NearestDirectConnectedIsland(home);
        float2 from = ScreenOf(em, home), to = ScreenOf(em, target);
        const int kSteps = 8;
        for (int i = 0; i <= kSteps; i++)
            await Mouse(math.lerp(from, to, i / (float)kSteps), true);
        await Mouse(to, false);
        _input.mousePosition = float2.zero;
    }

    private static float2 ScreenOf(Engine.Entities.EntityManager em, Engine.Entities.Entity island) =>
        Camera.main!.WorldToScreenPoint(new float3(em.GetComponent<LocalTransform2D>(island).Position, 0)).xy;

    private async ValueTask Mouse(float2 at, bool down)
    {
        _input.mousePosition = at;
        _input.buttons = down ? MouseButtons.Left : MouseButtons.None;
        await Frames(2);
    }

    private static async ValueTask Frames(int n)
    {
        for (int i = 0; i < n; i++)
            await FrameTask.NextFrame();
    }

    private async ValueTask View(string name, string suffix, bool matchStart = false)
    {
        await Frames(kSettleFrames);
        _views++;
        _where = $"{name} {suffix}";
        Check();
        if (matchStart)
            await CheckIslandsClear();
        if (_screenshot is { } shoot)
        {
            shoot($"{name}-{suffix.Replace(' ', '-')}.png");
            await Frames(1); // drawn before the next view opens
        }
    }

    private void Check()
    {
        var order = new List<Graphic>();
        foreach (var canvas in UISystem.current.canvases)
            Collect(canvas.transform, order);
        var rank = new Dictionary<Graphic, int>();
        for (int i = 0; i < order.Count; i++)
            rank[order[i]] = i;
        Rect? banner = Banner(order, out int bannerRank);
        foreach (var g in order)
        {
            if (g is Label label && label.text.Length > 0)
            {
                CheckText(label);
                CheckTextOnScreen(label, rank[g] < bannerRank ? banner : null);
            }
            else if (banner is { } b && rank[g] < bannerRank && TakesTaps(g) && Overlap(WorldRect(g.rectTransform), b, g.transform))
                Report($"button {Path(g.transform)} lies under the ads banner");
        }
        // Buttons under a modal backdrop (a screen-wide image that takes the taps) are out of play while it shows.
        int firstInPlay = 0;
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] is Image { raycastTarget: true } img && IsBackdrop(WorldRect(img.rectTransform)))
                firstInPlay = i;
        }
        for (int i = firstInPlay; i < order.Count; i++)
        {
            if (order[i].GetComponent<Button>() is { interactable: true } button)
                CheckCovered(button, order[i], order, rank);
        }
    }

    private void CheckText(Label label)
    {
        var layout = label.layout;
        var rt = label.rectTransform;
        float2 box = rt.rect.size - new float2(label.margin.x + label.margin.z, label.margin.y + label.margin.w);
        if (layout.Width > box.x + kSlack || layout.Height > box.y + kSlack)
            Report(FormattableString.Invariant($"text \"{Short(label.text)}\" of {Path(rt)} needs {layout.Width:0}x{layout.Height:0}, its box is {box.x:0}x{box.y:0}"));
        // The canvas's scale, not the label's own: a label popping in or out is scaled for a moment only.
        float scale = CanvasScale(rt);
        float smallest = float.MaxValue;
        foreach (var glyph in layout.Glyphs)
            smallest = MathF.Min(smallest, glyph.size);
        if (smallest != float.MaxValue && smallest * scale < kMinTextPixels)
            Report(FormattableString.Invariant($"text \"{Short(label.text)}\" of {Path(rt)} is {smallest * scale:0.0} px"));
    }

    /// <summary>A button, or another element a tap acts on (not a screen-wide backdrop).</summary>
    private static bool TakesTaps(Graphic g) =>
        g.raycastTarget && !IsBackdrop(WorldRect(g.rectTransform))
        && (g.GetComponent<Button>() is { interactable: true } || g.GetComponent<Engine.UI.EventSystems.IPointerClickHandler>() is not null);

    /// <summary>The ads banner's rectangle on screen when it shows, and its place in the drawing order.</summary>
    private static Rect? Banner(List<Graphic> order, out int rank)
    {
        rank = -1;
        if ((AdsInterface.Sdk as LocalAdsSdk)?.Banner is not { } banner)
            return null;
        for (int i = 0; i < order.Count; i++)
        {
            if (IsUnder(order[i].transform, banner.transform))
            {
                rank = i;
                return WorldRect(order[i].rectTransform);
            }
        }
        return null;
    }

    /// <summary>Whether a rectangle reaches into <paramref name="banner"/> where no mask above it cuts it off.</summary>
    private static bool Overlap(Rect r, Rect banner, Transform t)
    {
        float2 min = math.max(r.min, banner.min), max = math.min(r.max, banner.max);
        if (max.x - min.x <= kSlackPixels || max.y - min.y <= kSlackPixels)
            return false;
        return !Clipped(t, (min + max) / 2);
    }

    /// <summary>Text a player cannot read: drawn past an edge of the screen, or under the ads banner.</summary>
    private void CheckTextOnScreen(Label label, Rect? banner)
    {
        var rt = label.rectTransform;
        Rect box = rt.rect;
        float2 origin = new(box.x + label.margin.x, box.yMax - label.margin.y);
        float4x4 m = rt.localToWorldMatrix;
        var screen = Rect.MinMax(new float2(-kSlackPixels, -kSlackPixels), new float2(Screen.width + kSlackPixels, Screen.height + kSlackPixels));
        foreach (var glyph in label.layout.Glyphs)
        {
            if (glyph.advance <= 0 || glyph.codepoint == ' ')
                continue;
            float3 a = math.transform(m, new float3(origin + glyph.position, 0));
            float3 c = math.transform(m, new float3(origin + glyph.position + new float2(glyph.advance, -glyph.size), 0));
            var r = Rect.MinMax(math.min(a.xy, c.xy), math.max(a.xy, c.xy));
            if (Clipped(label.transform, r.center))
                continue;
            if (!screen.Contains(r.min) || !screen.Contains(r.max))
            {
                Report($"text \"{Short(label.text)}\" of {Path(rt)} runs off the screen");
                return;
            }
            if (banner is { } b && Overlap(r, b, label.transform))
            {
                Report($"text \"{Short(label.text)}\" of {Path(rt)} lies under the ads banner");
                return;
            }
        }
    }

    /// <summary>
    /// As a match starts, once the camera rests: no island lies under a bar of the match screen (the share bar,
    /// the buttons, the mini-map) or under the ads banner.
    /// </summary>
    private async ValueTask CheckIslandsClear()
    {
        var cc = CameraController.Current;
        for (int i = 0; i < kSettleFrames * 3 && cc.TargetPos is not null; i++)
            await FrameTask.NextFrame();
        var bars = new List<(string Name, Rect At)>();
        foreach (var bar in (ReadOnlySpan<Component?>)[_ui.RegionProgressBar, _ui.BackBtn, _ui.GameSpeedUI, _ui.MiniMapFrame?.transform])
        {
            if (bar is not null && bar.sceneObject.activeInHierarchy && bar.transform is RectTransform rt)
                bars.Add((bar.sceneObject.name, WorldRect(rt)));
        }
        if ((AdsInterface.Sdk as LocalAdsSdk)?.Banner is { activeInHierarchy: true } banner)
            bars.Add((banner.name, WorldRect((RectTransform)banner.transform.GetChild(0))));

        var em = Engine.Entities.World.Default!.EntityManager;
        var configs = GameState.Instance!.GameConfigs;
        var cam = Camera.main!;
        foreach (var island in GameState.Instance.RuntimeState!.Islands)
        {
            float2 at = em.GetComponent<LocalTransform2D>(island).Position;
            float radius = configs.IslandConfigs[em.GetComponent<Identifiable>(island).Id].Radius;
            float2 centre = cam.WorldToScreenPoint(new float3(at, 0)).xy;
            float pixels = cam.WorldToScreenPoint(new float3(at + new float2(radius, 0), 0)).x - centre.x;
            foreach (var (name, r) in bars)
            {
                float2 nearest = math.clamp(centre, r.min, r.max);
                if (math.distance(nearest, centre) < pixels - kSlackPixels)
                {
                    Report(FormattableString.Invariant($"the island at ({at.x:0.#}, {at.y:0.#}) lies under {name}"));
                    break;
                }
            }
        }
    }

    private void CheckCovered(Button button, Graphic face, List<Graphic> order, Dictionary<Graphic, int> rank)
    {
        Rect r = WorldRect(face.rectTransform);
        float2 middle = r.center;
        if (Clipped(face.transform, middle))
            return;
        if (!OnScreen(middle))
        {
            Report($"button {Path(button.transform)} lies off the screen");
            return;
        }
        for (int i = rank[face] + 1; i < order.Count; i++)
        {
            var g = order[i];
            if (g is Label || IsUnder(g.transform, button.transform) || IsMessage(g) || !WorldRect(g.rectTransform).Contains(middle) || Clipped(g.transform, middle))
                continue;
            // A backdrop, or a sheet laid over the whole button, hides it on purpose; a part of the button showing is a fault.
            Rect gr = WorldRect(g.rectTransform);
            if (IsBackdrop(gr) || InSheetOver(g.transform, r))
                continue;
            if (!g.IsRaycastLocationValid(middle, null))
                continue;
            Report($"button {Path(button.transform)} is covered by {Path(g.transform)}");
            return;
        }
    }

    /// <summary>Visible graphics in drawing order: canvases by sorting order, each depth first.</summary>
    private static void Collect(Transform t, List<Graphic> into, float alpha = 1)
    {
        var o = t.sceneObject;
        if (!o.activeSelf)
            return;
        if (o.GetComponent<CanvasGroup>() is { enabled: true } group)
            alpha *= group.alpha;
        if (alpha < kMinVisibleAlpha)
            return;
        foreach (var c in o.components)
        {
            if (c is Graphic { isActiveAndEnabled: true } g && g.color.a * alpha >= kMinVisibleAlpha && (g is not Image img || img.enabled))
                into.Add(g);
        }
        for (int i = 0; i < t.childCount; i++)
            Collect(t.GetChild(i), into, alpha);
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var at = t; at is not null; at = at.parent)
        {
            if (at == root)
                return true;
        }
        return false;
    }

    /// <summary>Outside the rectangle of a mask above it: not drawn there.</summary>
    private static bool Clipped(Transform t, float2 p)
    {
        for (var at = t.parent; at is not null; at = at.parent)
        {
            if (at.sceneObject.GetComponent<RectMask2D>() is { enabled: true } && at is RectTransform m && !WorldRect(m).Contains(p))
                return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="t"/> or a panel it belongs to lies over the whole of <paramref name="button"/>.</summary>
    private static bool InSheetOver(Transform t, Rect button)
    {
        for (var at = t; at is RectTransform rt; at = at.parent)
        {
            Rect s = WorldRect(rt);
            if (!IsBackdrop(s) && s.x <= button.x && s.y <= button.y && s.xMax >= button.xMax && s.yMax >= button.yMax
                && rt.sceneObject.GetComponent<Graphic>() is { } g && g.color.a >= kMinVisibleAlpha)
                return true;
        }
        return false;
    }

    /// <summary>A notification passes over the screen for a moment and takes no taps: it covers nothing for good.</summary>
    private static bool IsMessage(Graphic g)
    {
        for (var at = g.transform; at is not null; at = at.parent)
        {
            if (at.sceneObject.GetComponent<NotifyMessageManager>() is not null)
                return !g.raycastTarget;
        }
        return false;
    }

    private static float CanvasScale(Transform t)
    {
        for (var at = t; at is not null; at = at.parent)
        {
            if (at.sceneObject.GetComponent<Canvas>() is { } canvas)
                return canvas.scaleFactor;
        }
        return 1;
    }

    private static bool IsBackdrop(Rect r) => r.width >= Screen.width * kBackdropShare && r.height >= Screen.height * kBackdropShare;

    private static bool OnScreen(float2 p) => p.x >= 0 && p.y >= 0 && p.x < Screen.width && p.y < Screen.height;

    private static Rect WorldRect(RectTransform rt)
    {
        Span<float3> c = stackalloc float3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMax(math.min(c[0].xy, c[2].xy), math.max(c[0].xy, c[2].xy));
    }

    private static string Path(Transform t) => t.parent is { } p && p.parent is not null ? Path(p) + "/" + t.sceneObject.name : t.sceneObject.name;

    private static string Short(string s)
    {
        s = s.Replace('\n', ' ');
        return s.Length <= 24 ? s : s[..24] + "...";
    }

    private void Report(string problem)
    {
        _problems++;
        Console.WriteLine($"layout: {_where}: {problem}");
    }

    /// <summary>Whether the command line asks for the check.</summary>
    public static bool Wanted(LaunchOptions options) => options.GameArguments.Contains(kOption);

    /// <summary>The folder named after the option ("--layout-check DIR"), where every view is saved as a picture.</summary>
    public static string? ShotFolder(LaunchOptions options)
    {
        var args = options.GameArguments;
        for (int i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == kOption && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return System.IO.Path.GetFullPath(args[i + 1]);
        }
        return null;
    }
}
