using Engine.Mathematics;
using Engine.Scene;

namespace MyCode;

/// <summary>
/// Cardinal (Catmull-Rom) spline through its points, with two virtual end points that shape the first and last
/// segment of an open curve, and a tension.
/// </summary>
public sealed class CatmulRomCurve : Curve
{
    public struct CurvePoint
    {
        public float3 Pos;
        /// <summary>Length of the segment that starts at this point.</summary>
        public float Length;
    }

    private const float kDefaultTension = 0.5f;

    [Stored]
    private List<CurvePoint> _points = [];

    /// <summary>The virtual point before the first point of an open curve.</summary>
    public float3 Point0;
    /// <summary>The virtual point after the last point of an open curve.</summary>
    public float3 Point1;
    public float Tension = kDefaultTension;

    public CatmulRomCurve()
    {
    }

    public CatmulRomCurve(List<CurvePoint> points, bool isClosed) : this(points, isClosed, kDefaultTension)
    {
    }

    public CatmulRomCurve(List<CurvePoint> points, bool isClosed, float tension)
    {
        _isClosed = isClosed;
        Reset(points, true, tension);
    }

    public CatmulRomCurve(List<CurvePoint> points, float3 p0, float3 p1, bool isClosed) : this(points, p0, p1, isClosed, kDefaultTension)
    {
    }

    public CatmulRomCurve(List<CurvePoint> points, float3 p0, float3 p1, bool isClosed, float tension)
    {
        _isClosed = isClosed;
        Reset(points, p0, p1, true, tension);
    }

    /// <summary>Takes the list (not a copy), places the virtual points by mirroring, measures and selects segment 0.</summary>
    public void Reset(List<CurvePoint> points, bool updateSegLength, float tension)
    {
        _points = points;
        Tension = tension;
        if (_points.Count >= 2)
        {
            AutoSetPoint01();
        }
        Measure(updateSegLength);
    }

    public void Reset(List<CurvePoint> points, bool updateSegLength) => Reset(points, updateSegLength, Tension);

    public void Reset(List<CurvePoint> points, float3 p0, float3 p1, bool updateSegLength, float tension)
    {
        _points = points;
        Tension = tension;
        Point0 = p0;
        Point1 = p1;
        Measure(updateSegLength);
    }

    public void Reset(List<CurvePoint> points, float3 p0, float3 p1, bool updateSegLength) =>
        Reset(points, p0, p1, updateSegLength, Tension);

    private void Measure(bool updateSegLength)
    {
        if (updateSegLength)
        {
            for (var i = 0; i < _points.Count; i++)
            {
                updateSegmentLength(i);
            }
        }
        UpdateLength();
        updateInterplants(0, false);
    }

    /// <summary>The point list; setting it recomputes nothing.</summary>
    public List<CurvePoint> Points
    {
        get => _points;
        set => _points = value;
    }

    public override int TotalSegments => _points.Count - 1 + (_isClosed ? 1 : 0);

    public override int PointCount => _points.Count;

    /// <summary>Each virtual point is its neighbour mirrored through the end point.</summary>
    public void AutoSetPoint01()
    {
        if (_points.Count < 2)
        {
            return;
        }
        var first = _points[0].Pos;
        var last = _points[^1].Pos;
        Point0 = first + (first - _points[1].Pos);
        Point1 = last + (last - _points[^2].Pos);
    }

    /// <summary>Sum of the points' lengths (the last point of an open curve included, with its supplied value).</summary>
    public void UpdateLength()
    {
        var sum = 0.0;
        foreach (var point in _points)
        {
            sum += point.Length;
        }
        _length = (float)sum;
    }

    public override void Clear()
    {
        base.Clear();
        _points.Clear();
    }

    public override void AddPoint(float3 point) => AddPoint(new CurvePoint { Pos = point });

    /// <summary>Appends p and measures the segment that now leads to it; the virtual points stay where they are.</summary>
    public void AddPoint(CurvePoint p)
    {
        _points.Add(p);
        if (_points.Count > 1)
        {
            updateSegmentLength(_points.Count - 2);
            UpdateLength();
        }
    }

    /// <summary>Moves point i (an end point carries its virtual point along) and re-measures its two segments.</summary>
    public void ChangePointPos(int i, float3 pos)
    {
        var old = _points[i];
        _points[i] = new CurvePoint { Pos = pos, Length = old.Length };
        var offset = pos - old.Pos;
        if (i == 0)
        {
            Point0 += offset;
        }
        else if (i == _points.Count - 1)
        {
            Point1 += offset;
        }
        updateSegmentLength(i - 1);
        updateSegmentLength(i);
        UpdateLength();
    }

