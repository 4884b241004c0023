using Engine.BehaviourTree;
using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;

namespace MyCode.AI;

/// <summary>
/// Chooses an enemy island to attack from <see cref="Player.CurIsland"/>, one step of a small state machine per
/// tick: search the reachable enemies, then look either for the weakest one or among the human's islands first,
/// and wait (trying again every <see cref="WaitTime"/>) while no target is worth it, giving up after
/// <see cref="MaxWaitTime"/>. On success <see cref="Player.RouteToTarget"/> leads to the target.
/// </summary>
public sealed class CheckIslandToAttack : ActionTask<Player>
{
    private readonly List<IslandInfo> _records = [];
    private EState _curState;
    private float _timer;

    public enum EState
    {
        CheckReachableEnemy = 0,
        FindWeakestEnemyToAttack = 1,
        FindPlayerEnemyToAttack = 2,
        Waiting = 3,
        Over = 4,
    }

    /// <summary>Chance of attacking a target stronger than the drones at hand. Default 0.</summary>
    public BBFloat RateToAttackStrongerEnemy { get; init; } = new(0f);

    /// <summary>Seconds the task may run before it gives up. Default 7.</summary>
    public BBFloat MaxWaitTime { get; init; } = new(7f);

    /// <summary>Seconds between two looks while waiting. Default 1.</summary>
    public BBFloat WaitTime { get; init; } = new(1f);

    /// <summary>
    /// One candidate target. Ordered by camp (the human's, shown as -1, first; then neutral; then the other
    /// computer camps), then by squared distance to the chosen island of the human, then by strength.
    /// </summary>
    public struct IslandInfo : IComparable<IslandInfo>
    {
        /// <summary>The camp shown for the human's islands.</summary>
        public const int kHumanCamp = -1;

        public int Camp;
        public float Dist;
        public int DroneCount;
        public int Idx;

        // Idx last: records equal in all three keys keep the enemy list's order whatever the sort does.
        public readonly int CompareTo(IslandInfo other)
        {
            int c = Camp.CompareTo(other.Camp);
            if (c != 0)
                return c;
            c = Dist.CompareTo(other.Dist);
            if (c != 0)
                return c;
            c = DroneCount.CompareTo(other.DroneCount);
            return c != 0 ? c : Idx.CompareTo(other.Idx);
        }
    }

    /// <summary>Gives the candidate list room for <paramref name="islands"/> records (one per island at most).</summary>
    public void ReserveCandidates(int islands) => _records.EnsureCapacity(islands);

    /// <summary>The state the next tick performs (for tests and debugging views).</summary>
    public EState CurState => _curState;

    protected override void OnStart()
    {
        _curState = EState.CheckReachableEnemy;
        _timer = 0;
    }

    protected override void OnUpdate()
    {
        if (Agent.CurIsland.IsNull)
        {
            EndAction(false);
            return;
        }
        switch (_curState)
        {
            case EState.CheckReachableEnemy:
                CheckReachableEnemy();
                break;
            case EState.FindWeakestEnemyToAttack:
                FindWeakestEnemyToAttack();
                break;
            case EState.FindPlayerEnemyToAttack:
                FindPlayerEnemyToAttack();
                break;
            case EState.Waiting:
                Wait();
                break;
            default:
                EndAction(false);
                break;
        }
    }

    private void CheckReachableEnemy()
    {
        var agent = Agent;
        GameState.Instance!.RuntimeState!.PathGraph.FindAllReachableEnemies(agent.CurIsland, ref agent.ReachableEnemies);
        _curState = agent.ReachableEnemies.EnemyCount == 0 ? EState.Over : ChooseSearch();
    }

    private EState ChooseSearch() =>
        GameState.Instance!.Rand.NextFloat() < Agent.AttackPlayerWeight ? EState.FindPlayerEnemyToAttack : EState.FindWeakestEnemyToAttack;

