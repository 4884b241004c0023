using Engine.Entities;

namespace MyCode.Systems;

/// <summary>
/// A game group: its systems run in order, and not at all while <see cref="GameState.Paused"/> holds (which it
/// does whenever no match runs).
/// </summary>
public abstract class PausableSystemGroup : ComponentSystemGroup
{
    protected override void OnUpdate()
    {
        if (GameState.Paused)
            return;
        base.OnUpdate();
    }
}

/// <summary>
/// Everything outside battles, after the transform group: ship idling, island production, group and ship travel,
/// followers, cruising.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateAfter(typeof(TransformSystemGroup))]
public sealed class NonBattleSystemGroup : PausableSystemGroup;

/// <summary>The battles, after <see cref="NonBattleSystemGroup"/>.</summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateAfter(typeof(NonBattleSystemGroup))]
public sealed class BattleSystemGroup : PausableSystemGroup;

/// <summary>The late part of the simulation: unit counting, then the beams.</summary>
[UpdateInGroup(typeof(LateSimulationSystemGroup))]
public sealed class LateUpdateSystemGroup : PausableSystemGroup;
