/*
 * Pins down the rules by which a single fighting drone chases, turns, fires, picks targets and
 * wanders. Every test builds a Duel, shapes the drone's DroneBattle and the enemy group's members,
 * runs exactly one step and reads the outcome, so each expected number is the effect of one frame.
 * Tests of random choices take the draws before the step and replay them afterwards in the
 * expected order. Comparing the final random state as well makes one draw too many or too few
 * fail.
 */
using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using MyCode.Systems;

namespace Game.Tests.Systems;

[Collection(SceneCollection.Name)]
public class DogfightRulesTests
{
    /// <summary>
    /// One fighting drone of type 0 at the centre of island 1 (made a type of radius 1.4), heading +x, with only
    /// the dogfight running; its group's enemy group holds the units a test adds.
    /// </summary>
    private sealed class Duel : IDisposable
    {
        public readonly BattleWorld W;
        public readonly Entity Drone;
        public readonly Entity EnemyGroup;
        public readonly float2 Centre;
        public readonly float AttackRadius;
        public readonly float AttackSpeed;

        public Duel()
        {
            W = new BattleWorld([0, 1]);
            W.StopProduction();
            W.ClearAllIdle();
            // With the other systems off, nothing else moves, heals or kills the units between the
            // setup and the assertions.
            W.Solo(typeof(DroneBattleSystem));
            W.Step();
            var island = W.Islands[1];
            Em.SetComponent(island, new Identifiable { Id = 1 });
            Centre = Em.GetComponent<LocalTransform2D>(island).Position;
            var conf = W.State.GameConfigs.DroneConfigs[0];
            AttackRadius = conf.AttackRadius;
            AttackSpeed = conf.AttackSpeed;

            EnemyGroup = Em.CreateEntity(ComponentType.Of<DroneGroupDrones>(), ComponentType.Of<Camp>());
            // Stands in the place of the drone's own group. The drone finds its enemies by way of
            // OwnerGroup, that entity's Target and then the DroneGroupDrones buffer of EnemyGroup.
            var owner = Em.CreateEntity(ComponentType.Of<Target>());
            Em.SetComponent(owner, new Target { Value = EnemyGroup });
            Drone = Em.Instantiate(W.State.GameConfigs.DronePrefabs[0]);
            // Swaps the cruising state of the prefab for the fighting one.
            Em.RemoveComponent<Cruise>(Drone);
            Em.AddComponent(Drone, new DroneBattle { OwnerGroup = owner });
            Em.GetComponentRef<Drone>(Drone).Island = island;
            // One hit takes one point, so an enemy of 100 is left with 99.
            Em.SetComponent(Drone, new AttackVal { Value = 1 });
            Tr = new LocalTransform2D { Position = Centre, Scale = new float2(1, 1), Heading = new float2(1, 0) };
        }

        public EntityManager Em => W.Em;

        /// <summary>
        /// Returns a reference into component storage, so a test can assign fields directly.
        /// Reading it into a var, as the assertions do, takes a copy.
        /// </summary>
        public ref DroneBattle Battle => ref Em.GetComponentRef<DroneBattle>(Drone);

        public ref LocalTransform2D Tr => ref Em.GetComponentRef<LocalTransform2D>(Drone);

        public float MoveSpeed
        {
            set => Em.GetComponentRef<Drone>(Drone).MoveSpeed = value;
        }

        /// <summary>An enemy unit of the enemy group at <paramref name="offset"/> from the drone.</summary>
        public Entity Enemy(float2 offset, int hp = 100)
        {
            // Has neither Drone nor DroneBattle, so it never moves or shoots back and stays at the
            // offset the test chose.
            var e = Em.CreateEntity(ComponentType.Of<LocalTransform2D>(), ComponentType.Of<Hp>(), ComponentType.Of<Camp>());
            Em.SetComponent(e, new LocalTransform2D { Position = Tr.Position + offset, Scale = new float2(1, 1), Heading = new float2(1, 0) });
            Em.SetComponent(e, new Hp { Value = hp });
            Em.GetBuffer<DroneGroupDrones>(EnemyGroup).Add(new DroneGroupDrones { Drone = e });
            return e;
        }

