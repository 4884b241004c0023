/*
 * Lays out round islands for a plan and writes them as a LevelConfig. Generate makes repeated
 * attempts, each with its own random stream: TryLayout fills a list with main islands, stars and
 * neutrals, IsConnected tests who can reach whom, and Build turns an accepted list into the
 * config. The order of that list matters throughout, because the main islands hold the first
 * plan.Camps places and mirrored islands refer to each other by index. The result depends on the
 * order of random draws, so adding or moving a draw changes the generated levels.
 */
using Engine.Mathematics;
using MyCode.Components;
using MyCode.Configs;
using Random = Engine.Mathematics.Random;

namespace LevelTool;

/// <summary>
/// Turns a <see cref="LevelPlan"/> into a level: main islands round the rim of the map (the human at the bottom),
/// the constellation's stars, then neutral islands by rejection sampling, until every island can be reached from
/// every main island. Two-camp maps are point-symmetric so that neither side starts better off.
/// </summary>
internal sealed class LevelGenerator
{
    /// <summary>
    /// An attempt restarts the whole layout from a new seed; a placement try is one random position
    /// for one island, or one mirrored pair, within an attempt.
    /// </summary>
    private const int kMaxAttempts = 500;
    private const int kPlacementTries = 400;

    /// <summary>Sea between two rims, world units: room for the idle swarms that cruise beyond their rim.</summary>
    private const float kRimGap = 2f;

    /// <summary>Sea between a rim and the map edge, world units.</summary>
    private const float kEdgeMargin = 1f;

    /// <summary>Positions are rounded to tenths of a world unit so the files read well.</summary>
    private const float kGridSteps = 10f;

    /// <summary>Radians by which a computer's main island may stray from its even share of the rim.</summary>
    private const float kMainJitter = 0.2f;

    /// <summary>Share of the half width by which the human's main island may stray from the centre line.</summary>
    private const float kHumanSideShift = 0.35f;

    /// <summary>Islands every main island must reach directly, so no camp starts boxed in.</summary>
    private const int kMinMainNeighbours = 2;

    /// <summary>Stars keep this much sea (world units) inside the main islands' ring.</summary>
    private const float kStarInset = 2.5f;

    /// <summary>Weights of the normal island types, smallest first.</summary>
    private static readonly float[] kNormalWeights = [0.45f, 0.35f, 0.2f];

    /// <summary>
    /// Random spread used by Build for neutral islands: resources get 0.8 to 1 times the type's
    /// figure, so they don't exceed it, while drones vary to both sides of theirs.
    /// </summary>
    private const float kMinResourceShare = 0.8f;
    private const float kMinDroneShare = 0.8f;
    private const float kMaxDroneShare = 1.2f;

    private readonly IslandAuthoring _home;
    /// <summary>
    /// Sorted by rising radius and as long as kNormalWeights, so an index means the same type in
    /// both.
    /// </summary>
    private readonly IslandAuthoring[] _normals;
    private readonly IslandAuthoring _interceptorYard;
    private readonly IslandAuthoring _gunshipYard;
    /// <summary>
    /// Sorted by Id. Build sizes an array by this length and indexes it by Id, so the ids must lie
    /// between 0 and the length minus 1.
    /// </summary>
    private readonly IslandAuthoring[] _types;

    /// <summary>
    /// Twin is the list index of the island mirrored through the centre, or -1 for an island
    /// without one.
    /// </summary>
    private readonly record struct Placed(IslandAuthoring Type, float2 Pos, int Twin);

    public LevelGenerator(ConfigsAuthoring configs)
    {
        _types = [.. configs.Islands.OrderBy(t => t.Id)];
        _home = _types.First(t => t.IslandType == IslandAuthoring.EIslandType.Main);
        _normals = [.. _types.Where(t => t.IslandType == IslandAuthoring.EIslandType.Normal && t.DroneId == 0)
            .OrderBy(t => t.Radius)];
        // PickNormal uses a weight's index to pick a type, and TryLayout takes _normals[1] for
        // stars, so a different count would pick wrongly or run out of range.
        if (_normals.Length != kNormalWeights.Length)
            throw new InvalidDataException($"the level tool expects {kNormalWeights.Length} normal island types of drone 0");
        _interceptorYard = _types.First(t => t.DroneId == 1);
        _gunshipYard = _types.First(t => t.DroneId == 2);
    }

