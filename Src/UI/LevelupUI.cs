/*
 * Show walks the fixed table s_rows and, for each entry, takes a row object, tells it which
 * upgrade it stands for, and fills it with level, cost, value, limit and unlock state. The rows
 * are then sorted and their scene order is made to match. New rows subscribe to the main page's
 * ResourceChanged, so later money changes refresh them without another Show. ItemPrefab, MainUI
 * and Scroll with its content must be assigned before the first Show.
 */
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using MyCode.Configs;

namespace MyCode.UI;

/// <summary>
/// The upgrade page: fourteen permanent upgrades of the human's camp, unlocked rows first. Rows are made once from
/// the template and refilled on every show; closing the page saves the progress.
/// </summary>
public sealed class LevelupUI : Behaviour
{
    /// <summary>
    /// The member names go into analytics through ToString, so renaming one changes the reported
    /// data.
    /// </summary>
    public enum ECategory
    {
        Drone = 0,
        MotherShip = 1,
        Building = 2,
    }

    /// <summary>
    /// Shared by the categories, but only the pairs listed in s_rows are meaningful; LevelupItemUI
    /// throws for pairs it doesn't handle.
    /// </summary>
    public enum EType
    {
        InitCount = 0,
        Hp = 1,
        Atk = 2,
        OutputIncrease = 3,
        Rate = 4,
    }

    /// <summary>Number of rows.</summary>
    public const int kRowCount = 14;

    /// <summary>A row's "complete at" for rows without a last level.</summary>
    private const int kNoMaxLevel = int.MaxValue;

    public LevelupItemUI? ItemPrefab;
    public ScrollRect? Scroll;
    /// <summary>The main page, whose money label and change event the rows use.</summary>
    public MainUI? MainUI;

    private readonly List<LevelupItemUI> _items = [];

    /// <summary>The rows in shown order.</summary>
    public IReadOnlyList<LevelupItemUI> Items => _items;

    private readonly record struct RowSpec(ECategory Category, EType Type, int Id, EStrID Title);

    /// <summary>
    /// Build order of the rows, and the order within the unlocked and the locked group. A new kind
    /// of row also needs its cases in LevelupItemUI's SavedLevel, Cost and value methods, and
    /// kRowCount changed by hand.
    /// </summary>
    private static readonly RowSpec[] s_rows =
    [
        new(ECategory.Drone, EType.InitCount, 0, EStrID.InitDroneCount),
        new(ECategory.Drone, EType.Atk, 0, EStrID.AtkValue),
        new(ECategory.Drone, EType.Hp, 0, EStrID.Hp),
        new(ECategory.Drone, EType.Atk, 1, EStrID.AtkValue),
        new(ECategory.Drone, EType.Hp, 1, EStrID.Hp),
        new(ECategory.Drone, EType.Atk, 2, EStrID.AtkValue),
        new(ECategory.Drone, EType.Hp, 2, EStrID.Hp),
        new(ECategory.Drone, EType.Rate, 1, EStrID.GenerationRate),
        new(ECategory.Drone, EType.Rate, 2, EStrID.GenerationRate),
        new(ECategory.MotherShip, EType.Hp, 0, EStrID.Hp),
        new(ECategory.MotherShip, EType.OutputIncrease, 0, EStrID.OutputIncrease),
        new(ECategory.Building, EType.Atk, 0, EStrID.AtkValue),
        new(ECategory.Building, EType.Atk, 1, EStrID.AtkValue),
        new(ECategory.Building, EType.Atk, 2, EStrID.AtkValue),
    ];

