using Engine.BehaviourTree;
using Engine.Entities;
using Engine.Scene;
using MyCode.AI;
using MyCode.Configs;
using static MyCode.GameData;

namespace MyCode;

/// <summary>
/// The per-camp object of a match: every statistic of its camp that the battle reads, fixed once by
/// <see cref="Init"/> from the saved progress and the value tables. A computer player also carries a
/// <see cref="PlayerTreeOwner"/> and the working fields its tree's tasks share.
/// </summary>
public sealed class Player : Behaviour
{
    /// <summary>The island skin of a player that has none (every computer player).</summary>
    public const int kNoSkin = -1;

    /// <summary>Computer player: the own island the tree works from; null when none is chosen.</summary>
    public Entity CurIsland;

    /// <summary>Computer player: the route of the last deciding task, the target last.</summary>
    public List<Entity> RouteToTarget = [];

    /// <summary>Computer player: the last reachability search; its storage is made by the first search and freed with the player.</summary>
    public PathGraph.ReachableEnemies ReachableEnemies;

    /// <summary>Computer player: chance of aiming at the human's islands rather than the weakest enemy.</summary>
    public float AttackPlayerWeight = PlayerTemplate.kDefaultAttackPlayerWeight;

    private int _camp;
    private int _islandSkinIdx = kNoSkin;
    private PlayerTreeOwner? _bt;

    public int MotherShipHp;
    public float MotherShipProductionIncrease;
    public int IslandInitDrones;
    public float IslandDefaultGenerationSpeed;
    public int[] DroneHps = [];
    public int[] DroneAtks = [];
    public float[] IslandSpecialUnitRates = [];
    public int[] BuildingAtks = [];

    public int Camp => _camp;

    public int IslandSkinIdx => _islandSkinIdx;

    public bool IsAiPlayer => _bt is not null;

    /// <summary>Fixes every statistic of camp <paramref name="camp"/>; called once, right after creation.</summary>
    public void Init(int camp) => Init(camp, GameState.Instance!.Progress);

    /// <summary>The same from the given progress (tests and the headless runner pass their own).</summary>
    public void Init(int camp, MatchProgress progress)
    {
        _camp = camp;
        IslandDefaultGenerationSpeed = progress.DefaultDroneGenerationSpeed;
        _bt = GetComponent<PlayerTreeOwner>();
        _bt?.BuildTree(this);
        UpgradeLevels levels = IsAiPlayer ? progress.Enemy : progress.Human;
        if (!IsAiPlayer)
            _islandSkinIdx = progress.CurIslandIcon;

        IMatchValues v = progress.Values;
        MotherShipHp = v.GetMotherShipHp(levels.MotherShipHp);
        MotherShipProductionIncrease = v.GetMotherShipGenerationSpeedup(levels.MotherShipProductionIncrease);
        IslandInitDrones = v.GetDroneInitCount(levels.IslandInitDrones);
        DroneHps = new int[levels.DroneHp.Length];
        for (int k = 0; k < DroneHps.Length; k++)
            DroneHps[k] = v.GetDroneHp(k, levels.DroneHp[k]);
        DroneAtks = new int[levels.DroneAtk.Length];
        for (int k = 0; k < DroneAtks.Length; k++)
            DroneAtks[k] = v.GetDroneAtk(k, levels.DroneAtk[k]);
        IslandSpecialUnitRates = new float[levels.IslandSpecialUnitRates.Length];
        for (int k = 0; k < IslandSpecialUnitRates.Length; k++)
            IslandSpecialUnitRates[k] = v.GetDroneRate(k + 1, levels.IslandSpecialUnitRates[k]);
        BuildingAtks = new int[levels.BuildingAtks.Length];
        for (int k = 0; k < BuildingAtks.Length; k++)
            BuildingAtks[k] = v.GetBuildingAtk(k, levels.BuildingAtks[k]);

        if (!IsAiPlayer && progress.UnlockedZodiac is { } unlocked)
            ApplyZodiacBuffs(unlocked, progress.ZodiacBuffs);
    }

    /// <summary>
    /// Match set-up of a computer player, once the island graph is built: its first reachability search runs now
    /// (from <paramref name="from"/>), so that the search's storage is made before play, and its route and the
    /// attack tasks' candidate lists get room for every island. Nothing for the human.
    /// </summary>
    public void PrepareSearches(PathGraph graph, Entity from)
    {
        if (_bt?.Graph is not { } tree)
            return;
        RouteToTarget.EnsureCapacity(graph.IslandCount);
        graph.FindAllReachableEnemies(from, ref ReachableEnemies);
        ReserveCandidates(tree.Root, graph.IslandCount);
    }

    private static void ReserveCandidates(Node node, int islands)
    {
        switch (node)
        {
            case CheckIslandToAttack attack:
                attack.ReserveCandidates(islands);
                break;
            case Composite composite:
                foreach (var child in composite.Children)
                    ReserveCandidates(child, islands);
                break;
            case Decorator { Child: { } child }:
                ReserveCandidates(child, islands);
                break;
        }
    }

    /// <summary>Advances a computer player's tree by the frame time (nothing else advances it); the human's does nothing.</summary>
    public void OnUpdate(float dt) => _bt?.Tick(dt);

    protected override void OnDestroy() => ReachableEnemies.Dispose();

    /// <summary>Finished constellations (2 or more) raise the human's values in constellation order; buffs compound.</summary>
    private void ApplyZodiacBuffs(int[] unlocked, ZodiacBuff[] buffs)
    {
        const int kFinished = 2;
        for (int i = 0; i < unlocked.Length; i++)
        {
            if (unlocked[i] < kFinished)
                continue;
            ZodiacBuff b = buffs[i];
            switch (b.Type)
            {
                case ZodiacBuffType.InitDrone:
                    IslandInitDrones += (int)(b.Value * IslandInitDrones);
                    break;
                case ZodiacBuffType.DroneAtk:
                    DroneAtks[b.Id] += (int)(b.Value * DroneAtks[b.Id]);
                    break;
                case ZodiacBuffType.DroneHp:
                    DroneHps[b.Id] += (int)(b.Value * DroneHps[b.Id]);
                    break;
                case ZodiacBuffType.CannonAtk:
                    BuildingAtks[b.Id] += (int)(b.Value * BuildingAtks[b.Id]);
                    break;
                case ZodiacBuffType.MotherShipHp:
                    MotherShipHp += (int)(b.Value * MotherShipHp);
                    break;
                case ZodiacBuffType.GenerationSpeed:
                    IslandDefaultGenerationSpeed *= 1 - b.Value;
                    break;
            }
        }
    }
}
