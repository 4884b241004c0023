using Engine.Mathematics;

namespace MyCode;

/// <summary>
/// Rotation, movement, damping, view-matrix and angle-conversion helpers. Angles of <see cref="Angle"/> and
/// <see cref="MyRotateTowards"/> are in degrees, all others in radians.
/// </summary>
public static class MathUtils
{
    public const float kEpsilon = 1e-6f;
    public const float kPI2 = 6.2831855f;
    private const double kRadiansToDegrees = 57.29577951308232;
    private const float kMinSmoothTime = 0.0001f;
    private const float kMinLookDistance = 1e-5f;
    /// <summary>(1 − 2e-6)²: beyond it the middle angle of an Euler decomposition is ±90° and the first absorbs the third.</summary>
    private const float kEulerSingularLimit = 0.99999595f;

    /// <summary>The order in which an Euler decomposition applies its rotations.</summary>
    public enum RotationOrder
    {
        XYZ,
        XZY,
        YXZ,
        YZX,
        ZXY,
        ZYX,
    }

    private static readonly float3 kUp = new(0, 1, 0);
    private static readonly float3 kDown = new(0, -1, 0);

    /// <summary>The angle between two rotations, in degrees; 0 for nearly equal rotations.</summary>
    public static float Angle(quaternion a, quaternion b)
    {
        var d = MathF.Min(MathF.Abs(a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w), 1f);
        if (d > 1f - kEpsilon)
        {
            return 0f;
        }
        return (float)(Math.Acos(d) * 2.0 * kRadiansToDegrees);
    }

    /// <summary>Turns from toward to by at most angleStep degrees; true (and cur = to) when it arrives.</summary>
    public static bool MyRotateTowards(quaternion from, quaternion to, float angleStep, out quaternion cur)
    {
        var angle = Angle(from, to);
        if (angle == 0f || angle <= angleStep)
        {
            cur = to;
            return true;
        }
        cur = math.slerp(from, to, angleStep / angle);
        return false;
    }

    /// <summary>Moves from toward to by at most delta; true (and cur = to) when it arrives.</summary>
    public static bool MyMoveTowards(float3 from, float3 to, float delta, out float3 cur)
    {
        var offset = to - from;
        var d2 = math.lengthsq(offset);
        var arrived = delta * delta >= d2;
        cur = arrived ? to : from + offset * (delta / MathF.Sqrt(d2));
        return arrived;
    }

    public static bool MyMoveTowards(float2 from, float2 to, float delta, out float2 cur)
    {
        var offset = to - from;
        var d2 = math.lengthsq(offset);
        var arrived = delta * delta >= d2;
        cur = arrived ? to : from + offset * (delta / MathF.Sqrt(d2));
        return arrived;
    }

    public static quaternion RightToward(float3 x) => RightToward(x, kUp);

    /// <summary>The rotation whose x axis is <paramref name="x"/>, with y as close to <paramref name="y"/> as it can (not normalised).</summary>
    public static quaternion RightToward(float3 x, float3 y)
    {
        var z = math.cross(x, y);
        return quaternion.FromColumns(x, math.cross(z, x), z);
    }

    public static quaternion HeadToward(float3 dir) => HeadToward(dir, kDown);

    /// <summary>The rotation whose y axis is <paramref name="y"/>, with z as close to <paramref name="z"/> as it can (not normalised).</summary>
    public static quaternion HeadToward(float3 y, float3 z)
    {
        var x = math.cross(y, z);
        return quaternion.FromColumns(x, y, math.cross(x, y));
    }

    /// <summary>The rotation that looks along <paramref name="z"/> with the world up (not normalised).</summary>
    public static quaternion MyLookRotation(float3 z)
    {
        var t = new float3(z.z, 0f, -z.x);
        return quaternion.FromColumns(t, math.cross(z, t), z);
    }

    public static float4x4 LookAtViewMatrix(float3 pos, float3 to) => LookAtViewMatrix(pos, to, kUp);

    /// <summary>View matrix looking from pos at to; a zero direction when they (nearly) coincide.</summary>
    public static float4x4 LookAtViewMatrix(float3 pos, float3 to, float3 up)
    {
        var f = to - pos;
        var length = math.length(f);
        var z = length > kMinLookDistance ? f / length : float3.zero;
        return LookDirectionViewMatrix(pos, z, up);
    }

