/*
 * Each row edits one saved upgrade level, chosen by Category, Type and Id, which LevelupUI sets
 * before it calls anything else on the row. Init then stores the level and its limit and writes
 * the title, the value and the button. A click runs UpgradeAsync, which raises the saved level in
 * place, redraws title and value, takes the money and calls MainUI.UpdateResource. That raises
 * ResourceChanged, which comes back through OnResouceChanged to each subscribed row, this one
 * included, and recomputes cost and button there. An upgrade therefore never sets its own button
 * directly.
 */
using Engine.Mathematics;
using Engine.Scene;
using Engine.Services;
using Engine.Tasks;
using Engine.UI;
using MyCode.Configs;

namespace MyCode.UI;

/// <summary>
/// One row of the upgrade page: the property with its level, its value with the next level's gain, and the button
/// that pays the cost, or offers the upgrade for a rewarded video while the money is short.
/// </summary>
public sealed class LevelupItemUI : Behaviour
{
    public const string kTitleFormat = "{0} <color=green><size=36>Lv.{1}</size></color>";
    public const string kIntValueFormat = "{0} <color=green><size=42>+{1}</size></color>";
    /// <summary>
    /// The percent sign in the format multiplies by 100, so a value of 0.125 with a gain of 0.05
    /// reads 12.5% and +5%.
    /// </summary>
    public const string kFractionValueFormat = "{0:0.##%} <color=green><size=42>+{1:0.##%}</size></color>";
    public const string kFractionFormat = "{0:0.##%}";

    /// <summary>Width and centre offset of the cost text at the button's right edge.</summary>
    private const float kResourceTextWidth = 166, kResourceTextX = -83;

    public Label? TitleText;
    public Label? ValueText;
    public Label? ResourceText;
    public Button? Btn;
    public Image? Icon;
    public Image? ResourceIcon;
    /// <summary>The page that owns the row.</summary>
    public LevelupUI? TheUI;

    /// <summary>
    /// Kept so that SetLevel can rewrite the title after an upgrade without a new Init.
    /// </summary>
    private EStrID _title;
    private int _curLevel;
    private int _maxLevel;
    private int _unlockedLevel;
    /// <summary>
    /// Set by SetButton with each refresh and read by UpgradeAsync, so it matches the face the
    /// button last showed.
    /// </summary>
    private bool _needWatchAds;

    public LevelupUI.ECategory Category { get; set; }
    public LevelupUI.EType Type { get; set; }
    /// <summary>
    /// Index within the category's data; 0 for rows that have only one instance, such as the mother
    /// ship's.
    /// </summary>
    public int Id { get; set; }
    /// <summary>
    /// Position in the page's build order, which breaks ties when the page sorts its rows.
    /// </summary>
    public int SortingOrder { get; set; }

    /// <summary>Cost of the next level.</summary>
    public int ResourceNeeded { get; private set; }

    /// <summary>
    /// Zero stands for unlocked; any other value is the level the player has to reach. The page
    /// works it out on Show, and money changes pass it back unchanged.
    /// </summary>
    public bool IsUnlocked => _unlockedLevel == 0;

    /// <summary>The row's level as shown.</summary>
    public int CurLevel => _curLevel;

    /// <summary>The button offers the upgrade for a rewarded video.</summary>
    public bool NeedWatchAds => _needWatchAds;

    /// <summary>
    /// Uses at-or-above, so a saved level beyond the limit also counts as complete. Rows without a
    /// limit get int.MaxValue here.
    /// </summary>
    private bool IsComplete => _curLevel >= _maxLevel;

    protected override void Awake() => Btn?.onClick.AddListener(Clicked);

    /// <summary>Fills an integer row.</summary>
    public void Init(EStrID title, int val, int valAdded, int unlockedLevel, int resourceNeeded, int curLevel, int maxLevel)
    {
        // Has to come first, because SetValue and SetButton both compare the current level with
        // the maximum.
        InitLevel(title, curLevel, maxLevel);
        SetValue(val, valAdded);
        SetButton(unlockedLevel, resourceNeeded, MenuServices.Saved.CurMoney);
    }

