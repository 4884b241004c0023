/*
 * Plays the panel that confirms a move between islands, driven by simulated mouse frames in a
 * running match. The constructor starts a three-island level, and most tests then call OpenRoute,
 * which drags from island 0 to island 1 and leaves the panel open. From there they click, call the
 * panel or change the entities directly, and check the selection, the last trigger and what was
 * sent. The scene's controller is reached through a static instance, so the tests run in the
 * collection that does not run in parallel.
 */
using Engine.Entities;
using Engine.Input;
using Engine.Mathematics;
using Engine.UI;
using Game.Tests.Match;
using MyCode.Components;
using MyCode.Configs;
using MyCode.Tests.Utils;
using MyCode.UI;

namespace MyCode.Tests.Island;

[Collection(SceneCollection.Name)]
public sealed class ConfirmMovementTests : IDisposable
{
    private readonly MatchFixture _f;

    public ConfirmMovementTests()
    {
        var level = MatchFixture.Level([0], islandCount: 3);
        _f = new MatchFixture(new Dictionary<string, LevelConfig> { ["LevelConfig/3"] = level });
        // The level must be set before StartGame, and its number matches the key of the config
        // passed in above.
        _f.State.Progress.CurLevel = 3;
        _f.State.StartGame(-1, seed: 21);
        _f.Loop.RunFrames(90);
    }

    public void Dispose() => _f.Dispose();

    private ConfirmMovementUI Panel => IslandController.Instance!.MovementUI!;

    private Entity Home => _f.Match.Islands[0];

    /// <summary>
    /// Looked up afresh on each use and fails once the buffer is empty, so tests keep the entity in
    /// a local before the ship leaves.
    /// </summary>
    private Entity Ship => _f.Em.GetBuffer<IslandMainShips>(Home)[0].MainShip;

    private float2 Screen(int island)
    {
        float2 p = _f.Em.GetComponent<LocalTransform2D>(_f.Match.Islands[island]).Position;
        return _f.Boot.Camera.WorldToScreenPoint(new float3(p.x, p.y, 0)).xy;
    }

    /// <summary>
    /// Each call submits one state and runs one frame; a press and its release therefore need two
    /// calls.
    /// </summary>
    private void Mouse(float2 at, bool down)
    {
        _f.Loop.SubmitInput(new RawInput { mousePosition = at, buttons = down ? MouseButtons.Left : 0 });
        _f.Loop.RunFrame();
    }

    private void Click(float2 at)
    {
        Mouse(at, true);
        Mouse(at, false);
        _f.Loop.RunFrames(40);
    }

    /// <summary>
    /// The pointer moves in sixths, up to and including the target, so the drag is seen as movement
    /// with the button held rather than as a jump. The frames after the release give the panel time
    /// to open.
    /// </summary>
    private void OpenRoute()
    {
        Mouse(Screen(0), true);
        for (int i = 1; i <= 6; i++)
            Mouse(math.lerp(Screen(0), Screen(1), i / 6f), true);
        Mouse(Screen(1), false);
        _f.Loop.RunFrames(40);
    }

    private static float2 Centre(InGameItemUI item) => RectTransformUtility.GetScreenRect((Engine.Scene.RectTransform)item.transform).center;

    [Fact]
    public void A_toggled_ship_goes_along_with_the_drones_on_confirm()
    {
        OpenRoute();
        var item = Assert.Single(Panel.ShipItems);
        Assert.False(item.Selected);
        Assert.Equal(Panel.NormalFrame, item.Frame!.sprite);

        Click(Centre(item));
        Assert.True(item.Selected);
        Assert.Equal(Panel.SelectionFrame, item.Frame.sprite);
        Assert.Equal([Ship], Panel.SelectedMotherShips.ToArray());
        var ship = Ship;

        Click(Screen(1));

        Assert.True(Panel.IsClosed);
        Assert.True(_f.Em.HasComponent<MainShipMove>(ship));
        Assert.Equal(0, _f.Em.GetBuffer<IslandMainShips>(Home).Length);
    }

    [Fact]
    public void A_ship_that_left_drops_out_of_the_selection_and_every_item_opens_unselected()
    {
        OpenRoute();
        Panel.TutorialSelectMotherShip();
        Assert.True(Panel.ShipItems[0].Selected);

        // The ship left in the meantime.
        var ship = Ship;
        // Removing the buffer element stands for a departure. The panel learns of it only through
        // SetupMotherShips, which must drop the ship from the selection and hide its item.
        _f.Em.GetBuffer<IslandMainShips>(Home).RemoveAt(0);
        Panel.SetupMotherShips();
        Assert.Empty(Panel.SelectedMotherShips.ToArray());
        Assert.False(Panel.ShipItems[0].sceneObject.activeSelf);

        _f.Em.GetBuffer<IslandMainShips>(Home).Add(new IslandMainShips { MainShip = ship });
        // The panel is still open, so Show counts as a reopening. The ship is back, yet its
        // earlier selection must not return with it.
        Panel.Show();
        Assert.Equal(ConfirmMovementUI.kTriggerReOpen, Panel.LastTrigger);
        Assert.False(Panel.ShipItems[0].Selected);
        Assert.True(Panel.ShipItems[0].sceneObject.activeSelf);
    }

    [Fact]
    public void A_confirm_on_a_closed_panel_sends_nothing()
    {
        OpenRoute();
        Panel.Close(ConfirmMovementUI.kTriggerSwitch);

        // Called directly, since a closed panel offers no button to click. The trigger staying at
        // the switch value shows that no confirm took place.
        Panel.OnConfirmed();

        Assert.Empty(_f.Em.CreateQuery().WithAll<DroneGroupMove>().Build().ToEntityArray());
        Assert.Equal(ConfirmMovementUI.kTriggerSwitch, Panel.LastTrigger);
    }

    [Fact]
    public void The_order_is_off_when_the_source_island_comes_under_attack()
    {
        OpenRoute();

        // Adding the component by hand puts the source island under attack without a real fight;
        // one frame is enough for the panel to react.
        _f.Em.AddComponent(Home, new IslandConquering { ConquererCamp = Camp.kNobody });
        _f.Loop.RunFrame();

        Assert.True(Panel.IsClosed);
        Assert.Equal(ConfirmMovementUI.kTriggerSwitch, Panel.LastTrigger);
        Assert.False(IslandController.Instance!.RouteLine!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_tap_on_the_open_sea_cancels_the_confirmation()
    {
        OpenRoute();

        // 300 pixels off the target island's centre is meant to hit water, beyond both the island
        // and the confirm button over it.
        Click(Screen(1) + new float2(0, 300));

        Assert.True(Panel.IsClosed);
        Assert.Equal(ConfirmMovementUI.kTriggerSwitch, Panel.LastTrigger);
    }
}
