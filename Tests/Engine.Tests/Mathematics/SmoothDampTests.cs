/*
 * Exercises math.SmoothDamp, which moves a value toward a target and carries its velocity between
 * calls in a ref argument. One test repeats the step 2000 times and watches the distance and the
 * side of the target; the other looks at single steps, one limited by speed and one that would go
 * past the target.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class SmoothDampTests
{
    private const float kFrame = 1f / 60f;

    [Theory]
    [InlineData(0.3f, kFrame)]
    [InlineData(0.3f, 0.25f)]
    [InlineData(1.0f, kFrame)]
    [InlineData(0f, kFrame)]
    public void Converges_without_overshoot(float smoothTime, float dt)
    {
        var target = new float2(10, -4);
        var pos = new float2(-2, 3);
        var vel = float2.zero;
        // The direction of approach is fixed at the start; once the remaining offset points
        // against it, the position has passed the target.
        float3 dir = math.normalize(new float3(target - pos, 0));
        float lastDistance = math.distance(pos, target);
        for (int i = 0; i < 2000; i++)
        {
            pos = math.SmoothDamp(pos, target, ref vel, smoothTime, float.PositiveInfinity, dt);
            float d = math.distance(pos, target);
            Assert.True(d <= lastDistance + 1e-5f, $"moved away at step {i}");
            // Never past the target along the line of approach.
            Assert.True(math.dot(new float3(target - pos, 0), dir) >= -1e-5f, $"overshot at step {i}: {pos}");
            lastDistance = d;
        }
        Assert.True(lastDistance < 1e-3f, $"still {lastDistance} away");
    }

    [Fact]
    public void Max_speed_limits_the_step_and_a_passing_step_lands_on_the_target()
    {
        float vel = 0;
        float pos = math.SmoothDamp(0, 100, ref vel, 0.5f, 2f, 0.1f);
        // A limit of 2 per second over 0.1 seconds allows 0.2 at most; the lower bound proves that
        // it moved.
        Assert.InRange(pos, 0.0001f, 0.2f + 1e-4f);

        // At speed 50 a step of 0.1 seconds would cover far more than the 0.001 left, so the
        // result must be exactly the target with the velocity cleared.
        var v3 = new float3(50, 0, 0);
        float3 p = math.SmoothDamp(new float3(0.999f, 0, 0), new float3(1, 0, 0), ref v3, 0.3f, float.PositiveInfinity, 0.1f);
        Assert.Equal(new float3(1, 0, 0), p);
        Assert.Equal(float3.zero, v3);
    }
}
