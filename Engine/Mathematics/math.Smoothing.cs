namespace Engine.Mathematics;

public static partial class math
{
    /// <summary>Smooth times below this would divide by nearly zero; they are raised to it.</summary>
    public const float kMinSmoothTime = 0.0001f;

    // Coefficients of the rational fit of exp(-x) that keeps the step stable for any delta.
    private const float kExpFit2 = 0.48f;
    private const float kExpFit3 = 0.235f;

    /// <summary>
    /// One step of critically damped smoothing of <paramref name="current"/> toward <paramref name="target"/>:
    /// reaches the target in about <paramref name="smoothTime"/> seconds without overshoot, moving no faster than
    /// <paramref name="maxSpeed"/> (use <see cref="float.PositiveInfinity"/> for no limit). The velocity is carried
    /// between calls by the caller. A step that would pass the target lands on it with zero velocity.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(kMinSmoothTime, smoothTime);
        float omega = 2f / smoothTime;
        float e = Decay(omega * deltaTime);
        float maxChange = maxSpeed * smoothTime;
        float change = clamp(current - target, -maxChange, maxChange);
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * e;
        float output = current - change + (change + temp) * e;
        if ((target - current) * (output - target) > 0)
        {
            velocity = 0;
            return target;
        }
        return output;
    }

    /// <inheritdoc cref="SmoothDamp(float, float, ref float, float, float, float)"/>
    public static float2 SmoothDamp(float2 current, float2 target, ref float2 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        var c = new float3(current, 0);
        var v = new float3(velocity, 0);
        float3 r = SmoothDamp(c, new float3(target, 0), ref v, smoothTime, maxSpeed, deltaTime);
        velocity = v.xy;
        return r.xy;
    }

    /// <inheritdoc cref="SmoothDamp(float, float, ref float, float, float, float)"/>
    public static float3 SmoothDamp(float3 current, float3 target, ref float3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(kMinSmoothTime, smoothTime);
        float omega = 2f / smoothTime;
        float e = Decay(omega * deltaTime);
        float maxChange = maxSpeed * smoothTime;
        float3 change = current - target;
        float len2 = lengthsq(change);
        if (len2 > maxChange * maxChange)
            change = change / MathF.Sqrt(len2) * maxChange;
        float3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * e;
        float3 output = current - change + (change + temp) * e;
        if (dot(target - current, output - target) > 0)
        {
            velocity = float3.zero;
            return target;
        }
        return output;
    }

    private static float Decay(float x) => 1f / (1f + x + kExpFit2 * x * x + kExpFit3 * x * x * x);
}
