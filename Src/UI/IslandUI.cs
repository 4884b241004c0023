using Engine.Entities;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tween;
using Engine.UI;
using MyCode.Components;
using MyCode.Configs;

namespace MyCode.UI;

/// <summary>
/// The panel at the bottom of the match screen for one island of the human: idle drones by type, production left,
/// and the build panel where up to three weapons are chosen and a mother ship is built, paid with idle type-0
/// drones of the island (never with the player's money).
/// </summary>
public sealed partial class IslandUI : Behaviour
{
    /// <summary>Weapon slots of a built ship.</summary>
    public const int kSlots = 3;

    /// <summary>A slot without a weapon.</summary>
    public const int kEmptySlot = -1;

    /// <summary>Seconds of every slide and fade of the panel.</summary>
    public const float kAnimSeconds = 0.1f;

    /// <summary>Where the main panel hides below the screen.</summary>
    public static readonly float2 kMainPanelHiddenPos = new(0, -300);

    /// <summary>Where the build panel stands when open, and where it slides back to when it closes.</summary>
    public static readonly float2 kBuildPanelShownPos = new(0, 247);
    public static readonly float2 kBuildPanelHiddenPos = float2.zero;

    /// <summary>Cost line of the build panel.</summary>
    public Label? ResourceText;

    /// <summary>Production left on the island.</summary>
    public Label? ResourceLeftText;

    /// <summary>The build panel; its canvas group fades it.</summary>
    public RectTransform? MotherShipConfigPanel;

    /// <summary>Its children are the three weapon slots; child 0 of a slot is the slot's weapon image.</summary>
    public RectTransform? WeaponSlotContainer;

    /// <summary>The panel itself, slid in and out.</summary>
    public RectTransform? MainPanel;

    /// <summary>By drone type id: the number of idle drones of that type.</summary>
    public Label[] DroneCounts = [];

    public float2 MainPanelDefaultPos = new(0, 95);

    private SList<int> _selectedMotherShipWeapons = new([kEmptySlot, kEmptySlot, kEmptySlot]);
    private Entity _curIsland = Entity.Null;
    private int _curRes;
    private int _curCost;
    private bool _canBuild;

    /// <summary>The panel of the match screen, null before it is made.</summary>
    public static IslandUI? Instance { get; private set; }

    /// <summary>Where refusals go: a red notification of the given text, the same toast the menus show.</summary>
    public static Action<string> Notify { get; set; } = static text => MenuServices.Toast(text);

    /// <summary>The island shown, the null entity when closed.</summary>
    public Entity CurIsland => _curIsland;

    /// <summary>Idle type-0 drones on the island: what a build can pay.</summary>
    public int CurRes => _curRes;

    /// <summary>The price of the ship being configured: the ship and its chosen weapons.</summary>
    public int CurCost => _curCost;

    /// <summary>Whether the payment covered the price when the cost line was last written.</summary>
    public bool CanBuild => _canBuild;

    /// <summary>Weapon type per slot, <see cref="kEmptySlot"/> for none.</summary>
    public ReadOnlySpan<int> SelectedWeapons => _selectedMotherShipWeapons.AsSpan();

    public bool BuildPanelOpen => MotherShipConfigPanel is { } p && p.sceneObject.activeSelf;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Opens the panel on <paramref name="island"/>; the island already shown keeps its build panel and choices.</summary>
    public void Show(Entity island)
    {
        sceneObject.SetActive(true);
        if (island == _curIsland)
            return;
        _curIsland = island;
        _canBuild = false;
        _curCost = 0;
        _curRes = 0;
        UpdateProps();
        CloseMotherShipConfigPanel();
        var main = MainPanel!;
        Tweens.Kill(main);
        main.anchoredPosition = kMainPanelHiddenPos;
        main.TweenAnchorPos(MainPanelDefaultPos, kAnimSeconds);
    }

