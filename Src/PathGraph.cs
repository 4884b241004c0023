using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;

namespace MyCode;

/// <summary>
/// The graph of islands within reach of each other. For now it keeps the match's islands with their centres,
/// radii and reach and answers the nearest island within direct reach; the edges and the route searches come with
/// the island graph work, which completes this class in place.
/// </summary>
public sealed class PathGraph : IDisposable
{
    private readonly List<Entity> _islands = [];
    private readonly List<float2> _centres = [];
    private readonly List<float> _radii = [];
    private readonly List<float> _reach = [];

    /// <summary>Number of islands in the graph.</summary>
    public int Count => _islands.Count;

    /// <summary>Takes in every island of the match from the picking tree, in spawn order.</summary>
    public void Init()
    {
        Dispose();
        var em = World.Default!.EntityManager;
        var configs = GameState.Instance!.GameConfigs;
        foreach (var camp in GameState.Instance.RuntimeState!.AllCampIslands())
        {
            foreach (var island in camp)
            {
                int type = em.GetComponent<Identifiable>(island).Id;
                _islands.Add(island);
                _centres.Add(em.GetComponent<LocalTransform2D>(island).Position);
                _radii.Add(configs.IslandConfigs[type].Radius);
                _reach.Add(configs.IslandConfigs[type].ConnectionLength);
            }
        }
    }

    /// <summary>
    /// Resets an island's reach to its type's connection length, doubled while a mother ship is docked there.
    /// </summary>
    public void UpdateConnections(Entity island)
    {
        int i = _islands.IndexOf(island);
        if (i < 0)
            return;
        var em = World.Default!.EntityManager;
        int type = em.GetComponent<Identifiable>(island).Id;
        float reach = GameState.Instance!.GameConfigs.IslandConfigs[type].ConnectionLength;
        _reach[i] = em.GetBuffer<IslandMainShips>(island).Length > 0 ? 2 * reach : reach;
    }

    /// <summary>
    /// The nearest other island within direct reach of <paramref name="island"/> (its centre-to-rim distance at
    /// most the island's reach), or the null entity when none is.
    /// </summary>
    public Entity NearestDirectConnectedIsland(Entity island)
    {
        int from = _islands.IndexOf(island);
        if (from < 0)
            return Entity.Null;
        Entity best = Entity.Null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _islands.Count; i++)
        {
            if (i == from)
                continue;
            float toRim = math.distance(_centres[from], _centres[i]) - _radii[i];
            if (toRim <= _reach[from] && toRim < bestDistance)
            {
                bestDistance = toRim;
                best = _islands[i];
            }
        }
        return best;
    }

    /// <summary>Forgets every island.</summary>
    public void Dispose()
    {
        _islands.Clear();
        _centres.Clear();
        _radii.Clear();
        _reach.Clear();
    }
}
