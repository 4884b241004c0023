using Engine;
using Engine.Input;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI.EventSystems;
using MyCode;

namespace Game.Tests;

[Collection(SceneCollection.Name)]
public sealed class CameraTests
{
    private const float kFrame = 1f / 60;

    // The headless screen is 540 x 1170: aspect 0.4615.
    private static readonly float Aspect = (float)Screen.kHeadlessWidth / Screen.kHeadlessHeight;

    private readonly EngineLoop _loop = new(kFrame);
    private readonly CameraController _cam;

    public CameraTests()
    {
        var go = new SceneObject("Main Camera");
        var camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 10;
        _cam = go.AddComponent<CameraController>();
        _cam.MapSize = new float2(100, 60);
        _cam.MaxZoom = 25;
        _cam.ZoomTo(10);
    }

    [Theory]
    [InlineData(20, 7, 5.185185f)]
    [InlineData(-20, 7, -5.185185f)]
    [InlineData(0, 7, 0)]
    [InlineData(7, 7, 3.5f)]
    [InlineData(1000, 7, 6.951341f)]
    public void Elastic_overshoot_grows_with_the_stretch_but_stays_below_the_limit(float stretch, float max, float expected) =>
        Assert.Equal(expected, CameraController.Elastic(stretch, max), 4);

    // Zoom 10: half view (4.615, 10), so the centre may roam x in [-45.385, 45.385] and y in [-20, 20].
    [Theory]
    [InlineData(10, 5, false, 10, 5)]
    [InlineData(70, 0, false, 45.384617f, 0)]
    [InlineData(-70, -30, false, -45.384617f, -20)]
    [InlineData(65.384617f, 0, true, 50.569802f, 0)] // 20 past the limit shows 5.19 past it
    [InlineData(0, -27, true, 0, -23.5f)]
    public void Positions_are_held_inside_the_map_with_an_optional_elastic_edge(float x, float y, bool elastic, float ex, float ey)
    {
        float3 p = _cam.ClampPos(new float3(x, y, -30), 100, 60, elastic);

        Assert.Equal(ex, p.x, 3);
        Assert.Equal(ey, p.y, 3);
        Assert.Equal(-30, p.z);
    }

    [Theory]
    [InlineData(8, 60)]  // the view (9.2 wide) is wider than the map
    [InlineData(4, 4)]
    public void A_view_larger_than_the_map_stays_centred(float w, float h)
    {
        float3 p = _cam.ClampPos(new float3(3, 3, 0), w, h, false);

        Assert.Equal(0, p.x);
        Assert.Equal(h > 20 ? 3 : 0, p.y);
    }

    // min, max, asked -> size, zoom factor
    [Theory]
    [InlineData(5, 25, 40, 25, 1)]
    [InlineData(5, 25, 1, 5, 0)]
    [InlineData(5, 25, 15, 15, 0.5f)]
    [InlineData(5, 5, 12, 5, 0)]   // equal limits
    [InlineData(5, 3, 12, 5, 0)]   // crossed limits
    [InlineData(5, 3, 4, 5, 0)]
    public void Zoom_is_held_between_the_limits_even_when_they_meet_or_cross(float min, float max, float asked, float size, float factor)
    {
        _cam.MinZoom = min;
        _cam.MaxZoom = max;

        _cam.ZoomTo(asked);

        Assert.Equal(size, _cam.Camera.orthographicSize);
        Assert.Equal(factor, _cam.ZoomFactor, 5);
        Assert.True(float.IsFinite(_cam.PanFactor));
        _cam.ZoomToFactor(0.5f);
        Assert.True(float.IsFinite(_cam.Camera.orthographicSize));
    }

    // Where a screen row lies on the map, through the camera's own projection.
    private float MapYAt(float pixelY) => _cam.Camera.ScreenToWorldPoint(new float3(Screen.width / 2f, pixelY, 30)).y;

