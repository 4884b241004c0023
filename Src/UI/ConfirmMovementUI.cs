using Engine.Entities;
using Engine.Scene;
using MyCode.Components;

namespace MyCode.UI;

/// <summary>
/// The movement confirmation: the ring slider over the route's target, the mother ships docked at the source as
/// toggles, and the confirm button at the slider's centre that sends the chosen drones and ships.
/// </summary>
public sealed class ConfirmMovementUI : Behaviour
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

    private SList<Entity> _selectedMotherShips = new(kSelectedShipsCapacity);
    private int _curMainShipCount;
    private readonly List<bool> _shipItems = [];

    /// <summary>The panel is hidden (its closed state).</summary>
    public bool IsClosed { get; private set; } = true;

    /// <summary>The trigger fired last, for the panel's animation.</summary>
    public string? LastTrigger { get; private set; }

    /// <summary>The mother-ship items, one per docked ship in buffer order: whether each is selected.</summary>
    public IReadOnlyList<bool> ShipItems => _shipItems;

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
        var ships = World.Default!.EntityManager.GetBuffer<IslandMainShips>(IslandController.Instance!.CurSelectedIsland);
        _curMainShipCount = ships.Length;
        _shipItems.Clear();
        var kept = new SList<Entity>(kSelectedShipsCapacity);
        foreach (var s in ships)
        {
            bool selected = _selectedMotherShips.Contains(s.MainShip);
            _shipItems.Add(selected);
            if (selected)
                kept.Add(s.MainShip);
        }
        if (kept.Count != _selectedMotherShips.Count)
            _selectedMotherShips = kept;
    }

    /// <summary>Number of ships docked at the source when the panel opened.</summary>
    public int CurMainShipCount => _curMainShipCount;

    /// <summary>Toggles ship item <paramref name="idx"/> (its index in the source's docked ships).</summary>
    public void ClickShipItem(int idx)
    {
        _shipItems[idx] = !_shipItems[idx];
        if (_shipItems[idx])
            SelectMotherShip(idx);
        else
            UnselectMotherShip(idx);
    }

    public void SelectMotherShip(int idx) => _selectedMotherShips.Add(ShipAt(idx));

    public void UnselectMotherShip(int idx) => _selectedMotherShips.Remove(ShipAt(idx));

    /// <summary>The first tutorial selects the first ship.</summary>
    public void TutorialSelectMotherShip()
    {
        SelectMotherShip(0);
        _shipItems[0] = true;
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
