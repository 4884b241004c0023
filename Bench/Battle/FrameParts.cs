using System.Diagnostics;
using Engine.Entities;
using MyCode.Systems;

namespace Bench.Battle;

/// <summary>
/// Splits a frame's time into the systems that run their chunk jobs on the workers (the transform pass, following a
/// group, cruising) and the rest, which runs on the main thread whatever the switch: probe systems just before and
/// just after each of the two runs of such systems.
/// </summary>
internal static class FrameParts
{
    private static long s_start;

    /// <summary>Stopwatch ticks spent inside the job systems since the probes were added.</summary>
    public static long JobTicks { get; private set; }

    public static void AddProbes(World world)
    {
        JobTicks = 0;
        world.CreateSystem<BeforeTransform>();
        world.CreateSystem<AfterTransform>();
        world.CreateSystem<BeforeFollow>();
        world.CreateSystem<AfterCruise>();
        // The probes must sit right beside what they time, or the split would count other systems as jobs.
        ExpectNeighbours(world.GetExistingSystem<TransformSystemGroup>()!, typeof(BeforeTransform), typeof(LocalToWorld2DSystem), typeof(AfterTransform));
        ExpectNeighbours(world.GetExistingSystem<NonBattleSystemGroup>()!, typeof(BeforeFollow), typeof(FollowGroupSystem), typeof(CruisingSystem), typeof(AfterCruise));
    }

    private static void ExpectNeighbours(ComponentSystemGroup group, params Type[] order)
    {
        var types = group.Systems.Select(s => s.GetType()).ToList();
        int at = types.IndexOf(order[0]);
        if (at < 0 || at + order.Length > types.Count || !types.GetRange(at, order.Length).SequenceEqual(order))
            throw new InvalidOperationException($"The probes of {group.GetType().Name} are out of place: {string.Join(", ", types.Select(t => t.Name))}.");
    }

    private static void Start() => s_start = Stopwatch.GetTimestamp();

    private static void Stop() => JobTicks += Stopwatch.GetTimestamp() - s_start;

    [DisableAutoCreation]
    [UpdateInGroup(typeof(TransformSystemGroup))]
    [UpdateAfter(typeof(ParentSystem))]
    [UpdateBefore(typeof(LocalToWorld2DSystem))]
    private sealed class BeforeTransform : SystemBase
    {
        protected override void OnUpdate() => Start();
    }

    [DisableAutoCreation]
    [UpdateInGroup(typeof(TransformSystemGroup))]
    [UpdateAfter(typeof(LocalToWorld2DSystem))]
    private sealed class AfterTransform : SystemBase
    {
        protected override void OnUpdate() => Stop();
    }

    [DisableAutoCreation]
    [UpdateInGroup(typeof(NonBattleSystemGroup))]
    [UpdateAfter(typeof(MainShipMoveSystem))]
    [UpdateBefore(typeof(FollowGroupSystem))]
    private sealed class BeforeFollow : SystemBase
    {
        protected override void OnUpdate() => Start();
    }

    [DisableAutoCreation]
    [UpdateInGroup(typeof(NonBattleSystemGroup))]
    [UpdateAfter(typeof(CruisingSystem))]
    private sealed class AfterCruise : SystemBase
    {
        protected override void OnUpdate() => Stop();
    }
}
