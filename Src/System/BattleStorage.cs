using Engine.Entities;
using MyCode.Components;
using MyCode.Configs;

namespace MyCode.Systems;

/// <summary>
/// Room for a level's drones, made at match set-up: every table a drone passes through (idle, between two states
/// for a moment, travelling, fighting) and the beam tables get their storage now, so the battle allocates none
/// while it plays.
/// </summary>
public static class BattleStorage
{
    /// <summary>A moving drone stays in a table between two states only within one playback.</summary>
    private const int kPassingRows = 1;

    /// <summary>
    /// The most drones the level is likely to hold at once: every island filled to its capacity besides its
    /// starting drones, and every camp's starting drones on its main island.
    /// </summary>
    public static int DroneBound(IReadOnlyList<LevelConfig.IslandConfig> islands, IReadOnlyList<Player> players, int naturalCount)
    {
        long bound = 0;
        foreach (var island in islands)
            bound += Math.Max(0, island.Capacity) + (island.InitDrones < 0 ? naturalCount : island.InitDrones);
        foreach (var player in players)
            bound += Math.Max(0, player.IslandInitDrones);
        return (int)Math.Min(bound, int.MaxValue);
    }

    /// <summary>Gives the drone tables of every drone template and the beam tables room for <paramref name="drones"/> rows.</summary>
    public static void Reserve(EntityManager em, GameConfigs configs, int drones)
    {
        foreach (var prefab in configs.DronePrefabs)
        {
            var idle = em.GetInstanceArchetype(prefab);
            var bare = em.Without(idle, ComponentType.Of<Cruise>());
            var travelling = em.With(bare, ComponentType.Of<FollowGroup>());
            var fighting = em.With(bare, ComponentType.Of<DroneBattle>());
            em.Reserve(idle, drones);
            em.Reserve(travelling, drones);
            em.Reserve(fighting, drones);
            // Sending, landing, joining and leaving a battle take one command at a time.
            em.Reserve(bare, kPassingRows);
            em.Reserve(em.With(travelling, ComponentType.Of<Cruise>()), kPassingRows);
        }
        // A beam lives 0.15 s, well under any drone's attack interval: fewer beams than drones live at once.
        em.Reserve(em.CreateArchetype(Laser.GetComponents()), drones);
        em.Reserve(em.CreateArchetype(SuperLaser.GetComponents()), kPassingRows);
    }
}
