using Engine.Mathematics;
using MyCode.Configs;

namespace LevelTool;

/// <summary>What one generated level must hold; the generator turns it into islands.</summary>
internal sealed record LevelPlan(
    string AssetName,
    int Camps,
    int NeutralIslands,
    int InterceptorYards,
    int GunshipYards,
    int Width,
    int Height,
    int EnemyLevel,
    int NaturalDrones,
    int HighestResource,
    int ComputerInitDrones,
    float AttackPlayerWeight,
    string BehaviourTree,
    IReadOnlyList<float2> Stars)
{
    /// <summary>Portrait phone view: width over height of the reference resolution 1242 x 2688.</summary>
    public const float kViewAspect = 1242f / 2688f;

    /// <summary>World units of sea kept around the map when the camera is zoomed out fully.</summary>
    private const float kZoomOutMargin = 1f;

    private const int kLastLadderLevel = 55;
    private const int kFirstGeneratedLevel = 3;
    private const int kThreeCampsFrom = 12;
    private const int kFourCampsFrom = 34;
    private const int kInterceptorYardsFrom = 10;
    private const int kGunshipYardsFrom = 20;
    private const int kFixedComputerDronesUntil = 8;

    /// <summary>Map area per island in square world units: about 6.3 units between neighbouring centres.</summary>
    private const float kAreaPerIsland = 40f;

    /// <summary>Map width over height: taller than wide for a phone held upright.</summary>
    private const float kMapAspect = 0.6f;

    private const int kMinWidth = 14;
    private const int kMinHeight = 24;

    /// <summary>The camera size at which the whole map fits a portrait view, with a little sea around it.</summary>
    public static int MaxCameraSizeFor(int width, int height) =>
        Math.Max(LevelConfig.kDefaultInitCameraSize,
            (int)MathF.Ceiling(MathF.Max(height / 2f, width / 2f / kViewAspect) + kZoomOutMargin));

    /// <summary>Ladder level 3 to 55; difficulty rises with the level.</summary>
    public static LevelPlan Ladder(int level)
    {
        if (level < kFirstGeneratedLevel || level > kLastLadderLevel)
            throw new ArgumentOutOfRangeException(nameof(level), level, "generated ladder levels are 3 to 55");
        float t = (level - kFirstGeneratedLevel) / (float)(kLastLadderLevel - kFirstGeneratedLevel);
        int camps = level < kThreeCampsFrom ? 2 : level < kFourCampsFrom ? 3 : 4;
        int interceptorYards = level < kInterceptorYardsFrom ? 0 : 1 + (int)(t * 2);
        int gunshipYards = level < kGunshipYardsFrom ? 0 : 1 + (int)(t * 1.5f);
        int computerDrones = level <= kFixedComputerDronesUntil ? 4 + level : IslandAuthoring.kDefaultInitDrones;
        return Make($"LevelConfig/{level}", t, camps, interceptorYards, gunshipYards, computerDrones, []);
    }

    /// <summary>Zodiac level of constellation 0 to 11: islands drawn on the stars, mid- to late-ladder strength.</summary>
    public static LevelPlan Zodiac(int constellation)
    {
        float t = 0.3f + 0.06f * constellation;
        int camps = constellation < 8 ? 3 : 4;
        return Make($"12LevelConfig/{constellation + 1}", t, camps, 1, constellation < 4 ? 0 : 1,
            IslandAuthoring.kDefaultInitDrones, Constellations.Stars[constellation]);
    }

    private static LevelPlan Make(string name, float t, int camps, int interceptorYards, int gunshipYards,
        int computerDrones, IReadOnlyList<float2> stars)
    {
        int neutrals = (int)MathF.Round(4 + 14 * t);
        int islands = camps + neutrals + interceptorYards + gunshipYards + stars.Count;
        float height = MathF.Sqrt(islands * kAreaPerIsland / kMapAspect);
        int h = Math.Max(kMinHeight, EvenCeiling(height));
        int w = Math.Max(kMinWidth, EvenCeiling(height * kMapAspect));
        string tree = t < 0.3f ? PlayerTemplate.kCautiousTree : t < 0.7f ? PlayerTemplate.kStandardTree
            : PlayerTemplate.kAggressiveTree;
        return new LevelPlan(name, camps, neutrals, interceptorYards, gunshipYards, w, h,
            EnemyLevel: 1 + (int)(t * 3.99f),
            NaturalDrones: (int)MathF.Round(4 + 16 * t),
            HighestResource: (int)MathF.Round(80 + 170 * t),
            computerDrones,
            AttackPlayerWeight: MathF.Round((0.3f + 0.4f * t) * 20) / 20,
            tree, stars);
    }

    private static int EvenCeiling(float v) => 2 * (int)MathF.Ceiling(v / 2);
}
