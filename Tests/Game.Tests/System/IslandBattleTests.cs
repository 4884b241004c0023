using Engine.Entities;
using Engine.Services;
using MyCode.Components;

namespace Game.Tests.Systems;

[Collection(SceneCollection.Name)]
public class IslandBattleTests
{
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

        Assert.True(w.StepUntil(() => w.Em.HasComponent<IslandConquering>(target), 600));
        int contestedAt = 0;
        Assert.True(w.StepUntil(() => { contestedAt++; return w.CampOf(target) == w.Human; }, 600));

        // One second of unpaused conquest (plus the frames the arrival and the first start take).
        Assert.InRange(contestedAt, 60, 64);
        w.Step();
        Assert.False(w.Em.HasComponent<NeutralIsland>(target));
        Assert.False(w.Em.HasComponent<IslandConquering>(target));
        Assert.Contains(target, w.Match.GetCampIslands(w.Human));
        Assert.DoesNotContain(target, w.Match.GetCampIslands(0));
        Assert.Equal(5, w.IdleAt(1));
        Assert.Equal(5, w.Em.GetComponent<Island>(target).GeneratedDroneCount);
        Assert.False(w.Em.Exists(group));
        Assert.Equal(0, w.Em.GetBuffer<IslandDroneGroups>(target).Length);
    }

    [Fact]
    public void AStrongGroupTakesAnotherCampsIsland()
    {
        using var w = new BattleWorld([0, 1]);
        int enemy = w.CampOfIsland(1);
        w.Face((20, 6, 3), (3, 3, 1));

        Assert.True(w.StepUntil(() => w.CampOfIsland(1) == w.Human, kBattleFrames), "the island was not captured");
        w.Step();
        Assert.DoesNotContain(w.Islands[1], w.Match.GetCampIslands(enemy));
        Assert.Contains(w.Islands[1], w.Match.GetCampIslands(w.Human));
        Assert.Equal(0, w.DronesOf(enemy));
        Assert.Equal(w.DronesOf(w.Human), w.IdleAt(1));
    }

    [Fact]
    public void DefendersWinAndGoBackToIdle()
    {
        using var w = new BattleWorld([0, 1]);
        int enemy = w.CampOfIsland(1);
        w.Face((3, 1, 1), (12, 20, 2));

        Assert.True(w.StepUntil(() => w.Em.HasComponent<IslandConquering>(w.Islands[1]), 600));
        Assert.True(w.StepUntil(() => !w.Em.HasComponent<IslandConquering>(w.Islands[1]), kBattleFrames));
        w.Step();

        Assert.Equal(enemy, w.CampOfIsland(1));
        Assert.Equal(0, w.DronesOf(w.Human));
        Assert.Equal(12, w.IdleAt(1));
        Assert.Equal(12, w.Em.GetComponent<Island>(w.Islands[1]).GeneratedDroneCount);
        Assert.Equal(0, w.Em.GetBuffer<IslandDroneGroups>(w.Islands[1]).Length);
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
                int human = w.DronesOf(w.Human), other = w.DronesOf(enemy);
                w.Step();
                Assert.Equal(human, w.Count(w.Human));
                Assert.Equal(other, w.Count(enemy));
                lagged += w.Count(w.Human) + w.Count(enemy) - w.DronesOf(w.Human) - w.DronesOf(enemy);
            }
            int humanDeaths = 6 - w.DronesOf(w.Human);
            Assert.True(humanDeaths > 0);
            Assert.Equal(14 - w.DronesOf(w.Human) - w.DronesOf(enemy), lagged);
            Assert.Equal(humanDeaths, pulses.Light);
            Assert.Equal(0, pulses.Medium);
        }
        finally
        {
            Haptics.Device = null!;
        }
    }
}