    public LevelConfig Generate(LevelPlan plan, uint seed)
    {
        for (int attempt = 0; attempt < kMaxAttempts; attempt++)
        {
            // The seed comes from the level's name and not from its place in the run, so adding or
            // dropping other plans leaves this level unchanged. The stream is passed on by ref so
            // that later steps continue it instead of repeating numbers.
            var rng = new Random(SeedFor(seed, plan.AssetName, attempt));
            var placed = new List<Placed>();
            if (TryLayout(plan, ref rng, placed) && IsConnected(plan.Camps, placed))
                return Build(plan, placed, ref rng);
        }
        throw new InvalidOperationException($"{plan.AssetName}: no connected layout in {kMaxAttempts} attempts");
    }

    /// <summary>FNV-1a over the asset name, mixed with the seed and the attempt; never 0.</summary>
    private static uint SeedFor(uint seed, string name, int attempt)
    {
        // The multiplications are meant to wrap around at 32 bits, so this must not run in a
        // checked context.
        uint h = 2166136261u ^ seed;
        foreach (char c in name)
            h = (h ^ c) * 16777619u;
        h = (h ^ (uint)attempt) * 16777619u;
        return h == 0 ? 1u : h;
    }

    /// <summary>
    /// Returns false as soon as a required island finds no place; the half-filled list is then
    /// dropped by Generate.
    /// </summary>
    private bool TryLayout(LevelPlan plan, ref Random rng, List<Placed> placed)
    {
        // Half axes of the ellipse that carries the main islands' centres. With a width of 20 and
        // a home radius of 2, a is 10 - 2 - 1 = 7, which leaves the rim 1 unit from the edge.
        float a = plan.Width / 2f - _home.Radius - kEdgeMargin;
        float b = plan.Height / 2f - _home.Radius - kEdgeMargin;
        if (!PlaceMains(plan, ref rng, placed, a, b))
            return false;

        // A star that doesn't fit is left out without failing the layout. Even stars get the
        // largest normal type, odd ones the middle type. Stars go in before the random neutrals,
        // which then have to keep clear of them.
        for (int i = 0; i < plan.Stars.Count; i++)
        {
            var type = i % 2 == 0 ? _normals[^1] : _normals[1];
            float2 star = plan.Stars[i];
            var pos = Snap(new float2(star.x * (a - kStarInset), star.y * (b - kStarInset)));
            if (Fits(plan, type, pos) && IsFree(placed, type, pos))
                placed.Add(new Placed(type, pos, -1));
        }

        // The order counts on two-camp maps, where PlaceMirrored takes its types by position in
        // this list.
        var wanted = new List<IslandAuthoring>();
        for (int i = 0; i < plan.InterceptorYards; i++)
            wanted.Add(_interceptorYard);
        for (int i = 0; i < plan.GunshipYards; i++)
            wanted.Add(_gunshipYard);
        for (int i = 0; i < plan.NeutralIslands; i++)
            wanted.Add(PickNormal(ref rng));

        if (plan.Camps == 2)
            return PlaceMirrored(plan, ref rng, placed, wanted);
        foreach (var type in wanted)
        {
            if (!PlaceSingle(plan, ref rng, placed, type))
                return false;
        }
        return true;
    }

    private bool PlaceMains(LevelPlan plan, ref Random rng, List<Placed> placed, float a, float b)
    {
        var human = Snap(new float2(rng.NextFloat(-kHumanSideShift, kHumanSideShift) * a, -b));
        placed.Add(new Placed(_home, human, -1));
        if (plan.Camps == 2)
        {
            // Negating the position mirrors it through the centre. The two entries name each other
            // as twins, and placed[0] can be linked only by replacing it, since the record struct
            // is read-only.
            placed.Add(new Placed(_home, -human, 0));
            placed[0] = placed[0] with { Twin = 1 };
            return true;
        }
        for (int k = 1; k < plan.Camps; k++)
        {
            // Angles start at the bottom, -90 degrees, and go round in even shares. With three
            // camps the computers sit near 30 and 150 degrees, give or take 0.2 radians. A clash
            // is not retried here but ends the attempt.
            float angle = -MathF.PI / 2 + 2 * MathF.PI * k / plan.Camps + rng.NextFloat(-kMainJitter, kMainJitter);
            var pos = Snap(new float2(a * MathF.Cos(angle), b * MathF.Sin(angle)));
            if (!Fits(plan, _home, pos) || !IsFree(placed, _home, pos))
                return false;
            placed.Add(new Placed(_home, pos, -1));
        }
        return true;
    }

