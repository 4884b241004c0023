using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using MyCode.Systems;

namespace Game.Tests.Systems;

[Collection(SceneCollection.Name)]
public class TravelTests
{
    [Fact]
    public void AGroupLandsAtAPeacefulOwnIslandAsIdleDronesOfIt()
    {
        using var w = new BattleWorld([0]);
        w.MakeOwn(1);
        w.MakeOwn(2);
        w.ClearIdle(0);
        w.StopProduction();
        w.AddIdle(0, 6);
        var group = w.Send(0, [1, 2], 6);
        int gen2 = w.Em.GetComponent<Island>(w.Islands[2]).GeneratedDroneCount;

        Assert.True(w.StepUntil(() => !w.Em.Exists(group), 600));

        // It flew over island 1 without landing there and landed all six at island 2, counted against its cap.
        Assert.Equal(0, w.IdleAt(1));
        Assert.Equal(6, w.IdleAt(2));
        Assert.Equal(gen2 + 6, w.Em.GetComponent<Island>(w.Islands[2]).GeneratedDroneCount);
        float radius = w.State.GameConfigs.IslandConfigs[0].Radius;
        float2 centre = w.Em.GetComponent<LocalTransform2D>(w.Islands[2]).Position;
        foreach (var drone in w.Em.GetBuffer<IdleIslandDrones>(w.Islands[2])[0].Drones!.AsSpan())
        {
            Assert.False(w.Em.HasComponent<FollowGroup>(drone));
            var cruise = w.Em.GetComponent<Cruise>(drone);
            Assert.Equal(centre, cruise.TargetCenterPos);
            Assert.InRange(math.length(cruise.Offset), 0.1f * radius - 1e-5f, radius + 1e-5f);
            Assert.Equal(w.Islands[2], w.Em.GetComponent<Drone>(drone).Island);
        }
    }

    [Theory]
    [InlineData(300f)] // 5 units a frame: from 4 units off, the step ends on the rim after passing the centre
    [InlineData(600f)] // 10 units a frame: the step leaps over the whole island
    public void AGroupFasterThanTheIslandIsWideStillArrives(float speed)
    {
        using var w = new BattleWorld([0]);
        w.MakeOwn(1);
        w.StopProduction();
        var group = w.Send(0, [1], 3);
        w.Em.GetComponentRef<DroneGroup>(group).MoveSpeed = speed;

        Assert.True(w.StepUntil(() => !w.Em.Exists(group), 10), "the group flew past its destination");
        Assert.Equal(3, w.IdleAt(1));
    }

    [Theory]
    [InlineData(-6f, 0f, -1f, 0f, 1f, true)] // ends exactly on the rim having passed the centre
    [InlineData(-6f, 0f, 4f, 0f, 1f, true)] // leaps over the disc
    [InlineData(-6f, 0f, -4f, 0f, 1f, false)] // stops short
    [InlineData(-6f, 2f, 4f, 2f, 1f, false)] // passes beside it
    [InlineData(-2f, 0f, -2f, 0f, 1f, true)] // no step, already inside
    public void APathThatCrossesTheDiscCountsAsArriving(float fx, float fy, float tx, float ty, float radius, bool arrives)
    {
        float2 to = new(tx, ty);
        bool got = DroneGroupMoveSystem.ReachedDisc(new float2(fx, fy), ref to, new float2(-2, 0), radius);
        Assert.Equal(arrives, got);
        if (got)
            Assert.True(math.distance(to, new float2(-2, 0)) <= radius);
    }

    [Fact]
    public void IdleDronesStayOverTheirIsland()
    {
        using var w = new BattleWorld([0]);
        w.StopProduction();
        float2 centre = w.Em.GetComponent<LocalTransform2D>(w.Islands[0]).Position;
        float radius = w.State.GameConfigs.IslandConfigs[0].Radius;
        float far = 0;
        for (int f = 0; f < 600; f++)
        {
            w.Step();
            foreach (var d in w.Em.GetBuffer<IdleIslandDrones>(w.Islands[0])[0].Drones!.AsSpan())
                far = MathF.Max(far, math.distance(w.Em.GetComponent<LocalTransform2D>(d).Position, centre));
        }
        // They swarm back and forth: out past the rim, turning at about a radian per frame-second, but home.
        Assert.InRange(far, radius, 3 * radius);
    }
    [Fact]
    public void LandingDrawsAngleThenDistanceForEveryMemberInOrder()
    {
        using var w = new BattleWorld([0]);
        w.MakeOwn(1);
        w.ClearIdle(0);
        w.StopProduction();
        w.AddIdle(0, 4);
        var group = w.Send(0, [1], 4);
        w.Solo(typeof(DroneGroupMoveSystem));
        var island = w.Islands[1];
        // A type of radius 1.4, so the radius shows in the aim points.
        w.Em.SetComponent(island, new Identifiable { Id = 1 });
        float2 centre = w.Em.GetComponent<LocalTransform2D>(island).Position;
        w.Em.GetComponentRef<LocalTransform2D>(group).Position = centre;
        var members = w.Em.GetBuffer<DroneGroupDrones>(group).AsSpan().ToArray();
        var draws = w.Draws;

        w.Step();

        Assert.False(w.Em.Exists(group));
        foreach (var m in members)
        {
            float a = draws.Fraction() * math.PI * 2;
            float r2 = draws.Fraction();
            var cruise = w.Em.GetComponent<Cruise>(m.Drone);
            Assert.Equal(centre, cruise.TargetCenterPos);
            float2 expected = new float2(MathF.Cos(a), MathF.Sin(a)) * 1.4f * (0.1f + 0.9f * r2);
            Assert.Equal(expected.x, cruise.Offset.x, 6);
            Assert.Equal(expected.y, cruise.Offset.y, 6);
            Assert.Equal(MovingState.Moving, cruise.State);
        }
        Assert.Equal(draws.State, w.State.Rand.state);
    }

