using Engine.Entities;
using Engine.Mathematics;
using MyCode;
using MyCode.Components;
using MyCode.UI;

namespace Game.Tests;

/// <summary>The human's command through the real event system: mouse frames in, groups out.</summary>
[Collection(SceneCollection.Name)]
public sealed class IslandInputTests : IDisposable
{
    private readonly MouseMatch _m = new(islandCount: 4, seed: 11);

    public void Dispose() => _m.Dispose();

    private IslandController Controller => IslandController.Instance!;

    private void Mouse(float2 at, bool down) => _m.Mouse(at, down);

    private float2 Screen(int island) => _m.Screen(island);

    [Fact]
    public void Press_drag_release_and_confirm_send_the_islands_drones_to_the_neighbour()
    {
        var home = _m.Island(0);
        int idle = _m.Em.GetBuffer<IdleIslandDrones>(home)[0].Drones!.Length;
        Assert.NotNull(_m.F.Match.HandIndicator);

        Mouse(Screen(0), true);
        Assert.Equal(home, Controller.CurSelectedIsland);
        Assert.True(Controller.CurRangeIndicator!.sceneObject.activeSelf);
        Assert.Null(_m.F.Match.HandIndicator);
        for (int i = 1; i <= 8; i++)
            Mouse(math.lerp(Screen(0), Screen(1), i / 8f), true);
        Assert.Equal([_m.Island(1)], Controller.CurRoute);
        Assert.True(Controller.RouteLine!.sceneObject.activeSelf);
        Assert.Equal(2 * 2 + 2 * 3, Controller.RouteLine.mesh.currentVertCount); // the strip and the arrow head
        Mouse(Screen(1), false);

        var panel = Controller.MovementUI!;
        Assert.False(panel.IsClosed);
        Assert.Equal(_m.Island(1), panel.CountSlider!.AnchorPlanet);
        Assert.Equal(idle, panel.CountSlider.Counts[0].Count);
        Assert.Empty(_m.TravellingGroups());

        // The confirm button sits in the slider's centre, over the target island.
        Mouse(Screen(1), true);
        Mouse(Screen(1), false);

        var group = Assert.Single(_m.TravellingGroups());
        Assert.Equal(_m.F.Match.Camp, _m.Em.GetComponent<Camp>(group).Id);
        Assert.Equal(idle, _m.Em.GetBuffer<DroneGroupDrones>(group).Length);
        Assert.True(panel.IsClosed);
        Assert.Equal(ConfirmMovementUI.kTriggerConfirm, panel.LastTrigger);
        Assert.False(Controller.RouteLine.sceneObject.activeSelf);
    }

    [Fact]
    public void A_plain_tap_on_an_own_island_asks_for_the_island_panel_and_opens_no_confirmation()
    {
        var tapped = new List<Entity>();
        Controller.IslandTapped += tapped.Add;

        Mouse(Screen(0), true);
        Mouse(Screen(0), false);

        Assert.Equal([_m.Island(0)], tapped);
        Assert.True(Controller.MovementUI!.IsClosed);
        Assert.False(Controller.CurRangeIndicator is { } ring && ring.sceneObject.activeSelf);
    }

    [Fact]
    public void A_drag_from_a_foreign_island_moves_the_camera_and_selects_nothing()
    {
        var cam = CameraController.Current;
        float x = cam.transform.position.x;

        _m.DragAlong(Screen(2), Screen(2) + new float2(-150, 0));

        Assert.True(Controller.CurSelectedIsland.IsNull);
        Assert.Empty(_m.TravellingGroups());
        Assert.True(cam.TargetPos!.Value.x > x);
    }

    [Fact]
    public void Leaving_every_island_during_the_drag_hides_the_route_and_a_release_there_opens_nothing()
    {
        Mouse(Screen(0), true);
        Mouse(math.lerp(Screen(0), Screen(1), 0.5f), true);
        Mouse(Screen(1), true);
        Assert.True(Controller.RouteLine!.sceneObject.activeSelf);
        Mouse(Screen(1) + new float2(0, 120), true);
        Assert.False(Controller.RouteLine.sceneObject.activeSelf);
        Mouse(Screen(1) + new float2(0, 120), false);

        Assert.True(Controller.MovementUI!.IsClosed);
        Assert.Empty(_m.TravellingGroups());
    }

    [Fact]
    public void Holding_a_route_drag_at_the_border_keeps_scrolling_until_release()
    {
        var cam = CameraController.Current;
        float2 edge = new(Engine.Scene.Screen.width - 5, Screen(0).y);
        Mouse(Screen(0), true);
        for (int i = 1; i <= 6; i++)
            Mouse(math.lerp(Screen(0), edge, i / 6f), true);
        Assert.NotNull(Controller.CamDragDir);

        float before = cam.TargetPos!.Value.x;
        for (int i = 0; i < 10; i++)
            Mouse(edge, true);
        Assert.True(cam.TargetPos!.Value.x > before, "the held pointer at the border did not scroll");

        Mouse(edge, false);
        Assert.Null(Controller.CamDragDir);
    }

    [Theory]
    // pointer on a 540 x 1170 screen -> edge-scroll step, or none away from the borders
    [InlineData(270, 585, false, 0, 0)]
    [InlineData(30, 585, true, -30, 0)]
    [InlineData(520, 585, true, 30, 0)]
    [InlineData(270, 1160, true, 0, 30)]
    [InlineData(270, 50, true, 0, -30)]
    [InlineData(60, 600, false, 0, 0)]
    [InlineData(54, 600, false, 0, 0)]   // exactly on a border line: still inside
    [InlineData(486, 600, false, 0, 0)]
    [InlineData(270, 117, false, 0, 0)]
    [InlineData(270, 1053, false, 0, 0)]
    public void Edge_scrolling_starts_in_the_outer_tenth_toward_that_border(float x, float y, bool scrolls, float dx, float dy)
    {
        var d = IslandController.EdgeScrollDirection(new float2(x, y), new float2(540, 1170));

        Assert.Equal(scrolls, d.HasValue);
        if (scrolls)
        {
            Assert.Equal(30, math.length(d!.Value), 3);
            Assert.Equal(dx, d.Value.x, 0);
            Assert.Equal(dy, d.Value.y, 0);
        }
    }
}
