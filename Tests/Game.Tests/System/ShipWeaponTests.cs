/*
 * Checks the ship's three battle weapons, laser cannon, super laser and bomb cannon, from the
 * choice of a target to the damage, beams, bombs and effects that follow. The nested Scene brings
 * a ship into battle at a neutral island with just the weapons and units a test asks for. A test
 * then normally calls Aim to place units and set the target, Prime to make the timer due and Step
 * to let the shot happen. Hits are read back from lost hit points, since Aim makes each one cost
 * kAtk.
 */
using Engine.Entities;
using Engine.Mathematics;
using MyCode;
using MyCode.Components;
using MyCode.Configs;
using MyCode.Systems;

namespace Game.Tests.Systems;

[Collection(SceneCollection.Name)]
public class ShipWeaponTests
{
    private const int kNeutral = 0;
    /// <summary>
    /// Damage of one hit once Aim has set it. Lost hit points divided by it give the number of
    /// hits: 14 lost means 2.
    /// </summary>
    private const int kAtk = 7;

    /// <summary>
    /// The human's ship fighting at neutral island 1 against a group of standing units (hit points
    /// <paramref name="hp"/>, one per position given later), with only the weapons named; its enemy search reaches
    /// the whole island. The units start at the island's centre.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly BattleWorld W;
        public readonly Entity Ship;
        public readonly Entity[] Units;

        public Scene(int units, int hp, params EMainShipEquipmentType[] weapons)
        {
            W = new BattleWorld([0], keepShips: true, initDrones: [-1, 0, 0, 0]);
            W.StopProduction();
            Ship = W.DockedShip(0);
            W.KeepWeapons(Ship, weapons);
            Units = W.AddStandingGroup(1, kNeutral, hp, [.. Enumerable.Repeat(new float2(-2, 0), units)]);
            W.SendShip(0, [1], Ship);
            Assert.True(W.StepUntil(() => Em.HasComponent<MainShipBattle>(Ship), 600));
            // Widened only once the battle has begun; the step after it lets the enemy search fill
            // the ship's list with the new radius.
            Em.GetComponentRef<MainShipData>(Ship).AttackRadius = 10;
            W.Step();
        }

        public EntityManager Em => W.Em;

        public Entity WeaponOf(EMainShipEquipmentType type) => W.Weapon(Ship, type);

        /// <summary>Puts the units at the given distances from the weapon's muzzle along +x and aims the weapon at the first.</summary>
        public float2 Aim(Entity weapon, params float[] distances)
        {
            float2 muzzle = W.Muzzle(weapon);
            // Only as many units as there are distances are moved, the others stay where they
            // were. More distances than units would throw on the range.
            W.Place(Ship, Units[..distances.Length], [.. distances.Select(d => muzzle + new float2(d, 0))]);
            // Setting the target by hand skips the random draw a cannon without a target makes, so
            // the test knows which unit is shot at.
            Em.SetComponent(weapon, new Target { Value = Units[0] });
            Em.SetComponent(weapon, new AttackVal { Value = kAtk });
            return muzzle;
        }

        /// <summary>Lets the weapon fire in the next frame.</summary>
        public void Prime(Entity weapon)
        {
            // AttackSpeed is the interval in seconds and the timer counts up to it, so setting
            // them equal makes the shot due. Each type keeps its timer in its own component, hence
            // the switch.
            switch (Em.GetComponent<MainShipEquipment>(weapon).Type)
            {
                case EMainShipEquipmentType.LaserCannon:
                    Em.GetComponentRef<LaserCannon>(weapon).AttackTimer = Em.GetComponent<LaserCannon>(weapon).AttackSpeed;
                    break;
                case EMainShipEquipmentType.BombCannon:
                    Em.GetComponentRef<BombCanoon>(weapon).AttackTimer = Em.GetComponent<BombCanoon>(weapon).AttackSpeed;
                    break;
                default:
                    Em.GetComponentRef<SuperLaserCannon>(weapon).AttackTimer = Em.GetComponent<SuperLaserCannon>(weapon).AttackSpeed;
                    break;
            }
        }

