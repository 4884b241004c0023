/*
 * Checks the order in which the battle's system groups hold their systems. It builds a BattleWorld
 * but never steps it: the systems of each group are read as a list of types, and AssertInOrder
 * compares their positions, so other systems may stand in between.
 */
using Engine.Entities;
using MyCode.Systems;

namespace Game.Tests.Systems;

[Collection(SceneCollection.Name)]
public class FrameOrderTests
{
    [Fact]
    public void TheBattleSystemsRunInTheFrameOrderOfTheirGroups()
    {
        using var w = new BattleWorld([0]);
        var world = w.World;
        List<Type> Of<TGroup>() where TGroup : ComponentSystemGroup =>
            [.. world.GetExistingSystem<TGroup>()!.Systems.Select(s => s.GetType())];

        Assert.Contains(typeof(DroneQueryUpdateSystem), Of<InitializationSystemGroup>());
        AssertInOrder(Of<NonBattleSystemGroup>(), typeof(IslandUpdateSystem), typeof(DroneGroupMoveSystem), typeof(FollowGroupSystem), typeof(CruisingSystem));
        var battle = Of<BattleSystemGroup>();
        AssertInOrder(battle, typeof(IslandConquerUpdateSystem), typeof(DroneGroupBattleSystem), typeof(DroneBattleSystem), typeof(IslandClearConquerSystem));
        // Stricter than the relative order: the clean-up has to be the very last system of its
        // group.
        Assert.Equal(typeof(IslandClearConquerSystem), battle[^1]);
        AssertInOrder(Of<LateUpdateSystemGroup>(), typeof(CountDronesSystem), typeof(LaserUpdateSystem));
    }

    private static void AssertInOrder(List<Type> systems, params Type[] expected)
    {
        var positions = expected.Select(t => systems.IndexOf(t)).ToArray();
        // IndexOf gives -1 for a missing system, and positions such as -1, 0, 1 would still pass
        // as ordered.
        Assert.DoesNotContain(-1, positions);
        Assert.Equal(positions.Order(), positions);
    }
}
