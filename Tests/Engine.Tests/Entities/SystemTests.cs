/*
 * Tests the order in which systems run, the conditions under which they are skipped, and when
 * their recorded commands take effect. The small systems declared first report through static
 * lists, which SystemTests reads after calling World.Update. Because that state is static and
 * outlives a world, each test or the constructor has to reset what it uses before updating.
 * PausableGroup reads the PausedFlag singleton on each update, so the constructor creates that
 * entity for all tests.
 */
using Engine.Entities;

namespace Engine.Tests.Entities;

/// <summary>Records the order systems update in; tests of this class run one at a time.</summary>
public static class UpdateLog
{
    public static readonly List<string> Entries = [];
}

/// <summary>
/// A class and not a struct, so a test can change Paused on the fetched object without writing it
/// back.
/// </summary>
public sealed class PausedFlag : IComponentData
{
    public bool Paused;
}

public abstract class LoggingSystem : SystemBase
{
    /// <summary>
    /// Logs the concrete class name, so subclasses need no code of their own.
    /// </summary>
    protected override void OnUpdate() => UpdateLog.Entries.Add(GetType().Name);
}

/// <summary>A game group that skips its systems while paused, as the battle groups do.</summary>
public sealed class PausableGroup : ComponentSystemGroup
{
    protected override void OnUpdate()
    {
        // Returning before the base call is what skips the child systems.
        if (EntityManager.GetManagedSingleton<PausedFlag>().Paused)
            return;
        base.OnUpdate();
    }
}

[UpdateInGroup(typeof(PausableGroup))]
public sealed class SystemC : LoggingSystem;

[UpdateInGroup(typeof(PausableGroup))]
[UpdateBefore(typeof(SystemC))]
public sealed class SystemB : LoggingSystem;

[UpdateInGroup(typeof(PausableGroup), OrderLast = true)]
public sealed class SystemLast : LoggingSystem;

[UpdateInGroup(typeof(PausableGroup), OrderFirst = true)]
public sealed class SystemFirst : LoggingSystem;

/// <summary>
/// Must run after SystemC although its name sorts earlier and the test creates it earlier, so
/// neither of those orders can pass by luck.
/// </summary>
[UpdateInGroup(typeof(PausableGroup))]
[UpdateAfter(typeof(SystemC))]
public sealed class SystemA : LoggingSystem;

[UpdateInGroup(typeof(InitializationSystemGroup))]
public sealed class InitSystem : LoggingSystem;

[UpdateInGroup(typeof(LateSimulationSystemGroup))]
public sealed class LateSystem : LoggingSystem;

[UpdateInGroup(typeof(PresentationSystemGroup))]
public sealed class DrawSystem : LoggingSystem;

public sealed class NeedsHealthSystem : LoggingSystem
{
    protected override void OnCreate() => RequireForUpdate<Health>();
}

[RequireMatchingQueriesForUpdate]
public sealed class MatchingSystem : LoggingSystem
{
    /// <summary>
    /// The returned query is not needed: creating it registers it with the system, and the
    /// attribute then skips updates while it matches nothing.
    /// </summary>
    protected override void OnCreate() => GetEntityQuery(ComponentType.Of<Velocity>());
}

/// <summary>Kills every entity with Health at or below 0: in its own buffer, or in the end-of-simulation one.</summary>
public sealed class KillSystem : SystemBase
{
    /// <summary>
    /// Static because the world constructs the system; a test sets it before updating.
    /// </summary>
    public static bool UseEndOfSimulation;

    protected override void OnCreate() => RequireForUpdate<EndSimulationEntityCommandBufferSystem.Singleton>();

    protected override void OnUpdate()
    {
        // The system's own buffer is played back before the next system runs, the other one at the
        // end of the simulation group.
        var ecb = UseEndOfSimulation
            ? GetManagedSingleton<EndSimulationEntityCommandBufferSystem.Singleton>().CreateCommandBuffer()
            : CommandBuffer;
        // Destroying is a structural change and would throw during the walk, so it is recorded
        // instead.
        foreach (var row in EntityManager.CreateEntityQuery(ComponentType.Of<Health>()).Rows<Health>())
        {
            if (row.Item1.Value <= 0)
                ecb.DestroyEntity(row.Entity);
        }
    }
}

/// <summary>
/// The ordering makes the count show whether the kill had already been played back.
/// </summary>
[UpdateAfter(typeof(KillSystem))]
public sealed class CountAfterKillSystem : SystemBase
{
    public static readonly List<int> Counts = [];

    protected override void OnUpdate() => Counts.Add(EntityManager.CreateEntityQuery(ComponentType.Of<Health>()).CalculateEntityCount());
}

[UpdateInGroup(typeof(LateSimulationSystemGroup))]
public sealed class CountLateSystem : SystemBase
{
    public static readonly List<int> Counts = [];

    protected override void OnUpdate() => Counts.Add(EntityManager.CreateEntityQuery(ComponentType.Of<Health>()).CalculateEntityCount());
}

public sealed class ClockSystem : SystemBase
{
    public static readonly List<(float, double, long)> Ticks = [];

    protected override void OnUpdate() => Ticks.Add((Time.DeltaTime, Time.ElapsedTime, Time.FrameCount));
}

/// <summary>
/// CycleA and CycleB each ask to run after the other, so no valid order exists once both are in the
/// group.
/// </summary>
[UpdateInGroup(typeof(PausableGroup))]
[UpdateAfter(typeof(CycleB))]
public sealed class CycleA : SystemBase;

[UpdateInGroup(typeof(PausableGroup))]
[UpdateAfter(typeof(CycleA))]
public sealed class CycleB : SystemBase;

