/*
 * Drives the human's send with simulated mouse input on a MouseMatch and checks what the
 * IslandController and its confirmation panel do. A press on the home island shows the reach ring,
 * a drag to another island draws the route line, and the release opens the panel, which ends in a
 * confirmation or a cancel. The tests read the panel's last trigger, the slider's anchor and the
 * entity buffers to tell these outcomes apart. Frames run between separate gestures let the view
 * and the input settle, so one press is not judged by the one before.
 */
using Engine.Entities;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using MyCode;
using MyCode.Components;
using MyCode.UI;

namespace Game.Tests.UI;

/// <summary>
/// The human's send from the press to the confirmation: the reach ring, the route line, the ship toggles and the
/// slider's anchor, on a row of islands 4 apart with the human's main island (and its ship) first.
/// </summary>
[Collection(SceneCollection.Name)]
public sealed class SendingRulesTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own match and Dispose ends
    /// it.
    /// </summary>
    private readonly MouseMatch _m = new(islandCount: 3, seed: 5);

    public void Dispose() => _m.Dispose();

    private static IslandController Controller => IslandController.Instance!;

    private ConfirmMovementUI Panel => Controller.MovementUI!;

    private DroneCountSlider Slider => Panel.CountSlider!;

    private Entity Home => _m.Island(0);

    /// <summary>
    /// World position, the space of the route line's points; the mouse helpers take the pixels of
    /// _m.Screen instead.
    /// </summary>
    private float2 Pos(int island) => _m.Em.GetComponent<LocalTransform2D>(_m.Island(island)).Position;

    /// <summary>
    /// Presses on the home island and moves to the target in six equal steps. The button stays down
    /// at the end, so a test can look at the line while the drag is still going on.
    /// </summary>
    private void HoldRouteTo(int island)
    {
        _m.Mouse(_m.Screen(0), true);
        for (int i = 1; i <= 6; i++)
            _m.Mouse(math.lerp(_m.Screen(0), _m.Screen(island), i / 6f), true);
    }

    private void Undock()
    {
        var ships = _m.Em.GetBuffer<IslandMainShips>(Home);
        // Loops over a copy, because destroying entities may change the storage the buffer's span
        // points into.
        foreach (var s in ships.AsSpan().ToArray())
            _m.Em.DestroyEntity(s.MainShip);
        ships.Clear();
        // Must follow the Clear: the connections are worked out anew for an island that no longer
        // has a ship.
        GameState.UpdateIslandConnections(Home);
    }

    [Fact]
    public void TheReachRingIsTwiceTheBaseReachWhileAShipIsDocked()
    {
        // The base reach comes from the configuration of the island's Id. The ring's object name
        // carries the reach in use, so a base of 7 would give RangeIndicator-14 with the ship
        // docked and RangeIndicator-7 without it.
        int reach = _m.F.State.GameConfigs.IslandConfigs[_m.Em.GetComponent<Identifiable>(Home).Id].ConnectionLength;
        Assert.NotEqual(0, _m.Em.GetBuffer<IslandMainShips>(Home).Length);
        _m.Mouse(_m.Screen(0), true);
        Assert.Equal($"RangeIndicator-{2 * reach}", Controller.CurRangeIndicator!.sceneObject.name);
        _m.Mouse(_m.Screen(0), false);

        // The ring is chosen at the press, so the change needs a release, some settling frames and
        // a second press to show.
        Undock();
        _m.F.Loop.RunFrames(MouseMatch.kSettleFrames);
        _m.Mouse(_m.Screen(0), true);
        Assert.Equal($"RangeIndicator-{reach}", Controller.CurRangeIndicator!.sceneObject.name);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void TheRouteLineEndsAtTheTargetsRimAndIsWidestZoomedIn(float zoomFactor)
    {
        CameraController.Instance!.ZoomToFactor(zoomFactor);
        _m.F.Loop.RunFrames(MouseMatch.kSettleFrames);
        HoldRouteTo(1);

        var line = Controller.RouteLine!;
        Assert.True(line.sceneObject.activeSelf);
        Assert.Equal(2, line.Count);
        Assert.Equal(Pos(0), line[0]);
        float radius = _m.F.State.GameConfigs.IslandConfigs[_m.Em.GetComponent<Identifiable>(_m.Island(1)).Id].Radius;
        // Goes from the target's centre back towards home by the radius: with home at (0, 0), the
        // target at (4, 0) and a radius of 1, the line ends at (3, 0).
        float2 rim = Pos(1) - math.normalize(Pos(1) - Pos(0)) * radius;
        Assert.True(math.distance(rim, line[1]) < 1e-4f, $"{line[1]} is not the rim point {rim}");
        var width = Controller.LineWidth;
        // LineWidth holds both ends of the range: y is the width at zoom factor 0, fully in, and x
        // the width at factor 1, fully out.
        Assert.Equal(zoomFactor == 0 ? width.y : width.x, line.Width, 4);
    }

    [Fact]
    public void TheLineShownTakesTheWidthOfAZoomDuringTheDrag()
    {
        HoldRouteTo(1);
        var line = Controller.RouteLine!;
        float before = line.Width;
        var cam = CameraController.Instance!;
        _m.F.Loop.RunFrames(MouseMatch.kSettleFrames); // held still while the view comes to rest
        Assert.Null(cam.TargetPos);
        cam.ZoomToFactor(1); // out: every island stays in view, no edge scroll
        // A move of two pixels with the button held, enough to make the controller handle the drag
        // again while the pointer stays on the target.
        _m.Mouse(_m.Screen(1) + new float2(2, 0), true);
        Assert.Null(Controller.CamDragDir);
        Assert.Equal(Controller.LineWidth.x, line.Width, 4);
        Assert.NotEqual(before, line.Width);

        // What is shown is what the line's points and width draw now.
        var shown = line.mesh.vertices.ToArray();
        // The vertices were copied before this call. Had the new width been set without redrawing
        // the mesh, the rebuilt vertices would differ from the copy.
        line.Rebuild();
        Assert.Equal(line.mesh.vertices.ToArray(), shown);
    }

    [Fact]
    public void TheFirstOpeningIsASwitchAndASendOrACancelHidesThePanelAndLetsTheIslandGo()
    {
        _m.OpenRoute();
        Assert.Equal(ConfirmMovementUI.kTriggerSwitch, Panel.LastTrigger);
        Assert.Equal(_m.Island(1), Slider.AnchorPlanet);

        // A click 300 pixels above the target hits no island, which closes the panel and releases
        // the slider's anchor.
        _m.Click(_m.Screen(1) + new float2(0, 300)); // the open sea: a cancel
        Assert.True(Panel.IsClosed);
        Assert.False(Panel.Panel!.activeSelf);
        Assert.True(Slider.AnchorPlanet.IsNull);
        Assert.False(Controller.RouteLine!.sceneObject.activeSelf);

        // Opening again after a cancel must fire the switch trigger once more, just as the first
        // opening did.
        _m.OpenRoute();
        Assert.Equal(ConfirmMovementUI.kTriggerSwitch, Panel.LastTrigger);
        Panel.OnConfirmed();
        Assert.True(Panel.IsClosed);
        Assert.False(Panel.Panel!.activeSelf);
        Assert.Equal(ConfirmMovementUI.kTriggerConfirm, Panel.LastTrigger);
        Assert.True(Slider.AnchorPlanet.IsNull);
        // A closed panel fires nothing more: a "Switch" now would open it again.
        Panel.Close(ConfirmMovementUI.kTriggerSwitch);
        Assert.Equal(ConfirmMovementUI.kTriggerConfirm, Panel.LastTrigger);
    }

    [Fact]
    public void ATapOpensTheIslandPanelAfterARouteAndADragOutToSeaOpensNothing()
    {
        var tapped = new List<Entity>();
        int requested = 0;
        // The two events tell the gestures apart: a press and release on the spot raises
        // IslandTapped, and a drag to another island raises MovementRequested.
        Controller.IslandTapped += tapped.Add;
        Controller.MovementRequested += () => requested++;

        _m.Mouse(_m.Screen(0), true);
        var ring = Controller.CurRangeIndicator!;
        Assert.True(ring.sceneObject.activeSelf);
        // Three vertices per segment and one centre make a filled ring; a hollow one has only two
        // per segment.
        Assert.Equal(3 * IslandController.kRingSegments + 1, ring.sceneObject.GetComponent<MeshRenderer>()!.mesh!.vertexCount); // filled
        _m.Mouse(_m.Screen(0), false);
        Assert.False(ring.sceneObject.activeSelf); // the ring shows while the island is held only
        Assert.Equal([Home], tapped);
        _m.F.Loop.RunFrames(MouseMatch.kSettleFrames);

        _m.OpenRoute();
        Assert.Equal(1, requested);
        _m.Mouse(_m.Screen(0), true);
        Assert.Same(ring, Controller.CurRangeIndicator); // one ring per reach, shown again
        Assert.True(ring.sceneObject.activeSelf);
        _m.Mouse(_m.Screen(0), false);
        // The tap takes the open order back and opens the island panel, not the last press's route.
        Assert.True(Panel.IsClosed);
        Assert.Equal([Home, Home], tapped);
        Assert.Equal(1, requested);
        _m.F.Loop.RunFrames(MouseMatch.kSettleFrames);

        // The drag starts on the home island but ends on no island, so it counts neither as a tap
        // nor as a route and both records stay as they were.
        _m.DragAlong(_m.Screen(0), _m.Screen(0) + new float2(0, 300));
        Assert.Equal([Home, Home], tapped);
        Assert.Equal(1, requested);
        Assert.True(Panel.IsClosed);
    }

    [Fact]
    public void AShipChosenAndUnchosenOrChosenInAnEarlierOpeningStaysHome()
    {
        var ship = _m.Em.GetBuffer<IslandMainShips>(Home)[0].MainShip;
        _m.OpenRoute();
        var item = Panel.ShipItems[0];
        // Each click flips the choice. The item does not need the event data here, so null will
        // do.
        item.OnPointerClick(null!);
        Assert.Equal([ship], Panel.SelectedMotherShips.ToArray());
        item.OnPointerClick(null!);
        Assert.False(item.Selected);
        Assert.Empty(Panel.SelectedMotherShips.ToArray());
        // The third click leaves the ship chosen, so the cancel that follows happens with a choice
        // still standing.
        item.OnPointerClick(null!);
        _m.Click(_m.Screen(1) + new float2(0, 300)); // cancelled with the ship chosen

        _m.OpenRoute();
        // A new opening starts with nothing chosen, so the choice made before the cancel must not
        // reach this order.
        Assert.False(Panel.ShipItems[0].Selected);
        Assert.Empty(Panel.SelectedMotherShips.ToArray());
        Panel.OnConfirmed();
        // Confirming without a ship must leave it where it was: it gets no MainShipMove and is
        // still the first entry in the island's buffer.
        Assert.False(_m.Em.HasComponent<MainShipMove>(ship));
        Assert.Equal(ship, _m.Em.GetBuffer<IslandMainShips>(Home)[0].MainShip);
    }
}
