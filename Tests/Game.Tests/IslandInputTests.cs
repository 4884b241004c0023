/*
 * Sends mouse frames through a running match and checks what the island controller and the camera
 * make of them. A drag from an own island draws a route, its release opens the confirmation, and a
 * second tap sends the drones; drags from elsewhere pan the view. Holding a route drag near the
 * border scrolls, which is tested by direction, by persistence and, in the second class, by speed
 * at several frame lengths. Controller and camera are static instances that belong to the current
 * match, so both classes join the collection that runs one test at a time.
 */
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
        // Counted before the order, because confirming moves these drones out of the island; the
        // group's size is compared with it at the end.
        int idle = _m.Em.GetBuffer<IdleIslandDrones>(home)[0].Drones!.Length;
        Assert.NotNull(_m.F.Match.HandIndicator);

        Mouse(Screen(0), true);
        Assert.Equal(home, Controller.CurSelectedIsland);
        Assert.True(Controller.CurRangeIndicator!.sceneObject.activeSelf);
        // The hint is gone after the first press, before any route exists.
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
        // The slider starts at the full number of idle drones, so confirming without touching it
        // sends them all.
        Assert.Equal(idle, panel.CountSlider.Counts[0].Count);
        // Releasing the drag only asks for confirmation; no group may exist yet.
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
        // The ring may not have been created at all, so the pattern accepts null as well as an
        // inactive object.
        Assert.False(Controller.CurRangeIndicator is { } ring && ring.sceneObject.activeSelf);
    }

    [Fact]
    public void A_drag_from_a_foreign_island_pans_the_camera_as_the_same_drag_on_the_sea_would_and_a_tap_there_is_a_sea_tap()
    {
        var cam = CameraController.Current;
        float3 start = cam.transform.position;
        int seaTaps = 0;
        cam.SeaTapped += () => seaTaps++;

        // Each drag starts from the same resting view, 30 pixels to the left (the view moves right, inside the map).
        float3 PanFrom(Func<float2> at)
        {
            // The start point comes as a function because screen positions depend on the camera:
            // it is evaluated only after the view has returned to the start and settled. A point
            // computed earlier would be off by the previous pan.
            cam.MoveToPos(start);
            _m.F.Loop.RunFrames(MouseMatch.kSettleFrames);
            float2 from = at();
            _m.DragAlong(from, from + new float2(-30, 0));
            _m.F.Loop.RunFrames(MouseMatch.kSettleFrames);
            return cam.transform.position;
        }
        // Both drags have the same length, one starting on water 200 pixels from the island and
        // one on the island itself, so they must end at the same view.
        float3 bySea = PanFrom(() => Screen(2) + new float2(0, 200));
        float3 byIsland = PanFrom(() => Screen(2));

        Assert.True(Controller.CurSelectedIsland.IsNull);
        Assert.Empty(_m.TravellingGroups());
        Assert.True(bySea.x > start.x + 1, $"the sea drag did not pan: {start} -> {bySea}");
        Assert.True(math.distance(bySea, byIsland) < 1e-3f, $"sea drag {bySea}, island drag {byIsland}");
        // Neither pan may count as a tap; the click after this is the first.
        Assert.Equal(0, seaTaps);

        _m.Click(Screen(2));
        Assert.Equal(1, seaTaps);
    }

    [Fact]
    public void Leaving_every_island_during_the_drag_hides_the_route_takes_back_an_open_order_and_a_release_there_opens_nothing()
    {
        _m.OpenRoute();
        var panel = Controller.MovementUI!;
        Assert.False(panel.IsClosed);
        // The second drag begins while the first order is still awaiting confirmation, which is
        // what lets the test see it taken back.
        Mouse(Screen(0), true);
        Mouse(math.lerp(Screen(0), Screen(1), 0.5f), true);
        Mouse(Screen(1), true);
        Assert.True(Controller.RouteLine!.sceneObject.activeSelf);
        // 120 pixels off the target's centre no island is under the pointer, so the route
        // disappears and the panel closes while the button is still down.
        Mouse(Screen(1) + new float2(0, 120), true);
        Assert.False(Controller.RouteLine.sceneObject.activeSelf);
        Assert.True(panel.IsClosed);
        Mouse(Screen(1) + new float2(0, 120), false);

        Assert.True(panel.IsClosed);
        Assert.Empty(_m.TravellingGroups());
    }

    [Fact]
    public void Holding_a_route_drag_at_the_border_keeps_scrolling_until_release()
    {
        var cam = CameraController.Current;
        // Five pixels from the right border lies well inside the scrolling strip, at the height of
        // the home island.
        float2 edge = new(Engine.Scene.Screen.width - 5, Screen(0).y);
        Mouse(Screen(0), true);
        for (int i = 1; i <= 6; i++)
            Mouse(math.lerp(Screen(0), edge, i / 6f), true);
        Assert.NotNull(Controller.CamDragDir);

        // Read once the pointer has reached the border. The ten frames that follow repeat the same
        // position, so any further shift comes from holding, not from moving.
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
        // On this screen the border lines lie at x = 54 and 486 and at y = 117 and 1053. x = 520
        // is past 486 and gives (30, 0); x = 54 is on the line and gives none. The points that
        // scroll sit on a centre line of the screen, so one component is zero.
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

/// <summary>Edge scrolling in matches of different frame rates.</summary>
[Collection(SceneCollection.Name)]
public sealed class EdgeScrollSpeedTests
{
    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 30)]
    [InlineData(1f / 120)]
    public void Each_frame_at_the_border_leads_the_view_by_the_step_per_sixtieth_of_a_second_it_lasted(float frame)
    {
        using var m = new MouseMatch(islandCount: 4, seed: 11, frame: frame);
        var cam = CameraController.Current;
        // Zoomed in on the main island: the held island stays in view and the map's edge is far.
        cam.ZoomTo(cam.MinZoom);
        // Centring on the home island keeps the camera's own z and changes only x and y.
        float2 home = m.Em.GetComponent<LocalTransform2D>(m.Island(0)).Position;
        cam.transform.position = new float3(home, cam.transform.position.z);
        float2 at = m.Screen(0), edge = new(5, at.y);
        m.Mouse(at, true);
        for (int i = 1; i <= 6; i++)
            m.Mouse(math.lerp(at, edge, i / 6f), true);
        // Guards the premise of the calculation below: the drag must not have changed the zoom.
        Assert.Equal(cam.MinZoom, cam.CurZoom);

        // The camera eases first in a frame, then the held drag sets the target one step ahead of it.
        float3 lead = cam.TargetPos!.Value - cam.transform.position;
        // The step grows with the frame's length, so the speed per second stays equal: a frame of
        // 1/30 s leads by four times as much as one of 1/120 s. PanFactor brings in the current
        // view's scale.
        float step = IslandController.kEdgeScrollStep * frame * IslandController.kEdgeScrollReferenceFps * cam.PanFactor;
        // Negative because the pointer is held at the left border; the height did not change, so y
        // stays 0.
        Assert.Equal(-step, lead.x, 4);
        Assert.Equal(0, lead.y, 4);
        m.Mouse(edge, false);
    }
}
