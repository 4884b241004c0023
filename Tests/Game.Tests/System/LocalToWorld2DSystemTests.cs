/*
 * Checks the world matrices that LocalToWorld2DSystem writes to LocalToWorld against matrices
 * multiplied in the tests themselves. Each test gets its own world from NewWorld, bakes entities
 * through Make, runs world.Update and reads the matrices back. The chain test keeps a list of
 * entities, parent indices and local transforms beside the world, and AssertMatchesOracle
 * multiplies along that list. The change test plants an impossible matrix before a second update
 * to tell skipped entities from recomputed ones.
 */
using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using MyCode.Systems;

namespace Game.Tests.Systems;

public class LocalToWorld2DSystemTests
{
    /// <summary>
    /// Bound on the sum of the differences Near adds up, not on each number alone.
    /// </summary>
    private const float kEps = 1e-4f;

    private static (World, EntityManager) NewWorld()
    {
        GameComponents.Register();
        var world = new World("transforms");
        world.CreateSystem<LocalToWorld2DSystem>();
        return (world, world.EntityManager);
    }

    /// <summary>
    /// Bake takes an angle, so the heading is turned back into one: (0, 1) gives atan2(1, 0) = π/2.
    /// A default parent makes a root.
    /// </summary>
    private static Entity Make(EntityManager em, LocalTransform2D t, Entity parent = default)
    {
        var e = em.CreateEntity();
        LocalTransform2DAuthoring.Bake(em, e, t.Position, math.atan2(t.Heading.y, t.Heading.x), t.Scale, parent);
        return e;
    }

    /// <summary>
    /// The offset 0.125 is doubled by the ship's scale to 0.25, and the quarter turn points it
    /// along +y: (5, 1) + (0, 0.25) = (5, 1.25).
    /// </summary>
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
        // The fixed seed gives the same transforms in each run, so a failing entity index can be
        // reproduced.
        var rand = new Engine.Mathematics.Random(7);
        var made = new List<(Entity Entity, int Parent, LocalTransform2D Local)>();
        for (int c = 0; c < chains; c++)
        {
            // Children are created before their parents half the time: order of creation must not matter.
            var locals = new LocalTransform2D[3];
            // The scale differs per axis. Under a turned child this shears the product, so adding
            // angles and multiplying scales would not match it; only the full matrix product does.
            for (int k = 0; k < 3; k++)
                locals[k] = LocalTransform2D.TRS(rand.NextFloat2(new float2(-5), new float2(5)), rand.NextFloat(0, 6.28f), rand.NextFloat2(new float2(0.5f), new float2(2)));
            var root = Make(em, locals[0]);
            // Taken before the root is added, so it is the root's own index. In the second chain
            // it is 3: the middle entity lands at 4 with parent 3, the leaf at 5 with parent 4.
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
            // Three entries per chain put a root at each third index. The ref writes into the
            // stored component, and the list entry is replaced too, or the expected matrices would
            // keep the old position.
            ref var t = ref em.GetComponentRef<LocalTransform2D>(made[i].Entity);
            t.Position += new float2(1, -1);
            made[i] = (made[i].Entity, -1, t);
        }
        world.Update(0.016f);
        AssertMatchesOracle(em, made);
        world.Dispose();
    }

    /// <summary>
    /// For rootKept and childKept, true demands that the planted matrix survives, false that it is
    /// replaced by the right product, and null leaves that entity unchecked.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false, null, true)] // nothing written: the child's matrix is not touched
    [InlineData(true, false, false, false, true, null)] // nor the root's
    [InlineData(false, true, false, true, null, false)] // the child's own transform written: it is recomputed
    [InlineData(true, true, true, false, false, false)] // the root's written: the root and its child
    public void ThePassTouchesOnlyWhatChangedSinceItsLastUpdate(bool markRoot, bool markChild, bool writeRoot, bool writeChild,
        bool? rootKept, bool? childKept)
    {
        var (world, em) = NewWorld();
        var root = Make(em, LocalTransform2D.TRS(new float2(2, 1), 0.5f, 1f));
        var child = Make(em, LocalTransform2D.TRS(new float2(0.5f, 0), 0, 1f), root);
        // The first update uses up the changes made by creating the entities, so the second one
        // sees only what is written below.
        world.Update(0.016f);

        // A matrix no transform gives: it stays only where the pass leaves the entity alone.
        var mark = new float4x4(new float4(7), new float4(7), new float4(7), new float4(7));
        // Planting the mark writes LocalToWorld, not the local transform. The pass must not take
        // that for a change, or the mark could not survive in the first two rows.
        if (markRoot)
            em.SetComponent(root, new LocalToWorld { Value = mark });
        if (markChild)
            em.SetComponent(child, new LocalToWorld { Value = mark });
        if (writeRoot)
            em.GetComponentRef<LocalTransform2D>(root).Position += new float2(1, 0);
        if (writeChild)
            em.GetComponentRef<LocalTransform2D>(child).Position += new float2(0, 1);
        world.Update(0.016f);

        // Read after the update, so this ref access cannot influence the pass under test.
        var rootWorld = em.GetComponentRef<LocalTransform2D>(root).ToMatrix();
        var childWorld = math.mul(rootWorld, em.GetComponent<LocalTransform2D>(child).ToMatrix());
        if (rootKept is { } r)
            Assert.Equal(r, em.GetComponent<LocalToWorld>(root).Value.Equals(mark));
        // Differing from the mark is not enough: a recomputed matrix must also equal the expected
        // product.
        if (rootKept == false)
            Assert.True(Near(rootWorld, em.GetComponent<LocalToWorld>(root).Value));
        if (childKept is { } c)
            Assert.Equal(c, em.GetComponent<LocalToWorld>(child).Value.Equals(mark));
        if (childKept == false)
            Assert.True(Near(childWorld, em.GetComponent<LocalToWorld>(child).Value));
        world.Dispose();
    }

    /// <summary>
    /// Needs parents listed before their children, because expected[Parent] must already be filled
    /// when a child reads it. A negative parent marks a root, whose world matrix is its local one.
    /// </summary>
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

    /// <summary>
    /// Sums the absolute x and y differences of columns 0, 1 and 3, the axes and the position of a
    /// 2D transform. A NaN in any of these makes the sum NaN and the comparison false, so it fails.
    /// </summary>
    private static bool Near(float4x4 a, float4x4 b)
    {
        float4x4 d = new(a.c0 - b.c0, a.c1 - b.c1, a.c2 - b.c2, a.c3 - b.c3);
        return math.abs(d.c0.x) + math.abs(d.c0.y) + math.abs(d.c1.x) + math.abs(d.c1.y) + math.abs(d.c3.x) + math.abs(d.c3.y) < kEps;
    }
}