    /// <summary>Two-camp maps: every neutral has a twin mirrored through the centre; an odd one sits at the centre.</summary>
    private bool PlaceMirrored(LevelPlan plan, ref Random rng, List<Placed> placed, List<IslandAuthoring> wanted)
    {
        // A pair takes its type from the even index and ignores the odd one. For a yard followed
        // by neutrals n1 to n4, n4 goes to the centre, and the pairs are two yards and two islands
        // of n2's type.
        int pairs = wanted.Count / 2;
        if (wanted.Count % 2 == 1)
        {
            var centreType = wanted[^1];
            if (!IsFree(placed, centreType, float2.zero))
                return false;
            placed.Add(new Placed(centreType, float2.zero, -1));
        }
        for (int i = 0; i < pairs; i++)
        {
            var type = wanted[2 * i];
            bool done = false;
            for (int tryNo = 0; tryNo < kPlacementTries && !done; tryNo++)
            {
                var pos = RandomPos(plan, type, ref rng);
                // The twins lie twice the distance to the centre apart, and neither is in the list
                // yet, so IsFree can't compare them. With a radius of 1.5, that distance must be
                // at least 2.5. Fits needs no second call, because the map's bounds are symmetric.
                if (!Fits(plan, type, pos) || !IsFree(placed, type, pos)
                    || math.length(pos) * 2 < 2 * type.Radius + kRimGap || !IsFree(placed, type, -pos))
                    continue;
                // Taken before the adds, so that the two entries can point at each other.
                int first = placed.Count;
                placed.Add(new Placed(type, pos, first + 1));
                placed.Add(new Placed(type, -pos, first));
                done = true;
            }
            if (!done)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Gives up after kPlacementTries positions, which makes TryLayout fail and Generate start
    /// over.
    /// </summary>
    private static bool PlaceSingle(LevelPlan plan, ref Random rng, List<Placed> placed, IslandAuthoring type)
    {
        for (int tryNo = 0; tryNo < kPlacementTries; tryNo++)
        {
            var pos = RandomPos(plan, type, ref rng);
            if (Fits(plan, type, pos) && IsFree(placed, type, pos))
            {
                placed.Add(new Placed(type, pos, -1));
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The range already keeps the island inside the map, but rounding can push it up to 0.05 units
    /// over, so callers still test Fits.
    /// </summary>
    private static float2 RandomPos(LevelPlan plan, IslandAuthoring type, ref Random rng)
    {
        float hx = plan.Width / 2f - type.Radius - kEdgeMargin;
        float hy = plan.Height / 2f - type.Radius - kEdgeMargin;
        float x = rng.NextFloat(-hx, hx);
        return Snap(new float2(x, rng.NextFloat(-hy, hy)));
    }

    /// <summary>
    /// Walks the weights by subtracting them: a draw of 0.6 is not below 0.45, leaves 0.15, and
    /// that is below 0.35, so the middle type is picked. The last return catches a remainder left
    /// by float rounding.
    /// </summary>
    private IslandAuthoring PickNormal(ref Random rng)
    {
        float r = rng.NextFloat();
        for (int i = 0; i < kNormalWeights.Length; i++)
        {
            if (r < kNormalWeights[i])
                return _normals[i];
            r -= kNormalWeights[i];
        }
        return _normals[^1];
    }

    /// <summary>
    /// MathF.Round takes ties to the even neighbour, so 0.25 becomes 0.2 and not 0.3.
    /// </summary>
    private static float2 Snap(float2 p) =>
        new(MathF.Round(p.x * kGridSteps) / kGridSteps, MathF.Round(p.y * kGridSteps) / kGridSteps);

    private static bool Fits(LevelPlan plan, IslandAuthoring type, float2 pos) =>
        MathF.Abs(pos.x) + type.Radius + kEdgeMargin <= plan.Width / 2f
        && MathF.Abs(pos.y) + type.Radius + kEdgeMargin <= plan.Height / 2f;

    /// <summary>
    /// Compares rims, not centres: radii of 2 and 1.5 need centres at least 5.5 units apart.
    /// </summary>
    private static bool IsFree(List<Placed> placed, IslandAuthoring type, float2 pos) =>
        placed.All(p => math.distance(p.Pos, pos) >= p.Type.Radius + type.Radius + kRimGap);

    /// <summary>
    /// Measured from the centre of one island to the near rim of the other, using the length of the
    /// starting island. The relation can therefore hold in one direction and fail in the other,
    /// which is why IsConnected searches from each main island separately.
    /// </summary>
    private static bool Reaches(Placed from, Placed to) =>
        math.distance(from.Pos, to.Pos) - to.Type.Radius <= from.Type.ConnectionLength;

    /// <summary>Every island reachable from every main island, and every main island with neighbours to take.</summary>
    private static bool IsConnected(int camps, List<Placed> placed)
    {
        for (int main = 0; main < camps; main++)
        {
            // Other main islands within reach count as neighbours too.
            int neighbours = Enumerable.Range(0, placed.Count).Count(j => j != main && Reaches(placed[main], placed[j]));
            if (neighbours < kMinMainNeighbours)
                return false;
            var seen = new bool[placed.Count];
            var stack = new Stack<int>([main]);
            seen[main] = true;
            // Depth-first search over the islands. Marking an island when it is pushed keeps it
            // from entering the stack twice, so the loop ends.
            while (stack.TryPop(out int cur))
            {
                for (int next = 0; next < placed.Count; next++)
                {
                    if (!seen[next] && Reaches(placed[cur], placed[next]))
                    {
                        seen[next] = true;
                        stack.Push(next);
                    }
                }
            }
            if (seen.Contains(false))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Keeps the order of the placed list, which is why the main islands' indexes are simply 0 to
    /// Camps - 1.
    /// </summary>
    private LevelConfig Build(LevelPlan plan, List<Placed> placed, ref Random rng)
    {
        var islands = new LevelConfig.IslandConfig[placed.Count];
        float smallest = _normals[0].Radius;
        for (int i = 0; i < placed.Count; i++)
        {
            var p = placed[i];
            // The later twin copies the earlier one except for its position, so a pair has equal
            // resources and drones. It also skips the random draws below.
            if (p.Twin >= 0 && p.Twin < i)
            {
                islands[i] = islands[p.Twin] with { Pos = p.Pos };
                continue;
            }
            var type = p.Type;
            bool main = i < plan.Camps;
            float resourceShare = main ? 1f : rng.NextFloat(kMinResourceShare, 1f);
            int initDrones;
            if (main)
                initDrones = i == 0 ? IslandAuthoring.kDefaultInitDrones : plan.ComputerInitDrones;
            else if (type == _normals[0])
                initDrones = IslandAuthoring.kDefaultInitDrones;
            else
                initDrones = (int)MathF.Round(plan.NaturalDrones * type.Radius / smallest
                    * rng.NextFloat(kMinDroneShare, kMaxDroneShare));
            islands[i] = new LevelConfig.IslandConfig
            {
                ID = type.Id,
                Pos = p.Pos,
                DroneID = type.DroneId,
                ResLeft = (int)MathF.Round(plan.HighestResource * type.ResourcePercentage * resourceShare),
                Capacity = (int)MathF.Round(plan.HighestResource * type.CapacityPercentage),
                InitDrones = initDrones,
            };
        }

        // Indexed by type Id: the largest stock that an island of the type holds on this map. A
        // type absent from the map gets its full figure instead, since Max throws on an empty
        // array.
        var maxResources = new int[_types.Length];
        foreach (var type in _types)
        {
            var ofType = islands.Where(c => c.ID == type.Id).ToArray();
            maxResources[type.Id] = ofType.Length > 0 ? ofType.Max(c => c.ResLeft)
                : (int)MathF.Round(plan.HighestResource * type.ResourcePercentage);
        }

        // Player has one entry per computer, so one fewer than there are camps; the human's main
        // island is index 0.
        return new LevelConfig
        {
            Islands = islands,
            MainIslands = [.. Enumerable.Range(0, plan.Camps)],
            Player = [.. Enumerable.Range(0, plan.Camps - 1).Select(_ => new PlayerTemplate
            {
                AttackPlayerWeight = plan.AttackPlayerWeight,
                BehaviourTree = plan.BehaviourTree,
            })],
            _maxIslandResources = maxResources,
            EnemyLevel = plan.EnemyLevel,
            Width = plan.Width,
            Height = plan.Height,
            InitCameraSize = LevelConfig.kDefaultInitCameraSize,
            MaxCameraSize = LevelPlan.MaxCameraSizeFor(plan.Width, plan.Height),
            NaturalIslandInitDroneCount = plan.NaturalDrones,
        };
    }
}
