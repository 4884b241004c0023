/*
 * Plays fights over islands and checks who owns the island, where the drones end up and what is
 * cleaned away. Some tests run the whole battle until a condition holds, then step once more so
 * that the end-of-battle clean-up has run before they look. Others leave a single system running
 * with Solo, set up the state it reacts to and examine one step. Expected random values are
 * replayed from draws taken before that step.
 */
using Engine.Entities;
using Engine.Mathematics;
using Engine.Services;
using MyCode;
using MyCode.Components;
using MyCode.Systems;

namespace Game.Tests.Systems;

[Collection(SceneCollection.Name)]
public class IslandBattleTests
{
    /// <summary>
    /// An upper limit for a whole battle, 3,600 frames; StepUntil normally ends much earlier.
    /// </summary>
    private const int kBattleFrames = 60 * 60;

    /// <summary>Counts the haptic pulses the battle gives.</summary>
    private sealed class PulseCounter : IHapticsDevice
    {
        public int Light;
        public int Medium;

        public void Pulse(HapticImpulse impulse)
        {
            if (impulse == HapticImpulse.Light)
                Light++;
            else
                Medium++;
        }
    }

    [Fact]
    public void AGroupCapturesAnUndefendedNeutralIslandAfterTheConquestTime()
    {
        using var w = new BattleWorld([0], initDrones: [-1, 0, 0, 0]);
        w.StopProduction();
        w.ClearIdle(0);
        w.AddIdle(0, 5);
        var target = w.Islands[1];
        var group = w.Send(0, [1], 5);

        // Waits out the flight first, so that the count below starts with the conquest and not
        // with the launch.
        Assert.True(w.StepUntil(() => w.Em.HasComponent<IslandConquering>(target), 600));
        int contestedAt = 0;
        // The condition counts its own calls, which measures the conquest in frames.
        Assert.True(w.StepUntil(() => { contestedAt++; return w.CampOf(target) == w.Human; }, 600));

        // One second of unpaused conquest (plus the frames the arrival and the first start take).
        Assert.InRange(contestedAt, 60, 64);
        w.Step();
        Assert.False(w.Em.HasComponent<NeutralIsland>(target));
        Assert.False(w.Em.HasComponent<IslandConquering>(target));
        Assert.Contains(target, w.Match.GetCampIslands(w.Human));
        Assert.DoesNotContain(target, w.Match.GetCampIslands(0));
        Assert.Equal(5, w.IdleAt(1));
        // The five arrivals now count toward this island's drones, as if it had produced them.
        Assert.Equal(5, w.Em.GetComponent<Island>(target).GeneratedDroneCount);
        Assert.False(w.Em.Exists(group));
        Assert.Equal(0, w.Em.GetBuffer<IslandDroneGroups>(target).Length);
    }

    [Fact]
    public void AStrongGroupTakesAnotherCampsIsland()
    {
        using var w = new BattleWorld([0, 1]);
        int enemy = w.CampOfIsland(1);
        // The first number of each side is its drone count: 20 attackers against 3 defenders.
        w.Face((20, 6, 3), (3, 3, 1));

        Assert.True(w.StepUntil(() => w.CampOfIsland(1) == w.Human, kBattleFrames), "the island was not captured");
        w.Step();
        Assert.DoesNotContain(w.Islands[1], w.Match.GetCampIslands(enemy));
        Assert.Contains(w.Islands[1], w.Match.GetCampIslands(w.Human));
        Assert.Equal(0, w.DronesOf(enemy));
        // Every surviving drone of the human is idle on the captured island; none is left in a
        // group or at home.
        Assert.Equal(w.DronesOf(w.Human), w.IdleAt(1));
    }

    [Fact]
    public void DefendersWinAndGoBackToIdle()
    {
        using var w = new BattleWorld([0, 1]);
        int enemy = w.CampOfIsland(1);
        w.Face((3, 1, 1), (12, 20, 2));

        // Needed before the next wait, which would otherwise be satisfied at once, before the
        // attackers arrive.
        Assert.True(w.StepUntil(() => w.Em.HasComponent<IslandConquering>(w.Islands[1]), 600));
        Assert.True(w.StepUntil(() => !w.Em.HasComponent<IslandConquering>(w.Islands[1]), kBattleFrames));
        w.Step();

        Assert.Equal(enemy, w.CampOfIsland(1));
        Assert.Equal(0, w.DronesOf(w.Human));
        Assert.Equal(12, w.IdleAt(1));
        Assert.Equal(12, w.Em.GetComponent<Island>(w.Islands[1]).GeneratedDroneCount);
        Assert.Equal(0, w.Em.GetBuffer<IslandDroneGroups>(w.Islands[1]).Length);
        // Looks through the whole world, so a fighting drone or group left behind anywhere would
        // show.
        var q = w.Em.CreateQuery().WithAny(ComponentType.Of<DroneBattle>(), ComponentType.Of<DroneGroup>()).Build();
        Assert.Equal(0, q.CalculateEntityCount());
    }

