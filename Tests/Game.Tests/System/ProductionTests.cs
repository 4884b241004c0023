/*
 * Checks how islands make drones: the interval timer, the capacity, the resource, special units,
 * the random draws and the bonus of a docked ship. Most tests build a BattleWorld, clear the idle
 * drones of island 0, set its Island fields directly and step frames, then compare idle drones,
 * GeneratedDroneCount and ResLeft. DroneGenerationSpeed is an interval in seconds, so a smaller
 * value produces faster. Settings must be written before the step that should see them.
 */
using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using MyCode.Systems;

namespace Game.Tests.Systems;

[Collection(SceneCollection.Name)]
public class ProductionTests
{
    /// <summary>
    /// Turns counted frames into seconds.
    /// </summary>
    private const float kFrame = 1f / 60;

    [Fact]
    public void AnOwnedIslandProducesUpToItsCapacityAndKeepsItsTimerWhileFull()
    {
        using var w = new BattleWorld([0]);
        w.ClearIdle(0);
        var island = w.Islands[0];
        // A special unit comes when its rate exceeds a random fraction, so zero rates leave only
        // ordinary drones in the counts.
        w.Match.GetPlayer(w.Human).IslandSpecialUnitRates = [0f, 0f];
        ref var data = ref w.Em.GetComponentRef<Island>(island);
        data.DroneGenerationSpeed = 0.5f;
        data.DroneCapacity = 3;
        int resBefore = w.Em.GetComponent<IslandResource>(island).ResLeft;

        // 200 frames are about 3.3 s, time for six intervals of 0.5 s, so it is the capacity of 3
        // that ends production.
        w.Step(200);

        Assert.Equal(3, w.IdleAt(0));
        Assert.Equal(3, w.Em.GetComponent<Island>(island).GeneratedDroneCount);
        Assert.Equal(resBefore - 3, w.Em.GetComponent<IslandResource>(island).ResLeft);
        // The timer stops within one interval while the island is full, so no backlog of drones
        // builds up.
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
        // With 0.3 s stored, for example, the next drone is due after 0.2 s, about 12 frames. The
        // range allows one frame less and two more for whole-frame stepping.
        Assert.InRange(frames * kFrame, 0.5f - stored - kFrame, 0.5f - stored + 2 * kFrame);
    }

    [Fact]
    public void NeutralAndContestedIslandsProduceNothing()
    {
        using var w = new BattleWorld([0], initDrones: [0, 0, -1, -1]);
        w.ClearIdle(0);
        // Marks the owned island as contested without any group fighting there, so the contest
        // lasts just for the coming step.
        w.Em.AddComponent(w.Islands[0], new IslandConquering { ConquererCamp = Camp.kNobody });
        w.Em.GetComponentRef<Island>(w.Islands[0]).DroneGenerationSpeed = 0.1f;
        w.Em.GetComponentRef<Island>(w.Islands[1]).DroneGenerationSpeed = 0.1f;

        w.Step();
        Assert.Equal(0, w.IdleAt(0));
        // With no group left the contest ends at once; the island produces from the next frame on.
        Assert.False(w.Em.HasComponent<IslandConquering>(w.Islands[0]));
        // One second holds about ten intervals of 0.1 s: enough for the owned island to produce,
        // while the neutral one with the same interval must stay empty.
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
        // A rate of 1 makes each roll succeed, so each ordinary drone brings one unit of both
        // special types.
        w.Match.GetPlayer(w.Human).IslandSpecialUnitRates = [1f, 1f];
        ref var data = ref w.Em.GetComponentRef<Island>(island);
        data.DroneGenerationSpeed = 1f;
        data.DroneCapacity = 2;
        int res = w.Em.GetComponent<IslandResource>(island).ResLeft;

        // About three intervals of 1 s pass, one more than the capacity of 2 lets through.
        w.Step(200);

        var idle = w.Em.GetBuffer<IdleIslandDrones>(island);
        int[] byType = new int[3];
        // Idle drones are stored in entries per DroneID, and an entry's array may be null, which
        // counts as none.
        foreach (var e in idle)
            byType[e.DroneID] += e.Drones?.Length ?? 0;
        // Six units stand idle, but only the two of type 0 count toward GeneratedDroneCount and
        // the resource.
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
        // The step adds 1/60 s, making about 0.217 s. Divided by the shortest interval of 1/30 s
        // that is 6.5, so six whole intervals fall into one frame.
        w.Em.GetComponentRef<Island>(island).Timer = 0.2f;
        w.Step();
        // All six appear although the capacity is 1 and the resource 2: neither limit cuts short
        // the batch of a single frame.
        Assert.Equal(6, w.IdleAt(0));
        // A used-up resource is removed as a component, so later reads must first check that it is
        // there.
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
        // Stops in the very frame the first drone appears, before another transform pass could
        // correct its matrix.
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
        // Maximum and remainder both start at 1000, so the island begins at 100 % and ten drones
        // make one percent.
        max[0] = new IslandMaxDroneCount { Count = 1000 };
        w.Em.SetComponent(island, new IslandResource { ResLeft = 1000 });
        ref var data = ref w.Em.GetComponentRef<Island>(island);
        data.DroneGenerationSpeed = 1f / 30;
        data.DroneCapacity = 100;
        var colors = w.Em.GetSingletonBuffer<IslandColors>()[0];

        float4 before = w.Em.GetComponent<SpriteRenderer2D>(island).Color;
        int changes = 0;
        // Counts changes between neighbouring frames. One second at an interval of 1/30 s uses
        // about 30 drones, hence about three changes.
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
        // The division is in whole numbers: with 30 used, 970 / 10 = 97 and t = 0.97, which puts
        // the colour 97 % of the way from Dark to white.
        float t = (1000 - used) / 10 * 0.01f;
        var expected = colors.Dark + (new float4(1, 1, 1, 1) - colors.Dark) * t;
        Assert.Equal(expected, w.Em.GetComponent<SpriteRenderer2D>(island).Color);
    }

