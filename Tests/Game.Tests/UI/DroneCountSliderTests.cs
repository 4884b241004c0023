using Engine.Entities;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using MyCode;
using MyCode.Components;
using MyCode.UI;

namespace Game.Tests.UI;

public class DroneCountSliderShareTests
{
    // direction from the centre (y up) -> share: 0 at the top, clockwise
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, 0.25f)]
    [InlineData(0, -1, 0.5f)]
    [InlineData(-1, 0, 0.75f)]
    [InlineData(1, 1, 0.125f)]
    [InlineData(-0.001f, 1, 0.99984f)]
    [InlineData(0, 0, 0f)] // the centre itself reads as the top
    public void Shares_follow_the_clock_from_the_top(float x, float y, float share) =>
        Assert.Equal(share, DroneCountSlider.ShareAt(new float2(x, y)), 4);

    // idle drones, share -> count (halves to even)
    [Theory]
    [InlineData(7, 0.5f, 4)]
    [InlineData(5, 0.5f, 2)]
    [InlineData(10, 0.25f, 2)]
    [InlineData(6, 0.25f, 2)]
    [InlineData(9, 0, 0)]
    [InlineData(9, 1, 9)]
    public void A_chosen_share_rounds_half_to_even(int total, float share, int count)
    {
        var c = new DroneCountSlider.CountPercentage { Total = total };

        c.SetPercentage(share);

        Assert.Equal(count, c.Count);
        Assert.Equal(total, c.Total);
    }

    // share -> coloured quads, background quads
    [Theory]
    [InlineData(0.5f, 26, 25)]
    [InlineData(1f, 51, 0)]
    [InlineData(0.9995f, 50, 0)]  // closed ring
    [InlineData(0f, 1, 50)]
    [InlineData(0.99f, 50, 1)]    // k = 49: one quad from the share to the top
    public void A_ring_is_coloured_up_to_its_share_on_a_grid_of_fifty_steps(float share, int coloured, int background)
    {
        var vh = new VertexHelper();
        var red = new Color32(255, 0, 0, 255);
        var grey = new Color32(50, 50, 50, 255);

        DroneCountSlider.AddRing(vh, 50, 100, share, red, grey);

        var v = vh.vertices.ToArray();
        var tris = vh.indices.ToArray();
        int quads(Color32 c) => Enumerable.Range(0, tris.Length / 6).Count(q => v[tris[q * 6]].color.Equals(c));
        Assert.Equal(coloured, quads(red));
        Assert.Equal(background, quads(grey));
        // The first pair stands at the top: inner then outer.
        Assert.Equal(new float3(0, 50, 0), v[0].position);
        Assert.Equal(new float3(0, 100, 0), v[1].position);
        if (share is > 0 and < DroneCountSlider.kFullShare)
        {
            // The coloured arc ends exactly at the share's angle.
            float a = share * 2 * MathF.PI;
            Assert.Contains(v, p => p.color.Equals(red) && math.distance(p.position.xy, new float2(MathF.Sin(a) * 100, MathF.Cos(a) * 100)) < 1e-3f);
        }
    }
}

[Collection(SceneCollection.Name)]
public sealed class DroneCountSliderTests : IDisposable
{
    private readonly MouseMatch _m = new(islandCount: 3, seed: 3);
    private readonly DroneCountSlider _slider = IslandController.Instance!.MovementUI!.CountSlider!;

    public void Dispose() => _m.Dispose();

    private Entity Home => _m.Island(0);

    private void AddIdle(int droneType, int count)
    {
        var list = new EntityList(count);
        float2 at = _m.Em.GetComponent<LocalTransform2D>(Home).Position;
        for (int i = 0; i < count; i++)
        {
            // Drones that landed here: they cruise around the island.
            var drone = _m.Em.Instantiate(_m.F.State.GameConfigs.DronePrefabs[droneType]);
            _m.Em.GetComponentRef<Drone>(drone).Island = Home;
            _m.Em.GetComponentRef<Cruise>(drone).TargetCenterPos = at;
            _m.Em.GetComponentRef<LocalTransform2D>(drone).Position = at;
            _m.Em.SetComponent(drone, new Camp { Id = _m.F.Match.Camp });
            list.Add(drone);
        }
        _m.Em.GetBuffer<IdleIslandDrones>(Home).Add(new IdleIslandDrones { DroneID = droneType, Drones = list });
    }

    private void SetIdle(int entry, int count)
    {
        var list = _m.Em.GetBuffer<IdleIslandDrones>(Home)[entry].Drones!;
        while (list.Length > count)
            list.RemoveAtSwapBack(list.Length - 1);
    }

    private bool Shown(int type) => _slider.CountText[type]!.transform.parent!.sceneObject.activeInHierarchy;

