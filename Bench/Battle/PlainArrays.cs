/*
 * Moves and fights drones held in one array of structs. A frame method moves the drones first,
 * then builds their matrices from the new positions and headings, then recounts the camps, so the
 * passes must keep that order. Cruising reads a seed and following reads group positions, and both
 * are advanced once a call before the drones are touched. The range methods write just the
 * elements of their own range, which lets Split run them side by side, while the dogfight also
 * writes to other drones and runs as a single loop.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Engine.Mathematics;

namespace Bench.Battle;

/// <summary>
/// The per-drone work of cruising, following a group and the dogfight's steering and firing, over plain arrays
/// of structs: what the same frame's work costs without the entity runtime. The frame passes add what the battle
/// frame does for every drone besides: its world matrix and its camp's count. The split passes cut the drones
/// into as many contiguous ranges as there are threads and run them on the thread pool.
/// </summary>
internal sealed class PlainArrays
{
    /// <summary>
    /// In state 0 a cruising drone flies straight on, in state 1 it turns towards Centre + Offset.
    /// Target is an index into the same array.
    /// </summary>
    private struct Unit
    {
        public float2 Position;
        public float2 Heading;
        public float2 Centre;
        public float2 Offset;
        public int State;
        public int Target;
        public float AtkTimer;
        public int Hp;
    }

    private const float kDt = BattleBenchWorld.kFrame;
    private const float kSpeed = 1.2f;
    private const float kRadius = 1f;
    private const float kAttackRadius = 0.8f;
    private const float kAttackSpeed = 0.6f;

    private const int kCamps = 4;

    /// <summary>Drones ahead at which the prefetching dogfight asks for a target.</summary>
    private const int kPrefetchAhead = 4;

    private readonly Unit[] _units;
    private readonly float2[] _groups;
    private readonly float4x4[] _worlds;
    private readonly int[] _counts = new int[kCamps];
    private uint _seed = 1;

    public PlainArrays(int units, int groups)
    {
        _units = new Unit[units];
        _worlds = new float4x4[units];
        // At least one group, as FollowRange takes i % _groups.Length and a zero length would
        // throw.
        _groups = new float2[Math.Max(1, groups)];
        var rand = new Engine.Mathematics.Random(7);
        for (int i = 0; i < units; i++)
        {
            _units[i] = new Unit
            {
                Position = rand.NextFloat2() * 4,
                Heading = rand.NextFloat2Direction(),
                Centre = new float2(2, 2),
                Offset = rand.NextFloat2Direction(),
                Target = (int)rand.NextUInt((uint)units),
                Hp = int.MaxValue,
            };
        }
    }

    public float Cruise()
    {
        // Stepped once a call and outside the range pass, so the threads of a split pass only read
        // it.
        _seed = _seed * 747796405u + 2891336453u;
        CruiseRange(0, _units.Length);
        return _units[0].Position.x;
    }

    /// <summary>Cruising, then every drone's world matrix and camp count.</summary>
    public float CruiseFrame()
    {
        _seed = _seed * 747796405u + 2891336453u;
        CruiseRange(0, _units.Length);
        MatricesAndCounts();
        return _units[0].Position.x;
    }

    /// <summary><see cref="CruiseFrame"/> with the per-drone passes split over <paramref name="threads"/> threads.</summary>
    public float CruiseFrameSplit(int threads)
    {
        _seed = _seed * 747796405u + 2891336453u;
        // Split returns only when its ranges are done, so the matrix pass sees finished positions.
        Split(threads, CruiseRange);
        Split(threads, MatrixRange);
        Count();
        return _units[0].Position.x;
    }

    /// <summary>Following, then every drone's world matrix and camp count.</summary>
    public float FollowFrame()
    {
        MoveGroups();
        FollowRange(0, _units.Length);
        MatricesAndCounts();
        return _units[0].Position.x;
    }

    /// <summary><see cref="FollowFrame"/> with the per-drone passes split over <paramref name="threads"/> threads.</summary>
    public float FollowFrameSplit(int threads)
    {
        MoveGroups();
        Split(threads, FollowRange);
        Split(threads, MatrixRange);
        Count();
        return _units[0].Position.x;
    }

    /// <summary>The dogfight, then every drone's world matrix and camp count.</summary>
    public float DogfightFrame()
    {
        float shots = Dogfight();
        MatricesAndCounts();
        return shots;
    }

    /// <summary>Every drone's world matrix alone.</summary>
    public float Matrices()
    {
        MatrixRange(0, _units.Length);
        return _worlds[0].c3.x;
    }

    private void MatricesAndCounts()
    {
        MatrixRange(0, _units.Length);
        Count();
    }

    private void MatrixRange(int from, int to)
    {
        var units = _units.AsSpan(from, to - from);
        var worlds = _worlds.AsSpan(from, to - from);
        for (int i = 0; i < units.Length; i++)
            worlds[i] = new MyCode.Components.LocalTransform2D { Position = units[i].Position, Scale = new float2(1, 1), Heading = units[i].Heading }.ToMatrix();
    }

    private void Count()
    {
        Array.Clear(_counts);
        var units = _units.AsSpan();
        // The mask equals i % kCamps only while kCamps is a power of two. Ten drones count as 3,
        // 3, 2, 2.
        for (int i = 0; i < units.Length; i++)
            _counts[i & (kCamps - 1)]++;
    }

    private void Split(int threads, Action<int, int> range)
    {
        int n = _units.Length;
        // Neighbouring ranges share a bound, so no drone is missed or done twice when the division
        // leaves a remainder: 10 drones on 4 threads give 0-2, 2-5, 5-7 and 7-10, ends exclusive.
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t => range(n * t / threads, n * (t + 1) / threads));
    }

    private void CruiseRange(int from, int to)
    {
        var units = _units.AsSpan();
        for (int i = from; i < to; i++)
        {
            ref var u = ref units[i];
            float2 d = u.Centre + u.Offset - u.Position;
            if (u.State == 0)
            {
                // A new point is picked only once the drone is outside the circle round its centre
                // and heading away from the old point.
                if (math.distancesq(u.Centre, u.Position) > kRadius * kRadius && math.dot(d, u.Heading) < 0)
                {
                    // Hashes index and seed instead of drawing from a shared generator, so the
                    // angle does not depend on the thread or the order in which drones are
                    // handled.
                    uint s = (uint)i + _seed;
                    s ^= s << 13;
                    s ^= s >> 17;
                    // The top 23 bits scaled by 2^-23 lie in [0, 1), so the angle covers one turn:
                    // s >> 9 = 2097152 gives 0.25, a quarter turn.
                    float a = (s >> 9) * (1f / (1 << 23)) * math.PI * 2;
                    u.Offset = new float2(MathF.Cos(a), MathF.Sin(a)) * kRadius;
                    u.State = 1;
                }
            }
            else if (RotateTowards(ref u.Heading, d / math.length(d), kDt * math.PI))
            {
                u.State = 0;
            }
            u.Position += u.Heading * kSpeed * kDt;
        }
    }

    public float Follow()
    {
        MoveGroups();
        FollowRange(0, _units.Length);
        return _units[0].Position.x;
    }

    private void MoveGroups()
    {
        for (int g = 0; g < _groups.Length; g++)
            _groups[g] += new float2(2 * kSpeed * kDt, 0);
    }

    private void FollowRange(int from, int to)
    {
        var units = _units.AsSpan();
        for (int i = from; i < to; i++)
        {
            ref var u = ref units[i];
            float2 slot = _groups[i % _groups.Length] + u.Offset;
            float2 d = slot - u.Position;
            // An aligned drone makes 2.4 units a second straight to its slot, the pace of the
            // groups, and stops on it. One still turning makes 1.92 along its heading.
            if (RotateTowards(ref u.Heading, d / math.length(d), kDt * math.PI))
                u.Position = MoveTowards(u.Position, slot, 2 * kSpeed * kDt);
            else
                u.Position += u.Heading * 2 * kSpeed * 0.8f * kDt;
        }
    }

    public float Dogfight() => Dogfight(prefetch: false);

    /// <summary>The dogfight with each target fetched a few drones ahead, as the system fetches its targets.</summary>
    public float DogfightPrefetched() => Dogfight(prefetch: true);

    private unsafe float Dogfight(bool prefetch)
    {
        var units = _units.AsSpan();
        int shots = 0;
        for (int i = 0; i < units.Length; i++)
        {
            // Only a hint to the cache: it changes no result, and the bound keeps the look ahead
            // inside the array.
            if (prefetch && Sse.IsSupported && i + kPrefetchAhead < units.Length)
                Sse.Prefetch0(Unsafe.AsPointer(ref units[units[i + kPrefetchAhead].Target]));
            ref var u = ref units[i];
            // Targets are read in place: one with a lower index has already moved this frame, one
            // with a higher index has not. Results therefore depend on the loop's order.
            ref var t = ref units[u.Target];
            float2 d = t.Position - u.Position;
            float dist = math.length(d);
            float2 dir = d / dist;
            // Taken before the turn: a target not ahead makes the drone 5% faster and rules out a
            // shot. The aim test below uses the heading after the turn, where 0.27 is about 74
            // degrees off.
            float c = math.dot(dir, u.Heading);
            RotateTowards(ref u.Heading, dir, kDt * math.PI);
            u.Position += u.Heading * kDt * (c > 0 ? kSpeed : kSpeed * 1.05f);
            if (c <= 0 || dist > kAttackRadius || math.dot(dir, u.Heading) < 0.27f)
                continue;
            // Runs down only in frames that pass the range and aim tests. It starts at zero, so
            // the first such frame fires.
            u.AtkTimer -= kDt;
            if (u.AtkTimer > 0)
                continue;
            u.AtkTimer = kAttackSpeed;
            // Hp starts at int.MaxValue and is not tested here, so drones stay in the fight and
            // the load does not shrink.
            t.Hp -= 1;
            shots++;
        }
        return shots;
    }

    /// <summary>
    /// Turns heading by at most delta radians and returns true when it has snapped onto target.
    /// Both vectors need length 1, as their dot product serves as a cosine.
    /// </summary>
    private static bool RotateTowards(ref float2 heading, float2 target, float delta)
    {
        float c = math.dot(target, heading);
        // Rounding can lift the dot product of unit vectors above 1, where Acos gives NaN, so
        // near-aligned headings leave first.
        if (c > 0.99999f)
        {
            heading = target;
            return true;
        }
        float a = MathF.Acos(c);
        if (a == 0 || delta >= a)
        {
            heading = target;
            return true;
        }
        // The cross product's sign picks the shorter way: from (1, 0) to (0, 1) it is 1 and the
        // turn is counter-clockwise. An exactly opposite target gives 0 and turns clockwise.
        float step = heading.x * target.y - heading.y * target.x > 0 ? delta : -delta;
        (float s, float co) = MathF.SinCos(step);
        heading = new float2(co * heading.x - s * heading.y, s * heading.x + co * heading.y);
        return false;
    }

    private static float2 MoveTowards(float2 from, float2 to, float delta)
    {
        float2 d = to - from;
        float q = math.dot(d, d);
        // Returning the goal within delta prevents overshoot and keeps a zero distance out of the
        // division. From (0, 0) to (3, 4) with delta 1, q is 25 and the result (0.6, 0.8).
        return q <= delta * delta ? to : from + d / MathF.Sqrt(q) * delta;
    }
}
