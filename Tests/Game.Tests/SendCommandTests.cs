/*
 * Checks the command that takes idle drones and docked ships from an island and sends them off as
 * groups along a list of islands. The constructor starts a new match for each test, and Dispose
 * ends it. A test usually snapshots the idle list, calls SendDroneFromTo with one count or
 * fraction per drone type, then compares the groups found by query with what is left at the
 * island. The idle list is live: the command reorders, shrinks or disposes the very list a test
 * holds, so expectations come from copies taken beforehand.
 */
using Engine.Entities;
using Engine.Mathematics;
using MyCode;
using MyCode.Components;
using MyCode.Configs;

namespace Game.Tests;

[Collection(SceneCollection.Name)]
public sealed class SendCommandTests : IDisposable
{
    // Islands in a row 4 apart from x = -6: the human's main island 0, then neutral islands with 10, 50 and 49 drones.
    private readonly MatchFixture _f;

    public SendCommandTests()
    {
        var level = MatchFixture.Level([0], islandCount: 4, initDrones: [-1, 10, 50, 49]);
        _f = new MatchFixture(new Dictionary<string, LevelConfig> { ["LevelConfig/3"] = level });
        // The level number has to match the key "LevelConfig/3" registered above, and it is set
        // before the start so that StartGame plays that level.
        _f.State.Progress.CurLevel = 3;
        _f.State.StartGame(-1, seed: 5);
    }

    public void Dispose() => _f.Dispose();

    private EntityManager Em => _f.Em;

    private Entity Island(int i) => _f.Match.Islands[i];

    /// <summary>
    /// The entry is a position in the island's buffer, not a drone type. The result is the live
    /// list, and a list that has been sent away whole can leave null here.
    /// </summary>
    private EntityList Idle(Entity island, int entry = 0) => Em.GetBuffer<IdleIslandDrones>(island)[entry].Drones!;

    private Entity[] Groups() => Em.CreateQuery().WithAll<DroneGroup, DroneGroupMove>().Build().ToEntityArray();

    [Fact]
    public void Sending_three_of_ten_makes_one_group_and_moves_the_last_three_into_the_first_slots()
    {
        var source = Island(1);
        // Copied before the send, because the command rearranges this list in place.
        var before = Idle(source).AsSpan().ToArray();
        int generated = Em.GetComponent<Island>(source).GeneratedDroneCount;

        int groups = IslandController.SendDroneFromTo(source, [Island(2), Island(3)], [3, 0, 0], []);

        Assert.Equal(1, groups);
        var group = Assert.Single(Groups());
        Assert.Equal(before[..3], Em.GetBuffer<DroneGroupDrones>(group).AsSpan().ToArray().Select(d => d.Drone));
        Assert.Equal([Island(2), Island(3)], Em.GetBuffer<MoveWaypoint>(group).AsSpan().ToArray().Select(w => w.Island));
        // With drones 0 to 9 and three sent, 7, 8 and 9 fill slots 0 to 2 and 3 to 6 stay where
        // they were, so the list reads 7, 8, 9, 3, 4, 5, 6.
        Assert.Equal([.. before[7..], .. before[3..7]], Idle(source).AsSpan().ToArray());
        Assert.Equal(generated - 3, Em.GetComponent<Island>(source).GeneratedDroneCount);

        var g = Em.GetComponent<DroneGroup>(group);
        Assert.Equal(EDroneGroupType.Drone, g.Type);
        // A group travels at twice the move speed its drone type is configured with.
        Assert.Equal(2 * _f.State.GameConfigs.DroneConfigs[0].MoveSpeed, g.MoveSpeed);
        Assert.True(g.Island.IsNull);
        var t = Em.GetComponent<LocalTransform2D>(group);
        // Island 1 lies at x = -6 + 4 = -2. The group starts at its centre and faces island 2 at x
        // = 2, hence the heading (1, 0).
        Assert.Equal(new float2(-2, 0), t.Position);
        Assert.Equal(new float2(1, 0), t.Heading);
        Assert.Equal(0, Em.GetComponent<Camp>(group).Id);
        foreach (var d in before[..3])
        {
            // A sent drone stops cruising and follows its group instead, at an offset of length 1
            // from the group's position.
            Assert.False(Em.HasComponent<Cruise>(d));
            var follow = Em.GetComponent<FollowGroup>(d);
            Assert.Equal(group, follow.Group);
            Assert.Equal(1, math.length(follow.OffsetInGroup), 4);
        }
        // The first drone that was not sent still cruises.
        Assert.True(Em.HasComponent<Cruise>(before[3]));
    }

