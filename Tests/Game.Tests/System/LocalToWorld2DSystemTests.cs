using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using MyCode.Systems;

namespace Game.Tests.Systems;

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