    /// <summary>Closes the panel, at once or sliding down.</summary>
    public void Close(bool immediate)
    {
        _curIsland = Entity.Null;
        var main = MainPanel!;
        Tweens.Kill(main);
        if (immediate)
            sceneObject.SetActive(false);
        else
            main.TweenAnchorPos(kMainPanelHiddenPos, kAnimSeconds).OnComplete(() => sceneObject.SetActive(false));
        if (BuildPanelOpen)
            CloseBuildPanel(immediate);
    }

    /// <summary>Opens the build panel at the price of a bare ship.</summary>
    public void AddMotherShip()
    {
        var panel = MotherShipConfigPanel!;
        if (panel.sceneObject.activeSelf)
            return;
        panel.sceneObject.SetActive(true);
        _curCost = Costs.MotherShipCost;
        UpdateResourceRequireText();
        var group = panel.sceneObject.GetComponent<CanvasGroup>()!;
        group.alpha = 0;
        Tweens.Kill(group);
        Tweens.Kill(panel);
        group.TweenAlpha(1, kAnimSeconds);
        panel.TweenAnchorPos(kBuildPanelShownPos, kAnimSeconds);
    }

    /// <summary>Puts weapon type <paramref name="idx"/> into the first empty slot, if the idle type-0 drones pay for it.</summary>
    public void ClickWeaponCandidate(int idx)
    {
        int slot = _selectedMotherShipWeapons.IndexOf(kEmptySlot);
        if (slot < 0)
            return;
        int cost = _curCost + Costs.MotherShipBuildingCost[idx];
        if (_curRes < cost)
        {
            Notify(Text(EStrID.NotEnoughtResource));
            return;
        }
        _curCost = cost;
        UpdateResourceRequireText();
        _selectedMotherShipWeapons[slot] = idx;
        var image = SlotImage(slot);
        image.sprite = GameState.Instance!.Sprites.MotherShipBuildings[idx];
        image.sceneObject.SetActive(true);
    }

    /// <summary>Empties slot <paramref name="idx"/> and takes its weapon's price off the cost.</summary>
    public void ClickWeaponSlot(int idx)
    {
        int weapon = _selectedMotherShipWeapons[idx];
        if (weapon == kEmptySlot)
            return;
        _curCost -= Costs.MotherShipBuildingCost[weapon];
        UpdateResourceRequireText();
        _selectedMotherShipWeapons[idx] = kEmptySlot;
        SlotImage(idx).sceneObject.SetActive(false);
    }

    /// <summary>Builds the ship on the island: pays with its last idle type-0 drones and docks the ship there.</summary>
    public void ConfirmBuild()
    {
        var em = World.Default!.EntityManager;
        var island = _curIsland;
        // A press in the frame of a capture comes before the panel's own check: the conqueror gets no ship.
        if (!ShowsHumansIsland())
        {
            Close(immediate: false);
            return;
        }
        if (em.HasComponent<IslandConquering>(island))
        {
            Notify(Text(EStrID.UnderAttack));
            return;
        }
        EntityList? payment = null;
        foreach (var idle in em.GetBuffer<IdleIslandDrones>(island))
        {
            if (idle.DroneID == 0 && idle.Drones is not null)
            {
                payment = idle.Drones;
                break;
            }
        }
        if (payment is null || payment.Length < _curCost)
        {
            Notify(Text(EStrID.NotEnoughtResource));
            return;
        }
        var paid = payment.AsSpan()[(payment.Length - _curCost)..].ToArray();
        for (int i = 0; i < paid.Length; i++)
            payment.RemoveAtSwapBack(payment.Length - 1);
        foreach (var drone in paid)
            em.DestroyEntity(drone);

        int camp = em.GetComponent<Camp>(island).Id;
        int typeId = em.GetComponent<Identifiable>(island).Id;
        float2 pos = em.GetComponent<LocalTransform2D>(island).Position;
        var record = em.GetComponent<Island>(island);
        // The count is of the type the island produces: paying in type-0 drones lowers it only where those are it.
        if (em.GetSharedComponent<IslandSharedData>(island).DroneID == 0)
            record.GeneratedDroneCount -= _curCost;
        var gs = GameState.Instance!;
        LevelConfig.SetupMotherShip(em, gs.GameConfigs.MainShipPrefabs[0], gs.Progress.CurMotherShip, camp, island, typeId, pos,
            _selectedMotherShipWeapons.AsSpan(), ref record);
        em.SetComponent(island, record);
        GameState.UpdateIslandConnections(island);
        CloseMotherShipConfigPanel();
    }