        public int Hp(Entity unit) => Em.GetComponent<Hp>(unit).Value;

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Enough for 142 hits of 7, so a unit given this many survives all the shots of a test.
    /// </summary>
    private const int kHp = 1000;

    [Theory]
    [InlineData(3.9f, true)]
    [InlineData(4.1f, false)]
    public void ALaserCannonHitsOnlyNearerThanItsRangeOncePerInterval(float distance, bool hits)
    {
        using var s = new Scene(1, kHp, EMainShipEquipmentType.LaserCannon);
        var laser = s.WeaponOf(EMainShipEquipmentType.LaserCannon);
        float2 shipAt = s.Em.GetComponent<LocalTransform2D>(s.Ship).Position;
        s.Aim(laser, distance);
        const float seconds = 10;
        int beams = 0;
        for (int f = 0; f < seconds * 60; f++)
        {
            s.W.Step();
            // A beam counts only while it is fresh. A frame lasts about 0.0167 seconds, so after
            // one frame of ageing it passes the 0.02 limit and after two (0.033) it no longer
            // does, which counts each beam once.
            beams += s.Em.CreateQuery().WithAll<Laser>().Build().ToEntityArray().Count(b => s.Em.GetComponent<Laser>(b).Time > LaserCannonBattleSystem.kBeamTime - 0.02f);
        }

        float interval = s.Em.GetComponent<LaserCannon>(laser).AttackSpeed;
        // With an interval of 0.8 seconds, 10 / 0.8 = 12.5, so 11 or 12 shots pass. The zero
        // remainder checked next shows that the loss is made of whole hits.
        int shots = (kHp - s.Hp(s.Units[0])) / kAtk;
        Assert.Equal(0, (kHp - s.Hp(s.Units[0])) % kAtk);
        if (hits)
            Assert.InRange(shots, (int)(seconds / interval) - 1, (int)(seconds / interval));
        else
            Assert.Equal(0, shots);
        Assert.Equal(shots, beams);
        // A ship with no enemy mother ship in its battle holds its place.
        Assert.Equal(shipAt, s.Em.GetComponent<LocalTransform2D>(s.Ship).Position);
    }

    [Fact]
    public void TwoLaserCannonsFinishingOneUnitInOneUpdateKillItOnceWithTwoBeams()
    {
        // One hit of kAtk is enough to kill the unit, so the two shots of the same update compete
        // for a single kill.
        using var s = new Scene(1, kAtk, EMainShipEquipmentType.LaserCannon);
        var first = s.WeaponOf(EMainShipEquipmentType.LaserCannon);
        // A second laser cannon on the same ship, switched on as the ship's weapons are in battle.
        var second = s.Em.Instantiate(s.W.State.GameConfigs.MainShipEquipmentPrefabs[(int)EMainShipEquipmentType.LaserCannon]);
        s.Em.SetComponent(second, new Parent { Value = s.Ship });
        s.Em.SetComponentEnabled<MainShipEquipment>(second, true);
        s.W.Step();
        s.Aim(first, 2f);
        s.Em.SetComponent(second, new Target { Value = s.Units[0] });
        s.Em.SetComponent(second, new AttackVal { Value = kAtk });
        s.Prime(first);
        s.Prime(second);
        int explosions = ShipScenes.Playing(BattleEffects.DroneExplodeVfx);
        s.W.Step();

        Assert.False(s.Em.Exists(s.Units[0]));
        Assert.Equal(explosions + 1, ShipScenes.Playing(BattleEffects.DroneExplodeVfx));
        Assert.Equal(2, s.W.CountOf<Laser>());
        Assert.Equal(Entity.Null, s.Em.GetComponent<Target>(first).Value);
        Assert.Equal(Entity.Null, s.Em.GetComponent<Target>(second).Value);
    }

