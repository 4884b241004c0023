using System.Text.Json.Serialization;
using Engine.Entities;
using Engine.Mathematics;
using MyCode.Configs;

namespace MyCode;

/// <summary>
/// The random-map kind of level: its islands are placed at match start by rejection sampling with the match's
/// generator, its main islands drawn among them, and its regions computed as the Voronoi cells of the islands.
/// A level asset asks for it with "$type": "random".
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class IslandsGenerator : LevelConfig, IComparer<LevelConfig.IslandConfig>
{
    /// <summary>Placement attempts per island before it is left out.</summary>
    public const int kMaxAttempts = 1000;

    /// <summary>Number of camps when the level does not say.</summary>
    public const int kDefaultCampCount = 3;

    /// <summary>Which island types to place and how many.</summary>
    public struct GenerateConf
    {
        /// <summary>Island type id.</summary>
        public int Id { get; set; }

        /// <summary>Islands of this type to place.</summary>
        public int Count { get; set; }

        /// <summary>Collision radius as a multiple of the type's radius.</summary>
        public float RadiusScale { get; set; }
    }

    /// <summary>The island types to place, placed from the last entry to the first. Entry k must be the one of type k.</summary>
    public GenerateConf[] GenerateConfs { get; set; } = [];

    /// <summary>Number of camps, and of main islands drawn.</summary>
    public int MaxCampCount { get; set; } = kDefaultCampCount;

    /// <summary>Most islands a random map places, and the largest collision scale of a type.</summary>
    public const int kMaxIslands = 1_000;
    public const float kMaxRadiusScale = 100;

    /// <summary>The stored level's settings, then the placement: types in the tables, counts and scales bounded.</summary>
    public override void CheckSettings(string name, in Tables tables)
    {
        base.CheckSettings(name, tables);
        Check(name, GenerateConfs is not null, nameof(GenerateConfs), "is missing");
        Check(name, MaxCampCount >= 1 && MaxCampCount < tables.CampSlots, nameof(MaxCampCount), $"{MaxCampCount} is not 1 to {tables.CampSlots - 1}");
        long total = 0;
        for (int k = 0; k < GenerateConfs!.Length; k++)
        {
            var c = GenerateConfs[k];
            string at = $"{nameof(GenerateConfs)}[{k}]";
            // Collisions look a placed island's scale up at the entry of its type.
            Check(name, c.Id >= 0 && c.Id < tables.IslandTypes && c.Id < GenerateConfs.Length, $"{at}.{nameof(GenerateConf.Id)}",
                $"{c.Id} is not an island type with an entry here (0 to {Math.Min(tables.IslandTypes, GenerateConfs.Length) - 1})");
            Check(name, c.Count >= 0, $"{at}.{nameof(GenerateConf.Count)}", $"{c.Count} is negative");
            Check(name, c.RadiusScale > 0 && c.RadiusScale <= kMaxRadiusScale, $"{at}.{nameof(GenerateConf.RadiusScale)}",
                $"{c.RadiusScale} is not above 0 and at most {kMaxRadiusScale}");
            total += c.Count;
        }
        Check(name, total <= kMaxIslands, nameof(GenerateConfs), $"{total} islands, more than {kMaxIslands}");
    }

    /// <summary>
    /// Places the islands (sorted by x, then y) and draws one distinct main island per camp; camp k gets main
    /// island k - 1. A map that placed fewer islands than camps cannot be played and is refused.
    /// </summary>
    public override void PreSetup(out IslandConfig[] islands, out int[] mainIslands)
    {
        ref var rand = ref GameState.Instance!.Rand;
        var types = GameState.Instance.GameConfigs.IslandConfigs;
        var placed = GenerateIslands(Width, Height, ref rand, id => types[id].Radius);
        placed.Sort(this);
        islands = [.. placed];
        if (islands.Length < MaxCampCount)
            throw new InvalidDataException($"random map placed {islands.Length} islands for {MaxCampCount} camps: it needs one main island per camp");
        mainIslands = new int[MaxCampCount];
        for (int slot = 0; slot < mainIslands.Length; slot++)
        {
            int i;
            do
                i = (int)rand.NextUInt((uint)islands.Length);
            while (mainIslands.AsSpan(0, slot).Contains(i));
            mainIslands[slot] = i;
        }
    }

    /// <summary>
    /// Rejection sampling on a map of <paramref name="w"/> x <paramref name="h"/> centred on the origin: an island
    /// must lie wholly inside the map and clear of every island placed before it (collision radii add).
    /// </summary>
    public List<IslandConfig> GenerateIslands(int w, int h, ref Engine.Mathematics.Random rand, Func<int, float> radiusOf)
    {
        var result = new List<IslandConfig>(GenerateConfs.Sum(c => c.Count));
        for (int c = GenerateConfs.Length - 1; c >= 0; c--)
        {
            var conf = GenerateConfs[c];
            float r = conf.RadiusScale * radiusOf(conf.Id);
            for (int n = 0; n < conf.Count; n++)
            {
                for (int attempt = 0; attempt < kMaxAttempts; attempt++)
                {
                    float x = rand.NextFloat() * w - w / 2f;
                    float y = rand.NextFloat() * h - h / 2f;
                    if (x - r > -w / 2f && x + r < w / 2f && y - r > -h / 2f && y + r < h / 2f && !Collides(result, x, y, r, radiusOf))
                    {
                        result.Add(new IslandConfig { ID = conf.Id, Pos = new float2(x, y) });
                        break;
                    }
                }
            }
        }
        return result;
    }

    private bool Collides(List<IslandConfig> placed, float x, float y, float r, Func<int, float> radiusOf)
    {
        foreach (var q in placed)
        {
            float reach = radiusOf(q.ID) * GenerateConfs[q.ID].RadiusScale + r;
            float dx = x - q.Pos.x, dy = y - q.Pos.y;
            if (dx * dx + dy * dy < reach * reach)
                return true;
        }
        return false;
    }

    /// <summary>Spawns the islands with camp k on main island k - 1 (no reordering for the human), then computes the regions.</summary>
    public override List<Entity> Setup(IslandConfig[] islands, int[] mainIslands)
    {
        var rs = GameState.Instance!.RuntimeState!;
        var result = GenerateIslandEntities(islands, mainIslands, NaturalIslandInitDroneCount);
        var regions = GameState.Instance.RegionManager;
        regions.GenegerateVoronoiRegions(result, Width, Height);
        regions.Init(rs.CampCount, rs.Camp);
        for (int c = 1; c <= rs.CampCount; c++)
            regions.GenerateRegionMesh(c, rs.GetCampIslands(c));
        return result;
    }

    /// <summary>By x, then by y.</summary>
    public int Compare(IslandConfig a, IslandConfig b)
    {
        int byX = a.Pos.x.CompareTo(b.Pos.x);
        return byX != 0 ? byX : a.Pos.y.CompareTo(b.Pos.y);
    }
}
