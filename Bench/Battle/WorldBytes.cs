using Engine.Entities;

namespace Bench.Battle;

/// <summary>
/// Bytes the main thread allocates inside the world's update (its systems and playbacks), told apart from the rest
/// of the frame (computer players, pools, the engine loop): a probe system first in the first phase and one last in
/// the last.
/// </summary>
internal static class WorldBytes
{
    private static long s_start;

    /// <summary>Main-thread bytes allocated inside world updates since the probes were added.</summary>
    public static long Inside { get; private set; }

    public static void AddProbes(World world)
    {
        Inside = 0;
        world.CreateSystem<StartProbe>();
        world.CreateSystem<EndProbe>();
        // Their groups settle the new order now: a sort in the first frame would be counted as the match's.
        _ = world.Initialization.Systems;
        _ = world.Presentation.Systems;
    }

    [DisableAutoCreation]
    [UpdateInGroup(typeof(InitializationSystemGroup), OrderFirst = true)]
    private sealed class StartProbe : SystemBase
    {
        protected override void OnUpdate() => s_start = GC.GetAllocatedBytesForCurrentThread();
    }

    [DisableAutoCreation]
    [UpdateInGroup(typeof(PresentationSystemGroup), OrderLast = true)]
    private sealed class EndProbe : SystemBase
    {
        protected override void OnUpdate() => Inside += GC.GetAllocatedBytesForCurrentThread() - s_start;
    }
}