    private float2 LabelAt(int type) => ((RectTransform)_slider.CountText[type]!.transform.parent!).anchoredPosition;

    private string LabelText(int type) => _slider.CountText[type]!.text;

    // Radius 240 canvas units, band 0.52: rings from 115.2 to 240. Offsets are in canvas units.
    private float2 At(float2 offset) => _slider.ScreenPosition + offset * _slider.transform.lossyScale.x;

    private void Touch(float2 offset) => _m.Click(At(offset));

    [Fact]
    public void Types_zero_and_two_share_the_band_outside_in_and_the_missing_type_has_no_label()
    {
        SetIdle(0, 8);
        AddIdle(2, 6);

        _m.OpenRoute();

        Assert.Equal(8, _slider.Counts[0].Count);
        Assert.Equal(6, _slider.Counts[2].Count);
        // The player reads what goes: every present type's whole count on its ring.
        Assert.Equal(("8", "6"), (LabelText(0), LabelText(2)));
        Assert.True(Shown(0) && Shown(2));
        Assert.False(Shown(1));
        // w = 240 x 0.52 / 2 = 62.4: labels at the middle of each band.
        Assert.Equal(-20, LabelAt(0).x);
        Assert.Equal(240 - 31.2f, LabelAt(0).y, 3);
        Assert.Equal(240 - 31.2f - 62.4f, LabelAt(2).y, 3);

        // A touch at three o'clock on the inner ring takes a quarter of type 2: 1.5 rounds to 2.
        Touch(new float2(140, 0));
        Assert.Equal(2, _slider.SelectedValueIdx);
        Assert.Equal(2, _slider.Counts[2].Count);
        Assert.Equal(8, _slider.Counts[0].Count);
        Assert.Equal(("8", "2"), (LabelText(0), LabelText(2)));

        // Straight above on the outer ring: none of type 0.
        Touch(new float2(0, 225));
        Assert.Equal(0, _slider.Counts[0].Count);
        Assert.Equal("0", LabelText(0));

        Span<int> counts = stackalloc int[3];
        _slider.GetCounts(counts);
        Assert.Equal([0, 0, 2], counts.ToArray());
    }

