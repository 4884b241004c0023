/*
 * Checks where the game's system groups stand in a world's update order and that the non-battle
 * one runs nothing without a match. The world is bare, so the groups are created by hand. A probe
 * system in the non-battle group counts its updates and so shows whether that group ran.
 */
using Engine.Entities;
using MyCode.Components;
using MyCode.Systems;

namespace Game.Tests.Systems;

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

        // Battle was created before NonBattle, so the order found here cannot simply be the order
        // of creation.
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