    [Fact]
    public void AKilledDroneIsCountedInItsLastFrameAndEachDeathPulsesOnce()
    {
        var pulses = new PulseCounter();
        Haptics.Device = pulses;
        try
        {
            using var w = new BattleWorld([0, 1]);
            int enemy = w.CampOfIsland(1);
            w.Face((6, 2, 1), (8, 3, 1));

            // Deaths of the dogfight leave the world after the count: the count after a frame is the number of
            // drones alive before it, whoever died in it.
            int lagged = 0;
            for (int f = 0; f < kBattleFrames && w.DronesOf(w.Human) > 0 && w.DronesOf(enemy) > 0; f++)
            {
                // Taken before the step, because the published count is compared with the drones
                // alive at this point.
                int human = w.DronesOf(w.Human), other = w.DronesOf(enemy);
                w.Step();
                Assert.Equal(human, w.Count(w.Human));
                Assert.Equal(other, w.Count(enemy));
                // Adds the deaths of this frame. If 14 are alive before it and one dies, the count
                // still says 14 while 13 remain, so lagged grows by 1; over the loop it adds up to
                // all deaths.
                lagged += w.Count(w.Human) + w.Count(enemy) - w.DronesOf(w.Human) - w.DronesOf(enemy);
            }
            int humanDeaths = 6 - w.DronesOf(w.Human);
            Assert.True(humanDeaths > 0);
            Assert.Equal(14 - w.DronesOf(w.Human) - w.DronesOf(enemy), lagged);
            // Only the human's losses pulse: enemy deaths are part of lagged but not of this
            // number.
            Assert.Equal(humanDeaths, pulses.Light);
            Assert.Equal(0, pulses.Medium);
        }
        finally
        {
            // The device is static, so it would otherwise outlive this test and keep receiving
            // pulses from later ones.
            Haptics.Device = null!;
        }
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OfTwoEnemyGroupsAtTheSameDistanceTheEarlierListedIsTheNearest(bool swapped)
    {
        using var w = new BattleWorld([0]);
        var island = w.Islands[1];
        float2 at = w.Em.GetComponent<LocalTransform2D>(island).Position;
        w.AddStandingGroup(1, 0, 1, at);
        w.AddStandingGroup(1, 2, 1, at);
        // Read from the buffer, since the outcome depends on the listed order.
        var listed = w.Em.GetBuffer<IslandDroneGroups>(island).AsSpan().ToArray().Select(g => g.GroupEntity).ToArray();
        // Squared distance 1 to both, to the bit.
        w.Em.GetComponentRef<LocalTransform2D>(listed[0]).Position = at + (swapped ? new float2(0, 1) : new float2(1, 0));
        // Swapping the two places while the list order stays shows that the order breaks the tie,
        // not the direction.
        w.Em.GetComponentRef<LocalTransform2D>(listed[1]).Position = at + (swapped ? new float2(1, 0) : new float2(0, 1));

        Assert.Equal(listed[0], DroneGroupBattleSystem.NearestTargetDroneGroupInIsland(w.Em, w.Human, at, island));
        // The squared distance becomes about 1.000001, so the second group is now strictly nearer
        // and wins in spite of its place in the list.
        w.Em.GetComponentRef<LocalTransform2D>(listed[0]).Position = at + new float2(1, 0.001f);
        Assert.Equal(listed[1], DroneGroupBattleSystem.NearestTargetDroneGroupInIsland(w.Em, w.Human, at, island));
    }

    [Fact]
    public void DefendersTakeOffFacingAgainstTheAttackersHeading()
    {
        using var w = new BattleWorld([0, 1]);
        w.StopProduction();
        w.Solo(typeof(IslandConquerUpdateSystem));
        var island = w.Islands[1];
        int defender = w.CampOf(island);
        Assert.True(w.IdleAt(1) > 0);
        w.AddStandingGroup(1, w.Human, 1, w.Em.GetComponent<LocalTransform2D>(island).Position);
        // Read before the step, while the attackers are the only group on the island; afterwards
        // the defenders' group is listed too.
        var attackers = w.Em.GetBuffer<IslandDroneGroups>(island)[0].GroupEntity;
        w.Em.GetComponentRef<LocalTransform2D>(attackers).Heading = new float2(0.6f, 0.8f);
        w.Em.AddComponent(island, new IslandConquering { ConquererCamp = Camp.kNobody });

        w.Step();

        var groups = w.Em.GetBuffer<IslandDroneGroups>(island).AsSpan().ToArray().Select(g => g.GroupEntity).ToArray();
        // Single also demands that exactly one defending group took off.
        var defenders = groups.Single(g => g != attackers);
        Assert.Equal(defender, w.CampOf(defenders));
        // The attackers' heading with both signs turned, so the two sides face each other.
        Assert.Equal(new float2(-0.6f, -0.8f), w.Em.GetComponent<LocalTransform2D>(defenders).Heading);
        Assert.Equal(IslandConquerUpdateSystem.kDefenderSpeedFactor * w.State.GameConfigs.DroneConfigs[0].MoveSpeed,
            w.Em.GetComponent<DroneGroup>(defenders).MoveSpeed);
        Assert.Equal(0, w.IdleAt(1));
    }

    [Theory]
    [InlineData(0, true)] // the human's: its island skin shows
    [InlineData(1, false)] // a computer's: no skin, the icon hides
    public void AtTheEndOfABattleTheOwnerIconShowsTheOwnersSkinOrHides(int islandIndex, bool shown)
    {
        using var w = new BattleWorld([0, 1]);
        w.StopProduction();
        w.Solo(typeof(IslandClearConquerSystem));
        var island = w.Islands[islandIndex];
        var linked = w.Em.GetBuffer<LinkedEntityGroup>(island);
        // Relies on the owner icon being the last linked entity of an island.
        var icon = linked[linked.Length - 1].Value;
        // Starts in the opposite state, so the system has to act for the test to pass.
        w.Em.SetEnabled(icon, !shown);
        w.Em.AddComponent(island, new IslandClearConquer());

        w.Step();

        Assert.Equal(shown, w.Em.IsEnabled(icon));
        // The request is used up in one step, so the clean-up does not repeat each frame.
        Assert.False(w.Em.HasComponent<IslandClearConquer>(island));
        if (shown)
        {
            int skin = w.Match.GetPlayer(w.Human).IslandSkinIdx;
            Assert.Equal(SpriteTable.IdOf(w.State.Sprites.IslandIcons[skin]), w.Em.GetComponent<SpriteRenderer2D>(icon).Sprite);
        }
    }

    [Fact]
    public void TheCleanUpDrawsAngleThenDistanceForEveryRecycledDroneInGroupOrder()
    {
        using var w = new BattleWorld([0, 1]);
        w.StopProduction();
        w.Solo(typeof(IslandClearConquerSystem));
        var island = w.Islands[1];
        // A type of radius 1.4, so the radius shows in the aim points.
        w.Em.SetComponent(island, new Identifiable { Id = 1 });
        float2 centre = w.Em.GetComponent<LocalTransform2D>(island).Position;
        var idle = w.Em.GetBuffer<IdleIslandDrones>(island)[0].Drones!;
        // A copy, because the idle list is emptied next and the order is needed for the
        // assertions.
        var drones = idle.AsSpan().ToArray();
        Assert.True(drones.Length >= 2);
        idle.Clear();
        int generated = w.Em.GetComponent<Island>(island).GeneratedDroneCount;
        w.AddStandingGroup(1, w.CampOf(island), 1);
        var groupEntity = w.Em.GetBuffer<IslandDroneGroups>(island)[0].GroupEntity;
        var members = w.Em.GetBuffer<DroneGroupDrones>(groupEntity);
        foreach (var d in drones)
        {
            // Turns each idle drone into a fighting member of the group, the state in which the
            // clean-up finds drones after a battle.
            w.Em.RemoveComponent<Cruise>(d);
            w.Em.AddComponent(d, new DroneBattle { OwnerGroup = groupEntity });
            members.Add(new DroneGroupDrones { Drone = d });
        }
        w.Em.AddComponent(island, new IslandClearConquer());
        var draws = w.Draws;

        w.Step();

        foreach (var d in drones)
        {
            float a = draws.Fraction() * math.PI * 2;
            float r2 = draws.Fraction();
            // The distance runs from a tenth of the radius upwards: a second draw of 0 gives 0.14
            // and one of 0.5 gives 0.77. The offset is relative to the centre, which is stored
            // separately.
            float2 expected = new float2(MathF.Cos(a), MathF.Sin(a)) * 1.4f * (0.1f + 0.9f * r2);
            var cruise = w.Em.GetComponent<Cruise>(d);
            Assert.Equal(expected.x, cruise.Offset.x, 6);
            Assert.Equal(expected.y, cruise.Offset.y, 6);
            Assert.Equal(centre, cruise.TargetCenterPos);
            Assert.False(w.Em.HasComponent<DroneBattle>(d));
        }
        // Two draws for each drone and no more; an extra one would shift every later random choice
        // of the match.
        Assert.Equal(draws.State, w.State.Rand.state);
        // The drones return to the idle list in the order in which the group held them.
        Assert.Equal(drones, w.Em.GetBuffer<IdleIslandDrones>(island)[0].Drones!.AsSpan().ToArray());
        Assert.Equal(generated + drones.Length, w.Em.GetComponent<Island>(island).GeneratedDroneCount);
    }
}