    [Fact]
    public void ADestroyedTargetIsDroppedAndTheIntervalGoesOnWithTheNextOne()
    {
        using var s = new Scene(2, kHp, EMainShipEquipmentType.LaserCannon);
        var laser = s.WeaponOf(EMainShipEquipmentType.LaserCannon);
        s.Aim(laser, 2f, 2.5f);
        s.W.Step();
        ref var cannon = ref s.Em.GetComponentRef<LaserCannon>(laser);
        // 0.3 of the 0.8 seconds remain, which is 18 frames. Losing the target must not restart
        // the interval, or the shot would come after 48 frames, beyond the limit of 30.
        cannon.AttackTimer = 0.5f;
        s.Em.DestroyEntity(s.Units[0]);
        int frames = 0;
        Assert.True(s.W.StepUntil(() => { frames++; return s.Hp(s.Units[1]) < kHp; }, 600));

        // Frames spent drawing the dead unit from the list do not count toward the shot.
        Assert.Equal(s.Units[1], s.Em.GetComponent<Target>(laser).Value);
        Assert.InRange(frames, (0.8f - 0.5f) * 60, (0.8f - 0.5f) * 60 + 12);
        Assert.Equal(kHp - kAtk, s.Hp(s.Units[1]));
    }

    [Fact]
    public void ASuperLaserHitsEveryEnemyInItsStripUpToItsLengthButNoFriend()
    {
        using var s = new Scene(3, kHp, EMainShipEquipmentType.SuperLaserCannon);
        var cannon = s.WeaponOf(EMainShipEquipmentType.SuperLaserCannon);
        float length = s.W.State.GameConfigs.MainShipEquipmentConfigs[SuperLaserBattleSystem.kRangeRecord].AttackRange;
        // One unit near, one just inside the beam's end and one just past it, so the hits show
        // that the beam stops at its length.
        float2 muzzle = s.Aim(cannon, 2f, length - 0.1f, length + 0.1f);
        var friend = s.W.AddStandingGroup(1, s.W.Human, kHp, muzzle + new float2(3, 0));
        s.Prime(cannon);
        s.W.Step();

        Assert.Equal([kHp - kAtk, kHp - kAtk, kHp], s.Units.Select(s.Hp));
        Assert.Equal(kHp, s.Hp(friend[0]));
        var beam = s.Em.GetComponent<SuperLaser>(s.Em.GetSingletonEntity<SuperLaser>());
        Assert.Equal(muzzle, beam.StartPos);
        Assert.Equal(new float2(1, 0), beam.Dir);
        // Aged once already by the late beam update of the frame that fired it.
        Assert.Equal((length, 0.2f, 0.7f), (beam.Length, beam.Width, beam.SustainTime));
        Assert.Equal(1f - MatchFixture.kFrame, beam.Time, 5);
        Assert.Equal(Entity.Null, s.Em.GetComponent<Target>(cannon).Value);
    }

    [Fact]
    public void ASuperLaserAtATargetOnItsMuzzleFiresAlongItsFacingInsteadOfNowhere()
    {
        using var s = new Scene(1, kHp, EMainShipEquipmentType.SuperLaserCannon);
        var cannon = s.WeaponOf(EMainShipEquipmentType.SuperLaserCannon);
        // With the target on the muzzle the direction between them is the zero vector, which has
        // no unit form; the beam must still get a direction of length 1.
        s.Aim(cannon, 0f);
        s.Prime(cannon);
        s.W.Step();

        var beam = s.Em.GetComponent<SuperLaser>(s.Em.GetSingletonEntity<SuperLaser>());
        Assert.Equal(1f, math.length(beam.Dir), 5);
        Assert.Equal(kHp - kAtk, s.Hp(s.Units[0]));
        s.W.Step();
        var mesh = s.W.World.GetExistingSystem<LaserUpdateSystem>()!.Mesh;
        Assert.True(mesh.vertexCount > 0);
        // A NaN or infinite direction would carry over into the beam's vertices, so each of them
        // must be finite.
        Assert.All(mesh.vertices.ToArray(), v => Assert.True(float.IsFinite(v.position.x) && float.IsFinite(v.position.y)));
    }