    [Theory]
    [InlineData(100, 200)]
    [InlineData(0, 300)]
    [InlineData(250, 0)]
    public void The_map_is_framed_in_the_part_of_the_screen_the_bars_leave_free(float bottom, float top)
    {
        _cam.SetScreenInsets(bottom, top);
        float freeTop = Screen.height - top;
        // A view well inside the map stays where it is.
        Assert.Equal(new float3(1, 2, -30), _cam.ClampPos(new float3(1, 2, -30), 100, 60, false));

        // Panned as far up and down as it goes: the free part's edges meet the map's edges, not the screen's.
        _cam.transform.position = _cam.ClampPos(new float3(0, 1000, -30), 100, 60, false);
        Assert.Equal(30, MapYAt(freeTop), 3);
        _cam.transform.position = _cam.ClampPos(new float3(0, -1000, -30), 100, 60, false);
        Assert.Equal(-30, MapYAt(bottom), 3);

        // A map shorter than the free part sits in its middle.
        _cam.transform.position = _cam.ClampPos(new float3(0, 5, -30), 100, 10, false);
        Assert.Equal(0, (MapYAt(bottom) + MapYAt(freeTop)) / 2, 3);
        var box = _cam.GetViewportAABB();
        Assert.Equal(MapYAt(freeTop), box.upperBound.y, 3);
        Assert.Equal(MapYAt(bottom), box.lowerBound.y, 3);
    }

    [Theory]
    [InlineData(540, 1170, 17)]          // upright: the level's largest zoom already frames the whole map
    [InlineData(1170, 540, 18.7826f)]   // wide: only a larger one does; the map's height fills the free part
    [InlineData(1170, 540, 17, 40)]     // a wide map: held upright it needs more than the level's largest, so the wide window keeps it
    public void The_largest_zoom_frames_the_whole_map_in_the_free_part(int width, int height, float upper, float mapWidth = 14)
    {
        _loop.SetScreenSize(width, height);
        _cam.MapSize = new float2(mapWidth, 24);
        _cam.MaxZoom = 17;
        _cam.SetScreenInsets(70, 125);

        _cam.ZoomTo(1000);

        Assert.Equal(upper, _cam.CurZoom, 3);
        Assert.Equal(upper / 17, _cam.ZoomStretch, 4);
        Assert.Equal(1, _cam.ZoomFactor);
        if (upper == 17 && width > height)
            return; // the wide map is not framed whole upright either
        _cam.transform.position = _cam.ClampPos(new float3(0, 1000, -30), mapWidth, 24, false);
        Assert.InRange(MapYAt(height - 125), 12 - 1e-3f, 1000);
        Assert.InRange(MapYAt(70), -1000, -12 + 1e-3f);
    }

    [Theory]
    [InlineData(600, 570)]  // the bars take the whole height
    [InlineData(800, 700)]  // ...or more
    public void Bars_that_leave_no_free_height_are_ignored(float bottom, float top)
    {
        _cam.transform.position = new float3(3, 4, -30);
        var whole = _cam.GetViewportAABB();
        float3 clamped = _cam.ClampPos(new float3(80, 80, -30), 100, 60, false);

        _cam.SetScreenInsets(bottom, top);

        Assert.Equal(whole, _cam.GetViewportAABB());
        Assert.Equal(clamped, _cam.ClampPos(new float3(80, 80, -30), 100, 60, false));
        Assert.Equal(1, _cam.ZoomStretch); // and the largest zoom stays the level's
    }

    [Fact]
    public void Back_at_the_menu_the_camera_takes_its_first_pose_in_perspective_and_lets_every_finger_go()
    {
        var pose = (_cam.transform.position, _cam.transform.rotation);
        var a = Pointers.At(new float2(100, 500));
        _cam.OnPointerDown(a);
        _cam.MoveToPos(new float3(200, 200, -30)); // past the edge: the target stops on it
        Assert.Equal(new float3(45.384617f, 20, -30), _cam.TargetPos!.Value);
        _cam.transform.position = new float3(20, 10, -30);

        _cam.ResetToMenu();

        Assert.False(_cam.Camera.orthographic);
        Assert.Equal(pose, (_cam.transform.position, _cam.transform.rotation));
        Assert.Null(_cam.TargetPos);
        Assert.Equal(float2.zero, _cam.MapSize);
        // a is gone: two new fingers pinch from their own distance.
        AssertTwoNewFingersPinchFromTheirOwnDistance();
    }