    private void FindWeakestEnemyToAttack()
    {
        var agent = Agent;
        var em = World.Default!.EntityManager;
        var graph = GameState.Instance!.RuntimeState!.PathGraph;
        ref var enemies = ref agent.ReachableEnemies;
        int available = DroneCounts.Available(em, agent.CurIsland);
        int weakest = -1, weakestStrength = 0, best = -1, bestSurplus = 0;
        for (int i = 0; i < enemies.EnemyCount; i++)
        {
            Entity island = graph.Node(enemies.GetEnemyIslandIdx(i)).Island;
            if (em.GetComponent<Camp>(island).Id == agent.Camp)
                continue;
            int strength = DroneCounts.Strength(em, island, agent.Camp);
            if (weakest < 0 || strength < weakestStrength)
            {
                weakest = i;
                weakestStrength = strength;
            }
            int surplus = available - strength;
            if (surplus > 0 && (best < 0 || surplus < bestSurplus))
            {
                best = i;
                bestSurplus = surplus;
            }
        }
        if (weakest < 0)
        {
            _curState = EState.Over;
            return;
        }
        int target = weakest;
        if (available < weakestStrength)
        {
            if (GameState.Instance.Rand.NextFloat() > RateToAttackStrongerEnemy.Value)
            {
                _curState = EState.Waiting;
                return;
            }
        }
        else if (best >= 0 && best != weakest && enemies.GetDist(best) < enemies.GetDist(weakest))
        {
            target = best;
        }
        Attack(graph.Node(enemies.GetEnemyIslandIdx(target)).Island);
    }

    private void FindPlayerEnemyToAttack()
    {
        var agent = Agent;
        var em = World.Default!.EntityManager;
        var rs = GameState.Instance!.RuntimeState!;
        int human = rs.GetPlayer(rs.Camp).Camp;
        var humanIslands = rs.GetCampIslands(human);
        if (humanIslands.Count == 0)
        {
            _curState = EState.FindWeakestEnemyToAttack;
            return;
        }
        ref var rand = ref GameState.Instance.Rand;
        float2 p = em.GetComponent<LocalTransform2D>(humanIslands[rand.NextInt(humanIslands.Count)]).Position;
        ref var enemies = ref agent.ReachableEnemies;
        _records.Clear();
        for (int i = 0; i < enemies.EnemyCount; i++)
        {
            Entity island = rs.PathGraph.Node(enemies.GetEnemyIslandIdx(i)).Island;
            int camp = em.GetComponent<Camp>(island).Id;
            if (camp == agent.Camp)
                continue;
            _records.Add(new IslandInfo
            {
                Camp = camp == human ? IslandInfo.kHumanCamp : camp,
                Dist = math.distancesq(em.GetComponent<LocalTransform2D>(island).Position, p),
                DroneCount = DroneCounts.Strength(em, island, agent.Camp),
                Idx = i,
            });
        }
        if (_records.Count == 0)
        {
            _curState = EState.Over;
            return;
        }
        int available = DroneCounts.Available(em, agent.CurIsland);
        _records.Sort();
        agent.RouteToTarget.Clear();
        float r = rand.NextFloat();
        foreach (var record in _records)
        {
            if (r <= RateToAttackStrongerEnemy.Value || record.DroneCount <= available)
            {
                Attack(rs.PathGraph.Node(enemies.GetEnemyIslandIdx(record.Idx)).Island);
                return;
            }
        }
        _curState = EState.Waiting;
    }

    private void Wait()
    {
        if (ElapsedTime >= MaxWaitTime.Value)
        {
            _curState = EState.Over;
            return;
        }
        _timer += SinceLastExecution;
        if (_timer >= WaitTime.Value)
        {
            _timer = 0;
            _curState = ChooseSearch();
        }
    }

    private void Attack(Entity target)
    {
        var agent = Agent;
        agent.RouteToTarget.Clear();
        agent.ReachableEnemies.GetRoute(target, agent.RouteToTarget);
        EndAction(true);
    }

    protected override void OnAttach()
    {
        base.OnAttach();
        Bind(RateToAttackStrongerEnemy, nameof(RateToAttackStrongerEnemy));
        Bind(MaxWaitTime, nameof(MaxWaitTime));
        Bind(WaitTime, nameof(WaitTime));
    }
}
