using System.Collections;
using Engine.Mathematics;
using Engine.Scene;

namespace MyCode;

/// <summary>Holds a curve for editing tools.</summary>
public interface ICurveHolder<T>
{
    T Curve { get; }
}

/// <summary>
/// Base of the piecewise cubic curves in 3D. One segment's coefficients and its 20 chord lengths are cached; every
/// evaluation selects its segment first, so evaluating changes the cache (one thread at a time).
/// </summary>
public abstract class Curve
{
    protected const int kSegments = 20;
    protected const float kStep = 0.05f;
    protected const int kMaxIteration = 5;
    /// <summary>The step the point walks use for a step of 0 or less.</summary>
    protected const float kDefaultIterStep = 0.01f;
    /// <summary>
    /// The smallest step that still moves a float below 1: a smaller one would leave the walk stuck before it
    /// reaches the end.
    /// </summary>
    protected const float kMinIterStep = 1f / (1 << 24);
    private const float kLastPointThreshold = 0.999f;

    protected int _curSegment;
    [Stored]
    protected float _length;
    [Stored]
    protected bool _isClosed;
    protected float4 _interplantX;
    protected float4 _interplantY;
    protected float4 _interplantZ;
    protected float[] _curLengthCache;

    protected Curve()
    {
        _curSegment = -1;
        _curLengthCache = new float[kSegments];
    }

    /// <summary>Whether the last point joins the first; setting it recomputes nothing.</summary>
    public virtual bool IsClosed
    {
        get => _isClosed;
        set => _isClosed = value;
    }

    public abstract int TotalSegments { get; }

    public virtual int PointCount => 0;

    public virtual void Clear()
    {
        _curSegment = -1;
        _length = 0f;
        _isClosed = false;
    }

    public abstract void AddPoint(float3 point);

    /// <summary>The point at fraction t of the total length.</summary>
    public abstract float3 Position(float t, bool constantInterval);

    public abstract float3 PositionInSegment(int seg, float t);

    public abstract float3 Tangent(float t);

    /// <summary>Total arc length.</summary>
    public float Length => _length;

    public int CurSegmentIndex => _curSegment;

    /// <summary>
    /// Positions at t = 0, step, 2·step, …, the last one at exactly 1 once the next would pass 0.999. A step of 0
    /// or less becomes 0.01; with <paramref name="constantInterval"/> the points are evenly spaced along the curve.
    /// </summary>
    public PathPointEnumerable IterPoints(float step, bool constantInterval) => new(this, step, constantInterval);

    /// <summary>Tangents at t = 0, step, …, ending with t = 1. Cannot be reset.</summary>
    public IEnumerable<float3> IterTangents(float step)
    {
        step = WalkStep(step);
        yield return Tangent(0f);
        var t = 0f;
        while (t < 1f)
        {
            t += step;
            if (t > 1f)
            {
                t = 1f;
            }
            yield return Tangent(t);
        }
    }

    /// <summary>The step of a walk: 0.01 for 0 or less, never so small that the walk cannot advance.</summary>
    protected static float WalkStep(float step) => step <= 0f ? kDefaultIterStep : MathF.Max(step, kMinIterStep);

    protected float3 getCurPos(float t) => BezierFunctions.Interplate(t, _interplantX, _interplantY, _interplantZ);

    /// <summary>Refills the chord lengths of the cached segment; returns their sum (the segment's length).</summary>
    protected float updateLengthCache()
    {
        var previous = getCurPos(0f);
        var u = 0f;
        var sum = 0f;
        for (var k = 0; k < kSegments; k++)
        {
            u += kStep;
            var point = getCurPos(u);
            _curLengthCache[k] = math.distance(previous, point);
            sum += _curLengthCache[k];
            previous = point;
        }
        return sum;
    }

    /// <summary>The segment parameter at arc length <paramref name="l"/> into the cached segment (1 beyond its end).</summary>
    protected float CalcT(float l)
    {
        var sum = 0f;
        var uL = 0f;
        for (var k = 0; k < kSegments; k++)
        {
            var next = sum + _curLengthCache[k];
            if (l <= next)
            {
                return binarySubdivide(l, sum, getCurPos(uL), uL, uL + kStep);
            }
            sum = next;
            uL += kStep;
        }
        return 1f;
    }

    private float binarySubdivide(float l, float leftLength, float3 leftPos, float leftT, float rightT)
    {
        var uM = leftT;
        for (var i = 0; i < kMaxIteration; i++)
        {
            uM = (leftT + rightT) * 0.5f;
            var pM = getCurPos(uM);
            var lenM = leftLength + math.distance(pM, leftPos);
            if (l < lenM)
            {
                rightT = uM;
            }
            else if (l > lenM)
            {
                leftT = uM;
                leftLength = lenM;
                leftPos = pM;
            }
            else
            {
                break;
            }
        }
        return uM;
    }

    /// <summary>The positions of <see cref="IterPoints"/>; a value type, so a for-each over it allocates nothing.</summary>
    public readonly struct PathPointEnumerable : IEnumerable<float3>
    {
        private readonly Curve _curve;
        private readonly float _step;
        private readonly bool _constantInterval;

        public PathPointEnumerable(Curve curve, float step, bool constantInterval)
        {
            _curve = curve;
            _step = step;
            _constantInterval = constantInterval;
        }

        public Enumerator GetEnumerator() => new(_curve, WalkStep(_step), _constantInterval);

        IEnumerator<float3> IEnumerable<float3>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public struct Enumerator : IEnumerator<float3>
    {
        private Curve? _curve;
        private float _i;
        private readonly float _step;
        private readonly bool _constantInterval;

        internal Enumerator(Curve curve, float step, bool constantInterval)
        {
            _curve = curve;
            _i = -1f;
            _step = step;
            _constantInterval = constantInterval;
        }

        public readonly float3 Current => _curve!.Position(_i, _constantInterval);

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => Advance(ref _i, _step);

        public void Reset() => _i = -1f;

        public void Dispose() => _curve = null;
    }

    /// <summary>Walks t through one segment at a time (positions inside each segment).</summary>
    public struct SegEnumerator : IEnumerator<float3>
    {
        private readonly Curve _curve;
        private float _i;
        private readonly float _step;
        private int _curSeg;

        public SegEnumerator(Curve curve, float step)
        {
            _curve = curve;
            _i = -1f;
            _step = WalkStep(step);
            _curSeg = 0;
        }

        public readonly float3 Current => _curve.PositionInSegment(_curSeg, _i);

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_i == 1f)
            {
                if (_curSeg + 1 >= _curve.TotalSegments)
                {
                    return false;
                }
                _curSeg++;
                _i = 0f;
                return true;
            }
            return Advance(ref _i, _step);
        }

        public void Reset()
        {
            _i = -1f;
            _curSeg = 0;
        }

        public readonly void Dispose()
        {
        }
    }

    private static bool Advance(ref float i, float step)
    {
        if (i == 1f)
        {
            return false;
        }
        if (i < 0f)
        {
            i = 0f;
            return true;
        }
        i += step;
        if (i > kLastPointThreshold)
        {
            i = 1f;
        }
        return true;
    }
}
