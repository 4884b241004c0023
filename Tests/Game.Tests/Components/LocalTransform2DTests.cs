using Engine.Mathematics;
using MyCode.Components;

namespace Game.Tests.Components;

public class LocalTransform2DTests
{
    private const float kEps = 1e-5f;

    [Fact]
    public void IdentityGivesTheIdentityMatrixAndInverseUndoesTransformPoint()
    {
        Assert.Equal(float4x4.identity, LocalTransform2D.Identity.ToMatrix());

        // The inverse undoes rotation and scale exactly for equal scales (every caller uses those).
        var t = LocalTransform2D.TRS(new float2(3, -2), 0.7f, 2f);
        var q = new float2(1.5f, -4);
        float2 w = t.TransformPoint(q);
        AssertNear(q, t.InverseTransformPoint(w));
        // The matrix maps a point as TransformPoint does, and the inverse matrix maps it back.
        AssertNear(w, math.transform(t.ToMatrix(), new float3(q, 0)).xy);
        AssertNear(q, math.transform(t.ToInverseMatrix(), new float3(w, 0)).xy);
    }

    [Theory]
    // target within 0.00001 of the heading: snaps without turning by delta
    [InlineData(1f, 0.001f, 0.5f, true, 1f, 0.001f)]
    // opposite target: the cross product is 0, so it turns clockwise by delta
    [InlineData(-1f, 0f, 0.5f, false, 0.87758255f, -0.47942555f)]
    // delta at least the angle: arrives
    [InlineData(0f, 1f, 2f, true, 0f, 1f)]
    // counter-clockwise target below the angle: turns by +delta
    [InlineData(0f, 1f, 0.5f, false, 0.87758255f, 0.47942555f)]
    public void RotateTowardsSnapsOrTurnsByDelta(float tx, float ty, float delta, bool arrived, float hx, float hy)
    {
        var t = LocalTransform2D.Identity;
        var target = tx == 1f ? math.normalize(new float2(tx, ty)) : new float2(tx, ty);
        Assert.Equal(arrived, t.RotateTowards(target, delta));
        AssertNear(tx == 1f ? target : new float2(hx, hy), t.Heading);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true, 0f, 0f)] // delta 0 at the target: arrived
    [InlineData(3f, 4f, 0f, false, 0f, 0f)] // delta 0 elsewhere: stays
    [InlineData(3f, 4f, 1f, false, 0.6f, 0.8f)]
    [InlineData(3f, 4f, 5f, true, 3f, 4f)]
    public void MoveTowardsStepsAtMostDelta(float x, float y, float delta, bool arrived, float px, float py)
    {
        var t = LocalTransform2D.Identity;
        Assert.Equal(arrived, t.MoveTowards(new float2(x, y), delta));
        AssertNear(new float2(px, py), t.Position);
    }

    private static void AssertNear(float2 expected, float2 actual)
    {
        Assert.True(math.abs(expected.x - actual.x) < kEps && math.abs(expected.y - actual.y) < kEps,
            $"expected {expected}, got {actual}");
    }
}
