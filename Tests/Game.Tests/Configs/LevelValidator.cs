using Engine.Mathematics;
using MyCode;
using MyCode.Components;
using MyCode.Configs;

namespace Game.Tests.Configs;

/// <summary>
/// What a level must satisfy for the match set-up to run it and for it to be playable, written independently of
/// the level tool so that it checks the tool too. Returns every problem found, each naming the asset.
/// </summary>
internal static class LevelValidator
{
    /// <summary>Width over height of the portrait reference resolution (1242 x 2688).</summary>
    public const float kViewAspect = 1242f / 2688f;

    /// <summary>The camera's smallest size; a level must not start zoomed in further.</summary>
    public const int kMinCameraSize = 5;

    public static List<string> Check(string name, LevelConfig level, ConfigsAuthoring configs)
    {
        var errors = new List<string>();
        void Fail(string what) => errors.Add($"{name}: {what}");

        var types = configs.Islands.ToDictionary(t => t.Id);
        int droneTypes = configs.Drones.Length;
        var islands = level.Islands ?? [];
        var mains = level.MainIslands ?? [];

        if (mains.Length == 0)
            Fail("no main island");
        if (mains.Distinct().Count() != mains.Length)
            Fail($"main islands repeat: [{string.Join(", ", mains)}]");
        foreach (int m in mains.Where(m => m < 0 || m >= islands.Length))
            Fail($"main island {m} is not an island index (0 to {islands.Length - 1})");

        var players = level.Player ?? [];
        if (players.Length < mains.Length - 1)
            Fail($"{players.Length} computer templates for {mains.Length - 1} computer camps");
        foreach (var p in players)
        {
            if (p.AttackPlayerWeight is < 0 or > 1)
                Fail($"AttackPlayerWeight {p.AttackPlayerWeight} outside 0 to 1");
            if (!PlayerTemplate.KnownTrees.Contains(p.BehaviourTree))
                Fail($"unknown behaviour tree \"{p.BehaviourTree}\"");
        }

        var maxRes = level._maxIslandResources ?? [];
        if (maxRes.Length != types.Count)
            Fail($"{maxRes.Length} _maxIslandResources entries for {types.Count} island types");

        if (level.Width <= 0 || level.Height <= 0)
            Fail($"map size {level.Width} x {level.Height}");
        if (level.InitCameraSize < kMinCameraSize)
            Fail($"InitCameraSize {level.InitCameraSize} below the camera's smallest size {kMinCameraSize}");
        if (level.MaxCameraSize < level.InitCameraSize)
            Fail($"MaxCameraSize {level.MaxCameraSize} below InitCameraSize {level.InitCameraSize}");
        float wholeMap = MathF.Max(level.Height / 2f, level.Width / 2f / kViewAspect);
        if (level.MaxCameraSize < wholeMap)
            Fail($"MaxCameraSize {level.MaxCameraSize} cannot show the whole map (needs {wholeMap:0.#})");

        for (int i = 0; i < islands.Length; i++)
        {
            var c = islands[i];
            if (!types.TryGetValue(c.ID, out var type))
            {
                Fail($"island {i} has type {c.ID}, not in the island table");
                continue;
            }
            if (c.DroneID < 0 || c.DroneID >= droneTypes)
                Fail($"island {i} produces drone type {c.DroneID}, not in the drone table");
            if (c.Capacity <= 0)
                Fail($"island {i} has capacity {c.Capacity}");
            if (c.ResLeft < 0 || (c.ID < maxRes.Length && c.ResLeft > maxRes[c.ID]))
                Fail($"island {i} has {c.ResLeft} resources, beyond 0 to its type's maximum");
            if (MathF.Abs(c.Pos.x) + type.Radius > level.Width / 2f || MathF.Abs(c.Pos.y) + type.Radius > level.Height / 2f)
                Fail($"island {i} at ({c.Pos.x}, {c.Pos.y}) sticks out of the {level.Width} x {level.Height} map");
        }
        if (errors.Count > 0)
            return errors; // the geometry below needs valid types

        for (int i = 0; i < islands.Length; i++)
        {
            for (int j = i + 1; j < islands.Length; j++)
            {
                if (math.distance(islands[i].Pos, islands[j].Pos) < types[islands[i].ID].Radius + types[islands[j].ID].Radius)
                    Fail($"islands {i} and {j} overlap");
            }
        }

        foreach (int m in mains)
        {
            var reached = Reachable(m, islands, types);
            var missed = Enumerable.Range(0, islands.Length).Where(i => !reached.Contains(i)).ToList();
            if (missed.Count > 0)
                Fail($"from main island {m} islands [{string.Join(", ", missed)}] cannot be reached");
        }

        // With no computer opponent the human wins once the neutral camp has no drone: it must start with some.
        if (mains.Length == 1 && !islands.Where((_, i) => i != mains[0]).Any(c => StartsWithDrones(c, level)))
            Fail("no computer camp and no neutral drone: the match would be won before it starts");
        return errors;
    }

    /// <summary>Breadth-first over the reach graph: A reaches B when A's centre is within A's reach of B's rim.</summary>
    private static HashSet<int> Reachable(int start, LevelConfig.IslandConfig[] islands, Dictionary<int, IslandAuthoring> types)
    {
        var reached = new HashSet<int> { start };
        var queue = new System.Collections.Generic.Queue<int>([start]);
        while (queue.TryDequeue(out int a))
        {
            for (int b = 0; b < islands.Length; b++)
            {
                float toRim = math.distance(islands[a].Pos, islands[b].Pos) - types[islands[b].ID].Radius;
                if (toRim <= types[islands[a].ID].ConnectionLength && reached.Add(b))
                    queue.Enqueue(b);
            }
        }
        return reached;
    }

    /// <summary>Whether a neutral island starts with a drone; a negative count takes [trunc(0.9 n), trunc(1.1 n)).</summary>
    private static bool StartsWithDrones(LevelConfig.IslandConfig c, LevelConfig level)
    {
        if (c.InitDrones >= 0)
            return c.InitDrones > 0;
        float n = level.NaturalIslandInitDroneCount;
        return (int)(n - n * 0.1f) > 0;
    }
}
