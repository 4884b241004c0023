using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using MyCode.Systems;

namespace Game.Tests.Systems;

[Collection(SceneCollection.Name)]
public class ProductionTests
{
    private const float kFrame = 1f / 60;

    [Fact]
    public void AnOwnedIslandProducesUpToItsCapacityAndKeepsItsTimerWhileFull()
    {
        using var w = new BattleWorld([0]);
        w.ClearIdle(0);
        var island = w.Islands[0];
        w.Match.GetPlayer(w.Human).IslandSpecialUnitRates = [0f, 0f];
        ref var data = ref w.Em.GetComponentRef<Island>(island);
        data.DroneGenerationSpeed = 0.5f;
        data.DroneCapacity = 3;
        int resBefore = w.Em.GetComponent<IslandResource>(island).ResLeft;

        w.Step(200);

        Assert.Equal(3, w.IdleAt(0));
        Assert.Equal(3, w.Em.GetComponent<Island>(island).GeneratedDroneCount);
        Assert.Equal(resBefore - 3, w.Em.GetComponent<IslandResource>(island).ResLeft);
        float stored = w.Em.GetComponent<Island>(island).Timer;
        Assert.InRange(stored, 0f, 0.5f);

        // A drone leaving makes room: the next one comes after the interval minus the stored remainder.
        w.Send(0, [1], 1);
        int frames = 0;
        while (w.Em.GetComponent<Island>(island).GeneratedDroneCount < 3)
        {
            w.Step();
            frames++;
        }
        Assert.InRange(frames * kFrame, 0.5f - stored - kFrame, 0.5f - stored + 2 * kFrame);
    }

    [Fact]
    public void NeutralAndContestedIslandsProduceNothing()
    {
        using var w = new BattleWorld([0], initDrones: [0, 0, -1, -1]);
        w.ClearIdle(0);
        w.Em.AddComponent(w.Islands[0], new IslandConquering { ConquererCamp = Camp.kNobody });
        w.Em.GetComponentRef<Island>(w.Islands[0]).DroneGenerationSpeed = 0.1f;
        w.Em.GetComponentRef<Island>(w.Islands[1]).DroneGenerationSpeed = 0.1f;

        w.Step();
        Assert.Equal(0, w.IdleAt(0));
        // With no group left the contest ends at once; the island produces from the next frame on.
        Assert.False(w.Em.HasComponent<IslandConquering>(w.Islands[0]));
        w.Step(60);
        Assert.Equal(0, w.IdleAt(1));
        Assert.True(w.IdleAt(0) > 0);
    }

    [Fact]
    public void SpecialUnitsComeOnTopAndSpendNoResourceNorRoom()
    {
        using var w = new BattleWorld([0]);
        w.ClearIdle(0);
        var island = w.Islands[0];
        w.Match.GetPlayer(w.Human).IslandSpecialUnitRates = [1f, 1f];
        ref var data = ref w.Em.GetComponentRef<Island>(island);
        data.DroneGenerationSpeed = 1f;
        data.DroneCapacity = 2;
        int res = w.Em.GetComponent<IslandResource>(island).ResLeft;

        w.Step(200);

        var idle = w.Em.GetBuffer<IdleIslandDrones>(island);
        int[] byType = new int[3];
        foreach (var e in idle)
            byType[e.DroneID] += e.Drones?.Length ?? 0;
        Assert.Equal([2, 2, 2], byType);
        Assert.Equal(2, w.Em.GetComponent<Island>(island).GeneratedDroneCount);
        Assert.Equal(res - 2, w.Em.GetComponent<IslandResource>(island).ResLeft);
    }

