/*
 * Checks what happens to a ship from the order to leave an island until it docks or fights at the
 * end of its route. Each test builds a BattleWorld with production stopped, gives the order
 * through SendShip and steps frames until the ship's components change: MainShipMove marks the
 * journey, MainShipIdle a docked ship and MainShipBattle a fighting one. Islands on which the ship
 * should dock are made its own before the order, since arrival at a neutral island starts a battle
 * instead.
 */
using Engine.Entities;
using Engine.Mathematics;
using Engine.Scene;
using MyCode.Components;
using MyCode.Configs;
using MyCode.Systems;

namespace Game.Tests.Systems;

[Collection(SceneCollection.Name)]
public class ShipTravelTests
{
    /// <summary>
    /// Both the arrival distance and the circling distance from an island's centre. The entry
    /// points used below give 1.27: island 1 at x = -2 is entered at -3.27.
    /// </summary>
    private const float kOrbit = MainShipAuthoring.kOrbitRadiusScale;
    /// <summary>
    /// Units per second, used to turn distances into expected frames; it has to match the speed the
    /// ship really flies at.
    /// </summary>
    private const float kShipSpeed = 0.9f;

    /// <summary>Island 0 holds the human's ship; every other island is neutral and empty, and nothing is produced.</summary>
    private static BattleWorld EmptyMap()
    {
        var w = new BattleWorld([0], keepShips: true, initDrones: [-1, 0, 0, 0]);
        w.StopProduction();
        return w;
    }

    private static float DistanceToIsland(BattleWorld w, Entity ship, int island) =>
        math.distance(w.Em.GetComponent<LocalTransform2D>(ship).Position, w.Em.GetComponent<LocalTransform2D>(w.Islands[island]).Position);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AShipSentAlongARouteTouchesEachOrbitThenDocksAndRaisesProduction(int speed)
    {
        using var w = EmptyMap();
        w.MakeOwn(1);
        w.MakeOwn(2);
        var ship = w.DockedShip(0);
        var em = w.Em;
        // Read before the order because a docked ship lowers this value: it must rise at the
        // source on departure and fall at the target on docking.
        float sourceWithShip = em.GetComponent<Island>(w.Islands[0]).DroneGenerationSpeed;
        float targetAlone = em.GetComponent<Island>(w.Islands[2]).DroneGenerationSpeed;
        var graph = w.Match.PathGraph;
        int Reach(int island) => graph.Node(graph.IndexOf(w.Islands[island])).ConnectionLength;
        int baseReach = Reach(2);
        Assert.Equal(2 * Reach(1), Reach(0));
        Time.timeScale = speed;
        w.SendShip(0, [1, 2], ship);
        // No frame has run yet, so leaving the dock list, the production change and the halved
        // reach are all the work of SendShip itself.
        Assert.True(em.GetComponent<Island>(w.Islands[0]).DroneGenerationSpeed > sourceWithShip);
        Assert.Empty(em.GetBuffer<IslandMainShips>(w.Islands[0]).AsSpan().ToArray());
        Assert.Equal(baseReach, Reach(0));

        // The ship touches island 1's orbit and turns toward island 2 without circling.
        int frames = 0;
        // The index becomes 1 in the update that touches the first orbit, so the distance to
        // island 1 can be measured on the spot. The condition also counts the frames.
        Assert.True(w.StepUntil(() => { frames++; return em.GetComponent<MainShipMove>(ship).CurIslandIdx == 1; }, 1000));
        Assert.Equal(kOrbit, DistanceToIsland(w, ship, 1), 3);
        Assert.True(w.StepUntil(() => { frames++; return em.HasComponent<MainShipIdle>(ship); }, 1000));

        // From (-4.73, 0) to island 1's entry (-3.27, 0), then to island 2's entry (0.73, 0).
        float expected = (1.46f + 4f) / kShipSpeed / MatchFixture.kFrame / speed;
        // 5.46 units at 0.9 a second take 6.07 seconds, about 364 frames at speed 1 and 121 at
        // speed 3; the margin covers rounding to whole frames at each stop.
        Assert.InRange(frames, expected - 2, expected + 3);
        Assert.False(em.HasComponent<MainShipMove>(ship));
        Assert.Equal(w.Islands[2], em.GetComponent<MainShipData>(ship).Island);
        Assert.Contains(ship, em.GetBuffer<IslandMainShips>(w.Islands[2]).AsSpan().ToArray().Select(s => s.MainShip));
        Assert.True(em.GetComponent<Island>(w.Islands[2]).DroneGenerationSpeed < targetAlone);
        // A docked ship doubles its island's reach.
        Assert.Equal(2 * baseReach, Reach(2));
        Assert.False(em.IsComponentEnabled<MainShipEquipment>(w.Weapon(ship, EMainShipEquipmentType.LaserCannon)));

        // Docked, it circles on the orbit.
        w.Step(30);
        Assert.Equal(kOrbit, DistanceToIsland(w, ship, 2), 3);
        var data = em.GetComponent<MainShipData>(ship);
        Assert.Equal(MainShipIdleSystem.OrbitPoint(new float2(2, 0), data), em.GetComponent<LocalTransform2D>(ship).Position);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(3f)]
    public void AShipWhoseStepIsLongerThanTheWayLeftStillArrives(float dt)
    {
        using var w = EmptyMap();
        w.MakeOwn(1);
        var ship = w.DockedShip(0);
        w.SendShip(0, [1], ship);
        int updates = 0;
        // The cap makes a ship that flies past its goal fail the count below and not loop for
        // ever.
        while (!w.Em.HasComponent<MainShipIdle>(ship) && updates < 10)
        {
            w.World.Update(dt);
            updates++;
        }

        // At dt 0.5 a step is 0.45 units, and 1.46 / 0.45 = 3.24 rounds up to 4 updates; at dt 3
        // the first step of 2.7 is already longer than the way.
        Assert.Equal((int)MathF.Ceiling(1.46f / (kShipSpeed * dt)), updates);
        Assert.Equal(w.Islands[1], w.Em.GetComponent<MainShipData>(ship).Island);
        Assert.Equal(kOrbit, DistanceToIsland(w, ship, 1), 3);
    }