    [Theory]
    [InlineData(2, 50, false)] // all of 50: the list goes
    [InlineData(3, 49, true)]  // all of 49: an empty list stays
    [InlineData(2, 1000, false)] // more than there are: cut to all of 50
    public void Sending_a_whole_list_disposes_it_from_fifty_drones_on(int island, int count, bool listStays)
    {
        var source = Island(island);
        // Taken before the send, since the buffer entry may no longer lead to the list afterwards.
        // The last checks read its state through this reference.
        var list = Idle(source);

        IslandController.SendDroneFromTo(source, [Island(0)], [count, 0, 0], []);

        var entry = Em.GetBuffer<IdleIslandDrones>(source)[0];
        Assert.Equal(listStays, entry.Drones is not null);
        Assert.Equal(listStays, list.IsCreated);
        Assert.Equal(0, list.Length);
        // A request for 1000 is cut to the 50 drones present, so the group has as many members as
        // the list had.
        Assert.Equal(listStays ? 49 : 50, Em.GetBuffer<DroneGroupDrones>(Assert.Single(Groups())).Length);
    }

    [Fact]
    public void Counts_below_one_and_empty_lists_make_no_group()
    {
        // Island 1 holds only type 0, so the counts of 5 for types 1 and 2 find nothing to send,
        // and the 0 for type 0 sends nothing.
        IslandController.SendDroneFromTo(Island(1), [Island(2)], [0, 5, 5], []);
        // A negative count is treated like zero, although 49 drones are waiting here.
        IslandController.SendDroneFromTo(Island(3), [Island(2)], [-4, 0, 0], []);

        Assert.Empty(Groups());
        Assert.Equal(10, Idle(Island(1)).Length);
    }

    [Fact]
    public void Only_drones_of_the_islands_own_type_lower_its_generated_count()
    {
        var source = Island(1);
        // A second idle type at the island: three type-1 drones that landed there.
        var visitors = new EntityList(3);
        for (int i = 0; i < 3; i++)
            visitors.Add(Em.Instantiate(_f.State.GameConfigs.DronePrefabs[1]));
        // This becomes the second entry of the buffer, so the island now holds types 0 and 1, and
        // each type sent makes a group of its own.
        Em.GetBuffer<IdleIslandDrones>(source).Add(new IdleIslandDrones { DroneID = 1, Drones = visitors });
        int generated = Em.GetComponent<Island>(source).GeneratedDroneCount;

        int groups = IslandController.SendDroneFromTo(source, [Island(2)], [2, 3, 0], []);

        Assert.Equal(2, groups);
        // Five drones leave, but only the two of type 0 lower the count; the three visitors do
        // not.
        Assert.Equal(generated - 2, Em.GetComponent<Island>(source).GeneratedDroneCount);
        Assert.Equal(0, visitors.Length);
        // Sorted first, so the check does not depend on the order in which the query returns the
        // groups.
        Assert.Equal([0, 1], Groups().Select(g => Em.GetComponent<DroneGroup>(g).DroneId).Order());
    }

    [Theory]
    [InlineData(0)]  // none: no group, the list untouched
    [InlineData(5)]
    [InlineData(9)]  // the one drone left is the last of the list
    [InlineData(10)] // all of fewer than fifty: an empty list stays
    public void The_drones_left_behind_keep_their_entities_and_the_sent_ones_go_in_list_order(int count)
    {
        var source = Island(1);
        var before = Idle(source).AsSpan().ToArray();
        Assert.Equal(10, before.Length);

        int groups = IslandController.SendDroneFromTo(source, [Island(2)], [count, 0, 0], []);

        Assert.Equal(count > 0 ? 1 : 0, groups);
        if (count > 0)
            Assert.Equal(before[..count], Em.GetBuffer<DroneGroupDrones>(Assert.Single(Groups())).AsSpan().ToArray().Select(d => d.Drone));
        // The first ones leave; the tail moves into their places.
        int from = Math.Max(before.Length - count, count);
        // Sending 3 of 10 gives from = max(7, 3) = 7: drones 7 to 9, then 3 to 6. Sending 9 gives
        // from = max(1, 9) = 9: only drone 9. Sending 0 gives from = 10, where the first range is
        // empty and the second is the whole list in its old order.
        Assert.Equal([.. before[from..], .. before[count..from]], Idle(source).AsSpan().ToArray());
    }

    [Theory]
    // fraction, idle drones -> drones sent (halves go to the even count)
    [InlineData(0f, 10, 0)]
    [InlineData(0.5f, 5, 2)]
    [InlineData(0.5f, 7, 4)]
    [InlineData(0.3f, 10, 3)]
    [InlineData(1f, 10, 10)]
    [InlineData(0.04f, 10, 0)]
    public void Fractions_round_to_the_nearest_drone_with_halves_to_even(float fraction, int idle, int sent)
    {
        var source = Island(1);
        var list = Idle(source);
        // Trims the ten starting drones down to the case's number. Removing the last element has
        // nothing to swap, so the order stays.
        while (list.Length > idle)
            list.RemoveAtSwapBack(list.Length - 1);

        IslandController.SendDroneFromTo(source, [Island(2)], [fraction, 0f, 0f], []);

        Assert.Equal(idle - sent, list.Length);
        // ShareOf must agree with what the command really sent: 0.5 of 5 is 2.5 and goes to 2, 0.5
        // of 7 is 3.5 and goes to 4, and 0.04 of 10 is 0.4 and goes to 0.
        Assert.Equal(sent, IslandController.ShareOf(fraction, idle));
    }