    [Fact]
    public void The_scene_holds_one_control_manager_beside_the_camera()
    {
        using var m = new Fixtures.MatchFixture();
        Assert.True(ControlManager.Instanced);
        Assert.Same(ControlManager.Instance, m.Boot.Camera.GetComponent<ControlManager>());
    }

    [Fact]
    public void Zooming_out_at_the_map_edge_moves_the_camera_inside_at_once()
    {
        _cam.transform.position = new float3(45, 20, -30);

        _cam.ZoomTo(200);

        Assert.Equal(25, _cam.CurZoom);
        // Half view now (11.54, 25): x held at 50 - 11.54, y at 30 - 25.
        Assert.Equal(38.461536f, _cam.transform.position.x, 3);
        Assert.Equal(5, _cam.transform.position.y);
    }

    [Fact]
    public void Easing_snaps_onto_the_target_once_closer_than_a_twentieth_and_reports_every_move()
    {
        int moves = 0;
        _cam.CameraPositionChanged += () => moves++;
        _cam.MoveToPos(new float3(10, 5, -30));

        int frames = 0;
        while (_cam.TargetPos is not null && frames < 600)
        {
            _loop.RunFrame();
            frames++;
        }

        Assert.Equal(new float3(10, 5, -30), _cam.transform.position);
        Assert.Equal(frames, moves);
        Assert.InRange(frames, 10, 120);
    }

    [Fact]
    public void Edge_drag_pans_by_the_zoom_dependent_factor_and_widens_the_view_to_keep_the_island()
    {
        _cam.ZoomTo(15); // factor 0.5: pan 0.105 world units per pixel
        _cam.transform.position = new float3(0, 0, -30);

        // The island sits in view: only the pan.
        _cam.Drag(new float2(30, 0), new float3(0, 0, 0), 1);
        Assert.Equal(15, _cam.CurZoom);
        Assert.Equal(3.15f, _cam.TargetPos!.Value.x, 4);

        // The island's left rim is 2 units left of the view: the view widens by 2 / aspect.
        float halfX = 15 * Aspect;
        _cam.Drag(new float2(0, 0), new float3(-halfX - 1, 0, 0), 1);
        Assert.Equal(15 + 2 / Aspect, _cam.CurZoom, 3);
    }