    [Theory]
    [InlineData(MathF.PI / 2, 1)]
    [InlineData(3 * MathF.PI / 2, -1)]
    public void ADockedShipCirclesCounterClockwiseWhenItSetOutLeftOfItsCourse(float startAngle, int direction)
    {
        using var w = EmptyMap();
        w.MakeOwn(1);
        var ship = w.DockedShip(0);
        var em = w.Em;
        em.GetComponentRef<MainShipData>(ship).PhaseAngle = startAngle;
        // Lets the idle ship move to its new angle first, because the side it starts from decides
        // the turning direction: PI / 2 is above the island, left of a course along +x.
        w.Step();
        w.SendShip(0, [1], ship);
        Assert.True(w.StepUntil(() => em.HasComponent<MainShipIdle>(ship), 600));
        float before = em.GetComponent<MainShipData>(ship).PhaseAngle;
        w.Step();

        Assert.Equal(direction, MathF.Sign(em.GetComponent<MainShipData>(ship).PhaseAngle - before));
        Assert.Equal(direction, MathF.Sign(em.GetComponent<MainShipData>(ship).OrbitSpeed));
    }

    [Fact]
    public void AShipAtAPeacefulNeutralIslandStartsABattleConquersItAndDocks()
    {
        using var w = EmptyMap();
        var ship = w.DockedShip(0);
        var em = w.Em;
        var island = w.Islands[1];
        w.SendShip(0, [1], ship);
        // Waits for the end of the journey and not for MainShipIdle, which a ship gets here only
        // after the conquest.
        Assert.True(w.StepUntil(() => !em.HasComponent<MainShipMove>(ship), 600));

        // It arrived in the last frame: the battle begins with nobody conquering and the ship's weapons on.
        Assert.Contains(ship, em.GetBuffer<IslandDroneGroups>(island).AsSpan().ToArray().Select(g => g.GroupEntity));
        Assert.True(em.HasComponent<IslandConquering>(island));
        Assert.True(em.HasComponent<MainShipBattle>(ship));
        Assert.True(em.IsComponentEnabled<MainShipEquipment>(w.Weapon(ship, EMainShipEquipmentType.BombCannon)));
        Assert.Equal(kOrbit, DistanceToIsland(w, ship, 1), 3);

        Assert.True(w.StepUntil(() => w.CampOf(island) == w.Human, 120));
        w.Step();
        Assert.True(em.HasComponent<MainShipIdle>(ship));
        Assert.False(em.HasComponent<MainShipBattle>(ship));
        Assert.Contains(ship, em.GetBuffer<IslandMainShips>(island).AsSpan().ToArray().Select(s => s.MainShip));
        Assert.False(em.IsComponentEnabled<MainShipEquipment>(w.Weapon(ship, EMainShipEquipmentType.BombCannon)));
    }

    [Fact]
    public void AShipArrivingWhileAnotherCampConquersPausesTheConquest()
    {
        using var w = new BattleWorld([0, 3], keepShips: true, initDrones: [-1, 0, 0, -1]);
        w.StopProduction();
        var em = w.Em;
        var island = w.Islands[2];
        var ship = w.DockedShip(0);
        int enemy = w.CampOfIsland(3);
        // The computer's drones reach island 2 first and start taking it.
        w.ClearIdle(3);
        w.AddIdle(3, 5, hp: 50, attack: 0);
        var counts = new int[w.State.GameConfigs.DronePrefabs.Length];
        counts[0] = 5;
        MyCode.IslandController.SendDroneFromTo(w.Islands[3], [island], counts, []);
        // IslandConquering may not exist before the drones arrive, hence the Try form.
        Assert.True(w.StepUntil(() => em.TryGetComponent(island, out IslandConquering c) && c.IsConquering, 600));
        Assert.Equal(enemy, em.GetComponent<IslandConquering>(island).ConquererCamp);
        w.SendShip(0, [1, 2], ship);
        // Keep the conquest from finishing before the ship is there.
        while (em.HasComponent<MainShipMove>(ship))
        {
            em.GetComponentRef<IslandConquering>(island).Timer = 0;
            w.Step();
        }

        Assert.True(em.GetComponent<IslandConquering>(island).IsPaused);
        Assert.Contains(ship, em.GetBuffer<IslandDroneGroups>(island).AsSpan().ToArray().Select(g => g.GroupEntity));
    }
}
