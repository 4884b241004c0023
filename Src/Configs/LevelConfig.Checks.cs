namespace MyCode.Configs;

public partial class LevelConfig
{
    /// <summary>
    /// Most starting drones, capacity or resources of one island, and most drones of a level's neutral count: far
    /// above any level's and still far below what would exhaust memory.
    /// </summary>
    public const int kMaxIslandCount = 10_000;

    /// <summary>Largest map side and camera size, in world units.</summary>
    public const int kMaxMapSize = 1_000;

    /// <summary>The tables a level's values index, from the configuration and the scene.</summary>
    /// <param name="IslandTypes">Island types with a template, a record and a colour.</param>
    /// <param name="DroneTypes">Drone types with a template.</param>
    /// <param name="CampSlots">Camp colour slots, the neutral one included: at most this many camps minus one.</param>
    public readonly record struct Tables(int IslandTypes, int DroneTypes, int CampSlots);

    /// <summary>
    /// Checks the values of the level asset <paramref name="name"/> that its own island list does not hold, each
    /// against its table and a sane bound, before anything is set up; the random-map kind adds its placement
    /// settings.
    /// </summary>
    /// <exception cref="InvalidDataException">A value is out of bounds; the message names the file and the field.</exception>
    public virtual void CheckSettings(string name, in Tables tables)
    {
        Check(name, Width is >= 1 and <= kMaxMapSize, nameof(Width), $"{Width} is not 1 to {kMaxMapSize}");
        Check(name, Height is >= 1 and <= kMaxMapSize, nameof(Height), $"{Height} is not 1 to {kMaxMapSize}");
        Check(name, InitCameraSize is >= 1 and <= kMaxMapSize, nameof(InitCameraSize), $"{InitCameraSize} is not 1 to {kMaxMapSize}");
        Check(name, MaxCameraSize is >= 1 and <= kMaxMapSize, nameof(MaxCameraSize), $"{MaxCameraSize} is not 1 to {kMaxMapSize}");
        Check(name, NaturalIslandInitDroneCount is >= 0 and <= kMaxIslandCount, nameof(NaturalIslandInitDroneCount),
            $"{NaturalIslandInitDroneCount} is not 0 to {kMaxIslandCount}");
        Check(name, _maxIslandResources is not null, nameof(_maxIslandResources), "is missing");
        for (int t = 0; t < _maxIslandResources!.Length; t++)
        {
            Check(name, _maxIslandResources[t] is >= 0 and <= kMaxIslandCount, $"{nameof(_maxIslandResources)}[{t}]",
                $"{_maxIslandResources[t]} is not 0 to {kMaxIslandCount}");
        }
        Check(name, Player is not null, nameof(Player), "is missing");
        for (int p = 0; p < Player!.Length; p++)
        {
            var t = Player[p];
            Check(name, t is not null, $"{nameof(Player)}[{p}]", "is null");
            Check(name, t!.AttackPlayerWeight is >= 0 and <= 1, $"{nameof(Player)}[{p}].{nameof(PlayerTemplate.AttackPlayerWeight)}",
                $"{t.AttackPlayerWeight} is not 0 to 1");
            // An empty name plays no tree: the camp stays idle.
            Check(name, t.BehaviourTree is "" || PlayerTemplate.KnownTrees.Contains(t.BehaviourTree), $"{nameof(Player)}[{p}].{nameof(PlayerTemplate.BehaviourTree)}",
                $"\"{t.BehaviourTree}\" is not empty nor one of {string.Join(", ", PlayerTemplate.KnownTrees)}");
        }
    }

    /// <summary>
    /// Checks the island list and main-island list that <see cref="PreSetup"/> handed over (the level's own, or
    /// the generated ones of a random map) against the tables, before anything is spawned.
    /// </summary>
    /// <exception cref="InvalidDataException">A value is out of bounds; the message names the file and the field.</exception>
    public void CheckIslands(string name, in Tables tables, IslandConfig[]? islands, int[]? mainIslands)
    {
        Check(name, islands is not null, nameof(Islands), "is missing");
        Check(name, mainIslands is { Length: > 0 }, nameof(MainIslands), "has no main island");
        int camps = mainIslands!.Length;
        Check(name, camps < tables.CampSlots, nameof(MainIslands), $"{camps} camps, more than the {tables.CampSlots - 1} camp colours");
        Check(name, Player.Length >= camps - 1, nameof(Player), $"{camps} camps need {camps - 1} computer player templates, the level has {Player.Length}");
        for (int k = 0; k < camps; k++)
        {
            int m = mainIslands[k];
            Check(name, m >= 0 && m < islands!.Length, $"{nameof(MainIslands)}[{k}]", $"{m} is not an island index (0 to {islands!.Length - 1})");
            Check(name, Array.IndexOf(mainIslands, m) == k, $"{nameof(MainIslands)}[{k}]", $"{m} is the main island of an earlier camp too");
        }
        var maxRes = _maxIslandResources;
        for (int i = 0; i < islands!.Length; i++)
        {
            var c = islands[i];
            string at = $"{nameof(Islands)}[{i}]";
            Check(name, c.ID >= 0 && c.ID < tables.IslandTypes && c.ID < maxRes.Length, $"{at}.{nameof(IslandConfig.ID)}",
                $"{c.ID} is not an island type with a resource maximum (0 to {Math.Min(tables.IslandTypes, maxRes.Length) - 1})");
            Check(name, c.DroneID >= 0 && c.DroneID < tables.DroneTypes, $"{at}.{nameof(IslandConfig.DroneID)}",
                $"{c.DroneID} is not a drone type (0 to {tables.DroneTypes - 1})");
            Check(name, c.ResLeft is >= 0 and <= kMaxIslandCount, $"{at}.{nameof(IslandConfig.ResLeft)}", $"{c.ResLeft} is not 0 to {kMaxIslandCount}");
            Check(name, c.Capacity is >= 0 and <= kMaxIslandCount, $"{at}.{nameof(IslandConfig.Capacity)}", $"{c.Capacity} is not 0 to {kMaxIslandCount}");
            // A negative count asks for the default.
            Check(name, c.InitDrones <= kMaxIslandCount, $"{at}.{nameof(IslandConfig.InitDrones)}", $"{c.InitDrones} is more than {kMaxIslandCount}");
            Check(name, MathF.Abs(c.Pos.x) <= kMaxMapSize && MathF.Abs(c.Pos.y) <= kMaxMapSize, $"{at}.{nameof(IslandConfig.Pos)}",
                $"({c.Pos.x}, {c.Pos.y}) is not a point within {kMaxMapSize} of the centre");
        }
    }

    /// <summary>Fails with the level asset's name, the field and what is wrong with it unless <paramref name="ok"/>.</summary>
    protected static void Check(string name, bool ok, string field, string problem)
    {
        if (!ok)
            throw new InvalidDataException($"{name}: {field} {problem}");
    }
}
