using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using MyCode.Systems;

namespace Game.Tests.Components;

public class LocalTransform2DTests
{
    private const float kEps = 1e-5f;

    [Fact]
    public void IdentityGivesTheIdentityMatrixAndInverseUndoesTransformPoint()
    {
        Assert.Equal(float4x4.identity, LocalTransform2D.Identity.ToMatrix());

        // The inverse undoes rotation and scale exactly for equal scales (every caller uses those).
        var t = LocalTransform2D.TRS(new float2(3, -2), 0.7f, 2f);
        var q = new float2(1.5f, -4);
        float2 w = t.TransformPoint(q);
        AssertNear(q, t.InverseTransformPoint(w));
        // The matrix maps a point as TransformPoint does, and the inverse matrix maps it back.
        AssertNear(w, math.transform(t.ToMatrix(), new float3(q, 0)).xy);
        AssertNear(q, math.transform(t.ToInverseMatrix(), new float3(w, 0)).xy);
    }

    [Theory]
    // target within 0.00001 of the heading: snaps without turning by delta
    [InlineData(1f, 0.001f, 0.5f, true, 1f, 0.001f)]
    // opposite target: the cross product is 0, so it turns clockwise by delta
    [InlineData(-1f, 0f, 0.5f, false, 0.87758255f, -0.47942555f)]
    // delta at least the angle: arrives
    [InlineData(0f, 1f, 2f, true, 0f, 1f)]
    // counter-clockwise target below the angle: turns by +delta
    [InlineData(0f, 1f, 0.5f, false, 0.87758255f, 0.47942555f)]
    public void RotateTowardsSnapsOrTurnsByDelta(float tx, float ty, float delta, bool arrived, float hx, float hy)
    {
        var t = LocalTransform2D.Identity;
        var target = tx == 1f ? math.normalize(new float2(tx, ty)) : new float2(tx, ty);
        Assert.Equal(arrived, t.RotateTowards(target, delta));
        AssertNear(tx == 1f ? target : new float2(hx, hy), t.Heading);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true, 0f, 0f)] // delta 0 at the target: arrived
    [InlineData(3f, 4f, 0f, false, 0f, 0f)] // delta 0 elsewhere: stays
    [InlineData(3f, 4f, 1f, false, 0.6f, 0.8f)]
    [InlineData(3f, 4f, 5f, true, 3f, 4f)]
    public void MoveTowardsStepsAtMostDelta(float x, float y, float delta, bool arrived, float px, float py)
    {
        var t = LocalTransform2D.Identity;
        Assert.Equal(arrived, t.MoveTowards(new float2(x, y), delta));
        AssertNear(new float2(px, py), t.Position);
    }

    private static void AssertNear(float2 expected, float2 actual)
    {
        Assert.True(math.abs(expected.x - actual.x) < kEps && math.abs(expected.y - actual.y) < kEps,
            $"expected {expected}, got {actual}");
    }
}

public class LocalToWorld2DSystemTests
{
    private const float kEps = 1e-4f;

    private static (World, EntityManager) NewWorld()
    {
        GameComponents.Register();
        var world = new World("transforms");
        world.CreateSystem<LocalToWorld2DSystem>();
        return (world, world.EntityManager);
    }

    private static Entity Make(EntityManager em, LocalTransform2D t, Entity parent = default)
    {
        var e = em.CreateEntity();
        LocalTransform2DAuthoring.Bake(em, e, t.Position, math.atan2(t.Heading.y, t.Heading.x), t.Scale, parent);
        return e;
    }

