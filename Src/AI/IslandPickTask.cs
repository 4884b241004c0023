using Engine.BehaviourTree;
using Engine.Entities;

namespace MyCode.AI;

/// <summary>
/// Picks an own island for the tasks after it: each tick it examines the camp's islands once round, from where
/// the last examination stopped (the cursor outlives the run, so successive runs rotate through the islands).
/// The first island that qualifies becomes <see cref="Player.CurIsland"/> and the task succeeds; with none it
/// stays running.
/// </summary>
public abstract class IslandPickTask : ActionTask<Player>
{
    private int _curIdx;

    /// <summary>Whether <paramref name="island"/> is one to act from.</summary>
    protected abstract bool Qualifies(EntityManager em, Entity island);

    protected override void OnUpdate()
    {
        var em = World.Default!.EntityManager;
        var islands = GameState.Instance!.RuntimeState!.GetCampIslands(Agent.Camp);
        int n = islands.Count;
        for (int k = 0; k < n; k++)
        {
            int i = _curIdx >= n ? 0 : _curIdx;
            _curIdx = i + 1;
            if (Qualifies(em, islands[i]))
            {
                Agent.CurIsland = islands[i];
                EndAction(true);
                return;
            }
        }
    }
}