    /// <summary>Fills a fraction row (shown as percentages).</summary>
    public void Init(EStrID title, float val, float valAdded, int unlockedLevel, int resourceNeeded, int curLevel, int maxLevel)
    {
        InitLevel(title, curLevel, maxLevel);
        SetValue(val, valAdded);
        SetButton(unlockedLevel, resourceNeeded, MenuServices.Saved.CurMoney);
    }

    private void InitLevel(EStrID title, int curLevel, int maxLevel)
    {
        _title = title;
        SetLevel(curLevel);
        _maxLevel = maxLevel;
    }

    private void SetLevel(int level)
    {
        _curLevel = level;
        TitleText?.SetText(kTitleFormat, MenuServices.Str(_title), level);
    }

    /// <summary>
    /// Relies on _curLevel and _maxLevel being up to date. A value of 20 with a gain of 5 shows
    /// both numbers below the maximum, and only 20 once the maximum is reached.
    /// </summary>
    private void SetValue(int val, int valAdded)
    {
        if (_curLevel < _maxLevel)
            ValueText?.SetText(kIntValueFormat, val, valAdded);
        else
            ValueText?.SetText("{0}", val);
    }

    private void SetValue(float val, float valAdded)
    {
        if (_curLevel < _maxLevel)
            ValueText?.SetText(kFractionValueFormat, val, valAdded);
        else
            ValueText?.SetText(kFractionFormat, val);
    }

    /// <summary>
    /// Picks one of four states, tested in this order: complete, video offer, locked, payable. With
    /// cost 100 on an unlocked, unfinished row, money 60 gives the video offer and money 100 gives
    /// the normal price, since only a smaller amount counts as short. Btn and ResourceText must be
    /// assigned, while ResourceIcon may be missing.
    /// </summary>
    private void SetButton(int unlockedLevel, int resourceNeeded, int money)
    {
        ResourceNeeded = resourceNeeded;
        _unlockedLevel = unlockedLevel;
        var btn = Btn!;
        // The faces are found by child order: child 0 is the paying face, child 1 the video face.
        // Reordering the button's children in the template would swap them.
        var payFace = btn.transform.GetChild(0).sceneObject;
        var adsFace = btn.transform.GetChild(1).sceneObject;
        var text = ResourceText!;
        var textRect = text.rectTransform;
        if (IsComplete)
        {
            // The paying face also carries the message for a finished row, so it stays on while
            // the button is disabled.
            payFace.SetActive(true);
            adsFace.SetActive(false);
            text.text = MenuServices.Str(EStrID.AlreadyMaxLevel);
            text.alignment = TextAnchor.MiddleCenter;
            // Zero anchor, size and offset spread the text from the parent's lower left corner,
            // giving the centred message the room the hidden icon leaves.
            textRect.anchorMin = float2.zero;
            textRect.sizeDelta = float2.zero;
            textRect.anchoredPosition = float2.zero;
            ResourceIcon?.sceneObject.SetActive(false);
            btn.interactable = false;
            _needWatchAds = false;
            return;
        }
        // The unlock test keeps a locked row from offering a video, however little money there is;
        // it falls through to the lock display below.
        if (IsUnlocked && money < resourceNeeded)
        {
            payFace.SetActive(false);
            adsFace.SetActive(true);
            ResourceIcon?.sceneObject.SetActive(true);
            AtRightEdge(textRect);
            btn.interactable = true;
            _needWatchAds = true;
            return;
        }
        payFace.SetActive(true);
        adsFace.SetActive(false);
        ResourceIcon?.sceneObject.SetActive(true);
        // Alignment and placement are set again each time, because the same row object may earlier
        // have shown a finished upgrade with centred text.
        text.alignment = TextAnchor.MiddleLeft;
        AtRightEdge(textRect);
        _needWatchAds = false;
        if (!IsUnlocked)
        {
            // Lock and cost share one image and one label, so both branches must write sprite,
            // text and interactable, or the previous state would remain visible.
            if (ResourceIcon)
                ResourceIcon!.sprite = MenuServices.Game.Sprites.LockIcon;
            text.SetText(MenuServices.Str(EStrID.UnlockInLevel), unlockedLevel);
            btn.interactable = false;
        }
        else
        {
            if (ResourceIcon)
                ResourceIcon!.sprite = MenuServices.Game.Sprites.ResourceIcon;
            text.SetText("{0}", resourceNeeded);
            btn.interactable = true;
        }
    }