    public static float4x4 LookDirectionViewMatrix(float3 pos, float3 z, float3 up)
    {
        var x = math.cross(up, z);
        var y = math.cross(z, x);
        return new float4x4(
            x.x, x.y, x.z, -math.dot(pos, x),
            y.x, y.y, y.z, -math.dot(pos, y),
            -z.x, -z.y, -z.z, math.dot(pos, z),
            0f, 0f, 0f, 1f);
    }

    public static float4x4 LookDirectionCameraMatrix(float3 pos, float3 z) => LookDirectionViewMatrix(pos, z, kUp);

    /// <summary>The camera's world matrix: columns x, y, z and pos.</summary>
    public static float4x4 CameraMatrix(float3 pos, float3 z, float3 up)
    {
        var x = math.cross(up, z);
        var y = math.cross(z, x);
        return new float4x4(
            x.x, y.x, z.x, pos.x,
            x.y, y.y, z.y, pos.y,
            x.z, y.z, z.z, pos.z,
            0f, 0f, 0f, 1f);
    }

    /// <summary>Critically damped spring toward target; never overshoots (a step past the target lands on it).</summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(smoothTime, kMinSmoothTime);
        var omega = 2f / smoothTime;
        var e = DampFactor(omega * deltaTime);
        var change = current - target;
        var maxChange = maxSpeed * smoothTime;
        if (change * change > maxChange * maxChange)
        {
            change = change / MathF.Abs(change) * maxChange;
        }
        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * e;
        var output = current - change + (change + temp) * e;
        if ((target - current) * (output - target) > 0f)
        {
            output = target;
            currentVelocity = 0f;
        }
        return output;
    }

    /// <summary>The 3D form in the plane z = 0 (the extra zero changes no length or dot product).</summary>
    public static float2 SmoothDamp(float2 current, float2 target, ref float2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        var velocity = new float3(currentVelocity, 0f);
        var output = SmoothDamp(new float3(current, 0f), new float3(target, 0f), ref velocity, smoothTime, maxSpeed, deltaTime);
        currentVelocity = velocity.xy;
        return output.xy;
    }

    public static float3 SmoothDamp(float3 current, float3 target, ref float3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(smoothTime, kMinSmoothTime);
        var omega = 2f / smoothTime;
        var e = DampFactor(omega * deltaTime);
        var change = current - target;
        var maxChange = maxSpeed * smoothTime;
        if (math.lengthsq(change) > maxChange * maxChange)
        {
            change = change / math.length(change) * maxChange;
        }
        var temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * e;
        var output = current - change + (change + temp) * e;
        if (math.dot(target - current, output - target) > 0f)
        {
            output = target;
            currentVelocity = float3.zero;
        }
        return output;
    }

    /// <summary>The series approximation of e^-x that the damping uses.</summary>
    private static float DampFactor(float x) => 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

    public static float sqr(float v) => v * v;

    public static float Min(float a, float b, float c, float d) => MathF.Min(MathF.Min(a, b), MathF.Min(c, d));

    public static float Max(float a, float b, float c, float d) => MathF.Max(MathF.Max(a, b), MathF.Max(c, d));

    /// <summary>A uniform point in the disc of radius r; draws twice from <see cref="MyRandom"/>.</summary>
    public static float2 RandomPointInCircle(float r)
    {
        var rho = MathF.Sqrt(MyRandom.NextFloat()) * r;
        var theta = MyRandom.NextFloat() * kPI2;
        return new float2(rho * MathF.Cos(theta), rho * MathF.Sin(theta));
    }

    public static float3 Euler(quaternion q, RotationOrder order) => order switch
    {
        RotationOrder.XYZ => EulerXYZ(q),
        RotationOrder.XZY => EulerXZY(q),
        RotationOrder.YXZ => EulerYXZ(q),
        RotationOrder.YZX => EulerYZX(q),
        RotationOrder.ZXY => EulerZXY(q),
        RotationOrder.ZYX => EulerZYX(q),
        _ => float3.zero,
    };

    public static float3 EulerXYZ(quaternion q)
    {
        float x = q.x, y = q.y, z = q.z, w = q.w;
        float a = 2 * z * x, b = 2 * y * w, c = 2 * z * w, d = 2 * x * y;
        var s = a - b;
        if (s * s < kEulerSingularLimit)
        {
            return new float3(
                Atan2(2 * y * z + 2 * x * w, z * z + w * w - y * y - x * x),
                -Asin(s),
                Atan2(2 * x * y + 2 * z * w, x * x + w * w - y * y - z * z));
        }
        return new float3(Singular(a, b, c, d), -Asin(Clamp1(s)), 0f);
    }

    public static float3 EulerXZY(quaternion q)
    {
        float x = q.x, y = q.y, z = q.z, w = q.w;
        float a = 2 * x * y, b = 2 * z * w, c = 2 * y * w, d = 2 * z * x;
        var s = a + b;
        if (s * s < kEulerSingularLimit)
        {
            return new float3(
                Atan2(2 * x * w - 2 * y * z, y * y + w * w - z * z - x * x),
                Atan2(2 * y * w - 2 * z * x, x * x + w * w - y * y - z * z),
                Asin(s));
        }
        return new float3(Singular(a, b, c, d), 0f, Asin(Clamp1(s)));
    }

    public static float3 EulerYXZ(quaternion q)
    {
        float x = q.x, y = q.y, z = q.z, w = q.w;
        float a = 2 * y * z, b = 2 * x * w, c = 2 * z * w, d = 2 * x * y;
        var s = a + b;
        if (s * s < kEulerSingularLimit)
        {
            return new float3(
                Asin(s),
                Atan2(2 * y * w - 2 * z * x, z * z + w * w - x * x - y * y),
                Atan2(2 * z * w - 2 * x * y, y * y + w * w - z * z - x * x));
        }
        return new float3(Asin(Clamp1(s)), Singular(a, b, c, d), 0f);
    }

    public static float3 EulerYZX(quaternion q)
    {
        float x = q.x, y = q.y, z = q.z, w = q.w;
        float a = 2 * x * y, b = 2 * z * w, c = 2 * x * w, d = 2 * y * z;
        var s = a - b;
        if (s * s < kEulerSingularLimit)
        {
            return new float3(
                Atan2(2 * y * z + 2 * x * w, y * y + w * w - x * x - z * z),
                Atan2(2 * z * x + 2 * y * w, x * x + w * w - z * z - y * y),
                -Asin(s));
        }
        return new float3(0f, Singular(a, b, c, d), -Asin(Clamp1(s)));
    }

    public static float3 EulerZXY(quaternion q)
    {
        float x = q.x, y = q.y, z = q.z, w = q.w;
        float a = 2 * y * z, b = 2 * x * w, c = 2 * y * w, d = 2 * z * x;
        var s = a - b;
        if (s * s < kEulerSingularLimit)
        {
            return new float3(
                -Asin(s),
                Atan2(2 * z * x + 2 * y * w, z * z + w * w - x * x - y * y),
                Atan2(2 * x * y + 2 * z * w, y * y + w * w - x * x - z * z));
        }
        return new float3(-Asin(Clamp1(s)), 0f, Singular(a, b, c, d));
    }

    public static float3 EulerZYX(quaternion q)
    {
        float x = q.x, y = q.y, z = q.z, w = q.w;
        float a = 2 * z * x, b = 2 * y * w, c = 2 * x * w, d = 2 * y * z;
        var s = a + b;
        if (s * s < kEulerSingularLimit)
        {
            return new float3(
                Atan2(2 * x * w - 2 * y * z, z * z + w * w - y * y - x * x),
                Asin(s),
                Atan2(2 * z * w - 2 * x * y, x * x + w * w - y * y - z * z));
        }
        return new float3(0f, Asin(Clamp1(s)), Singular(a, b, c, d));
    }

    /// <summary>The one free angle at the singular pose.</summary>
    private static float Singular(float a, float b, float c, float d) => Atan2(2 * (a * c + b * d), b * b - a * a + c * c - d * d);

    private static float Atan2(float y, float x) => (float)Math.Atan2(y, x);

    private static float Asin(float v) => (float)Math.Asin(v);

    private static float Clamp1(float v) => Math.Clamp(v, -1f, 1f);
}