    [Fact]
    public void A_span_too_short_for_a_present_drone_type_raises()
    {
        // Island 1 holds drones of type 0, so element 0 is needed and an empty span raises instead
        // of counting as zero. The typed spans pick the overload for counts and the one for
        // fractions.
        Assert.Throws<IndexOutOfRangeException>(() => IslandController.SendDroneFromTo(Island(1), [Island(2)], ReadOnlySpan<int>.Empty, []));
        Assert.Throws<IndexOutOfRangeException>(() => IslandController.SendDroneFromTo(Island(1), [Island(2)], ReadOnlySpan<float>.Empty, []));
    }

    [Fact]
    public void A_selected_docked_ship_sets_off_for_the_orbit_of_the_first_island_and_the_reach_falls_back()
    {
        var home = Island(0);
        var ship = Em.GetBuffer<IslandMainShips>(home)[0].MainShip;
        var stranger = Em.GetBuffer<IslandMainShips>(home)[0].MainShip; // listed twice: still one departure
        float2 p = Em.GetComponent<LocalTransform2D>(ship).Position;
        var graph = _f.Match.PathGraph;
        // Reach and production speed are read while the ship is still docked, because its
        // departure changes both.
        int reachDocked = graph.GetIslandConnections(home).ConnectionLength;
        float before = Em.GetComponent<Island>(home).DroneGenerationSpeed;

        // All drone counts are zero, so the single group reported is the ship. The entity 999 is
        // not docked here and adds none.
        int groups = IslandController.SendDroneFromTo(home, [Island(1)], [0, 0, 0], [ship, stranger, new Entity(999, 1)]);

        Assert.Equal(1, groups);
        Assert.Equal(0, Em.GetBuffer<IslandMainShips>(home).Length);
        Assert.False(Em.HasComponent<MainShipIdle>(ship));
        var move = Em.GetComponent<MainShipMove>(ship);
        float orbit = MainShipAuthoring.kOrbitRadiusScale * _f.State.GameConfigs.IslandConfigs[0].Radius;
        // The ship aims at the point on island 1's orbit circle that faces its present position,
        // not at the island's centre.
        Assert.Equal(IslandController.OrbitEntryPoint(p, new float2(-2, 0), orbit), move.TargetPos);
        Assert.Equal(new float2(-6, 0), move.LastIslandPos);
        // The side is the sign of where the ship lies relative to the line from the home island to
        // the target.
        Assert.Equal(GeomUtils.LeftOf(p, new float2(-6, 0), new float2(-2, 0)) > 0, move.IsLeft);
        Assert.Equal([Island(1)], Em.GetBuffer<MoveWaypoint>(ship).AsSpan().ToArray().Select(w => w.Island));
        // The ship entity is its own group: it carries the waypoints and is the only member in its
        // drone list.
        Assert.Equal([ship], Em.GetBuffer<DroneGroupDrones>(ship).AsSpan().ToArray().Select(d => d.Drone));
        Assert.Equal(EDroneGroupType.MainShip, Em.GetComponent<DroneGroup>(ship).Type);
        // Without the docked ship the island reaches half as far, while its drone production gets
        // faster.
        Assert.Equal(reachDocked / 2, graph.GetIslandConnections(home).ConnectionLength);
        Assert.True(Em.GetComponent<Island>(home).DroneGenerationSpeed > before);
    }

    [Theory]
    // ship position -> entry point on the circle of radius 2 around the origin
    [InlineData(10, 0, 2, 0)]     // outside: the point on its side
    [InlineData(0, -5, 0, -2)]
    [InlineData(1, 0, 2, 0)]      // inside: the nearest circle point, behind the ship as seen from the centre
    [InlineData(0, 0.5f, 0, 2)]
    public void The_orbit_entry_point_is_where_the_flight_line_meets_the_circle(float x, float y, float ex, float ey)
    {
        // The point lies in the direction from the centre to the ship, at the circle's radius.
        // From (0, 0.5) that direction is (0, 1), which gives (0, 2).
        float2 e = IslandController.OrbitEntryPoint(new float2(x, y), float2.zero, 2);

        Assert.Equal(ex, e.x, 4);
        Assert.Equal(ey, e.y, 4);
    }
}