    [Theory]
    // Units ahead of a beam along +y from (1, 1); the strip is 0.5 wide and as long as the beam, edges included.
    [InlineData(1f, 0f, true)]
    [InlineData(1f, 0.25f, true)]
    [InlineData(1f, -0.25f, true)]
    [InlineData(1f, 0.2501f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(-0.001f, 0f, false)]
    [InlineData(4f, 0f, true)]
    [InlineData(4.001f, 0f, false)]
    public void TheSuperLaserStripIncludesItsEdges(float along, float side, bool inside)
    {
        var beam = new SuperLaser { StartPos = new float2(1, 1), Dir = new float2(0, 1), Width = 0.5f, Length = 4 };
        // For a beam along +y the left side is -x, so side is subtracted: along 1 and side 0.25
        // give (0.75, 2), exactly half the width from the axis and still inside.
        Assert.Equal(inside, SuperLaserBattleSystem.InRange(beam, new float2(1 - side, 1 + along)));
    }

    [Theory]
    [InlineData(4.4f, true)]
    [InlineData(4.6f, false)]
    public void ABombCannonLaunchesOnlyAtATargetWithinItsRange(float distance, bool launches)
    {
        using var s = new Scene(1, kHp, EMainShipEquipmentType.BombCannon);
        // Only record 2 holds the bomb cannon's range: the laser's and the bomb cannon's own records reach less.
        var configs = s.W.State.GameConfigs;
        // The records are copied, changed and set as a new array. Were the range taken from record
        // 0 or 1, the launch at 4.4 would fail.
        var records = configs.MainShipEquipmentConfigs.AsSpan().ToArray();
        records[0] = records[0] with { AttackRange = 1 };
        records[1] = records[1] with { AttackRange = 1 };
        configs.MainShipEquipmentConfigs = BlobArray<ConfigsAuthoring.MainShipEquipmentBasicData>.Create(records);
        var cannon = s.WeaponOf(EMainShipEquipmentType.BombCannon);
        s.Aim(cannon, distance);
        s.Prime(cannon);
        s.W.Step();

        Assert.Equal(launches ? 1 : 0, s.W.CountOf<BombBullet>());
        // Holds for both cases: a refused shot drops the target and restarts the interval just
        // like a launch.
        Assert.Equal(Entity.Null, s.Em.GetComponent<Target>(cannon).Value);
        Assert.Equal(0f, s.Em.GetComponent<BombCanoon>(cannon).AttackTimer);
    }

    [Fact]
    public void ABombChasesItsTargetBlinkingAndItsBlastHitsTheEnemiesAroundButNoFriend()
    {
        using var s = new Scene(3, kHp, EMainShipEquipmentType.BombCannon);
        var cannon = s.WeaponOf(EMainShipEquipmentType.BombCannon);
        // The target at 3, one just before it (inside the blast), one beyond it (outside).
        float2 muzzle = s.Aim(cannon, 3f, 2.7f, 3.3f);
        var friend = s.W.AddStandingGroup(1, s.W.Human, kHp, muzzle + new float2(2.5f, 0));
        s.Prime(cannon);
        s.W.Step();
        var bullet = s.Em.GetSingletonEntity<BombBullet>();
        Assert.Equal(new float2(1, 0), s.Em.GetComponent<LocalTransform2D>(bullet).Heading);
        Assert.Equal(s.Ship == Entity.Null ? 0 : s.W.Human, s.Em.GetComponent<Camp>(bullet).Id);
        int blasts = ShipScenes.Playing(BattleEffects.BombExplodeVfx);
        var curve = s.W.State.BombBlinkCurve;
        int frames = 0;
        // The cap of 120 frames is well over the 48 the flight should take, so a bomb that never
        // explodes ends in a failed check.
        while (s.Em.Exists(bullet) && frames < 120)
        {
            s.W.Step();
            frames++;
            if (!s.Em.Exists(bullet))
                break;
            var sprite = s.Em.GetBuffer<Child>(bullet)[0].Value;
            Assert.Equal(curve.Evaluate(s.Em.GetComponent<BombBullet>(bullet).Timer), s.Em.GetComponent<SpriteRenderer2D>(sprite).Color.w);
        }

        // It explodes once within its radius of the target: 3 - 0.6 units at 3 units a second.
        float radius = s.W.State.GameConfigs.BombBulletPrefab is var p ? s.Em.GetComponent<BulletData>(p).Radius : 0;
        Assert.InRange(frames, (3 - radius) / 3 * 60 - 1, (3 - radius) / 3 * 60 + 2);
        Assert.Equal([kHp - kAtk, kHp - kAtk, kHp], s.Units.Select(s.Hp));
        Assert.Equal(kHp, s.Hp(friend[0]));
        Assert.Equal(blasts + 1, ShipScenes.Playing(BattleEffects.BombExplodeVfx));
    }

    [Fact]
    public void ABombWhoseTargetDiedExplodesWhereItIsInItsNextUpdate()
    {
        using var s = new Scene(2, kHp, EMainShipEquipmentType.BombCannon);
        var cannon = s.WeaponOf(EMainShipEquipmentType.BombCannon);
        s.Aim(cannon, 4f, 4.4f);
        s.Prime(cannon);
        // The first frame fires and the rest carry the bomb about half a unit, far short of the
        // target at 4, so only the target's death can set it off.
        s.W.Step(10);
        var bullet = s.Em.GetSingletonEntity<BombBullet>();
        float2 at = s.Em.GetComponent<LocalTransform2D>(bullet).Position;
        s.Em.DestroyEntity(s.Units[0]);
        // A bystander where the bullet is when its target goes.
        s.Em.GetComponentRef<LocalTransform2D>(s.Units[1]).Position = at + new float2(0, 0.3f);
        s.W.Step();

        Assert.False(s.Em.Exists(bullet));
        Assert.Equal(kHp - kAtk, s.Hp(s.Units[1]));
    }

    [Fact]
    public void ABombThatRunsOutOfChaseTimeExplodesWhereItIs()
    {
        using var s = new Scene(2, kHp, EMainShipEquipmentType.BombCannon);
        var cannon = s.WeaponOf(EMainShipEquipmentType.BombCannon);
        s.Aim(cannon, 4f, 4.4f);
        s.Prime(cannon);
        s.W.Step();
        var bullet = s.Em.GetSingletonEntity<BombBullet>();
        // 0.1 seconds are 6 frames: the bomb is still there after 5 and gone after 7.
        s.Em.GetComponentRef<BombBullet>(bullet).CountDownTime = 0.1f;
        s.W.Step(5);
        float2 at = s.Em.GetComponent<LocalTransform2D>(bullet).Position;
        s.W.Step(2);

        Assert.False(s.Em.Exists(bullet));
        // More than the blast radius still lay between bomb and target, so time and not arrival
        // set it off, and nobody is hit.
        Assert.True(math.distance(at, s.W.Muzzle(cannon)) < 4f - 0.6f);
        Assert.Equal([kHp, kHp], s.Units.Select(s.Hp));
    }
    [Theory]
    [InlineData(EMainShipEquipmentType.LaserCannon, typeof(LaserCannonBattleSystem))]
    [InlineData(EMainShipEquipmentType.BombCannon, typeof(BombCannonSystem))]
    [InlineData(EMainShipEquipmentType.SuperLaserCannon, typeof(SuperLaserBattleSystem))]
    public void ACannonWithoutATargetDrawsOneBelowTheLengthOfItsShipsEnemyList(EMainShipEquipmentType type, Type system)
    {
        using var s = new Scene(6, kHp, type);
        var weapon = s.WeaponOf(type);
        // Other systems using the same random generator would shift its sequence, so just the one
        // under test is left to run.
        s.W.Solo(system);
        var list = s.Em.GetBuffer<MainShipEnemyInRange>(s.Ship).AsSpan().ToArray();
        Assert.Equal(6, list.Length);
        s.Em.SetComponent(weapon, new Target());
        // Taken before the step, so it repeats the draw the system is about to make.
        var draws = s.W.Draws;

        s.W.Step();

        Assert.Equal(list[draws.Below(list.Length)].Enemy, s.Em.GetComponent<Target>(weapon).Value);
        // Equal states show that the system drew once and no more.
        Assert.Equal(draws.State, s.W.State.Rand.state);
    }
}