    /// <summary>Opens the page and builds the rows.</summary>
    public void Show()
    {
        sceneObject.SetActive(true);
        // Clears just the list; the row objects stay under Content and are reused by GetItem.
        _items.Clear();
        GameData data = MenuServices.Data;
        GameData.SavedData saved = data.Data;
        GameValues values = data.Values;
        GameSprites sprites = MenuServices.Game.Sprites;
        for (int k = 0; k < s_rows.Length; k++)
        {
            RowSpec def = s_rows[k];
            LevelupItemUI row = GetItem(k);
            // Set before the calls below, since SavedLevel, Cost, IsFraction and the value methods
            // all choose by these three. A reused object may have shown a different upgrade last
            // time, because sorting moves the children.
            row.Category = def.Category;
            row.Type = def.Type;
            row.Id = def.Id;
            int level = row.SavedLevel(saved);
            int unlocked = UnlockLevel(data, def);
            // Turns the required level into the row's convention, where 0 means unlocked. With a
            // requirement of 5, a player at level 3 passes on 5 and a player at level 5 passes on
            // 0.
            unlocked = saved.CurLevel < unlocked ? unlocked : 0;
            int max = MaxLevel(values, def);
            int cost = row.Cost(values, level);
            if (row.IsFraction)
            {
                (float v, float added) = row.FractionValue(values, level);
                row.Init(def.Title, v, added, unlocked, cost, level, max);
            }
            else
            {
                (int v, int added) = row.IntValue(values, level);
                row.Init(def.Title, v, added, unlocked, cost, level, max);
            }
            if (row.Icon)
                row.Icon!.sprite = IconOf(sprites, def);
            _items.Add(row);
        }
        // Unlocked rows first, each group in build order.
        _items.Sort(static (a, b) => a.IsUnlocked != b.IsUnlocked ? (a.IsUnlocked ? -1 : 1) : a.SortingOrder.CompareTo(b.SortingOrder));
        // Moving each row to the end in list order leaves the children in exactly that order.
        foreach (LevelupItemUI row in _items)
            row.transform.SetAsLastSibling();
        // Runs last, once the rows are filled and in their final order.
        Content.CalcLayoutSizeForAxis(1);
    }

    /// <summary>Closes the page and saves the upgrades of the visit.</summary>
    public void Close()
    {
        sceneObject.SetActive(false);
        // Upgrades change the saved data only in memory while the page is open, so this call is
        // what stores them.
        MenuServices.Data.Save();
    }

    private RectTransform Content => Scroll!.content!;

    /// <summary>
    /// Returns child k of the content, or makes it. Called with k rising from 0, it creates rows on
    /// the first show and finds them again on later ones.
    /// </summary>
    private LevelupItemUI GetItem(int k)
    {
        LevelupItemUI row;
        if (Content.childCount > k)
            row = Content.GetChild(k).sceneObject.GetComponent<LevelupItemUI>()!;
        else
        {
            row = Instantiate(ItemPrefab!, Content);
            row.sceneObject.SetActive(true);
            row.TheUI = this;
            // Subscribed only at creation; doing it for reused rows too would refresh them once
            // more per money change after each show.
            MainUI!.ResourceChanged += row.OnResouceChanged;
        }
        // Distinct for each row, so the sort has no ties and its result is fully determined.
        row.SortingOrder = k;
        return row;
    }

    /// <summary>
    /// Level at which a row opens, 0 for rows open from the start. The InitCount case must stand
    /// before the general Drone case, or it would take the requirement of drone 0.
    /// </summary>
    private static int UnlockLevel(GameData data, RowSpec def) => def.Category switch
    {
        ECategory.Drone when def.Type == EType.InitCount => 0,
        ECategory.Drone => data.DroneUnlockLevel[def.Id],
        ECategory.Building => data.BuildingUnlockLevel[def.Id],
        _ => 0,
    };

    /// <summary>
    /// Health and attack rows have no last level and get int.MaxValue, so they keep showing a gain
    /// and a cost.
    /// </summary>
    private static int MaxLevel(GameValues v, RowSpec def) => (def.Category, def.Type) switch
    {
        (ECategory.Drone, EType.InitCount) => v.GetDroneInitCountMaxLevel(),
        (ECategory.Drone, EType.Rate) => v.GetDroneRateMaxLevel(def.Id),
        (ECategory.MotherShip, EType.OutputIncrease) => v.GetMotherShipGenerationSpeedupMaxLevel(),
        _ => kNoMaxLevel,
    };

    /// <summary>
    /// The initial-count row has Id 0 and so shares its icon with drone 0; both mother ship rows
    /// use the first mother ship sprite.
    /// </summary>
    private static Sprite IconOf(GameSprites s, RowSpec def) => def.Category switch
    {
        ECategory.Drone => s.DroneSelf[def.Id],
        ECategory.MotherShip => s.MotherShips[0],
        _ => s.MotherShipBuildings[def.Id],
    };
}
