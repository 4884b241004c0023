/*
 * Checks that repeated world updates allocate nothing on the calling thread; one update runs
 * before the measurement, so one-time work such as sorting the groups is not counted.
 */
using Engine.Entities;

namespace Engine.Tests.Entities;

public class SystemGroupTests
{
    [DisableAutoCreation]
    public sealed class CountingSystem : SystemBase
    {
        public int Updates;

        protected override void OnUpdate() => Updates++;
    }

    [Fact]
    public void UpdatingAWorldOfGroupsAllocatesNothingOnceSorted()
    {
        using var world = new World("groups");
        var counting = world.CreateSystem<CountingSystem>();
        world.Update(0.016f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            world.Update(0.016f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // One warm-up update plus 100 measured ones.
        Assert.Equal(101, counting.Updates);
        Assert.Equal(0, allocated);
    }
}