    // island offset from the view's centre, radius; the view is (6.92, 15) half-size at zoom 15 -> the axis whose
    // overflow decides the widening (0 none, 1 x, 2 y)
    [Theory]
    [InlineData(7.923f, 0, 1, 1)]      // the right rim 2 past the right edge
    [InlineData(-7.923f, 0, 1, 1)]     // the left rim past the left edge
    [InlineData(0, 16, 1, 2)]          // the top rim past the top edge
    [InlineData(0, -14.5f, 1.5f, 2)]   // the bottom rim 1 past the bottom edge
    [InlineData(8.923f, 15, 1, 1)]     // 3 out to the right, 1 out at the top: the larger decides
    [InlineData(7.923f, 17, 1, 2)]     // 2 out to the right, 3 out at the top
    [InlineData(5.9f, -13.9f, 1, 0)]   // inside, near a corner
    [InlineData(0, 14, 1, 2, 117)]     // a bottom bar takes a tenth: the free half-height is 13.5, the rim 1.5 out
    public void Edge_drag_widens_the_view_until_the_held_islands_far_rim_meets_its_edge(float ox, float oy, float r, int axis, float bottomBar = 0)
    {
        _cam.ZoomTo(15);
        _cam.SetScreenInsets(bottomBar, 0);
        float3 at = new(5, 3, -30);
        _cam.transform.position = at;
        var view = _cam.GetViewportAABB();
        // Offsets from the middle of the free part of the view after the pan.
        float2 island = (view.lowerBound + view.upperBound) / 2 + new float2(20 * _cam.PanFactor, 0) + new float2(ox, oy);

        _cam.Drag(new float2(20, 0), new float3(island, 0), r);

        Assert.Equal(axis == 0, _cam.CurZoom == 15);
        Assert.True(_cam.CurZoom >= 15);
        // Seen from where the drag goes (inside the map, so no elastic edge), the deciding rim is on the edge.
        _cam.transform.position = _cam.TargetPos!.Value;
        Assert.Equal(at.x + 20 * 0.105f, _cam.transform.position.x, 3);
        var box = _cam.GetViewportAABB();
        if (axis == 1)
            Assert.Equal(box.upperBound.x - box.lowerBound.x, 2 * (MathF.Abs(ox) + r), 3);
        if (axis == 2)
            Assert.Equal(box.upperBound.y - box.lowerBound.y, 2 * (MathF.Abs(oy) + r), 3);
    }

    [Fact]
    public void An_edge_drag_past_the_map_edge_overshoots_elastically()
    {
        _cam.transform.position = new float3(45, 0, -30); // 0.38 from the edge at 45.38
        float to = 45 + 100 * _cam.PanFactor;
        _cam.Drag(new float2(100, 0), new float3(to, 0, 0), 1); // the island stays in the middle: no widening
        Assert.Equal(10, _cam.CurZoom);
        float past = to - 45.384617f;
        Assert.Equal(45.384617f + CameraController.Elastic(past, CameraController.kMaxElasticStretch), _cam.TargetPos!.Value.x, 3);
    }

    [Fact]
    public void A_zoom_by_a_delta_adds_to_the_current_zoom_and_reports_the_move_and_the_box_is_the_free_part_of_the_screen()
    {
        int moves = 0;
        _cam.CameraPositionChanged += () => moves++;
        _cam.Zoom(3);
        Assert.Equal(13, _cam.CurZoom);
        _cam.Zoom(-20);
        Assert.Equal(_cam.MinZoom, _cam.CurZoom);
        Assert.Equal(2, moves); // the slider and the route line follow every zoom

        _cam.ZoomTo(12);
        _cam.SetScreenInsets(100, 200);
        _cam.transform.position = new float3(-7, 4, -30);
        var box = _cam.GetViewportAABB();
        float3 low = _cam.Camera.ScreenToWorldPoint(new float3(0, 100, 30));
        float3 high = _cam.Camera.ScreenToWorldPoint(new float3(Screen.width, Screen.height - 200, 30));
        Assert.Equal(low.x, box.lowerBound.x, 3);
        Assert.Equal(low.y, box.lowerBound.y, 3);
        Assert.Equal(high.x, box.upperBound.x, 3);
        Assert.Equal(high.y, box.upperBound.y, 3);
    }

    [Fact]
    public void The_background_layers_keep_their_size_on_screen_and_follow_the_camera_by_their_share()
    {
        var go = new SceneObject("Main Camera 2");
        var camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 10;
        var layers = new ParallexMovement[2];
        for (int i = 0; i < 2; i++)
        {
            var child = new SceneObject($"Layer{i}");
            child.transform.SetParent(go.transform);
            child.transform.localScale = new float3(2, 3, 1);
            child.transform.localPosition = new float3(0, 0, 5 + i);
            layers[i] = child.AddComponent<ParallexMovement>();
            layers[i].MovementScale = new float2(0.5f, 0.25f * (i + 1));
        }
        var cam = go.AddComponent<CameraController>();
        cam.MapSize = new float2(100, 60);
        cam.MaxZoom = 25;
        try
        {
            cam.ZoomTo(20);
            cam.MoveToPos(new float3(10, 8, -30));
            for (int i = 0; i < 600 && cam.TargetPos is not null; i++)
                _loop.RunFrame();

            for (int i = 0; i < 2; i++)
            {
                Assert.Equal(new float3(4, 6, 2), layers[i].transform.localScale);
                Assert.Equal(new float3(5, 2 * (i + 1), 5 + i), layers[i].transform.localPosition);
            }
        }
        finally
        {
            EngineObject.DestroyImmediate(go);
        }
    }