    /// <summary>
    /// Rates add up, not intervals: the new interval is 1 / (1 / interval + increase /
    /// defaultSpeed). The first row gives 1 / (0.5 + 0.5) = 1, the second 1 / (0.667 + 0.333) = 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.5f, 0.75f, 1f)]
    [InlineData(1.5f, 1.5f, 0.5f, 1f)]
    public void ADockedShipAddsItsRateAndItsDepartureTakesExactlyThatOff(float interval, float defaultSpeed, float increase, float expected)
    {
        using var w = new BattleWorld([0]);
        w.State.Progress.DefaultDroneGenerationSpeed = defaultSpeed;
        w.Match.GetPlayer(w.Human).MotherShipProductionIncrease = increase;
        // The ship needs only MainShipBuffValues here, the component that holds its bonus between
        // arrival and departure.
        var ship = w.Em.CreateEntity(ComponentType.Of<MainShipBuffValues>());
        var island = new Island { DroneGenerationSpeed = interval };

        Island.HandleMotherShipArrive(w.Em, ship, w.Human, ref island);
        Assert.Equal(expected, island.DroneGenerationSpeed, 5);
        Island.HandleMotherShipDeparture(w.Em, ship, ref island);
        Assert.Equal(interval, island.DroneGenerationSpeed, 5);
    }
    /// <summary>
    /// The timer must exceed the interval, not just reach it. A change from &gt; to &gt;= in the
    /// system would break the first row.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void ATimerExactlyAtTheIntervalProducesNothingYet(bool exactlyAtInterval, int produced)
    {
        using var w = new BattleWorld([0]);
        w.ClearIdle(0);
        w.Solo(typeof(IslandUpdateSystem));
        w.Step();
        var island = w.Islands[0];
        ref var data = ref w.Em.GetComponentRef<Island>(island);
        data.Timer = 0.5f;
        // The same sum the system takes, so the timer lands exactly on the interval.
        float interval = data.Timer + w.Dt;
        // BitDecrement gives the next smaller float, so the timer passes the interval by the least
        // possible amount and one drone comes.
        data.DroneGenerationSpeed = exactlyAtInterval ? interval : MathF.BitDecrement(interval);

        w.Step();

        Assert.Equal(produced, w.Em.GetComponent<Island>(island).GeneratedDroneCount);
    }

    /// <summary>
    /// Replays the system's random draws in the test. Adding, dropping or reordering a draw in
    /// production shifts all later values and fails here.
    /// </summary>
    [Fact]
    public void ProductionDrawsTheSpecialRollsThenAngleDistanceAndHeadingOfEveryNewDrone()
    {
        using var w = new BattleWorld([0]);
        w.ClearIdle(0);
        w.Solo(typeof(IslandUpdateSystem));
        w.Step();
        var island = w.Islands[0];
        // A type of radius 1.4, so the radius shows in the aim point.
        w.Em.SetComponent(island, new Identifiable { Id = 1 });
        float[] rates = [0.5f, 0.5f];
        w.Match.GetPlayer(w.Human).IslandSpecialUnitRates = rates;
        ref var data = ref w.Em.GetComponentRef<Island>(island);
        // Timer and interval are both 1, so the next step passes the interval once and makes one
        // ordinary drone.
        data.DroneGenerationSpeed = 1;
        data.Timer = 1;
        float2 centre = w.Em.GetComponent<LocalTransform2D>(island).Position;
        // Taken before the step, so the replay starts at the state from which the system will
        // draw.
        var draws = w.Draws;

        w.Step();

        // One drone of type 0, then one roll per special rate; then three draws per new drone in order.
        var types = new List<int> { 0 };
        for (int k = 0; k < rates.Length; k++)
        {
            // A roll is drawn for each rate, even when it fails, and all rolls come before the
            // first placement draw.
            if (rates[k] > draws.Fraction())
                types.Add(k + 1);
        }
        var idle = w.Em.GetBuffer<IdleIslandDrones>(island);
        foreach (int type in types)
        {
            float a = draws.Fraction() * math.PI * 2;
            float r2 = draws.Fraction();
            float b = draws.Fraction() * math.PI * 2;
            // Found by type, so the order of the buffer entries does not matter; Single also fails
            // if a type has two entries.
            var drone = Enumerable.Range(0, idle.Length).Select(e => idle[e]).Single(e => e.DroneID == type).Drones![0];
            var cruise = w.Em.GetComponent<Cruise>(drone);
            var tr = w.Em.GetComponent<LocalTransform2D>(drone);
            // Compared exactly, so the system must multiply in this same order. The distance is
            // the plain fraction times the radius, and the heading uses an angle of its own.
            Assert.Equal(new float2(MathF.Cos(a) * r2 * 1.4f, MathF.Sin(a) * r2 * 1.4f), cruise.Offset);
            Assert.Equal(centre + cruise.Offset, tr.Position);
            Assert.Equal(new float2(MathF.Cos(b), MathF.Sin(b)), tr.Heading);
        }
        Assert.Equal(types.Count, idle.AsSpan().ToArray().Sum(e => e.Drones?.Length ?? 0));
        // Equal end states show that the system drew exactly as many numbers as the replay.
        Assert.Equal(draws.State, w.State.Rand.state);
    }
}