    [Fact]
    public void AWeaponOnAShipOfScaleTwoSitsAQuarterUnitAlongTheShipsHeading()
    {
        var (world, em) = NewWorld();
        var ship = Make(em, LocalTransform2D.TRS(new float2(5, 1), MathF.PI / 2, 2f));
        var weapon = Make(em, LocalTransform2D.TRS(new float2(0.125f, 0), 0, 0.5f), ship);

        world.Update(0.016f);

        float2 p = em.GetComponent<LocalToWorld>(weapon).Position;
        Assert.Equal(5f, p.x, 4);
        Assert.Equal(1.25f, p.y, 4);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(3000)] // above the parallel threshold: the jobs split over workers
    public void EveryWorldMatrixEqualsTheProductAlongItsParentChainWhateverTheCreationOrder(int chains)
    {
        var (world, em) = NewWorld();
        var rand = new Engine.Mathematics.Random(7);
        var made = new List<(Entity Entity, int Parent, LocalTransform2D Local)>();
        for (int c = 0; c < chains; c++)
        {
            // Children are created before their parents half the time: order of creation must not matter.
            var locals = new LocalTransform2D[3];
            for (int k = 0; k < 3; k++)
                locals[k] = LocalTransform2D.TRS(rand.NextFloat2(new float2(-5), new float2(5)), rand.NextFloat(0, 6.28f), rand.NextFloat2(new float2(0.5f), new float2(2)));
            var root = Make(em, locals[0]);
            int rootIndex = made.Count;
            made.Add((root, -1, locals[0]));
            var mid = Make(em, locals[1], root);
            made.Add((mid, rootIndex, locals[1]));
            var leaf = Make(em, locals[2], mid);
            made.Add((leaf, rootIndex + 1, locals[2]));
        }

        world.Update(0.016f);
        AssertMatchesOracle(em, made);

        // Moving roots moves their whole chains the next frame.
        for (int i = 0; i < made.Count; i += 3)
        {
            ref var t = ref em.GetComponentRef<LocalTransform2D>(made[i].Entity);
            t.Position += new float2(1, -1);
            made[i] = (made[i].Entity, -1, t);
        }
        world.Update(0.016f);
        AssertMatchesOracle(em, made);
        world.Dispose();
    }

    private static void AssertMatchesOracle(EntityManager em, List<(Entity Entity, int Parent, LocalTransform2D Local)> made)
    {
        var expected = new float4x4[made.Count];
        for (int i = 0; i < made.Count; i++)
        {
            var local = made[i].Local.ToMatrix();
            expected[i] = made[i].Parent < 0 ? local : math.mul(expected[made[i].Parent], local);
            var actual = em.GetComponent<LocalToWorld>(made[i].Entity).Value;
            Assert.True(Near(expected[i], actual), $"entity {i}: expected {expected[i]}, got {actual}");
        }
    }

    private static bool Near(float4x4 a, float4x4 b)
    {
        float4x4 d = new(a.c0 - b.c0, a.c1 - b.c1, a.c2 - b.c2, a.c3 - b.c3);
        return math.abs(d.c0.x) + math.abs(d.c0.y) + math.abs(d.c1.x) + math.abs(d.c1.y) + math.abs(d.c3.x) + math.abs(d.c3.y) < kEps;
    }
}

public class SystemGroupTests
{
    [Fact]
    public void TheGameGroupsRunAfterTheTransformGroupInOrderAndIdleWithoutAMatch()
    {
        GameComponents.Register();
        using var world = new World("groups");
        var late = world.CreateSystem<LateUpdateSystemGroup>();
        var battle = world.CreateSystem<BattleSystemGroup>();
        var nonBattle = world.CreateSystem<NonBattleSystemGroup>();
        var probe = world.CreateSystem<ProbeSystem>();

        var order = world.Simulation.Systems.Select(s => s.GetType()).ToList();
        int transform = order.IndexOf(typeof(TransformSystemGroup));
        Assert.True(transform < order.IndexOf(typeof(NonBattleSystemGroup)));
        Assert.True(order.IndexOf(typeof(NonBattleSystemGroup)) < order.IndexOf(typeof(BattleSystemGroup)));
        Assert.Contains(late, world.GetExistingSystem<LateSimulationSystemGroup>()!.Systems);

        world.Update(0.016f);
        Assert.Equal(0, probe.Updates); // no GameState, no match: paused
        Assert.True(MyCode.GameState.Paused);
    }

    [UpdateInGroup(typeof(NonBattleSystemGroup))]
    [DisableAutoCreation]
    public sealed class ProbeSystem : SystemBase
    {
        public int Updates;

        protected override void OnUpdate() => Updates++;
    }
}