    /// <summary>Moves virtual point 0 or 1.</summary>
    public void ChangeVpointPos(int i, float3 pos)
    {
        switch (i)
        {
            case 1:
                Point1 = pos;
                updateSegmentLength(_points.Count - 2);
                break;
            case 0:
                Point0 = pos;
                updateSegmentLength(0);
                break;
            default:
                throw new InvalidOperationException("vpoint can only be 0 or 1");
        }
        UpdateLength();
    }

    /// <summary>Sets the tension and refreshes the cached segment only; other lengths stay until re-measured.</summary>
    public void UpdateTension(float tension)
    {
        Tension = tension;
        if (_curSegment >= 0)
        {
            updateInterplants(_curSegment, true);
        }
    }

    /// <summary>Always by arc length, whatever <paramref name="constantInterval"/> says.</summary>
    public override float3 Position(float t, bool constantInterval)
    {
        var u = getTInSegmentPrecise(_length * t);
        return getCurPos(u);
    }

    public override float3 PositionInSegment(int seg, float t) => throw new NotImplementedException();

    /// <summary>The tangent of the current segment, with tension 0.5 whatever <see cref="Tension"/> is.</summary>
    public override float3 Tangent(float t)
    {
        var u = getTInSegment(_length * t);
        getPoints(_curSegment, out var p0, out var p1, out var p2, out var p3);
        return BezierFunctions.CatmulRomDerivative(u, p0, p1, p2, p3);
    }

    /// <summary>The four control points of segment i.</summary>
    private void getPoints(int i, out float3 p0, out float3 p1, out float3 p2, out float3 p3)
    {
        var count = _points.Count;
        p0 = p1 = p2 = p3 = float3.zero;
        if (count < 2 || (count == 2 && _isClosed))
        {
            return;
        }
        p1 = _points[i].Pos;
        p0 = i == 0 ? (_isClosed ? _points[count - 1].Pos : Point0) : _points[i - 1].Pos;
        if (i == count - 1 && !_isClosed)
        {
            return;
        }
        var next = (i + 1) % count;
        p2 = _points[next].Pos;
        var after = i + 2;
        p3 = after < count ? _points[after].Pos : _isClosed ? _points[after % count].Pos : Point1;
    }

    private bool updateInterplants(int i, bool force)
    {
        if (i < 0 || (!force && i == _curSegment))
        {
            return false;
        }
        _curSegment = i;
        getPoints(i, out var p0, out var p1, out var p2, out var p3);
        BezierFunctions.CatmulRom(p0, p1, p2, p3, out _interplantX, out _interplantY, out _interplantZ, Tension);
        var length = updateLengthCache();
        _points[i] = new CurvePoint { Pos = _points[i].Pos, Length = length };
        return true;
    }

    /// <summary>Re-measures segment i; the last point of an open curve and indexes outside the list are left alone.</summary>
    private void updateSegmentLength(int i)
    {
        if (i < 0 || i >= _points.Count || (i == _points.Count - 1 && !_isClosed))
        {
            return;
        }
        updateInterplants(i, true);
    }

    private int SegmentCount => _points.Count - 1 + (_isClosed ? 1 : 0);

    private int LastSegment => _isClosed ? _points.Count - 1 : _points.Count - 2;

    private float getTInSegment(float l)
    {
        if (l == 0f)
        {
            updateInterplants(0, false);
            return 0f;
        }
        if (l == _length)
        {
            updateInterplants(LastSegment, false);
            return 1f;
        }
        return Walk(l, precise: false);
    }

    private float getTInSegmentPrecise(float l)
    {
        if (l == 0f)
        {
            updateInterplants(0, false);
            return 0f;
        }
        if (l >= _length)
        {
            updateInterplants(LastSegment, false);
            return 1f;
        }
        return Walk(l, precise: true);
    }

    /// <summary>Selects the segment at arc length l; beyond the total, 1 with the cached segment left selected.</summary>
    private float Walk(float l, bool precise)
    {
        var sum = 0f;
        for (var i = 0; i < SegmentCount; i++)
        {
            var length = _points[i].Length;
            if (l <= sum + length)
            {
                updateInterplants(i, false);
                return precise ? CalcT(l - sum) : (l - sum) / length;
            }
            sum += length;
        }
        return 1f;
    }
}