    /// <summary>
    /// The offset is half the width, 83 of 166, so a text with a centred pivot ends at the button's
    /// right edge.
    /// </summary>
    private static void AtRightEdge(RectTransform rt)
    {
        rt.anchorMin = new float2(1, 0);
        rt.sizeDelta = new float2(kResourceTextWidth, 0);
        rt.anchoredPosition = new float2(kResourceTextX, 0);
    }

    /// <summary>The money changed: the cost and the button follow.</summary>
    public void OnResouceChanged(int newRes) =>
        SetButton(_unlockedLevel, Cost(MenuServices.Data.Values, SavedLevel(MenuServices.Saved)), newRes);

    /// <summary>The row's button: upgrades by paying, or by a rewarded video; ignored while a video plays.</summary>
    public void Clicked()
    {
        if (MenuServices.IsWatchingAds())
            return;
        // A button handler can't await, so the task is started and left to finish by itself.
        UpgradeAsync().Forget();
    }

    /// <summary>
    /// Upgrades by one level. Nothing is changed until a needed video has succeeded, and the new
    /// level stays in memory here; LevelupUI.Close calls Save.
    /// </summary>
    private async ValueTask UpgradeAsync()
    {
        // Copied before the await, because a money change during the video can run SetButton and
        // alter the field. The copy also selects the analytics event name.
        bool withAds = _needWatchAds;
        if (withAds && !await MenuServices.WatchAds())
            return;
        GameData.SavedData saved = MenuServices.Saved;
        // A reference to the saved number itself, so the increment below writes straight into the
        // saved data. It is taken after the await, since a ref local can't be used across one.
        ref int level = ref SavedLevel(saved);
        // Sent before the increment, so the reported level is the one being upgraded from.
        Analytics.CustomEvent(withAds ? "levelUpWithAds" : "levelUp", new Dictionary<string, object>
        {
            ["itemType"] = Category.ToString(),
            ["propertyType"] = PropertyName(),
            ["level"] = level,
            ["itemId"] = Id,
        });
        level = unchecked(level + 1);
        // Must precede SetValue, which checks _curLevel to decide whether a further gain is shown.
        SetLevel(level);
        GameValues values = MenuServices.Data.Values;
        if (IsFraction)
        {
            (float v, float added) = FractionValue(values, level);
            SetValue(v, added);
        }
        else
        {
            (int v, int added) = IntValue(values, level);
            SetValue(v, added);
        }
        // ResourceNeeded still holds the old level's cost, as SetButton has not run since the
        // increment. With cost 100, money 250 becomes 150; a video upgrade with money 60 fails the
        // test and leaves the 60 untouched.
        if (saved.CurMoney >= ResourceNeeded)
            saved.CurMoney -= ResourceNeeded;
        // Refreshes the money label and, through the event, the cost and button of the rows, which
        // may now be unaffordable or complete.
        TheUI!.MainUI!.UpdateResource();
    }

    /// <summary>
    /// Other types are reported under their enum names, so renaming an EType member changes the
    /// analytics data.
    /// </summary>
    private string PropertyName() => Type == LevelupUI.EType.Rate ? "GenerateRate" : Type.ToString();

    /// <summary>The rate rows and the mother ship's production increase show fractions.</summary>
    internal bool IsFraction => Type is LevelupUI.EType.Rate or LevelupUI.EType.OutputIncrease;

    /// <summary>The saved level this row upgrades.</summary>
    internal ref int SavedLevel(GameData.SavedData s)
    {
        // Returns a reference into the saved data, for reading by the page and for writing by
        // UpgradeAsync. Pairs of category and type without a saved level throw.
        switch (Category)
        {
            case LevelupUI.ECategory.Drone:
                switch (Type)
                {
                    case LevelupUI.EType.InitCount: return ref s.IslandInitDrones;
                    case LevelupUI.EType.Hp: return ref s.DroneHp![Id];
                    case LevelupUI.EType.Atk: return ref s.DroneAtk![Id];
                    // The rate array starts at Id 1, so Ids 1 and 2 use elements 0 and 1, and Id 0
                    // would be out of range. The other arrays are indexed by Id directly.
                    case LevelupUI.EType.Rate: return ref s.IslandSpecialUnitRates![Id - 1];
                    default: throw new InvalidOperationException("Not allowed drone property update");
                }
            case LevelupUI.ECategory.MotherShip:
                switch (Type)
                {
                    case LevelupUI.EType.Hp: return ref s.MotherShipHp;
                    case LevelupUI.EType.OutputIncrease: return ref s.MotherShipProductionIncrease;
                    default: throw new InvalidOperationException("Not allowed mothership property update");
                }
            case LevelupUI.ECategory.Building:
                if (Type != LevelupUI.EType.Atk)
                    throw new InvalidOperationException("Not allowed mothership property update");
                return ref s.BuildingAtks![Id];
            default:
                throw new InvalidOperationException("Not allowed update category");
        }
    }