    [Fact]
    public void The_wheel_zooms_like_a_pinch_through_the_sea_catch_all()
    {
        EventSystem.AttachTo(_loop);
        var raycaster = _cam.sceneObject.AddComponent<CameraRaycaster>();
        raycaster.enabled = true;

        _loop.SubmitInput(new RawInput { mousePosition = new float2(200, 500), wheel = new float2(0, 2) });
        _loop.RunFrame();
        Assert.Equal(10 - 2 * CameraController.kZoomPerWheelNotch, _cam.CurZoom);

        raycaster.enabled = false;
        _loop.SubmitInput(new RawInput { mousePosition = new float2(200, 500), wheel = new float2(0, -1) });
        _loop.RunFrame();
        Assert.Equal(10 - 2 * CameraController.kZoomPerWheelNotch, _cam.CurZoom);
    }

    [Fact]
    public void A_drag_on_the_sea_pans_against_the_pointer_and_springs_back_on_release_a_tap_closes_the_panels()
    {
        EventSystem.AttachTo(_loop);
        _cam.sceneObject.AddComponent<CameraRaycaster>().enabled = true;
        int taps = 0;
        _cam.SeaTapped += () => taps++;
        _cam.transform.position = new float3(44, 0, -30);

        void Frame(float x, float y, bool down)
        {
            _loop.SubmitInput(new RawInput { mousePosition = new float2(x, y), buttons = down ? MouseButtons.Left : 0 });
            _loop.RunFrame();
        }

        // Drag 200 px to the left: at pan factor 0.0575 the view wants 11.5 units right, past the edge at 45.38.
        Frame(300, 500, true);
        for (int x = 280; x >= 100; x -= 20)
            Frame(x, 500, true);
        Assert.True(_cam.TargetPos!.Value.x > 45.385f && _cam.TargetPos.Value.x < 45.385f + CameraController.kMaxElasticStretch);
        Frame(100, 500, false);
        Assert.Equal(45.384617f, _cam.TargetPos!.Value.x, 3);
        Assert.Equal(0, taps);

        _loop.RunFrames(60);
        Frame(300, 500, true);
        Frame(300, 500, false);
        Assert.Equal(1, taps);
    }

    [Theory]
    // factor -> orthographic size between MinZoom 5 and MaxZoom 25
    [InlineData(-1, 5)]
    [InlineData(0, 5)]
    [InlineData(0.25f, 10)]
    [InlineData(1, 25)]
    [InlineData(3, 25)]
    public void A_zoom_factor_maps_zero_to_one_onto_the_zoom_limits(float factor, float size)
    {
        _cam.ZoomToFactor(factor);
        Assert.Equal(size, _cam.Camera.orthographicSize, 4);
        Assert.Equal(Math.Clamp(factor, 0, 1), _cam.ZoomFactor, 4);
    }

    [Fact]
    public void Spreading_two_fingers_zooms_in_and_pinching_them_zooms_out()
    {
        var a = Pointers.At(new float2(100, 500));
        var b = Pointers.At(new float2(300, 500));
        _cam.OnPointerDown(a);
        _cam.OnPointerDown(b);

        _cam.OnDrag(Pointers.Move(b, new float2(30, 0)));
        Assert.Equal(10 - 30 * CameraController.kZoomPerPixel, _cam.CurZoom, 4);
        _cam.OnDrag(Pointers.Move(a, new float2(40, 0)));
        Assert.Equal(10 - 30 * CameraController.kZoomPerPixel + 40 * CameraController.kZoomPerPixel, _cam.CurZoom, 4);
        Assert.Null(_cam.TargetPos); // a pinch does not pan
    }

