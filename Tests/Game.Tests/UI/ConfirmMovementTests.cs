/*
 * Drives the panel that confirms a drone movement with simulated clicks in a three-island match,
 * where island 0 is the source and island 1 the target. Each test first calls OpenRoute, since the
 * panel needs a route to work on, then clicks or calls the panel directly. Results are read from
 * the panel's closed state, last trigger and selected ships, and from the source island's ship
 * buffer.
 */
using Engine.Entities;
using Engine.Mathematics;
using Engine.UI;
using MyCode;
using MyCode.Components;
using MyCode.UI;

namespace Game.Tests.UI;

[Collection(SceneCollection.Name)]
public sealed class ConfirmMovementTests : IDisposable
{
    private readonly MouseMatch _m = new(islandCount: 3, seed: 21);

    public void Dispose() => _m.Dispose();

    private ConfirmMovementUI Panel => IslandController.Instance!.MovementUI!;

    private Entity Home => _m.Island(0);

    /// <summary>
    /// Reads the buffer afresh on each use, so it needs at least one ship docked at Home.
    /// </summary>
    private Entity Ship => _m.Em.GetBuffer<IslandMainShips>(Home)[0].MainShip;

    private static float2 Centre(InGameItemUI item) => RectTransformUtility.GetScreenRect((Engine.Scene.RectTransform)item.transform).center;

    [Fact]
    public void A_toggled_ship_goes_along_with_the_drones_on_confirm()
    {
        _m.OpenRoute();
        var item = Assert.Single(Panel.ShipItems);
        Assert.False(item.Selected);
        Assert.Equal(Panel.NormalFrame, item.Frame!.sprite);

        _m.Click(Centre(item));
        Assert.True(item.Selected);
        Assert.Equal(Panel.SelectionFrame, item.Frame.sprite);
        Assert.Equal([Ship], Panel.SelectedMotherShips.ToArray());
        // Kept before confirming, because the departure empties the buffer that Ship indexes.
        var ship = Ship;

        // The slider is centred on the target island, so this click lands on the confirm button in
        // its hole.
        _m.Click(_m.Screen(1));

        Assert.True(Panel.IsClosed);
        Assert.True(_m.Em.HasComponent<MainShipMove>(ship));
        Assert.Equal(0, _m.Em.GetBuffer<IslandMainShips>(Home).Length);
    }

    [Fact]
    public void A_rebuild_keeps_a_chosen_ship_still_docked_drops_one_that_left_and_every_item_opens_unselected()
    {
        _m.OpenRoute();
        Panel.TutorialSelectMotherShip();
        Assert.True(Panel.ShipItems[0].Selected);
        Panel.SetupMotherShips();
        Assert.Equal([Ship], Panel.SelectedMotherShips.ToArray());
        Assert.True(Panel.ShipItems[0].Selected);

        // The ship left in the meantime.
        var ship = Ship;
        // Only the docking entry goes; the ship entity lives on and can be docked again below.
        _m.Em.GetBuffer<IslandMainShips>(Home).RemoveAt(0);
        Panel.SetupMotherShips();
        Assert.Empty(Panel.SelectedMotherShips.ToArray());
        // The item is hidden, not removed, so index 0 stays valid and shows again after the
        // reopening.
        Assert.False(Panel.ShipItems[0].sceneObject.activeSelf);

        _m.Em.GetBuffer<IslandMainShips>(Home).Add(new IslandMainShips { MainShip = ship });
        // The panel was not closed in between, so this Show counts as a reopening and clears the
        // selection.
        Panel.Show();
        Assert.Equal(ConfirmMovementUI.kTriggerReOpen, Panel.LastTrigger);
        Assert.False(Panel.ShipItems[0].Selected);
        Assert.True(Panel.ShipItems[0].sceneObject.activeSelf);
    }

    [Fact]
    public void A_confirm_on_a_closed_panel_sends_nothing()
    {
        _m.OpenRoute();
        Panel.Close(ConfirmMovementUI.kTriggerSwitch);

        Panel.OnConfirmed();

        Assert.Empty(_m.TravellingGroups());
        Assert.Equal(ConfirmMovementUI.kTriggerSwitch, Panel.LastTrigger);
    }

    [Fact]
    public void The_order_is_off_when_the_source_island_comes_under_attack()
    {
        _m.OpenRoute();

        _m.Em.AddComponent(Home, new IslandConquering { ConquererCamp = Camp.kNobody });
        // The panel reacts to the new component during a frame, not at the moment it is added.
        _m.F.Loop.RunFrame();

        Assert.True(Panel.IsClosed);
        Assert.Equal(ConfirmMovementUI.kTriggerSwitch, Panel.LastTrigger);
        Assert.False(IslandController.Instance!.RouteLine!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_tap_on_the_open_sea_cancels_the_confirmation()
    {
        _m.OpenRoute();

        _m.Click(_m.Screen(1) + new float2(0, 300));

        Assert.True(Panel.IsClosed);
        Assert.Equal(ConfirmMovementUI.kTriggerSwitch, Panel.LastTrigger);
    }
}
