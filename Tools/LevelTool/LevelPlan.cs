using Engine.Mathematics;
using MyCode.Components;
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

    /// <summary>Level n up to <see cref="kFixedComputerDronesUntil"/> gives its computers this many drones plus n.</summary>
    private const int kFixedComputerDronesBase = 4;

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

    // The difficulty curve: each value runs from its first to its last figure as t runs from 0 to 1.
    private const float kNeutralsFirst = 4, kNeutralsLast = 18;
    private const float kNaturalDronesFirst = 4, kNaturalDronesLast = 20;
    private const float kHighestResourceFirst = 80, kHighestResourceLast = 250;
    private const float kAttackPlayerWeightFirst = 0.3f, kAttackPlayerWeightLast = 0.7f;
    private const int kEnemyLevelFirst = 1, kEnemyLevelLast = 4;

    /// <summary>Attack weights are rounded to twentieths so the files read well.</summary>
    private const float kWeightSteps = 20;

    /// <summary>Ladder positions below which the computers play the cautious tree, and from which the aggressive one.</summary>
    private const float kStandardTreeFrom = 0.3f, kAggressiveTreeFrom = 0.7f;

    /// <summary>Extra interceptor and gunship yards gained over the ladder once they appear.</summary>
    private const float kExtraInterceptorYards = 2f, kExtraGunshipYards = 1.5f;

    /// <summary>Zodiac constellation 0 plays like this point of the ladder; each later one a step further.</summary>
    private const float kZodiacFirst = 0.3f, kZodiacStep = 0.06f;

    /// <summary>Zodiac levels from this constellation have four camps and, from the next figure, gunship yards.</summary>
    private const int kZodiacFourCampsFrom = 8, kZodiacGunshipYardsFrom = 4;

    /// <summary>Ladder level 3 to 55; difficulty rises with the level.</summary>
    public static LevelPlan Ladder(int level)
    {
        if (level < kFirstGeneratedLevel || level > kLastLadderLevel)
            throw new ArgumentOutOfRangeException(nameof(level), level, "generated ladder levels are 3 to 55");
        float t = (level - kFirstGeneratedLevel) / (float)(kLastLadderLevel - kFirstGeneratedLevel);
        int camps = level < kThreeCampsFrom ? 2 : level < kFourCampsFrom ? 3 : 4;
        int interceptorYards = level < kInterceptorYardsFrom ? 0 : 1 + (int)(t * kExtraInterceptorYards);
        int gunshipYards = level < kGunshipYardsFrom ? 0 : 1 + (int)(t * kExtraGunshipYards);
        // Early computers start with a fixed handful; later ones with their upgrade count, which the
        // adaptive difficulty raises.
        int computerDrones = level <= kFixedComputerDronesUntil ? kFixedComputerDronesBase + level : IslandAuthoring.kDefaultInitDrones;
        return Make($"LevelConfig/{level}", t, camps, interceptorYards, gunshipYards, computerDrones, []);
    }

    /// <summary>Zodiac level of constellation 0 to 11: islands drawn on the stars, mid- to late-ladder strength.</summary>
    public static LevelPlan Zodiac(int constellation)
    {
        float t = kZodiacFirst + kZodiacStep * constellation;
        int camps = constellation < kZodiacFourCampsFrom ? 3 : 4;
        return Make($"12LevelConfig/{constellation + 1}", t, camps, 1, constellation < kZodiacGunshipYardsFrom ? 0 : 1,
            IslandAuthoring.kDefaultInitDrones, Constellations.Stars[constellation]);
    }

    private static LevelPlan Make(string name, float t, int camps, int interceptorYards, int gunshipYards,
        int computerDrones, IReadOnlyList<float2> stars)
    {
        int neutrals = (int)MathF.Round(math.lerp(kNeutralsFirst, kNeutralsLast, t));
        int islands = camps + neutrals + interceptorYards + gunshipYards + stars.Count;
        float height = MathF.Sqrt(islands * kAreaPerIsland / kMapAspect);
        int h = Math.Max(kMinHeight, EvenCeiling(height));
        int w = Math.Max(kMinWidth, EvenCeiling(height * kMapAspect));
        string tree = t < kStandardTreeFrom ? PlayerTemplate.kCautiousTree
            : t < kAggressiveTreeFrom ? PlayerTemplate.kStandardTree : PlayerTemplate.kAggressiveTree;
        int enemyBands = kEnemyLevelLast - kEnemyLevelFirst + 1;
        return new LevelPlan(name, camps, neutrals, interceptorYards, gunshipYards, w, h,
            EnemyLevel: Math.Min(kEnemyLevelLast, kEnemyLevelFirst + (int)(t * enemyBands)),
            NaturalDrones: (int)MathF.Round(math.lerp(kNaturalDronesFirst, kNaturalDronesLast, t)),
            HighestResource: (int)MathF.Round(math.lerp(kHighestResourceFirst, kHighestResourceLast, t)),
            computerDrones,
            AttackPlayerWeight: MathF.Round(math.lerp(kAttackPlayerWeightFirst, kAttackPlayerWeightLast, t) * kWeightSteps) / kWeightSteps,
            tree, stars);
    }

    private static int EvenCeiling(float v) => 2 * (int)MathF.Ceiling(v / 2);
}
