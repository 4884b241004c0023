/*
 * Guards the update order of the ship and weapon systems by reading the sorted system lists of a
 * built world, without stepping it.
 */
using Engine.Entities;
using MyCode.Systems;

namespace Game.Tests.Systems;

[Collection(SceneCollection.Name)]
public class ShipFrameOrderTests
{
    [Fact]
    public void TheShipAndWeaponSystemsRunWhereTheFrameNeedsThem()
    {
        using var w = new BattleWorld([0]);
        // Lists the types of a group's direct members in the order the group holds them.
        List<Type> Of<TGroup>() where TGroup : ComponentSystemGroup =>
            [.. w.World.GetExistingSystem<TGroup>()!.Systems.Select(s => s.GetType())];

        InOrder(Of<NonBattleSystemGroup>(), typeof(MainShipIdleSystem), typeof(IslandUpdateSystem), typeof(DroneGroupMoveSystem),
            typeof(MainShipMoveSystem), typeof(FollowGroupSystem), typeof(CruisingSystem));
        var battle = Of<BattleSystemGroup>();
        // Stricter than the check below: nothing at all may run before it in this group.
        Assert.Equal(typeof(BombBulletSystem), battle[0]);
        InOrder(battle, typeof(BombBulletSystem), typeof(IslandConquerUpdateSystem), typeof(DroneGroupBattleSystem), typeof(DroneBattleSystem),
            typeof(MainShipBattleSystem), typeof(LaserCannonBattleSystem), typeof(SuperLaserBattleSystem), typeof(IslandClearConquerSystem));
        // The bomb cannon runs after the battles and before the late phase, outside the game's groups.
        InOrder(Of<SimulationSystemGroup>(), typeof(BattleSystemGroup), typeof(BombCannonSystem), typeof(LateSimulationSystemGroup));
    }

    /// <summary>
    /// Checks relative order only, so other systems may stand between. Positions 0, 3, 5 pass and
    /// 3, 0, 5 fail. Missing types give -1 and are ruled out first, since a leading -1 would still
    /// look sorted.
    /// </summary>
    private static void InOrder(List<Type> systems, params Type[] expected)
    {
        var positions = expected.Select(t => systems.IndexOf(t)).ToArray();
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order(), positions);
    }
}