    [Theory]
    [InlineData(false, 2, true)] // a foreign island another camp conquers
    [InlineData(false, Camp.kNobody, true)] // a foreign island nobody conquers yet
    [InlineData(false, 1, false)] // a foreign island the group's own camp conquers
    [InlineData(true, 2, true)] // its own island, under conquest
    [InlineData(true, Camp.kNobody, false)] // its own island, contested but nobody conquering
    public void AGroupArrivingAtAContestedIslandPausesAConquestOfAnotherCamp(bool own, int conquerer, bool paused)
    {
        using var w = new BattleWorld([0]);
        Assert.Equal(1, w.Human);
        if (own)
            w.MakeOwn(1);
        w.StopProduction();
        var island = w.Islands[1];
        w.Em.AddComponent(island, new IslandConquering { ConquererCamp = conquerer, ConquerTime = 1 });
        var group = w.Send(0, [1], 3);
        w.Solo(typeof(DroneGroupMoveSystem));
        w.Em.GetComponentRef<LocalTransform2D>(group).Position = w.Em.GetComponent<LocalTransform2D>(island).Position;

        w.Step();

        Assert.Equal(paused, w.Em.GetComponent<IslandConquering>(island).IsPaused);
        Assert.Equal(conquerer, w.Em.GetComponent<IslandConquering>(island).ConquererCamp);
        // Either way it joins the battle there.
        Assert.Contains(group, w.Em.GetBuffer<IslandDroneGroups>(island).AsSpan().ToArray().Select(g => g.GroupEntity));
    }

    [Fact]
    public void ReAimingCruisersTakeTheFramesOneDrawAndTheirRowInTheHashedIndexGenerator()
    {
        using var w = new BattleWorld([0]);
        w.StopProduction();
        w.ClearAllIdle();
        w.AddIdle(0, 5);
        w.Solo(typeof(CruisingSystem));
        var island = w.Islands[0];
        // A type of radius 1.4, so the radius shows in the aim points.
        w.Em.SetComponent(island, new Identifiable { Id = 1 });
        float2 centre = w.Em.GetComponent<LocalTransform2D>(island).Position;
        var cruisers = w.Em.CreateQuery().WithAll<Drone, Cruise, LocalTransform2D>().Build();
        var rows = new Dictionary<Entity, int>();
        foreach (var chunk in cruisers.Chunks)
        {
            for (int i = 0; i < chunk.Count; i++)
                rows[chunk.Entities[i]] = i;
        }
        foreach (var drone in rows.Keys)
        {
            // Outside the circle with the aim point (the centre) behind: each picks a new one.
            w.Em.SetComponent(drone, new LocalTransform2D { Position = centre + new float2(2, 0), Scale = new float2(1, 1), Heading = new float2(1, 0) });
            w.Em.SetComponent(drone, new Cruise { TargetCenterPos = centre, State = MovingState.Moving });
        }
        var draws = w.Draws;

        w.Step();

        uint seed = (uint)draws.Integer();
        Assert.Equal(draws.State, w.State.Rand.state);
        Assert.Equal(5, rows.Count);
        foreach (var (drone, row) in rows)
        {
            var own = GeneratorCopy.FromIndex((uint)row + seed);
            float a = own.Fraction() * math.PI * 2;
            float r2 = own.Fraction();
            var cruise = w.Em.GetComponent<Cruise>(drone);
            Assert.Equal(new float2(MathF.Cos(a), MathF.Sin(a)) * r2 * 1.4f, cruise.Offset);
            Assert.Equal(MovingState.Turning, cruise.State);
        }
    }
}