        /// <summary>
        /// Counts the shots fired so far, as each one leaves a Laser entity.
        /// </summary>
        public int Beams => Em.CreateQuery().WithAll<Laser>().Build().CalculateEntityCount();

        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData(1.5f, 1.0f, false)] // 1.5 frames short of 2 s: chases on
    [InlineData(0.5f, 1.0f, true)] // this frame reaches 2 s
    [InlineData(200f, 1.55f, false)] // just inside twice the attack radius (1.6)
    [InlineData(200f, 1.65f, true)] // beyond it
    public void ALockedDroneGivesUpATargetBehindItAfterTwoSecondsOrTwiceItsAttackRadius(float framesShort, float distance, bool givesUp)
    {
        using var d = new Duel();
        d.MoveSpeed = 0;
        var enemy = d.Enemy(new float2(-distance, 0));
        d.Battle.Target = enemy;
        d.Battle.TargetLocked = true;
        // The step adds one Dt. Starting 1.5 frames short ends half a frame below 2 s, and 0.5
        // short ends half a frame above, so rounding cannot decide the case. At 60 frames a
        // second, 200 frames are more than 2 s, so Max gives 0 and only the distance matters.
        float chase = MathF.Max(0, 2f - framesShort * d.W.Dt);
        d.Battle.ChaseTimer = chase;

        d.W.Step();

        var b = d.Battle;
        // The enemy is still in the group, yet a drone that gives up heads for a wander point in
        // this frame instead of picking the same enemy again.
        Assert.Equal(givesUp, b.HasTargetPosition);
        Assert.Equal(givesUp ? Entity.Null : enemy, b.Target);
        Assert.Equal(givesUp ? 0 : chase + d.W.Dt, b.ChaseTimer, 5);
        // Locked with its target behind, it did not turn.
        Assert.Equal(new float2(1, 0), d.Tr.Heading);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFreshlyTakenTargetResetsTheAttackTimerSoTheFirstChanceFires(bool alreadyTaken)
    {
        using var d = new Duel();
        var enemy = d.Enemy(new float2(0.5f, 0));
        if (alreadyTaken)
            d.Battle.Target = enemy;
        // Far from ready to fire. A target already held just lets the timer run down by one Dt,
        // while a newly picked one clears it, so the drone fires at once and the timer restarts at
        // AttackSpeed.
        d.Battle.AtkTimer = 10;

        d.W.Step();

        Assert.Equal(enemy, d.Battle.Target);
        Assert.Equal(alreadyTaken ? 100 : 99, d.Em.GetComponent<Hp>(enemy).Value);
        Assert.Equal(alreadyTaken ? 0 : 1, d.Beams);
        Assert.Equal(alreadyTaken ? 10 - d.W.Dt : d.AttackSpeed, d.Battle.AtkTimer, 5);
    }

    [Theory]
    [InlineData(1f, 1f)] // in front, out of range: its own speed
    [InlineData(-1f, 1.05f)] // behind: a little faster
    public void ADroneFliesFasterWhileItsTargetIsBehindIt(float side, float factor)
    {
        using var d = new Duel();
        const float speed = 2f;
        d.MoveSpeed = speed;
        // At distance 1 the target is outside the attack radius of 0.8 but inside twice that, so
        // the drone neither fires nor gives up.
        d.Battle.Target = d.Enemy(new float2(side, 0));
        float2 from = d.Tr.Position;

        d.W.Step();

        // The straight-line distance of one step does not depend on the heading, so a turn in the
        // same frame does not disturb it: 2 * 1.05 * Dt with the target behind.
        Assert.Equal(speed * factor * d.W.Dt, math.distance(from, d.Tr.Position), 6);
    }

    [Theory]
    [InlineData(0.26f, false)]
    [InlineData(0.28f, true)]
    public void ADroneFiresOnlyWithinTheConeAfterItsTurn(float cosineAfterTurn, bool fires)
    {
        using var d = new Duel();
        d.MoveSpeed = 0;
        // The drone turns by at most pi radians a second, so the enemy is placed one frame's turn
        // further out than the wanted angle. For 0.28 at 60 frames a second that is about 73.7 + 3
        // = 76.7 degrees, which leaves 73.7 after the turn.
        float angle = MathF.Acos(cosineAfterTurn) + d.W.Dt * math.PI;
        var enemy = d.Enemy(new float2(MathF.Cos(angle), MathF.Sin(angle)) * 0.5f);
        d.Battle.Target = enemy;

        d.W.Step();

        // Confirms the angle the case relies on before judging the shot, since the limit of the
        // cone lies between the two cosines.
        Assert.Equal(cosineAfterTurn, math.dot(d.Tr.Heading, new float2(MathF.Cos(angle), MathF.Sin(angle))), 4);
        Assert.Equal(fires ? 1 : 0, d.Beams);
    }

    [Fact]
    public void ADroneWithNoEnemyToPickWandersToAPointOfTheIslandFromTwoDraws()
    {
        using var d = new Duel();
        // Leftovers of an earlier chase: the lock and the chase timer must be cleared, while the
        // attack timer must come through unchanged.
        d.Battle.TargetLocked = true;
        d.Battle.ChaseTimer = 1;
        d.Battle.AtkTimer = 0.3f;
        var draws = d.W.Draws;

        d.W.Step();

        // Angle first, then the share of the radius (1.4 for this island's type).
        float r1 = draws.Fraction(), r2 = draws.Fraction();
        float a = 2 * math.PI * r1;
        // For example, draws of 0.25 and 0.5 give a point 0.7 from the centre along +y.
        float2 expected = d.Centre + new float2(MathF.Cos(a), MathF.Sin(a)) * r2 * 1.4f;
        var b = d.Battle;
        Assert.True(b.HasTargetPosition);
        Assert.Equal(expected.x, b.TargetPosition.x, 5);
        Assert.Equal(expected.y, b.TargetPosition.y, 5);
        Assert.Equal((false, 0f, 0.3f), (b.TargetLocked, b.ChaseTimer, b.AtkTimer));
        Assert.Equal(draws.State, d.W.State.Rand.state);
    }

    [Fact]
    public void APickedTargetIsTheEnemyMemberOfOneDrawBelowTheGroupSize()
    {
        using var d = new Duel();
        // All seven are in front and in range, so only the draw can decide which one is taken.
        var enemies = Enumerable.Range(0, 7).Select(i => d.Enemy(new float2(0.5f, 0.01f * i))).ToArray();
        var draws = d.W.Draws;

        d.W.Step();

        Assert.Equal(enemies[draws.Below(enemies.Length)], d.Battle.Target);
        Assert.Equal(draws.State, d.W.State.Rand.state);
    }

    [Fact]
    public void APassedWanderPointFarBehindIsReleasedWithItsLockAndTheDroneTurnsToANewTarget()
    {
        using var d = new Duel();
        d.Battle.HasTargetPosition = true;
        // Lies 1.7 behind the drone with an attack radius of 0.8, just past the give-up distance
        // of 1.6.
        d.Battle.TargetPosition = d.Centre + new float2(-2 * d.AttackRadius - 0.1f, 0);
        d.Battle.TargetLocked = true;
        // Behind the drone too: only an unlocked drone turns toward it.
        var enemy = d.Enemy(new float2(-0.3f, -0.9f));

        d.W.Step();

        var b = d.Battle;
        Assert.False(b.HasTargetPosition);
        Assert.Equal(enemy, b.Target);
        Assert.False(b.TargetLocked);
        // A locked drone does not turn to a target behind it, so a changed heading shows the lock
        // was dropped before the steering, in the same frame.
        Assert.NotEqual(new float2(1, 0), d.Tr.Heading);
    }
}
