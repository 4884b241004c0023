using Engine.Entities;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Layout;
using MyCode.Components;
using static Engine.Rendering.SpriteAtlas.ShapeNames;

namespace MyCode.UI;

/// <summary>
/// The movement confirmation: the ring slider over the route's target, the mother ships docked at the source as
/// toggles, and the confirm button at the slider's centre that sends the chosen drones and ships.
/// </summary>
public sealed class ConfirmMovementUI : Behaviour, IItemClicked<InGameItemUI>
{
    /// <summary>Opens a closed panel, or cancels an open one.</summary>
    public const string kTriggerSwitch = "Switch";

    /// <summary>Re-opens an open panel for a new route.</summary>
    public const string kTriggerReOpen = "ReOpen";

    /// <summary>Closes the panel after a send.</summary>
    public const string kTriggerConfirm = "Confirm";

    private const int kSelectedShipsCapacity = 4;

    /// <summary>The ring slider.</summary>
    public DroneCountSlider? CountSlider;

    /// <summary>What shows while the panel is open: the slider, the confirm button and the ship items.</summary>
    public SceneObject? Panel;

    /// <summary>Parent of the mother-ship items.</summary>
    public HorizontalLayoutGroup? MotherShipContainer;

    private SList<Entity> _selectedMotherShips = new(kSelectedShipsCapacity);

    public Sprite SelectionFrame { get; set; } = SpriteAtlas.Shapes.Get(RoundedBox);

    public Sprite NormalFrame { get; set; } = SpriteAtlas.Shapes.Get(RoundedFrame);

    private int _curMainShipCount;
    private readonly List<InGameItemUI> _shipItems = [];

    /// <summary>The panel is hidden (its closed state).</summary>
    public bool IsClosed { get; private set; } = true;

    /// <summary>The trigger fired last, for the panel's animation.</summary>
    public string? LastTrigger { get; private set; }

    /// <summary>The mother-ship items made so far; the first <see cref="CurMainShipCount"/> are in use.</summary>
    public IReadOnlyList<InGameItemUI> ShipItems => _shipItems;

    public ReadOnlySpan<Entity> SelectedMotherShips => _selectedMotherShips.AsSpan();

    /// <summary>Opens for the controller's current selection and route; every ship item opens unselected.</summary>
    public void Show()
    {
        Fire(IsClosed ? kTriggerSwitch : kTriggerReOpen);
        IsClosed = false;
        Panel?.SetActive(true);
        CountSlider?.Show();
        _selectedMotherShips.Clear();
        SetupMotherShips();
    }

    /// <summary>Rebuilds the ship items from the ships docked at the source now; ships that left drop out of the selection.</summary>
    public void SetupMotherShips()
    {
        var em = World.Default!.EntityManager;
        var ships = em.GetBuffer<IslandMainShips>(IslandController.Instance!.CurSelectedIsland).AsSpan().ToArray();
        _curMainShipCount = ships.Length;
        var kept = new SList<Entity>(kSelectedShipsCapacity);
        var icons = GameState.Instance!.Sprites.MotherShips;
        for (int i = 0; i < ships.Length; i++)
        {
            if (i == _shipItems.Count)
                _shipItems.Add(InGameItemUI.Create(MotherShipContainer?.transform ?? transform, i, this));
            var item = _shipItems[i];
            item.sceneObject.SetActive(true);
            if (item.Icon is { } icon)
                icon.sprite = icons[em.GetComponent<Identifiable>(ships[i].MainShip).Id];
            item.Selected = _selectedMotherShips.Contains(ships[i].MainShip);
            if (item.Selected)
                kept.Add(ships[i].MainShip);
        }
        if (kept.Count != _selectedMotherShips.Count)
            _selectedMotherShips = kept;
        for (int i = ships.Length; i < _shipItems.Count; i++)
            _shipItems[i].sceneObject.SetActive(false);
    }

    /// <summary>Number of ships docked at the source when the panel opened.</summary>
    public int CurMainShipCount => _curMainShipCount;

    /// <summary>An item was toggled: its ship joins or leaves the selection.</summary>
    public void Clicked(InGameItemUI item)
    {
        if (item.Selected)
            SelectMotherShip(item.Id);
        else
            UnselectMotherShip(item.Id);
    }

    public void SelectMotherShip(int idx) => _selectedMotherShips.Add(ShipAt(idx));

    public void UnselectMotherShip(int idx) => _selectedMotherShips.Remove(ShipAt(idx));

    /// <summary>The first tutorial selects the first ship.</summary>
    public void TutorialSelectMotherShip()
    {
        SelectMotherShip(0);
        _shipItems[0].Selected = true;
    }

    /// <summary>The confirm button: sends the chosen counts and ships along the route, then closes.</summary>
    public void OnConfirmed()
    {
        if (IsClosed || CountSlider is null)
            return;
        var controller = IslandController.Instance!;
        Span<int> counts = stackalloc int[DroneCountSlider.kDroneTypes];
        CountSlider.GetCounts(counts);
        IslandController.SendDroneFromTo(controller.CurSelectedIsland, controller.CurRoute, counts, _selectedMotherShips.AsSpan());
        Close(kTriggerConfirm);
    }

    /// <summary>Hides the route line, lets the slider go and fires <paramref name="trigger"/>; nothing when already closed.</summary>
    public void Close(string trigger)
    {
        if (IsClosed || CountSlider is null || !CountSlider.sceneObject.activeSelf)
            return;
        if (IslandController.Instance?.RouteLine is { } line)
            line.sceneObject.SetActive(false);
        CountSlider.Close();
        Fire(trigger);
        IsClosed = true;
        Panel?.SetActive(false);
    }

    protected override void Update()
    {
        // The source island came under attack: the order is off.
        var controller = IslandController.Instance;
        if (controller?.RouteLine is { } line && line.sceneObject.activeSelf && !controller.CurSelectedIsland.IsNull
            && World.Default!.EntityManager.HasComponent<IslandConquering>(controller.CurSelectedIsland))
            Close(kTriggerSwitch);
    }

    private Entity ShipAt(int idx) =>
        World.Default!.EntityManager.GetBuffer<IslandMainShips>(IslandController.Instance!.CurSelectedIsland)[idx].MainShip;

    private void Fire(string trigger) => LastTrigger = trigger;
}