    /// <summary>The cost of going up from <paramref name="level"/>.</summary>
    internal int Cost(GameValues v, int level) => (Category, Type) switch
    {
        (LevelupUI.ECategory.Drone, LevelupUI.EType.InitCount) => v.GetDroneInitCountLevelupCost(level),
        (LevelupUI.ECategory.Drone, LevelupUI.EType.Hp) => v.GetDroneHpLevelupCost(Id, level),
        (LevelupUI.ECategory.Drone, LevelupUI.EType.Atk) => v.GetDroneAtkLevelupCost(Id, level),
        (LevelupUI.ECategory.Drone, LevelupUI.EType.Rate) => v.GetDroneRateLevelupCost(Id, level),
        (LevelupUI.ECategory.MotherShip, LevelupUI.EType.Hp) => v.GetMotherShipHpLevelupCost(level),
        (LevelupUI.ECategory.MotherShip, LevelupUI.EType.OutputIncrease) => v.GetMotherShipGenerationSpeedupLevelupCost(level),
        (LevelupUI.ECategory.Building, LevelupUI.EType.Atk) => v.GetBuildingAtkLevelupCost(Id, level),
        _ => throw Invalid(),
    };

    /// <summary>Value at <paramref name="level"/> and the gain of the level after it, for integer rows.</summary>
    internal (int, int) IntValue(GameValues v, int level) => (Category, Type) switch
    {
        (LevelupUI.ECategory.Drone, LevelupUI.EType.InitCount) => (v.GetDroneInitCount(level), v.GetDroneInitCountAdded(level + 1)),
        (LevelupUI.ECategory.Drone, LevelupUI.EType.Hp) => (v.GetDroneHp(Id, level), v.GetDroneHpAdded(Id, level + 1)),
        (LevelupUI.ECategory.Drone, LevelupUI.EType.Atk) => (v.GetDroneAtk(Id, level), v.GetDroneAtkAdded(Id, level + 1)),
        (LevelupUI.ECategory.MotherShip, LevelupUI.EType.Hp) => (v.GetMotherShipHp(level), v.GetMotherShipHpAdded(level + 1)),
        (LevelupUI.ECategory.Building, LevelupUI.EType.Atk) => (v.GetBuildingAtk(Id, level), v.GetBuildingAtkAdded(Id, level + 1)),
        _ => throw Invalid(),
    };

    /// <summary>Value at <paramref name="level"/> and the gain of the level after it, for fraction rows.</summary>
    internal (float, float) FractionValue(GameValues v, int level) => (Category, Type) switch
    {
        (LevelupUI.ECategory.Drone, LevelupUI.EType.Rate) => (v.GetDroneRate(Id, level), v.GetDroneRateAdded(Id, level + 1)),
        (LevelupUI.ECategory.MotherShip, LevelupUI.EType.OutputIncrease) =>
            (v.GetMotherShipGenerationSpeedup(level), v.GetMotherShipGenerationSpeedupAdded(level + 1)),
        _ => throw Invalid(),
    };

    /// <summary>
    /// Gives Cost, IntValue and FractionValue the same messages per category as SavedLevel;
    /// Building rows share the mother ship's text.
    /// </summary>
    private InvalidOperationException Invalid() => Category switch
    {
        LevelupUI.ECategory.Drone => new("Not allowed drone property update"),
        LevelupUI.ECategory.MotherShip or LevelupUI.ECategory.Building => new("Not allowed mothership property update"),
        _ => new("Not allowed update category"),
    };
}