    [Fact]
    public void ALongFrameProducesSeveralDronesPastTheCapAndTheLastResource()
    {
        using var w = new BattleWorld([0]);
        w.ClearIdle(0);
        var island = w.Islands[0];
        w.Match.GetPlayer(w.Human).IslandSpecialUnitRates = [0f, 0f];
        w.Em.SetComponent(island, new IslandResource { ResLeft = 2 });
        ref var data = ref w.Em.GetComponentRef<Island>(island);
        data.DroneGenerationSpeed = 0.005f; // below the shortest interval, so 1/30 s counts
        data.DroneCapacity = 1;

        w.Step();

        // 1/60 s holds no whole 1/30 s interval.
        Assert.Equal(0, w.IdleAt(0));
        w.Em.GetComponentRef<Island>(island).Timer = 0.2f;
        w.Step();
        Assert.Equal(6, w.IdleAt(0));
        Assert.False(w.Em.HasComponent<IslandResource>(island));
        Assert.Equal(6, w.Em.GetComponent<Island>(island).GeneratedDroneCount);
    }

    [Fact]
    public void ANewDroneIsDrawnWhereItStandsInItsFirstFrame()
    {
        using var w = new BattleWorld([0]);
        w.ClearIdle(0);
        var island = w.Islands[0];
        w.Em.GetComponentRef<Island>(island).DroneGenerationSpeed = 0.05f;
        w.StepUntil(() => w.IdleAt(0) > 0, 60);

        var drone = w.Em.GetBuffer<IdleIslandDrones>(island)[0].Drones![0];
        // Production runs after this frame's transform pass: the drawn place must be the drone's own, not the
        // template's origin.
        float2 drawn = w.Em.GetComponent<LocalToWorld>(drone).Position;
        Assert.NotEqual(float2.zero, drawn);
        float2 centre = w.Em.GetComponent<LocalTransform2D>(island).Position;
        Assert.True(math.distance(drawn, centre) <= w.State.GameConfigs.IslandConfigs[0].Radius + 0.1f);
    }

    [Fact]
    public void TheResourceColourChangesOnlyWithTheWholePercent()
    {
        using var w = new BattleWorld([0]);
        w.ClearIdle(0);
        var island = w.Islands[0];
        var max = w.Em.GetSingletonBuffer<IslandMaxDroneCount>();
        max[0] = new IslandMaxDroneCount { Count = 1000 };
        w.Em.SetComponent(island, new IslandResource { ResLeft = 1000 });
        ref var data = ref w.Em.GetComponentRef<Island>(island);
        data.DroneGenerationSpeed = 1f / 30;
        data.DroneCapacity = 100;
        var colors = w.Em.GetSingletonBuffer<IslandColors>()[0];

        float4 before = w.Em.GetComponent<SpriteRenderer2D>(island).Color;
        int changes = 0;
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            float4 now = w.Em.GetComponent<SpriteRenderer2D>(island).Color;
            changes += now.Equals(before) ? 0 : 1;
            before = now;
        }
        int used = 1000 - w.Em.GetComponent<IslandResource>(island).ResLeft;
        // One change per ten drones: 1000 -> 990 is the first step down from 100 %.
        Assert.Equal(used / 10, changes);
        float t = (1000 - used) / 10 * 0.01f;
        var expected = colors.Dark + (new float4(1, 1, 1, 1) - colors.Dark) * t;
        Assert.Equal(expected, w.Em.GetComponent<SpriteRenderer2D>(island).Color);
    }

    [Theory]
    [InlineData(2f, 1.5f, 0.75f, 1f)]
    [InlineData(1.5f, 1.5f, 0.5f, 1f)]
    public void ADockedShipAddsItsRateAndItsDepartureTakesExactlyThatOff(float interval, float defaultSpeed, float increase, float expected)
    {
        using var w = new BattleWorld([0]);
        w.State.Progress.DefaultDroneGenerationSpeed = defaultSpeed;
        w.Match.GetPlayer(w.Human).MotherShipProductionIncrease = increase;
        var ship = w.Em.CreateEntity(ComponentType.Of<MainShipBuffValues>());
        var island = new Island { DroneGenerationSpeed = interval };

        Island.HandleMotherShipArrive(w.Em, ship, w.Human, ref island);
        Assert.Equal(expected, island.DroneGenerationSpeed, 5);
        Island.HandleMotherShipDeparture(w.Em, ship, ref island);
        Assert.Equal(interval, island.DroneGenerationSpeed, 5);
    }
}
