using Engine.Mathematics;
using Engine.Scene;

namespace MyCode;

/// <summary>
/// Cubic Bézier path over points with absolute handles: segment i runs from point i to point i + 1 with the
/// control points (Pos_i, HandleB_i, HandleA_i+1, Pos_i+1); the last point's segment runs back to point 0.
/// </summary>
public sealed class BezierCurve : Curve, ISerializationSteps
{
    /// <summary>A point of the path with its two handles (absolute positions).</summary>
    public struct CurvePoint
    {
        public float3 Pos;
        /// <summary>The control point before <see cref="Pos"/>.</summary>
        public float3 HandleA;
        /// <summary>The control point after <see cref="Pos"/>.</summary>
        public float3 HandleB;
        /// <summary>Length of the segment that starts at this point.</summary>
        public float Length;
    }

    /// <summary>How far towards its neighbour a point added by position puts its handles.</summary>
    private const float kAutoHandleFraction = 1f / 3f;

    [Stored]
    private List<CurvePoint> _points;

    public BezierCurve() => _points = [];

    /// <summary>Takes <paramref name="p"/> itself (not a copy) and measures every segment.</summary>
    public BezierCurve(List<CurvePoint> p, bool isClosed)
    {
        _points = p;
        _isClosed = isClosed;
        for (var i = 0; i < _points.Count; i++)
        {
            updateInterplants(i, true);
        }
        UpdateLength();
    }

    public BezierCurve(BezierCurve c)
    {
        _isClosed = c._isClosed;
        _points = [.. c._points];
        _curSegment = c._curSegment;
        Array.Copy(c._curLengthCache, _curLengthCache, kSegments);
        _interplantX = c._interplantX;
        _interplantY = c._interplantY;
        _interplantZ = c._interplantZ;
        _length = c._length;
    }

    /// <summary>The point list itself.</summary>
    public List<CurvePoint> Points => _points;

    public override int TotalSegments => _points.Count - 1 + (_isClosed ? 1 : 0);

    public override int PointCount => _points.Count;

    /// <summary>A point; writing one refreshes both segments that touch it and the total length.</summary>
    public CurvePoint this[int i]
    {
        get
        {
            if (i >= _points.Count)
            {
                throw new IndexOutOfRangeException($"there are only {_points.Count} points, but you access {i}");
            }
            return _points[i];
        }
        set
        {
            if (i >= _points.Count)
            {
                throw new IndexOutOfRangeException($"there are only {_points.Count} points, but you set {i}");
            }
            _points[i] = value;
            if (i >= 1)
            {
                updateInterplants(i - 1, true);
            }
            else if (_isClosed)
            {
                updateInterplants(_points.Count - 1, true);
            }
            updateInterplants(i, true);
            UpdateLength();
        }
    }

    public void AddPoints(List<CurvePoint> p)
    {
        var oldCount = _points.Count;
        _points.AddRange(p);
        for (var i = Math.Max(oldCount - 1, 0); i < _points.Count; i++)
        {
            updateInterplants(i, true);
        }
        UpdateLength();
    }

    /// <summary>Appends p as given (its own Length included) and measures the segment that now leads to it.</summary>
    public void AddPoint(CurvePoint p)
    {
        _points.Add(p);
        if (_points.Count > 1)
        {
            updateInterplants(_points.Count - 2, true);
            UpdateLength();
        }
    }

    /// <summary>Appends a point whose handles lie a third of the way towards the previous point and away from it.</summary>
    public override void AddPoint(float3 point)
    {
        var handle = _points.Count == 0 ? float3.zero : (_points[^1].Pos - point) * kAutoHandleFraction;
        AddPoint(new CurvePoint { Pos = point, HandleA = point + handle, HandleB = point - handle });
    }

    public void ChangePointPos(int i, float3 pos, bool changeHandle)
    {
        var p = _points[i];
        if (changeHandle)
        {
            var offset = pos - p.Pos;
            p.HandleA += offset;
            p.HandleB += offset;
        }
        p.Pos = pos;
        this[i] = p;
    }

    /// <summary>Moves HandleA; with <paramref name="connected"/> HandleB mirrors its direction and keeps its length.</summary>
    public void ChangePointHandleA(int i, float3 handlePos, bool connected) => MoveHandle(i, handlePos, connected, isA: true);