    [Fact]
    public void One_finger_pans_the_view_by_the_pan_factor_per_pixel_against_its_move()
    {
        _cam.transform.position = new float3(5, 3, -30);
        var a = Pointers.At(new float2(200, 500));
        _cam.OnPointerDown(a);
        _cam.OnBeginDrag(a);
        _cam.OnDrag(Pointers.Move(a, new float2(40, -20)));
        Assert.Equal(5 - 40 * _cam.PanFactor, _cam.TargetPos!.Value.x, 4);
        Assert.Equal(3 + 20 * _cam.PanFactor, _cam.TargetPos!.Value.y, 4);
    }

    [Fact]
    public void A_finger_whose_press_went_to_an_island_joins_the_pinch_when_its_drag_reaches_the_camera()
    {
        var a = Pointers.At(new float2(100, 500));
        var b = Pointers.At(new float2(300, 500));
        _cam.OnBeginDrag(a); // an island that selected nothing hands on its drag, not its press
        _cam.OnPointerDown(b);

        _cam.OnDrag(Pointers.Move(b, new float2(30, 0)));
        Assert.Equal(10 - 30 * CameraController.kZoomPerPixel, _cam.CurZoom, 4);
    }

    [Fact]
    public void At_most_two_fingers_are_held_and_each_lets_go_when_it_goes_up()
    {
        var a = Pointers.At(new float2(100, 500));
        var b = Pointers.At(new float2(300, 500));
        var c = Pointers.At(new float2(200, 800));
        _cam.OnPointerDown(a);
        _cam.OnPointerDown(b);
        _cam.OnPointerDown(c); // a third finger is not held...
        _cam.OnBeginDrag(c);   // ...nor when it starts to drag
        _cam.OnPointerUp(Pointers.Move(a, float2.zero, dragging: false));

        // One finger held (b): c's drag pans, as would b's.
        _cam.OnDrag(Pointers.Move(c, new float2(0, 40)));
        Assert.Equal(10, _cam.CurZoom);
        Assert.NotNull(_cam.TargetPos);
        Assert.True(_cam.TargetPos!.Value.y < 0, "dragging up moves the view down the map");
        _cam.OnPointerUp(Pointers.Move(b, float2.zero, dragging: false));
        _cam.OnPointerUp(Pointers.Move(c, float2.zero, dragging: true));

        // Both gone: two new fingers pinch again from their own distance.
        AssertTwoNewFingersPinchFromTheirOwnDistance();
    }

    // Fingers 100 px apart that close by 50 zoom out from 10 by 50 px' worth: no stale touch counts in the distance.
    private void AssertTwoNewFingersPinchFromTheirOwnDistance()
    {
        var a = Pointers.At(new float2(0, 0));
        var b = Pointers.At(new float2(0, 100));
        _cam.OnPointerDown(a);
        _cam.OnPointerDown(b);
        _cam.OnDrag(Pointers.Move(b, new float2(0, -50)));
        Assert.Equal(10 + 50 * CameraController.kZoomPerPixel, _cam.CurZoom, 4);
    }

    [Theory]
    [InlineData(20, 12)]  // a double tap held and dragged up zooms out
    [InlineData(-20, 8)]  // ...and dragged down zooms in
    public void A_double_tap_drag_zooms_with_the_vertical_move(float dy, float size)
    {
        var p = Pointers.At(new float2(200, 500));
        _cam.OnPointerDown(p);
        _cam.OnBeginDrag(p);
        _cam.OnDrag(Pointers.Move(p, new float2(15, dy), clickCount: 2));
        Assert.Equal(size, _cam.CurZoom, 4);
        Assert.Null(_cam.TargetPos); // and does not pan
    }
}