    /// <summary>Forgets the chosen weapons and closes the build panel.</summary>
    public void CloseMotherShipConfigPanel()
    {
        for (int i = 0; i < kSlots; i++)
        {
            SlotImage(i).sceneObject.SetActive(false);
            _selectedMotherShipWeapons[i] = kEmptySlot;
        }
        CloseBuildPanel(immediate: false);
    }

    protected override void Update()
    {
        if (_curIsland.IsNull)
            return;
        // The match was left, or the island is gone with it.
        if (GameState.Instance is not { IsGaming: true } || !World.Default!.EntityManager.Exists(_curIsland))
        {
            Close(immediate: true);
            return;
        }
        // Captured: the panel is for the human's own islands only.
        if (!ShowsHumansIsland())
        {
            Close(immediate: false);
            return;
        }
        UpdateProps();
        // The line turns from red as soon as the payment suffices, never back: the build checks again.
        if (BuildPanelOpen && !_canBuild && _curRes >= _curCost)
            UpdateResourceRequireText();
    }

    private bool ShowsHumansIsland() =>
        !_curIsland.IsNull && GameState.Instance?.RuntimeState is { } rs
        && World.Default!.EntityManager.GetComponent<Camp>(_curIsland).Id == rs.Camp;

    private void UpdateProps()
    {
        var em = World.Default!.EntityManager;
        _curRes = 0;
        Span<bool> shown = stackalloc bool[DroneCounts.Length];
        foreach (var idle in em.GetBuffer<IdleIslandDrones>(_curIsland))
        {
            int n = idle.Drones?.Length ?? 0;
            if (idle.DroneID < DroneCounts.Length)
            {
                DroneCounts[idle.DroneID].text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                shown[idle.DroneID] = true;
            }
            if (idle.DroneID == 0)
                _curRes = n;
        }
        for (int i = 0; i < DroneCounts.Length; i++)
        {
            if (!shown[i])
                DroneCounts[i].text = "0";
        }
        int left = em.HasComponent<IslandResource>(_curIsland) ? em.GetComponent<IslandResource>(_curIsland).ResLeft : 0;
        ResourceLeftText!.SetText(Text(EStrID.ResourceLeft), left);
    }

    private void UpdateResourceRequireText()
    {
        _canBuild = _curRes >= _curCost;
        ResourceText!.SetText(_canBuild ? "{0} {1}" : "{0} <color=red>{1}</color>", Text(EStrID.NeedResource), _curCost);
    }

    private void CloseBuildPanel(bool immediate)
    {
        var panel = MotherShipConfigPanel!;
        var group = panel.sceneObject.GetComponent<CanvasGroup>()!;
        Tweens.Kill(group);
        Tweens.Kill(panel);
        if (immediate)
        {
            group.alpha = 0;
            panel.sceneObject.SetActive(false);
            return;
        }
        group.TweenAlpha(0, kAnimSeconds);
        panel.TweenAnchorPos(kBuildPanelHiddenPos, kAnimSeconds).OnComplete(() => panel.sceneObject.SetActive(false));
    }

    private Image SlotImage(int slot) => WeaponSlotContainer!.GetChild(slot).GetChild(0).sceneObject.GetComponent<Image>()!;

    private static string Text(EStrID id) => StrManager.Instance.GetString(id);

    /// <summary>The game's prices: its data when loaded, else the defaults.</summary>
    private static GameData Costs => GameState.Instance!.GameData ?? s_defaultCosts;

    private static readonly GameData s_defaultCosts = new();
}