    public void ChangePointHandleB(int i, float3 handlePos, bool connected) => MoveHandle(i, handlePos, connected, isA: false);

    /// <summary>Sets HandleA's length; with <paramref name="connected"/> HandleB mirrors the new direction.</summary>
    public void ChangePointHandleLengthA(int i, float l, bool connected)
    {
        var p = _points[i];
        MoveHandle(i, p.Pos + math.normalize(p.HandleA - p.Pos) * l, connected, isA: true);
    }

    public void ChangePointHandleLengthB(int i, float l, bool connected)
    {
        var p = _points[i];
        MoveHandle(i, p.Pos + math.normalize(p.HandleB - p.Pos) * l, connected, isA: false);
    }

    private void MoveHandle(int i, float3 handlePos, bool connected, bool isA)
    {
        var p = _points[i];
        ref var moved = ref isA ? ref p.HandleA : ref p.HandleB;
        ref var other = ref isA ? ref p.HandleB : ref p.HandleA;
        moved = handlePos;
        if (connected)
        {
            other = Mirror(p.Pos, handlePos, other);
        }
        this[i] = p;
    }

    /// <summary>The other handle on the far side of pos from <paramref name="moved"/>, keeping its own length.</summary>
    private static float3 Mirror(float3 pos, float3 moved, float3 other) =>
        pos + math.normalize(pos - moved) * math.length(pos - other);

    public override void Clear()
    {
        base.Clear();
        _points.Clear();
    }

    public override float3 Position(float t, bool constantInterval)
    {
        var l = _length * t;
        var u = constantInterval ? getTInSegmentPrecise(l) : getTInSegment(l);
        return getCurPos(u);
    }

    public override float3 PositionInSegment(int seg, float t)
    {
        updateInterplants(seg, false);
        return getCurPos(t);
    }

    /// <summary>The derivative with respect to the segment parameter (not normalised).</summary>
    public override float3 Tangent(float t)
    {
        var u = getTInSegment(_length * t);
        var i = _curSegment;
        var j = NextIndex(i);
        return BezierFunctions.CubicBezierDerivative(u, _points[i].Pos, _points[i].HandleB, _points[j].HandleA, _points[j].Pos);
    }

    /// <summary>Brings every segment length up to date before the curve is stored.</summary>
    public void OnBeforeSerialize()
    {
        for (var i = 0; i < _points.Count; i++)
        {
            updateInterplants(i, true);
        }
        UpdateLength();
    }

    /// <summary>Keeps the stored lengths as loaded; the first evaluation computes its segment.</summary>
    public void OnAfterDeserialize()
    {
    }

    private int NextIndex(int i) => i + 1 == _points.Count ? 0 : i + 1;

    private bool updateInterplants(int i, bool force)
    {
        if (!force && i == _curSegment)
        {
            return false;
        }
        if (i < 0 || i >= _points.Count)
        {
            throw new IndexOutOfRangeException($"segment out of range : i = {i}, total : {_points.Count}");
        }
        _curSegment = i;
        var p = _points[i];
        var q = _points[NextIndex(i)];
        BezierFunctions.CubicBezier(p.Pos, p.HandleB, q.HandleA, q.Pos, out _interplantX, out _interplantY, out _interplantZ);
        p.Length = updateLengthCache();
        _points[i] = p;
        return true;
    }

    /// <summary>Sum of the segment lengths; an open curve leaves out the last point's closing segment.</summary>
    public void UpdateLength()
    {
        _length = 0f;
        var counted = _isClosed ? _points.Count : _points.Count - 1;
        for (var i = 0; i < counted; i++)
        {
            _length += _points[i].Length;
        }
    }

    private int LastSegment => _isClosed ? _points.Count - 1 : _points.Count - 2;

    /// <summary>Selects the segment at arc length L and returns the linear fraction into it.</summary>
    private float getTInSegment(float l) => TInSegment(l, precise: false);

    /// <summary>As <see cref="getTInSegment"/>, with the fraction inverted by arc length.</summary>
    private float getTInSegmentPrecise(float l) => TInSegment(l, precise: true);

    private float TInSegment(float l, bool precise)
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
        var sum = 0f;
        for (var i = 0; i < _points.Count; i++)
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
