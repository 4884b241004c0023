/*
 * Plays mother-ship battles in small worlds and checks movement, targeting, destruction, capture,
 * docking and memory use. ShipDuel sets up one ship against another with no drones about; the
 * other tests use drone defenders or standing units from AddStandingGroup. Tests first step until
 * MainShipBattle appears on a ship, and only then change its reach, position or target. Where
 * single frames matter, Solo narrows the world to MainShipBattleSystem so that other systems do
 * not disturb the measurement.
 */
using Engine.Entities;
using Engine.Mathematics;
using Engine.Scene;
using MyCode.Components;
using MyCode.Configs;
using MyCode.Systems;

namespace Game.Tests.Systems;

[Collection(SceneCollection.Name)]
public class ShipBattleTests
{
    /// <summary>
    /// Two minutes at 60 frames per second, the limit for fights whose length depends on hit points
    /// and weapons.
    /// </summary>
    private const int kMaxFrames = 60 * 120;

    /// <summary>
    /// The human's ship (hit points <paramref name="humanHp"/>) is sent at the computer's island 1, defended only by
    /// its docked ship (<paramref name="enemyHp"/>); nobody has drones or produces any.
    /// </summary>
    private static (BattleWorld W, Entity Human, Entity Enemy) ShipDuel(int humanHp, int enemyHp, uint seed = 12345)
    {
        var w = new BattleWorld([0, 1], keepShips: true, seed: seed);
        w.StopProduction();
        w.ClearIdle(0);
        w.ClearIdle(1);
        var human = w.DockedShip(0);
        var enemy = w.DockedShip(1);
        // Hit points are set before the ship leaves, so they alone tell the two sides' strength
        // apart when the fight begins.
        w.Em.SetComponent(human, new Hp { Value = humanHp });
        w.Em.SetComponent(enemy, new Hp { Value = enemyHp });
        w.SendShip(0, [1], human);
        // The caller owns the world. The tuple itself cannot be disposed, so tests bind W again
        // with a using declaration.
        return (w, human, enemy);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TwoShipsFightUntilTheWeakerIsDestroyedOnceAndTheWinnerTakesAndDocksAtTheIsland(int speed)
    {
        var (w, human, enemy) = ShipDuel(200, 20);
        using var _ = w;
        // The fight must end the same way when each frame covers two or three times the game time.
        Time.timeScale = speed;
        var island = w.Islands[1];
        // Read now, because the ship no longer exists when its camp is checked at the end.
        int enemyCamp = w.CampOf(enemy);
        Assert.True(w.StepUntil(() => w.Em.HasComponent<MainShipBattle>(enemy), 600));
        // Counted just before the fight, so the later difference of exactly one belongs to this
        // ship: no explosion missing and none played twice.
        int explosions = ShipScenes.Playing(BattleEffects.MotherShipExplodeVfx);
        Assert.True(w.StepUntil(() => !w.Em.Exists(enemy), kMaxFrames));
        Assert.Equal(explosions + 1, ShipScenes.Playing(BattleEffects.MotherShipExplodeVfx));
        // The enemy's weapons went with it.
        Assert.Equal(3, w.Em.CreateQuery().WithAll<MainShipEquipment>().Build().CalculateEntityCount());

        // The capture may come some frames after the kill, and docking is checked one further step
        // after it.
        Assert.True(w.StepUntil(() => w.CampOf(island) == w.Human, 120));
        w.Step();
        Assert.True(w.Em.HasComponent<MainShipIdle>(human));
        Assert.Equal([human], w.Em.GetBuffer<IslandMainShips>(island).AsSpan().ToArray().Select(s => s.MainShip));
        // Below 200 shows that the loser shot back; at least 1 shows that the winner lived.
        Assert.InRange(w.Em.GetComponent<Hp>(human).Value, 1, 199);
        Assert.Equal(1, w.Count(w.Human));
        Assert.Equal(0, w.Count(enemyCamp));
    }

    [Fact]
    public void AFightingShipCirclesTowardAnEnemyShipOutOfReachAndHoldsOnceInReach()
    {
        // With 10,000 hit points neither ship should fall while the movement is watched.
        var (w, human, enemy) = ShipDuel(10_000, 10_000);
        using var _ = w;
        const float reach = 1f;
        Assert.True(w.StepUntil(() => w.Em.HasComponent<MainShipBattle>(enemy), 600));
        w.Em.GetComponentRef<MainShipData>(human).AttackRadius = reach;
        w.Em.GetComponentRef<MainShipData>(enemy).AttackRadius = reach;
        // Put the enemy on the far side of the orbit.
        float2 c = w.Em.GetComponent<LocalTransform2D>(w.Islands[1]).Position;
        float orbit = MainShipAuthoring.kOrbitRadiusScale * w.Em.GetComponent<MainShipData>(enemy).OrbitRadius;
        // The phase angle and the position describe the same point of the orbit: angle 0 is centre
        // + (orbit, 0). Both are set so that they agree.
        w.Em.GetComponentRef<MainShipData>(enemy).PhaseAngle = 0;
        w.Em.GetComponentRef<LocalTransform2D>(enemy).Position = c + new float2(orbit, 0);
        float Gap() => math.distance(w.Em.GetComponent<LocalTransform2D>(human).Position, w.Em.GetComponent<LocalTransform2D>(enemy).Position);
        float start = Gap();
        Assert.True(start > reach);

        Assert.True(w.StepUntil(() => Gap() < reach, 600));
        // The ship has closed the gap along the circle: its distance from the island's centre is
        // still the orbit radius, which a straight approach would have reduced.
        Assert.Equal(orbit, math.distance(w.Em.GetComponent<LocalTransform2D>(human).Position, c), 3);
        var held = w.Em.GetComponent<LocalTransform2D>(human).Position;
        w.Step(30);
        // Exact equality over 30 frames: in reach the ship does not creep at all.
        Assert.Equal(held, w.Em.GetComponent<LocalTransform2D>(human).Position);
        Assert.Equal(enemy, w.Em.GetComponent<MainShipBattle>(human).TargetMainShip);
    }

    [Fact]
    public void AShipsWeaponsShootDroneDefendersDownAndTheShipTakesTheIsland()
    {
        using var w = new BattleWorld([0], keepShips: true, initDrones: [-1, 6, 0, 0]);
        w.StopProduction();
        var ship = w.DockedShip(0);
        var island = w.Islands[1];
        // SendShip sends no drones along, so the capture has to be won by the ship's own weapons.
        w.SendShip(0, [1], ship);

        Assert.True(w.StepUntil(() => w.CampOf(island) == w.Human, kMaxFrames));
        Assert.Equal(0, w.DronesOf(0));
        Assert.True(w.Em.Exists(ship));
    }

    [Fact]
    public void SteadyShipBattleFramesAllocateNothing()
    {
        // A million hit points keep both ships alive through 22 s of fire, so no death or capture
        // falls into the measured frames.
        var (w, human, enemy) = ShipDuel(1_000_000, 1_000_000);
        using var _ = w;
        // Bomb blasts are left out: taking a pooled effect costs a few bytes in the pool lookup itself.
        w.KeepWeapons(human, EMainShipEquipmentType.LaserCannon, EMainShipEquipmentType.SuperLaserCannon);
        w.KeepWeapons(enemy, EMainShipEquipmentType.LaserCannon, EMainShipEquipmentType.SuperLaserCannon);
        Assert.True(w.StepUntil(() => w.Em.HasComponent<MainShipBattle>(enemy), 600));
        // Warm up: every weapon has fired and the beam storage has grown to its size.
        w.Step(60 * 12);
        // Kept to show that shots landed in the measured stretch; a silent battle would also
        // allocate nothing.
        int hp = w.Em.GetComponent<Hp>(enemy).Value;
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(60 * 10);
        // Taken before the assertions, whose own allocations on this thread would otherwise be
        // counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(w.Em.GetComponent<Hp>(enemy).Value < hp);
        Assert.Equal(0, allocated);
    }
    [Fact]
    public void AFightingShipRebuildsItsEnemyListEveryTwoSeconds()
    {
        using var w = new BattleWorld([0], keepShips: true, initDrones: [-1, 0, 0, 0]);
        w.StopProduction();
        var ship = w.DockedShip(0);
        var units = w.AddStandingGroup(1, 0, 1000, w.Em.GetComponent<LocalTransform2D>(w.Islands[1]).Position);
        w.SendShip(0, [1], ship);
        Assert.True(w.StepUntil(() => w.Em.HasComponent<MainShipBattle>(ship), 600));
        w.Solo(typeof(MainShipBattleSystem));
        float2 at = w.Em.GetComponent<LocalTransform2D>(ship).Position;
        float reach = w.Em.GetComponent<MainShipData>(ship).AttackRadius;
        // Place also sets the list timer to 0, so the next step rebuilds the list with the unit
        // still one unit out of reach.
        w.Place(ship, units, [at + new float2(reach + 1, 0)]);
        w.Step();
        Assert.Equal(0, w.Em.GetBuffer<MainShipEnemyInRange>(ship).Length);
        Assert.Equal(MainShipBattleSystem.kEnemyListPeriod, w.Em.GetComponent<MainShipBattle>(ship).UpdateEnemyInRangeTimer);

        // In reach now, but the list waits for its period.
        w.Em.GetComponentRef<LocalTransform2D>(units[0]).Position = at + new float2(reach - 1, 0);
        int frames = 0;
        while (w.Em.GetBuffer<MainShipEnemyInRange>(ship).Length == 0 && frames < 600)
        {
            w.Step();
            frames++;
        }
        // Counts with the system's kind of repeated float subtraction instead of dividing 2 by Dt,
        // since rounding can make the count differ from 120 by a frame.
        int expected = 0;
        for (float t = 2f; t > 0; t -= w.Dt)
            expected++;
        Assert.Equal(expected, frames);
        Assert.Equal(units[0], w.Em.GetBuffer<MainShipEnemyInRange>(ship)[0].Enemy);
    }

    [Fact]
    public void DockedShipsJoiningADefenceTakeTheirProductionBonusAlongAndBringItBackWhenTheyDock()
    {
        using var w = new BattleWorld([0], keepShips: true);
        w.StopProduction();
        w.ClearIdle(0);
        var island = w.Islands[0];
        var ship = w.DockedShip(0);
        float buffed = w.Em.GetComponent<Island>(island).DroneGenerationSpeed;
        float buff = w.Em.GetComponent<MainShipBuffValues>(ship).GenerationSpeed;
        // Without a real bonus the comparisons below would hold even if nothing were taken off.
        Assert.True(buff > 0);
        // Takes the bonus off the rate, the inverse of the interval. A buffed interval of 1 with a
        // bonus of 0.5 gives 1 / (1 - 0.5) = 2.
        float plain = 1 / (1 / buffed - buff);
        // A million hit points keep this group standing, so the contest lasts until the test
        // destroys its units.
        var units = w.AddStandingGroup(0, 0, 1_000_000, w.Em.GetComponent<LocalTransform2D>(island).Position + new float2(0.5f, 0));
        w.Em.AddComponent(island, new IslandConquering { ConquererCamp = Camp.kNobody });

        // One step moves the ship from docked to fighting, and it leaves the island's ship list
        // together with its bonus.
        w.Step();
        Assert.True(w.Em.HasComponent<MainShipBattle>(ship));
        Assert.Equal(0, w.Em.GetBuffer<IslandMainShips>(island).Length);
        Assert.Equal(plain, w.Em.GetComponent<Island>(island).DroneGenerationSpeed, 4);

        // With its units gone the contest can end, which sends the ship back to dock.
        foreach (var u in units)
            w.Em.DestroyEntity(u);
        Assert.True(w.StepUntil(() => w.Em.HasComponent<MainShipIdle>(ship), 60));
        Assert.Equal([ship], w.Em.GetBuffer<IslandMainShips>(island).AsSpan().ToArray().Select(s => s.MainShip));
        Assert.Equal(buffed, w.Em.GetComponent<Island>(island).DroneGenerationSpeed, 4);
    }

    [Fact]
    public void AShipStandsStillInTheFrameItAdoptsAnEnemyShipAndInTheFrameItDropsADestroyedOne()
    {
        var (w, human, enemy) = ShipDuel(10_000, 10_000);
        using var _ = w;
        Assert.True(w.StepUntil(() => w.Em.HasComponent<MainShipBattle>(enemy) && w.Em.HasComponent<MainShipBattle>(human), 600));
        w.Solo(typeof(MainShipBattleSystem));
        w.Em.GetComponentRef<MainShipData>(human).AttackRadius = 1;
        float2 c = w.Em.GetComponent<LocalTransform2D>(w.Islands[1]).Position;
        float2 Pos() => w.Em.GetComponent<LocalTransform2D>(human).Position;
        // Across the orbit, out of reach.
        w.Em.GetComponentRef<LocalTransform2D>(enemy).Position = c - (Pos() - c);
        // Clears the adopted ship while Target already names the enemy, so the next step is
        // exactly the one that adopts it.
        w.Em.GetComponentRef<MainShipBattle>(human).TargetMainShip = Entity.Null;
        w.Em.SetComponent(human, new Target { Value = enemy });

        var before = Pos();
        w.Step();
        Assert.Equal(enemy, w.Em.GetComponent<MainShipBattle>(human).TargetMainShip);
        Assert.Equal(before, Pos());
        // The target is now known and out of reach, so this second step is the first that moves.
        w.Step();
        Assert.NotEqual(before, Pos());

        before = Pos();
        // TargetMainShip still holds the destroyed entity here. The next step only resets it to
        // Null, without moving.
        w.Em.DestroyEntity(enemy);
        w.Step();
        Assert.Equal(Entity.Null, w.Em.GetComponent<MainShipBattle>(human).TargetMainShip);
        Assert.Equal(before, Pos());
    }
}