/// <summary>Records a change and then fails, when asked to.</summary>
public sealed class FailingSystem : SystemBase
{
    public static bool Fail;

    protected override void OnUpdate()
    {
        if (!Fail)
            return;
        // The command is recorded before the throw, so the buffer is not empty when the update
        // fails.
        CommandBuffer.AddComponent<Marked>(EntityManager.GetSingletonEntity<PausedFlag>());
        throw new InvalidOperationException("failed on purpose");
    }
}

public class SystemTests : WorldTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with an empty log and an unpaused
    /// flag.
    /// </summary>
    public SystemTests()
    {
        ComponentTypes.Register<PausedFlag>();
        UpdateLog.Entries.Clear();
        Em.AddComponentObject(Em.CreateEntity(), new PausedFlag());
    }

    [Fact]
    public void PhasesAndGroupsRunInTheDeclaredOrderAndAPausedGroupSkipsItsSystems()
    {
        // Created in a scrambled order: the attributes decide.
        foreach (var t in new[] { typeof(DrawSystem), typeof(SystemA), typeof(LateSystem), typeof(SystemLast), typeof(SystemC), typeof(SystemFirst), typeof(SystemB), typeof(InitSystem) })
            World.CreateSystem(t);
        World.Update(0.016f);
        Assert.Equal(["InitSystem", "SystemFirst", "SystemB", "SystemC", "SystemA", "SystemLast", "LateSystem", "DrawSystem"], UpdateLog.Entries);
        var sim = World.Simulation.Systems.Select(s => s.GetType().Name).ToList();
        // PausableGroup names no group and lands in the simulation group, between the two command
        // buffer systems that open and close it.
        Assert.Equal(["BeginSimulationEntityCommandBufferSystem", "TransformSystemGroup", "PausableGroup", "LateSimulationSystemGroup", "EndSimulationEntityCommandBufferSystem"], sim);

        UpdateLog.Entries.Clear();
        Em.GetManagedSingleton<PausedFlag>().Paused = true;
        World.Update(0.016f);
        // The systems outside PausableGroup still run while it is paused.
        Assert.Equal(["InitSystem", "LateSystem", "DrawSystem"], UpdateLog.Entries);
    }

    [Fact]
    public void UpdateConditionsFollowTheWorldsEntities()
    {
        World.CreateSystem<NeedsHealthSystem>();
        World.CreateSystem<MatchingSystem>();
        World.Update(0.1f);
        Assert.Empty(UpdateLog.Entries);
        var e = Em.CreateEntity(ComponentType.Of<Health>(), ComponentType.Of<Velocity>());
        World.Update(0.1f);
        Assert.Equal(["NeedsHealthSystem", "MatchingSystem"], UpdateLog.Entries);
        Em.SetEnabled(e, false);
        World.Update(0.1f);
        // A disabled entity satisfies neither condition, so the log keeps its two earlier entries.
        Assert.Equal(2, UpdateLog.Entries.Count);
    }

    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(true, 2, 2)]
    public void OwnBufferIsSeenByTheNextSystemEndOfSimulationOnlyAfterTheLateGroup(bool endOfSim, int countAfter, int countLate)
    {
        // With the own buffer both counters see 1 entity. With the end-of-simulation buffer both
        // still see 2, and the destroy shows up after the update.
        KillSystem.UseEndOfSimulation = endOfSim;
        CountAfterKillSystem.Counts.Clear();
        CountLateSystem.Counts.Clear();
        World.CreateSystem<KillSystem>();
        World.CreateSystem<CountAfterKillSystem>();
        World.CreateSystem<CountLateSystem>();
        Em.SetComponent(Em.CreateEntity(ComponentType.Of<Health>()), new Health { Value = 5 });
        // Keeps the default Health of 0 and is therefore the one that KillSystem destroys.
        Em.CreateEntity(ComponentType.Of<Health>());
        World.Update(0.1f);
        Assert.Equal([countAfter], CountAfterKillSystem.Counts);
        Assert.Equal([countLate], CountLateSystem.Counts);
        Assert.Equal(1, Em.CreateEntityQuery(ComponentType.Of<Health>()).CalculateEntityCount());
    }

    [Fact]
    public void WorldTimeFollowsTheDeltaPassedIn()
    {
        ClockSystem.Ticks.Clear();
        World.CreateSystem<ClockSystem>();
        World.Update(0.5f);
        World.Update(0.25f);
        // Elapsed time includes the current delta (0.5 + 0.25 = 0.75) and frames count from 1.
        // These fractions are exact in binary, so plain equality works.
        Assert.Equal([(0.5f, 0.5, 1L), (0.25f, 0.75, 2L)], ClockSystem.Ticks);
    }

    [Fact]
    public void AFailedUpdateLeavesNothingToPlayBackLater()
    {
        _ = World.CreateSystem<FailingSystem>();
        FailingSystem.Fail = true;
        Assert.Throws<InvalidOperationException>(() => World.Update(0.1f));
        FailingSystem.Fail = false;
        // If the failed update had left its command behind, this one would play it back and Marked
        // would appear.
        World.Update(0.1f);
        Assert.False(Em.HasComponent<Marked>(Em.GetSingletonEntity<PausedFlag>()));
    }

    [Fact]
    public void AnOrderCycleIsReportedWithItsSystems()
    {
        World.CreateSystem<CycleA>();
        World.CreateSystem<CycleB>();
        // Creating the systems succeeds; the cycle comes to light when the first update sorts the
        // group.
        var ex = Assert.Throws<InvalidOperationException>(() => World.Update(0.1f));
        Assert.Contains("CycleA", ex.Message);
        Assert.Contains("CycleB", ex.Message);
    }
}
