using Engine.Entities;

namespace MyCode;

public sealed partial class PathGraph
{
    /// <summary>
    /// The result of <see cref="FindAllReachableEnemies"/>: the enemy islands found in the order they left the
    /// queue and the search record of every island, from which costs and routes are read. A computer player keeps
    /// one and disposes it with itself.
    /// </summary>
    public struct ReachableEnemies : IDisposable
    {
        private PathGraph? _pathGraph;
        private List<int>? _enemies;
        private SPathNode[]? _pathNodes;

        /// <summary>An empty enemy list and <paramref name="islandCount"/> zeroed records.</summary>
        public ReachableEnemies(PathGraph pathGraph, int islandCount)
        {
            _pathGraph = pathGraph;
            _enemies = new List<int>(islandCount);
            _pathNodes = new SPathNode[islandCount];
        }

        public readonly bool IsCreated => _pathNodes is not null;

        /// <summary>The search records, one per island.</summary>
        public readonly Span<SPathNode> PathNodes => _pathNodes;

        public readonly int EnemyCount => _enemies?.Count ?? 0;

        /// <summary>Empties the enemy list and zeroes every record.</summary>
        public readonly void Clear()
        {
            _enemies?.Clear();
            if (_pathNodes is not null)
                Array.Clear(_pathNodes);
        }

        public readonly void AddEnemy(int idx) => _enemies!.Add(idx);

        /// <summary>Cost of the path found to the enemy at position <paramref name="enemyIdx"/> of the list.</summary>
        public readonly float GetDist(int enemyIdx) => _pathNodes![_enemies![enemyIdx]].TotalCost;

        /// <summary>The island index of the enemy at position <paramref name="enemyIdx"/> of the list.</summary>
        public readonly int GetEnemyIslandIdx(int enemyIdx) => _enemies![enemyIdx];

        /// <summary>The enemy islands, in list order.</summary>
        public readonly Entity[] AllEnemies
        {
            get
            {
                var result = new Entity[EnemyCount];
                for (int i = 0; i < result.Length; i++)
                    result[i] = _pathGraph!.Node(_enemies![i]).Island;
                return result;
            }
        }

        /// <summary>Appends the path found to <paramref name="island"/>, from the first hop to the island.</summary>
        public readonly void GetRoute(Entity island, List<Entity> route) =>
            _pathGraph!.WriteRoute(_pathNodes, _pathGraph.IndexOf(island), route);

        public void Dispose()
        {
            _enemies = null;
            _pathNodes = null;
            _pathGraph = null;
        }
    }
}
