using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Entities;
using Engine.Mathematics;

namespace MyCode.Components;

/// <summary>
/// The world matrix of an entity, written from its <see cref="LocalTransform2D"/> (and its parents') by
/// LocalToWorld2DSystem once per frame; drawing reads it.
/// </summary>
public struct LocalToWorld : IComponentData
{
    public float4x4 Value;

    /// <summary>The world position (the translation column).</summary>
    public readonly float2 Position => Value.c3.xy;
}

/// <summary>
/// The 2D transform of every simulated entity: a position in the parent's space, a scale along the parent's axes and
/// a heading, the direction of the local x axis as a unit vector (cos r, sin r), counter-clockwise with y up.
/// </summary>
public struct LocalTransform2D : IComponentData, IEquatable<LocalTransform2D>
{
    /// <summary>Above this dot product a target heading counts as reached.</summary>
    private const float kSameHeadingDot = 0.99999f;

    public float2 Position;
    public float2 Scale;
    public float2 Heading;

    /// <summary>No offset, unit scale, heading along x.</summary>
    public static LocalTransform2D Identity => new() { Position = new float2(0, 0), Scale = new float2(1, 1), Heading = new float2(1, 0) };

    public static LocalTransform2D TRS(float2 pos, float rot, float2 scale) => new() { Position = pos, Scale = scale, Heading = RotToHeading(rot) };

    public static LocalTransform2D TRS(float2 pos, float rot, float scale) => TRS(pos, rot, new float2(scale, scale));

    /// <summary>The unit vector of an angle in radians.</summary>
    public static float2 RotToHeading(float r) => new(MathF.Cos(r), MathF.Sin(r));

    public void SetRotation(float rot) => Heading = RotToHeading(rot);

    /// <summary>Turns the heading by <paramref name="angle"/> radians; the result is not renormalised.</summary>
    public void Rotate(float angle) => Heading = RotateBy(RotToHeading(angle), Heading);

    /// <summary>
    /// Turns the heading toward the unit vector <paramref name="targetHeading"/> by at most <paramref name="delta"/>
    /// radians; true once it equals the target. An exactly opposite target turns clockwise.
    /// </summary>
    public bool RotateTowards(float2 targetHeading, float delta)
    {
        float c = math.dot(targetHeading, Heading);
        if (c > kSameHeadingDot)
        {
            Heading = targetHeading;
            return true;
        }
        float a = MathF.Acos(c);
        if (a == 0 || delta >= a)
        {
            Heading = targetHeading;
            return true;
        }
        float cross = Heading.x * targetHeading.y - Heading.y * targetHeading.x;
        Rotate(cross > 0 ? delta : -delta);
        return false;
    }

    /// <summary>Moves toward <paramref name="targetPos"/> by at most <paramref name="delta"/>; true once there.</summary>
    public bool MoveTowards(float2 targetPos, float delta)
    {
        float2 d = targetPos - Position;
        float q = math.dot(d, d);
        if (q <= delta * delta)
        {
            Position = targetPos;
            return true;
        }
        Position += d / MathF.Sqrt(q) * delta;
        return false;
    }

    /// <summary>Heads toward <paramref name="pos"/>; a target at the position itself leaves the heading as it is.</summary>
    public void LookAt(float2 pos)
    {
        float2 d = pos - Position;
        float len = MathF.Sqrt(math.dot(d, d));
        if (len > 0)
            Heading = d / len;
    }

    /// <summary>The local y axis.</summary>
    public readonly float2 Up() => new(-Heading.y, Heading.x);

    public readonly float2 TransformDirection(float2 d) => RotateBy(Heading, d);

    public readonly float2 InverseTransformDirection(float2 d) =>
        new(Heading.x * d.x + Heading.y * d.y, Heading.x * d.y - Heading.y * d.x);

    public readonly float2 TransformPoint(float2 q) => Scale * RotateBy(Heading, q) + Position;

    public readonly float2 InverseTransformPoint(float2 w)
    {
        float2 v = w - Position;
        return new float2((Heading.x * v.x + Heading.y * v.y) / Scale.x, (Heading.x * v.y - Heading.y * v.x) / Scale.y);
    }

    public readonly float2 TransformScale(float k) => Scale * k;

    public readonly float2 InverseTransformScale(float k) => new(k / Scale.x, k / Scale.y);

    public readonly LocalTransform2D Inverse()
    {
        float2 p = Position, h = Heading, s = Scale;
        return new LocalTransform2D
        {
            Position = new float2((-p.x * h.x - p.y * h.y) / s.x, (p.x * h.y - p.y * h.x) / s.y),
            Scale = new float2(1 / s.x, 1 / s.y),
            Heading = new float2(h.x, -h.y),
        };
    }

    /// <summary>The world matrix: rotate by the heading, then scale along the parent's axes, then translate; z passes through.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float4x4 ToMatrix()
    {
        float2 h = Heading, s = Scale, p = Position;
        return new float4x4(
            new float4(h.x * s.x, h.y * s.y, 0, 0),
            new float4(-h.y * s.x, h.x * s.y, 0, 0),
            new float4(0, 0, 1, 0),
            new float4(p.x, p.y, 0, 1));
    }

    public readonly float4x4 ToInverseMatrix() => Inverse().ToMatrix();

    public readonly bool Equals(LocalTransform2D other) =>
        Position.x == other.Position.x && Position.y == other.Position.y
        && Scale.x == other.Scale.x && Scale.y == other.Scale.y
        && Heading.x == other.Heading.x && Heading.y == other.Heading.y;

    public override readonly bool Equals(object? obj) => obj is LocalTransform2D o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(Position, Scale, Heading);

    public override readonly string ToString() =>
        "Position=" + Format(Position) + " Rotation=" + Format(Heading) + " Scale=" + Format(Scale);

    private static string Format(float2 v) => string.Format(CultureInfo.InvariantCulture, "float2({0}f, {1}f)", v.x, v.y);

    private static float2 RotateBy(float2 h, float2 v) => new(h.x * v.x - h.y * v.y, h.y * v.x + h.x * v.y);
}
