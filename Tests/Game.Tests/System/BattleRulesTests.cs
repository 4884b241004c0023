/*
 * Checks the rules of fighting over an island: when a battle ends, which groups merge, and how
 * pausing, play speed and the conquest timer behave. Most tests set up a BattleWorld, send drones
 * or place components by hand, advance it frame by frame and then read the entities. Two go
 * without frames: one works on the IslandConquering value alone, the other calls the clean-up
 * routine directly.
 */
using Engine.Entities;
using MyCode.Components;
using MyCode.Systems;

namespace Game.Tests.Systems;

[Collection(SceneCollection.Name)]
public class BattleRulesTests
{
    /// <summary>
    /// An upper limit of 3600 frames, one minute at sixty frames a second, so that a battle that
    /// never ends fails the test and does not hang it.
    /// </summary>
    private const int kBattleFrames = 60 * 60;

    [Fact]
    public void AContestedIslandWhoseListHoldsOnlyDestroyedGroupsIsAtPeaceAgain()
    {
        // A mother ship shot down leaves its entry in the list: no live group is left to end the battle.
        using var w = new BattleWorld([0], initDrones: [-1, 0, 0, 0]);
        var island = w.Islands[1];
        var gone = w.Em.CreateEntity(ComponentType.Of<Camp>());
        w.Em.GetBuffer<IslandDroneGroups>(island).Add(new IslandDroneGroups { GroupEntity = gone });
        w.Em.AddComponent(island, new IslandConquering { ConquererCamp = Camp.kNobody });
        // Destroyed only after it was added, so the island's list keeps a reference to an entity
        // that no longer exists. The next frame must drop that entry and end the contest.
        w.Em.DestroyEntity(gone);

        w.Step();

        Assert.False(w.Em.HasComponent<IslandConquering>(island));
        Assert.Equal(0, w.Em.GetBuffer<IslandDroneGroups>(island).Length);
    }

    [Fact]
    public void GroupsOfOneCampAndTypeMergeAtTheBattleAndOthersFightApart()
    {
        using var w = new BattleWorld([0, 1]);
        // With production stopped and the idle lists filled by hand, the group sizes checked below
        // come only from the three sends.
        w.StopProduction();
        w.ClearIdle(0);
        w.AddIdle(0, 4);
        w.AddIdle(0, 2, droneId: 1);
        var first = w.Send(0, [1], 2);
        var second = w.Send(0, [1], 2);
        var other = w.Send(0, [1], 2, droneId: 1);

        Assert.True(w.StepUntil(() => w.Em.HasComponent<DroneGroupBattle>(first), 600));
        // The result is not checked here. This only allows up to 60 more frames for the second
        // group to merge and the other to start fighting; the checks below decide.
        w.StepUntil(() => !w.Em.Exists(second) && w.Em.HasComponent<DroneGroupBattle>(other), 60);

        var groups = w.Em.GetBuffer<IslandDroneGroups>(w.Islands[1]).AsSpan().ToArray().Select(g => g.GroupEntity).ToList();
        Assert.Contains(first, groups);
        Assert.Contains(other, groups);
        Assert.False(w.Em.Exists(second));
        // Two drones from each of the merged groups. Every one must name the surviving group as
        // its owner, because the second group's entity is gone.
        Assert.Equal(4, w.Em.GetBuffer<DroneGroupDrones>(first).Length);
        foreach (var m in w.Em.GetBuffer<DroneGroupDrones>(first).AsSpan())
            Assert.Equal(first, w.Em.GetComponent<DroneBattle>(m.Drone).OwnerGroup);
    }

    [Fact]
    public void WhilePausedNothingMovesAndResumingPlaysOnAsIfNoPauseHadBeen()
    {
        static BattleWorld Start()
        {
            var w = new BattleWorld([0, 1], seed: 777);
            w.Send(0, [1], 8);
            return w;
        }

        ulong expected;
        using (var plain = Start())
        {
            plain.Step(400);
            // The reference run plays 400 frames without a pause. The other run has the same seed
            // and orders and plays 150 + 250 frames, so its hash matches only if the 120 paused
            // frames left no mark.
            expected = plain.StateHash();
        }

        using var w = Start();
        w.Step(150);
        w.State.IsPaused = true;
        ulong held = w.StateHash();
        int counted = w.Count(w.Human);
        w.Step(120);
        Assert.Equal(held, w.StateHash());
        Assert.Equal(counted, w.Count(w.Human));
        w.State.IsPaused = false;
        w.Step(250);
        Assert.Equal(expected, w.StateHash());
    }

    /// <summary>
    /// The same outcome means here that the island is taken, the enemy has no drones left and all
    /// surviving drones idle at the island. The number of survivors only has to lie between 12 and
    /// 24.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryPlaySpeedGivesTheSameOutcome(int speed)
    {
        using var w = new BattleWorld([0, 1], seed: 4242);
        int enemy = w.CampOfIsland(1);
        w.Match.CurPlaySpeedShift = speed;
        w.Face((24, 6, 2), (6, 3, 1), route: [2, 1]);

        Assert.True(w.StepUntil(() => w.CampOfIsland(1) == w.Human, kBattleFrames), $"not captured at speed {speed}");
        // One more frame after the capture, before the drones are counted.
        w.Step();
        Assert.Equal(0, w.DronesOf(enemy));
        Assert.Equal(w.DronesOf(w.Human), w.IdleAt(1));
        Assert.InRange(w.DronesOf(w.Human), 12, 24);
    }

    [Fact]
    public void ASecondCampArrivingPausesTheConquestAndTheFirstCampResumesItsTimer()
    {
        var conquering = new IslandConquering();
        conquering.StartConquer(1, IslandConquering.kConquerTime);
        conquering.Timer = 0.4f;
        conquering.PauseConquer();
        Assert.True(conquering.IsPaused);
        // The same camp returning clears the pause and carries on from 0.4. A different camp, as
        // in the next call, starts again from zero.
        conquering.StartConquer(1, IslandConquering.kConquerTime);
        Assert.Equal((1, 0.4f, false), (conquering.ConquererCamp, conquering.Timer, conquering.IsPaused));
        conquering.StartConquer(2, IslandConquering.kConquerTime);
        Assert.Equal((2, 0f), (conquering.ConquererCamp, conquering.Timer));
    }

    [Fact]
    public void AnUnknownGroupTypeStopsTheCleanUp()
    {
        using var w = new BattleWorld([0], initDrones: [-1, 0, 0, 0]);
        var island = w.Islands[1];
        var odd = w.Em.CreateEntity(ComponentType.Of<DroneGroup>());
        // The value 7 is no defined group type. The clean-up must raise and name the number, not
        // skip the group.
        w.Em.SetComponent(odd, new DroneGroup { Type = (EDroneGroupType)7 });
        var groups = w.Em.GetBuffer<IslandDroneGroups>(island);
        groups.Add(new IslandDroneGroups { GroupEntity = odd });
        var ex = Assert.Throws<InvalidOperationException>(() =>
            IslandClearConquerSystem.RecycleDroneGroupDrones(w.Em, groups, island, w.Em.GetBuffer<IdleIslandDrones>(island), new EntityCommandBuffer()));
        Assert.Equal("Unknown drone group type 7", ex.Message);
    }
}
