using Engine.BehaviourTree;
using Engine.Entities;
using MyCode.Components;
using MyCode.Configs;

namespace MyCode.AI;

/// <summary>
/// With chance <see cref="BuildRate"/>, builds a mother ship with random weapons on a full
/// <see cref="Player.CurIsland"/> that produces type-0 drones, paid in them; then waits <see cref="BuildTime"/>
/// seconds of graph time and succeeds (a skipped build waits too). Fails only when there is no island or it
/// cannot build.
/// </summary>
public sealed class BuildMotherShip : ActionTask<Player>
{
    /// <summary>Weapon draws made at most for one ship.</summary>
    public const int kMaxWeaponDraws = 1000;

    /// <summary>Weapon types a draw chooses among (laser cannon, bomb cannon, super laser cannon).</summary>
    public const int kWeaponTypes = 3;

    /// <summary>A slot without a weapon.</summary>
    public const int kEmptySlot = -1;

    private const int kBuildDroneType = 0;

    private float _timer;

    /// <summary>Chance of attempting a build. Default 1.</summary>
    public BBFloat BuildRate { get; init; } = new(1f);

    /// <summary>Seconds waited after the decision; the tree must set it.</summary>
    public BBFloat BuildTime { get; init; } = new();

    protected override void OnStart()
    {
        var agent = Agent;
        if (agent.CurIsland.IsNull)
        {
            EndAction(false);
            return;
        }
        if (GameState.Instance!.Rand.NextFloat() <= BuildRate.Value && !TryBuild(agent.CurIsland))
        {
            EndAction(false);
            return;
        }
        _timer = BuildTime.Value;
        if (_timer == 0)
            EndAction(true);
    }

    protected override void OnUpdate()
    {
        _timer -= SinceLastExecution;
        if (_timer <= 0)
            EndAction(true);
    }

    private static bool TryBuild(Entity islandEntity)
    {
        var gs = GameState.Instance!;
        var em = World.Default!.EntityManager;
        var progress = gs.Progress;
        var island = em.GetComponent<Island>(islandEntity);
        if (em.HasComponent<IslandConquering>(islandEntity) || em.GetBuffer<IslandMainShips>(islandEntity).Length > 0
            || island.GeneratedDroneCount < progress.MotherShipCost || island.GeneratedDroneCount < island.DroneCapacity)
            return false;
        // The island's count is of the type it produces, and a ship is paid in type-0 drones: on an island of
        // another type the two cannot agree, and comparing them would report a miscount that is none.
        if (em.GetSharedComponent<IslandSharedData>(islandEntity).DroneID != kBuildDroneType)
            return false;

        EntityList? drones = null;
        foreach (var entry in em.GetBuffer<IdleIslandDrones>(islandEntity))
        {
            if (entry.DroneID == kBuildDroneType)
            {
                drones = entry.Drones;
                break;
            }
        }
        if (drones is not { IsCreated: true })
            return false;
        if (drones.Length != island.GeneratedDroneCount)
        {
            Debug.LogError(string.Format("generated drone count {0} not equal to current drone count {1} for island {2}",
                island.GeneratedDroneCount, drones.Length, islandEntity));
            return false;
        }

        int[] costs = progress.MotherShipBuildingCost;
        int budget = island.GeneratedDroneCount - progress.MotherShipCost;
        Span<int> weapons = stackalloc int[costs.Length];
        weapons.Fill(kEmptySlot);
        ref var rand = ref gs.Rand;
        int filled = 0;
        for (int d = 0; d < kMaxWeaponDraws && filled < weapons.Length && budget > costs[0]; d++)
        {
            int k = rand.NextInt(kWeaponTypes);
            if (costs[k] <= budget)
            {
                weapons[filled++] = k;
                budget -= costs[k];
            }
        }

        for (int i = drones.Length - 1; i >= budget; i--)
        {
            em.DestroyEntity(drones[i]);
            drones.RemoveAtSwapBack(i);
        }
        island.GeneratedDroneCount = budget;
        LevelConfig.SetupMotherShip(em, gs.GameConfigs.MainShipPrefabs[0], 0, em.GetComponent<Camp>(islandEntity).Id,
            islandEntity, em.GetComponent<Identifiable>(islandEntity).Id, em.GetComponent<LocalTransform2D>(islandEntity).Position,
            weapons, ref island);
        em.SetComponent(islandEntity, island);
        GameState.UpdateIslandConnections(islandEntity);
        return true;
    }

    protected override void OnAttach()
    {
        base.OnAttach();
        Bind(BuildRate, nameof(BuildRate));
        Bind(BuildTime, nameof(BuildTime));
    }
}