    // The colour the mesh shows at a point of the slider's own space (null where no triangle covers it).
    private static Color32? ColourAt(VertexHelper mesh, float2 p)
    {
        var v = mesh.vertices;
        var t = mesh.indices;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            float2 a = v[t[i]].position.xy, b = v[t[i + 1]].position.xy, c = v[t[i + 2]].position.xy;
            float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0))
                return v[t[i]].color;
        }
        return null;
    }

    private static float Cross(float2 a, float2 b) => a.x * b.y - a.y * b.x;

    // The rings a player sees: each present type a band of equal width, outside in by id, coloured from twelve
    // o'clock clockwise to its share and grey after (one grey band without types); nothing in the hole or past the rim. Sampled around the
    // clock at every band's middle, away from the share's own angle.
    private void AssertRingsDrawn(params int[] types)
    {
        var mesh = _slider.mesh;
        const float kRadius = 240, kBand = kRadius * 0.52f;
        float w = kBand / Math.Max(types.Length, 1);
        for (float deg = 2.5f; deg < 360; deg += 5)
        {
            float a = deg * MathF.PI / 180;
            float2 dir = new(MathF.Sin(a), MathF.Cos(a));
            if (types.Length == 0)
                Assert.Equal<Color32?>(_slider.BgColor, ColourAt(mesh, dir * (kRadius - kBand / 2)));
            for (int k = 0; k < types.Length; k++)
            {
                float share = _slider.Counts[types[k]].Percentage;
                if (MathF.Abs(deg - share * 360) < 1.5f)
                    continue;
                var expected = deg / 360 < share ? _slider.Colors[types[k]] : _slider.BgColor;
                var seen = ColourAt(mesh, dir * (kRadius - (k + 0.5f) * w));
                Assert.True(expected.Equals(seen), $"ring {k} (type {types[k]}, share {share}) at {deg} degrees: {seen}, not {expected}");
            }
            Assert.Null(ColourAt(mesh, dir * (kRadius - kBand - 5)));
            Assert.Null(ColourAt(mesh, dir * (kRadius + 5)));
        }
        // No triangle drawn twice: the triangles fill the band's area once (the circles are 50-sided).
        var v = mesh.vertices;
        var t = mesh.indices;
        float area = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
            area += MathF.Abs(Cross(v[t[i + 1]].position.xy - v[t[i]].position.xy, v[t[i + 2]].position.xy - v[t[i]].position.xy)) / 2;
        float polygon = DroneCountSlider.kRingSteps / 2f * MathF.Sin(2 * MathF.PI / DroneCountSlider.kRingSteps);
        Assert.Equal(polygon * (kRadius * kRadius - (kRadius - kBand) * (kRadius - kBand)), area, area * 1e-3f);
    }

    [Fact]
    public void The_rings_shown_follow_the_opening_every_touch_and_every_drag()
    {
        SetIdle(0, 8);
        AddIdle(2, 6);
        _m.OpenRoute();
        AssertRingsDrawn(0, 2);

        Touch(new float2(140, 0)); // a quarter of type 2
        AssertRingsDrawn(0, 2);
        Assert.Equal(0.25f, _slider.Counts[2].Percentage, 3);

        // The outer ring from the top round to nine o'clock: three quarters of type 0.
        _m.DragAlong(At(new float2(0, 225)), At(new float2(-225, 0)));
        Assert.Equal(0.75f, _slider.Counts[0].Percentage, 3);
        AssertRingsDrawn(0, 2);
        _m.F.Loop.RunFrames(MouseMatch.kSettleFrames);

        // A type that gains its first drones shows as a full third ring at the next press, even one off the
        // rings (in the hole, under the confirm button on screen: the slider's own rule is asked).
        AddIdle(1, 4);
        _slider.OnPointerDown(Pointers.At(At(new float2(60, 0))));
        AssertRingsDrawn(0, 1, 2);
        Assert.Equal(1, _slider.Counts[1].Percentage);
    }

    [Fact]
    public void A_touch_in_the_hole_or_outside_the_disc_turns_no_ring()
    {
        SetIdle(0, 7);
        _m.OpenRoute();

        Touch(new float2(200, 0));
        Assert.Equal(0, _slider.SelectedValueIdx);
        Touch(new float2(300, 0));   // outside the disc: the slider never hears of it
        Assert.Equal(0, _slider.SelectedValueIdx);
        Assert.Equal(2, _slider.Counts[0].Count); // 7 x 0.25 = 1.75
    }

    [Theory]
    [InlineData(100, 100)]    // the inner ring beside the button: inside the button's square, outside its disc
    [InlineData(-105, -95)]
    public void A_press_on_the_ring_band_beside_the_confirm_button_turns_a_ring_and_confirms_nothing(float x, float y)
    {
        SetIdle(0, 8);
        _m.OpenRoute();
        var panel = IslandController.Instance!.MovementUI!;
        float hole = _slider.rectTransform.rect.width / 2 * (1 - _slider.StrokeWidthPercentage);
        Assert.True(MathF.Abs(x) < hole && MathF.Abs(y) < hole && math.length(new float2(x, y)) > hole);

        Touch(new float2(x, y));
        Assert.False(panel.IsClosed);
        Assert.Equal(0, _slider.SelectedValueIdx);

        Touch(float2.zero);   // the middle of the hole is the button's
        Assert.True(panel.IsClosed);
    }

    private static Rect OnScreen(RectTransform rt) => RectTransformUtility.GetScreenRect(rt);

    [Theory]
    [InlineData(600, false)]  // mid-screen: the ship row under the slider
    [InlineData(40, true)]    // low: under the slider it would lie under the ads banner, so it goes above
    public void The_ship_row_stands_below_the_slider_unless_the_banner_would_hide_it(float islandY, bool above)
    {
        _m.OpenRoute();
        var camera = CameraController.Current;
        float3 at = camera.Camera.ScreenToWorldPoint(new float3(_slider.ScreenPosition.x, islandY, 30));
        camera.transform.position += new float3(0, _m.Em.GetComponent<LocalTransform2D>(_m.Island(1)).Position.y - at.y, 0);
        _slider.UpdatePosition();

        Rect slider = OnScreen(_slider.rectTransform), row = OnScreen(_slider.MotherShipRowRT!), panel = OnScreen(_slider.PanelRT!);
        Assert.Equal(islandY, slider.center.y, 1);
        Assert.Equal(above, row.center.y > slider.center.y);
        Assert.True(row.y >= AdsInterface.kBannerSpace * _slider.transform.lossyScale.y, $"the row from {row.y} lies under the banner");
        // The panel the first tutorial frames holds both.
        foreach (Rect part in (Rect[])[slider, row])
            Assert.True(part.x >= panel.x - 0.5f && part.y >= panel.y - 0.5f && part.xMax <= panel.xMax + 0.5f && part.yMax <= panel.yMax + 0.5f);
    }

    [Fact]
    public void The_ship_row_goes_above_exactly_where_below_it_would_reach_into_the_banner()
    {
        _m.OpenRoute();
        var camera = CameraController.Current;
        void PlaceAt(float islandY)
        {
            float3 at = camera.Camera.ScreenToWorldPoint(new float3(_slider.ScreenPosition.x, islandY, 30));
            camera.transform.position += new float3(0, _m.Em.GetComponent<LocalTransform2D>(_m.Island(1)).Position.y - at.y, 0);
            _slider.UpdatePosition();
        }
        // Measured mid-screen: how far below the slider's centre the row's lower edge reaches.
        PlaceAt(600);
        float reach = _slider.ScreenPosition.y - OnScreen(_slider.MotherShipRowRT!).y;
        float banner = AdsInterface.kBannerSpace * _slider.transform.lossyScale.y;
        foreach (float dy in (float[])[3, -3])
        {
            PlaceAt(banner + reach + dy);
            bool above = OnScreen(_slider.MotherShipRowRT!).center.y > _slider.ScreenPosition.y;
            Assert.True(above == dy < 0, $"{dy} pixels from the edge the row is {(above ? "above" : "below")}");
        }
    }

    [Fact]
    public void Without_idle_drones_one_background_ring_is_drawn_and_touches_do_nothing()
    {
        SetIdle(0, 0);
        _m.OpenRoute();

        Assert.All(Enumerable.Range(0, DroneCountSlider.kDroneTypes), d => Assert.False(Shown(d)));
        Assert.All(_slider.mesh.vertices.ToArray(), v => Assert.Equal(_slider.BgColor, v.color));
        AssertRingsDrawn();
        Touch(new float2(200, 0));
        Assert.Equal(-1, _slider.SelectedValueIdx);
    }

    [Fact]
    public void A_type_that_gains_its_first_drones_joins_at_its_whole_count_on_the_next_touch()
    {
        SetIdle(0, 4);
        _m.OpenRoute();
        AddIdle(1, 5);

        Touch(new float2(0, 225));

        Assert.Equal(5, _slider.Counts[1].Count);
        Assert.True(Shown(1));
        Assert.Equal("5", LabelText(1));
    }

    [Fact]
    public void A_drag_turns_only_the_ring_it_started_on_and_a_press_in_the_hole_turns_none()
    {
        AddIdle(2, 6);
        _m.OpenRoute();
        int type0 = _slider.Counts[0].Count;
        Assert.True(type0 > 0);

        // From three o'clock on the inner ring (type 2) round to six o'clock: half of type 2.
        _m.DragAlong(At(new float2(140, 0)), At(new float2(0, -140)));
        Assert.Equal(2, _slider.SelectedValueIdx);
        Assert.Equal(3, _slider.Counts[2].Count);
        Assert.Equal(type0, _slider.Counts[0].Count);
        _m.F.Loop.RunFrames(MouseMatch.kSettleFrames);

        // A press in the hole lets go of every ring: dragging on from there turns nothing. (The confirm button
        // covers the hole on screen; the slider's own rule is asked here.)
        _slider.OnPointerDown(Pointers.At(At(new float2(60, 0))));
        Assert.Equal(-1, _slider.SelectedValueIdx);
        _slider.OnDrag(Pointers.At(At(new float2(-200, 0))));
        Assert.Equal(3, _slider.Counts[2].Count);
        Assert.Equal(type0, _slider.Counts[0].Count);
        // The slider takes touches on its disc only, not everywhere on the screen.
        Assert.True(_slider.IsRaycastLocationValid(At(new float2(0, 239)), null));
        Assert.False(_slider.IsRaycastLocationValid(At(new float2(0, 241)), null));

        // The outer ring is type 0's, the first id: a drag from the top to three o'clock takes a quarter of it.
        _m.F.Loop.RunFrames(MouseMatch.kSettleFrames);
        _m.DragAlong(At(new float2(0, 225)), At(new float2(225, 0)));
        Assert.Equal(0, _slider.SelectedValueIdx);
        Assert.Equal(IslandController.ShareOf(0.25f, _slider.Counts[0].Total), _slider.Counts[0].Count);
        Assert.Equal(3, _slider.Counts[2].Count);
    }

    [Fact]
    public void A_type_the_source_no_longer_lists_is_no_ring_at_the_next_opening()
    {
        AddIdle(2, 6);
        _m.OpenRoute();
        Assert.True(Shown(2));
        _m.Click(_m.Screen(1) + new float2(0, 300)); // cancelled
        var idle = _m.Em.GetBuffer<IdleIslandDrones>(Home);
        idle.RemoveAt(idle.Length - 1);

        _m.OpenRoute();

        Assert.False(Shown(2));
        Span<int> counts = stackalloc int[3];
        _slider.GetCounts(counts);
        Assert.Equal([_slider.Counts[0].Total, 0, 0], counts.ToArray());
    }
}
