/*
 * Runs the constellation list and its detail panel on top of the saved state bytes. Show tints the
 * list from those bytes, ClickConstellation opens the panel for an entry that has a byte, and the
 * action button then starts the level, plays a video to open it, or closes the screen, depending
 * on that byte. _curConstellation links these steps: it is set when the panel is filled and goes
 * back to -1 when the panel or the screen closes. The property buttons share the panel's height
 * between the description and one explanation, tracked by _curSelectedZodiacProperty.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Services;
using Engine.Tasks;
using Engine.Tween;
using Engine.UI;
using Engine.UI.EventSystems;

namespace MyCode.UI;

/// <summary>
/// The zodiac screen: the twelve constellations of the special levels. Locked ones only toast; an unlocked one is
/// opened by a rewarded video, an opened one is played, a finished one grants its buff. A tap shows the detail
/// panel with the name, description, buff and three properties whose explanations fold out.
/// </summary>
public sealed class ZodiacUI : Behaviour, IPointerDownHandler, IPointerClickHandler
{
    /// <summary>
    /// The numeric values matter: each is added to a base string id and used as an index into the
    /// matching colour array. Wind, for example, reads ZodiacPhase + 2 and PhaseColors[2], so
    /// reordering changes texts and colours.
    /// </summary>
    public enum Phase { Fire = 0, Earth = 1, Wind = 2, Water = 3 }

    public enum YinYang { Yin = 0, Yang = 1 }

    public enum Category { Solid = 0, Flex = 1, Ben = 2 }

    /// <summary>The three properties of one constellation.</summary>
    public struct ZodiacProperty
    {
        public Phase Phase;
        public YinYang YinYang;
        public Category Category;

        public ZodiacProperty(Phase phase, YinYang yinYang, Category category)
        {
            Phase = phase;
            YinYang = yinYang;
            Category = category;
        }
    }

    /// <summary>A list entry: its frame and the icon on its first child.</summary>
    public struct SConstellationItem
    {
        public Image Frame;
        public Image Icon;
    }

    /// <summary>States of a constellation in the saved progress.</summary>
    public const byte kUnlocked = 0, kOpened = 1, kFinished = 2;

    private const float kShowDuration = 0.2f, kFoldDuration = 0.1f;
    private const float kSelectionShownY = 92, kDetailShownY = 97;
    private const float kUnlockTextMargin = 50;
    /// <summary>
    /// Negative sizeDelta that makes the lock icon 70 units smaller than its anchor rectangle on
    /// both axes; the constellation icons use zero and fill it.
    /// </summary>
    private const float kLockIconInset = -70;
    private static readonly Color kUnlockedIconColor = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// The length of this array sets the number of list entries. FinishedIcons, Properties and the
    /// children of ConstellationListParent are read with the same index and must follow the same
    /// order.
    /// </summary>
    public Sprite[] Icons = [];
    public Sprite[] FinishedIcons = [];
    public RectTransform? SelectionUI;
    public RectTransform? ConstellationDetailUI;
    public Color LockedFrameColor = new(0.35f, 0.35f, 0.4f, 1);
    public Color LockedIconColor = new(0.6f, 0.6f, 0.65f, 1);
    public RectTransform? ConstellationListParent;
    public SceneObject? AdsIcon;
    public Label? ButtonText;
    public Label? TitleText;
    /// <summary>
    /// The three colour arrays are indexed by enum value, so they need an entry for each value in
    /// use before a detail panel opens.
    /// </summary>
    public Color[] PhaseColors = [];
    public Color[] YinYangColors = [];
    public Color[] CategoryColors = [];
    public Color PropertyUnderlineColor = new(1, 1, 1, 0.4f);
    public Color SelectPropertyUnderlineColor = new(1, 0.85f, 0.3f, 1);
    public Label? PhaseText;
    public Label? YinYangText;
    public Label? CategoryText;
    public Label? ZodiacPropertyDescText;
    public ScrollRect? ZodiacDescScroll;
    public Label? BuffDescText;
    public Color UnlockedColor = new(0.55f, 0.85f, 1, 1);
    public ZodiacProperty[] Properties = [];

    /// <summary>
    /// Null until the first Show, then kept for the life of the screen.
    /// </summary>
    private SConstellationItem[]? _items;
    private int _curConstellation = -1;
    private int _curSelectedZodiacProperty = -1;
    /// <summary>
    /// Full height of the description area with no explanation unfolded; the fold heights are
    /// calculated from it.
    /// </summary>
    private float _descScrollerHeight;

    /// <summary>The action button asks to play a zodiac level; the screen controller starts it.</summary>
    public event Action<int>? StartLevel;

    /// <summary>The constellation in the detail panel, -1 when none.</summary>
    public int CurConstellation => _curConstellation;

    /// <summary>The unfolded property: 0 phase, 1 yin-yang, 2 category, -1 none.</summary>
    public int CurSelectedZodiacProperty => _curSelectedZodiacProperty;

    /// <summary>The list entries, once the screen was shown.</summary>
    public ReadOnlySpan<SConstellationItem> Items => _items;

    /// <summary>
    /// The height has to be read before a fold changes it, since it is the value that folding back
    /// restores.
    /// </summary>
    protected override void Awake() => _descScrollerHeight = ScrollRectTransform.rect.height;

    private RectTransform ScrollRectTransform => (RectTransform)ZodiacDescScroll!.transform;

    private RectTransform Detail => ConstellationDetailUI!;

    private CanvasGroup DetailGroup => Detail.sceneObject.GetComponent<CanvasGroup>()!;

    /// <summary>
    /// One byte for each constellation that is no longer locked. A locked one has no byte at all,
    /// which differs from kUnlocked, whose value is 0.
    /// </summary>
    private static byte[]? States => MenuServices.Saved.UnlockedZodiac;

    /// <summary>Opens the screen with the list tinted by the constellations' states.</summary>
    public void Show()
    {
        _items ??= MakeItems();
        byte[]? states = States;
        // Entries below this count have a saved state, the rest are locked. With 12 entries and 3
        // bytes, 0 to 2 are tinted by state and 3 to 11 show the lock; a null array locks them
        // all.
        int known = Math.Min(_items.Length, states?.Length ?? 0);
        for (int i = 0; i < known; i++)
        {
            byte s = states![i];
            ref SConstellationItem item = ref _items[i];
            item.Frame.color = Color.white;
            item.Icon.color = s == kUnlocked ? kUnlockedIconColor : s == kOpened ? UnlockedColor : Color.white;
            // Values above kFinished count as finished too, here and in the colour choice before
            // it.
            item.Icon.sprite = s >= kFinished ? FinishedIcons[i] : Icons[i];
            // An entry that was locked at an earlier Show still has the lock's smaller size, so it
            // is reset here.
            item.Icon.rectTransform.sizeDelta = float2.zero;
        }
        for (int i = known; i < _items.Length; i++)
        {
            ref SConstellationItem item = ref _items[i];
            item.Frame.color = LockedFrameColor;
            item.Icon.color = LockedIconColor;
            item.Icon.sprite = MenuServices.Game.Sprites.LockIcon;
            item.Icon.rectTransform.sizeDelta = new float2(kLockIconInset, kLockIconInset);
        }
        sceneObject.SetActive(true);
        if (SelectionUI)
        {
            // Back to the start position first, so the slide-in plays in full on each Show.
            SelectionUI!.anchoredPosition = float2.zero;
            SelectionUI.TweenAnchorPosY(kSelectionShownY, kShowDuration);
        }
    }

    /// <summary>
    /// Looks up the images once. The list parent needs at least as many children as there are
    /// icons, each with an Image of its own and another on its first child.
    /// </summary>
    private SConstellationItem[] MakeItems()
    {
        var items = new SConstellationItem[Icons.Length];
        for (int i = 0; i < items.Length; i++)
        {
            Transform entry = ConstellationListParent!.GetChild(i);
            items[i] = new SConstellationItem
            {
                Frame = entry.sceneObject.GetComponent<Image>()!,
                Icon = entry.GetChild(0).sceneObject.GetComponent<Image>()!,
            };
        }
        return items;
    }

    /// <summary>Closes the detail panel and the screen.</summary>
    public void Close()
    {
        // With the selection cleared, the action and property buttons return early, and a video
        // that ends later leaves the button alone.
        _curConstellation = -1;
        Detail.sceneObject.SetActive(false);
        sceneObject.SetActive(false);
    }

    /// <summary>A list entry: locked ones toast, others open the detail panel.</summary>
    public void ClickConstellation(int idx)
    {
        byte[]? states = States;
        // With 3 saved bytes, index 3 is the first locked one. Returning here also keeps
        // _curConstellation within the array, which CurState depends on.
        if (states is null || idx >= states.Length)
        {
            MenuServices.Toast(MenuServices.Str(EStrID.Stilllocked));
            return;
        }
        Detail.anchoredPosition = float2.zero;
        Detail.TweenAnchorPosY(kDetailShownY, kShowDuration);
        DetailGroup.alpha = 0;
        DetailGroup.TweenAlpha(1, kShowDuration);
        Detail.sceneObject.SetActive(true);
        SetupConstellationDetail(idx);
        // The event counts levels from 1, while idx counts from 0.
        Analytics.CustomEvent("viewZodiacDetail", new Dictionary<string, int> { ["level"] = idx + 1 });
    }

    /// <summary>
    /// Fills the panel from tables that are indexed by constellation. String ids are consecutive,
    /// so a base id plus idx selects the text.
    /// </summary>
    private void SetupConstellationDetail(int idx)
    {
        _curConstellation = idx;
        TitleText!.text = MenuServices.Str(EStrID.ZodiacNames + idx);
        DescLabel.text = MenuServices.Str(EStrID.ZodiacDesc + idx);
        BuffDescText!.SetText(MenuServices.Str(EStrID.Buff + idx), MenuServices.Data.ZodiacBuffs[idx].Value);
        ZodiacProperty p = Properties[idx];
        SetProperty(PhaseText!, EStrID.ZodiacPhase + (int)p.Phase, PhaseColors[(int)p.Phase]);
        SetProperty(YinYangText!, EStrID.ZodiacYinYang + (int)p.YinYang, YinYangColors[(int)p.YinYang]);
        SetProperty(CategoryText!, EStrID.ZodiacCategory + (int)p.Category, CategoryColors[(int)p.Category]);
        // A new constellation starts with its explanation folded. The underline is reset before
        // the index is cleared, because SetPropertyUnderlineColor finds its label through that
        // index; the height is set at once, without a tween.
        if (_curSelectedZodiacProperty >= 0)
        {
            SetPropertyUnderlineColor(PropertyUnderlineColor);
            _curSelectedZodiacProperty = -1;
            ZodiacPropertyDescText!.sceneObject.SetActive(false);
            ScrollRectTransform.SetSizeWithCurrentAnchors(1, _descScrollerHeight);
        }
        UpdateActionBtn();
    }

    private Label DescLabel => ZodiacDescScroll!.content!.sceneObject.GetComponentInChildren<Label>(true)!;

    private static void SetProperty(Label label, EStrID id, Color color)
    {
        label.text = MenuServices.Str(id);
        label.color = color;
    }

    /// <summary>
    /// Valid only while a constellation is selected; with -1 the array access throws, so callers
    /// check first.
    /// </summary>
    private byte CurState => States![_curConstellation];

    private void UpdateActionBtn()
    {
        byte s = CurState;
        AdsIcon?.SetActive(s == kUnlocked);
        float4 m = ButtonText!.margin;
        // With the ads icon visible, only the first margin component is replaced; otherwise all
        // four are cleared.
        ButtonText.margin = s == kUnlocked ? new float4(kUnlockTextMargin, m.y, m.z, m.w) : float4.zero;
        ButtonText.text = MenuServices.Str(s == kUnlocked ? EStrID.Unlock : s == kOpened ? EStrID.Start : EStrID.OK);
    }

    /// <summary>The action button: play an opened level, open an unlocked one by video, close on a finished one.</summary>
    public void ClickedConstellationActionButton()
    {
        // CurState may not be read without a selection.
        if (_curConstellation < 0)
            return;
        switch (CurState)
        {
            case kOpened:
                StartLevel?.Invoke(_curConstellation);
                break;
            case kUnlocked:
                OpenAsync().Forget();
                break;
            default:
                Close();
                break;
        }
    }

    private async ValueTask OpenAsync()
    {
        // The selection can change or be cleared while the video runs, so the index is held here
        // and the reward goes to the constellation it was requested for.
        int idx = _curConstellation;
        // Without a completed video the state, the list and the save stay as they are.
        if (!await MenuServices.WatchAds())
            return;
        States![idx] = kOpened;
        // The button belongs to whichever constellation is shown now, so it is refreshed only if
        // that is still the same one.
        if (_curConstellation == idx)
            UpdateActionBtn();
        // Updates the visible entry directly instead of running Show again. The sprite can stay,
        // as unlocked and opened entries both use Icons.
        ref SConstellationItem item = ref _items![idx];
        item.Frame.color = Color.white;
        item.Icon.color = UnlockedColor;
        item.Icon.rectTransform.sizeDelta = float2.zero;
        MenuServices.Data.Save();
        Analytics.CustomEvent("unlockZodiacLevel", new Dictionary<string, int> { ["level"] = idx + 1 });
    }

    /// <summary>The property buttons (0 phase, 1 yin-yang, 2 category): fold the explanation out or back in.</summary>
    public void ClickZodiacProperty(int idx)
    {
        if (_curConstellation < 0)
            return;
        // Must run while the index still names the old property; otherwise the old underline would
        // keep its highlight.
        SetPropertyUnderlineColor(PropertyUnderlineColor);
        float height;
        // A second tap on the unfolded property folds it and gives the description its full height
        // back.
        if (idx == _curSelectedZodiacProperty)
        {
            _curSelectedZodiacProperty = -1;
            ZodiacPropertyDescText!.sceneObject.SetActive(false);
            height = _descScrollerHeight;
        }
        else
        {
            // Set before the colour call, which now has to find the newly selected label.
            _curSelectedZodiacProperty = idx;
            SetPropertyUnderlineColor(SelectPropertyUnderlineColor);
            ZodiacProperty p = Properties[_curConstellation];
            EStrID desc = idx switch
            {
                0 => EStrID.ZodiacPhaseDesc + (int)p.Phase,
                1 => EStrID.ZodiacYinYangDesc + (int)p.YinYang,
                _ => EStrID.ZodiacCategoryDesc + (int)p.Category,
            };
            ZodiacPropertyDescText!.sceneObject.SetActive(true);
            ZodiacPropertyDescText.text = MenuServices.Str(desc);
            // Subtracts from the full height, not the current one, so switching between properties
            // does not shrink the area twice. A full height of 300 and an explanation of 80 leave
            // 220.
            height = _descScrollerHeight - ZodiacPropertyDescText.rectTransform.rect.height;
        }
        RectTransform scroller = ScrollRectTransform;
        // Stops a fold that is still running, so that two tweens do not drive the same size after
        // quick taps.
        Tweens.Kill(scroller);
        scroller.TweenSize(new float2(scroller.sizeDelta.x, height), kFoldDuration);
    }

    /// <summary>
    /// Colours the underline, an Image on the label's first child, of the property selected at the
    /// moment of the call. With no selection it does nothing.
    /// </summary>
    private void SetPropertyUnderlineColor(Color color)
    {
        Label? label = _curSelectedZodiacProperty switch
        {
            0 => PhaseText,
            1 => YinYangText,
            2 => CategoryText,
            _ => null,
        };
        if (label is not null)
            label.transform.GetChild(0).sceneObject.GetComponent<Image>()!.color = color;
    }

    // The press is taken so that the click comes back to the screen.
    public void OnPointerDown(PointerEventData eventData)
    {
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // Reacts only when the screen object itself was hit; a click that started on a child and
        // was passed up is ignored.
        if (eventData.pointerCurrentRaycast.sceneObject == sceneObject)
            ClickBackground();
    }

    /// <summary>A tap on the background: hides the detail panel, or closes the screen from the list.</summary>
    public void ClickBackground()
    {
        // The panel is the first layer to go: with one open, a tap only hides it, and the next tap
        // closes the screen.
        if (_curConstellation < 0 || !Detail.sceneObject.activeSelf)
        {
            Close();
            return;
        }
        DetailGroup.TweenAlpha(0, kShowDuration);
        // The object stays active until the slide ends, or the fade would not be seen.
        Detail.TweenAnchorPosY(0, kShowDuration).OnComplete(() => Detail.sceneObject.SetActive(false));
        // Cleared at once rather than after the animation, so a second tap during the fade already
        // closes the screen.
        _curConstellation = -1;
    }
}
