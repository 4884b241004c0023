using Engine.Mathematics;

namespace MyCode;

/// <summary>
/// A four-corner boundary: corners top-right, bottom-right, bottom-left, top-left; side i runs from corner i to
/// corner i + 1 (0 right, 1 bottom, 2 left, 3 top). Keeps the caller's array and reads it on each call.
/// </summary>
public readonly struct SRectBound
{
    /// <summary>How far before the side a clipped segment stops (the float 0.05 as a fixed-point number).</summary>
    private static readonly Fix64 kClipBackOff = 0.05f;

    private readonly float2[] _cornerPoints;

    public SRectBound(float2[] cornerPoints) => _cornerPoints = cornerPoints;

    /// <summary>The side that pos lies on or beyond (0 right, 1 bottom, 2 left, 3 top), tested in that order; −1 inside.</summary>
    public int IsOutofBounds(float2 pos)
    {
        if (pos.x >= _cornerPoints[0].x)
        {
            return 0;
        }
        if (pos.y <= _cornerPoints[1].y)
        {
            return 1;
        }
        if (pos.x <= _cornerPoints[2].x)
        {
            return 2;
        }
        if (pos.y >= _cornerPoints[0].y)
        {
            return 3;
        }
        return -1;
    }

    /// <summary>
    /// The point slightly before where start→end crosses side <paramref name="boundIndex"/>, or the neighbouring
    /// side the crossing lies towards; <paramref name="end"/> unchanged when neither is crossed.
    /// </summary>
    public float2 ClipLine(int boundIndex, float2 start, float2 end)
    {
        var n = _cornerPoints.Length;
        if (TryClip(boundIndex, start, end, out var clipped, out var f2))
        {
            return clipped;
        }
        var side = f2 > Fix64.One ? (boundIndex + 1) % n : f2 < Fix64.Zero ? (boundIndex == 0 ? n - 1 : boundIndex - 1) : boundIndex;
        return TryClip(side, start, end, out clipped, out _) ? clipped : end;
    }

    private bool TryClip(int side, float2 start, float2 end, out float2 clipped, out Fix64 f2)
    {
        var a = _cornerPoints[side];
        var b = _cornerPoints[(side + 1) % _cornerPoints.Length];
        var crossed = GeomUtils.Intersect(start, end, a, b, out var f1, out f2);
        if (crossed && f2 < Fix64.One && f2 > Fix64.Zero && f1 > Fix64.Zero)
        {
            clipped = start + (end - start) * (float)(f1 - kClipBackOff);
            return true;
        }
        clipped = end;
        return false;
    }
}
