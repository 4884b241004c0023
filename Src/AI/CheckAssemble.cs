using Engine.BehaviourTree;
using Engine.Entities;
using MyCode.Components;

namespace MyCode.AI;

/// <summary>
/// Looks for an own island under attack that the drones of <see cref="Player.CurIsland"/>, together with the
/// camp's own fighters there, outnumber the attackers of, and a route to it through own islands. Ends at once.
/// </summary>
public sealed class CheckAssemble : ActionTask<Player>
{
    protected override void OnStart()
    {
        var agent = Agent;
        if (agent.CurIsland.IsNull)
        {
            EndAction(false);
            return;
        }
        var em = World.Default!.EntityManager;
        var rs = GameState.Instance!.RuntimeState!;
        int available = DroneCounts.Available(em, agent.CurIsland);
        foreach (var island in rs.GetCampIslands(agent.Camp))
        {
            if (!em.HasComponent<IslandConquering>(island))
                continue;
            var (own, enemy) = DroneCounts.Fighting(em, island, agent.Camp);
            if (enemy >= available + own)
                continue;
            agent.RouteToTarget.Clear();
            if (rs.PathGraph.FindRoute(agent.CurIsland, island, agent.RouteToTarget))
            {
                EndAction(true);
                return;
            }
        }
        EndAction(false);
    }
}
