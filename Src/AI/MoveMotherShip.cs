using Engine.BehaviourTree;
using Engine.Entities;
using MyCode.Components;

namespace MyCode.AI;

/// <summary>
/// Moves one docked mother ship, with half the drones of its island, toward the nearest enemy the camp cannot
/// reach yet, and runs until the ship stops travelling (it arrived, met a battle, or was destroyed). Clears
/// <see cref="Player.CurIsland"/>: the tree must choose an island again afterwards.
/// </summary>
public sealed class MoveMotherShip : ActionTask<Player>
{
    /// <summary>Share of each drone type's idle drones that goes with the ship.</summary>
    public const float kEscortFraction = 0.5f;

    private Entity _movingMotherShip;

    protected override void OnStart() => _movingMotherShip = Entity.Null;

    protected override void OnUpdate()
    {
        if (!_movingMotherShip.IsNull)
        {
            var em = World.Default!.EntityManager;
            if (em.Exists(_movingMotherShip) && em.HasComponent<MainShipMove>(_movingMotherShip))
                return;
            _movingMotherShip = Entity.Null;
            EndAction(true);
            return;
        }
        if (!SendMotherShip())
            EndAction(false);
    }

    /// <summary>Sends the first ship of the first own island that has one; false when there is none or nowhere to go.</summary>
    public bool SendMotherShip()
    {
        var agent = Agent;
        var em = World.Default!.EntityManager;
        var rs = GameState.Instance!.RuntimeState!;
        Entity source = Entity.Null;
        foreach (var island in rs.GetCampIslands(agent.Camp))
        {
            if (em.GetBuffer<IslandMainShips>(island).Length > 0)
            {
                source = island;
                break;
            }
        }
        if (source.IsNull)
            return false;
        agent.RouteToTarget.Clear();
        // An empty route means the source itself is the nearest such island: there is nowhere to move to.
        if (!rs.PathGraph.FindRouteToNearestNotReachableEnemyIsland(source, agent.RouteToTarget) || agent.RouteToTarget.Count == 0)
            return false;
        Span<float> fractions = [kEscortFraction, kEscortFraction, kEscortFraction];
        Entity ship = em.GetBuffer<IslandMainShips>(source)[0].MainShip;
        IslandController.SendDroneFromTo(source, agent.RouteToTarget, fractions, [ship]);
        agent.CurIsland = Entity.Null;
        _movingMotherShip = ship;
        return true;
    }
}
