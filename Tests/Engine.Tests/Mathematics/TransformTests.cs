/*
 * Compares the engine's quaternions, matrices and vector helpers with System.Numerics or with
 * values worked out by hand. Numerics multiplies row vectors from the left, so NumericsTrs and the
 * matrix products here are written in the reverse order of math.mul. Angles supplies the Euler
 * angles in radians for three of the theories. The AssertClose overloads set the tolerance and are
 * internal because FrameRendererTests uses them too.
 */
using Engine.Mathematics;
using N = System.Numerics;

namespace Engine.Tests.Mathematics;

/// <summary>Our column-vector matrices and quaternions against System.Numerics (row vectors) as an independent oracle.</summary>
public class TransformTests
{
    private const float kTolerance = 1e-4f;

    /// <summary>
    /// The rows cover the identity, a mixed rotation, a pitch of a quarter turn, where yaw and roll
    /// turn about the same axis, and angles close to half a turn.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0f, 0f, 0f },
        { 0.3f, -1.2f, 2.5f },
        { 1.5707964f, 0.1f, -0.7f },
        { -2.9f, 3.1f, 0.01f },
    };

    private static N.Quaternion NumericsEuler(float x, float y, float z) =>
        // Numerics applies roll (z), then pitch (x), then yaw (y): the same order as quaternion.Euler.
        N.Quaternion.CreateFromYawPitchRoll(y, x, z);

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_matches_numerics(float x, float y, float z)
    {
        quaternion q = quaternion.Euler(new float3(x, y, z));
        N.Quaternion n = NumericsEuler(x, y, z);
        // q and -q are the same rotation.
        float sign = MathF.Sign(q.w * n.W + q.x * n.X + q.y * n.Y + q.z * n.Z);
        // The sign of the four-component dot product turns the Numerics result to the same side as
        // q before the parts are compared.
        AssertClose(new float4(n.X, n.Y, n.Z, n.W) * sign, q.value);
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void TRS_composition_and_inverse_match_numerics(float x, float y, float z)
    {
        var t1 = new float3(3, -2, 5);
        var s1 = new float3(2, 0.5f, 1.5f);
        quaternion r1 = quaternion.Euler(new float3(x, y, z));
        var t2 = new float3(-1, 4, 0.25f);
        var s2 = new float3(0.75f, 3, 1);
        // The same angles in another order, so that parent and child rotate differently in the
        // rows that are not zero.
        quaternion r2 = quaternion.Euler(new float3(z, x, y));

        // The parent's uneven scale over a rotated child can shear the world matrix, which no
        // single TRS could express; the inverse below has to cope with that as well.
        float4x4 parent = float4x4.TRS(t1, r1, s1);
        float4x4 child = float4x4.TRS(t2, r2, s2);
        float4x4 world = math.mul(parent, child);

        N.Matrix4x4 nParent = NumericsTrs(t1, NumericsEuler(x, y, z), s1);
        N.Matrix4x4 nChild = NumericsTrs(t2, NumericsEuler(z, x, y), s2);
        // Row vectors: the child's matrix comes first.
        N.Matrix4x4 nWorld = nChild * nParent;

        var p = new float3(0.5f, -7, 2);
        AssertClose(Point(nWorld, p), math.transform(world, p));
        // Applying the child and then the parent must equal one transform by their product.
        AssertClose(math.transform(parent, math.transform(child, p)), math.transform(world, p));

        Assert.True(N.Matrix4x4.Invert(nWorld, out N.Matrix4x4 nInverse));
        float3 q = math.transform(world, p);
        AssertClose(Point(nInverse, q), math.transform(math.inverse(world), q));
        // Checks the round trip without the oracle: the inverse must bring the world point back to
        // p.
        AssertClose(p, math.transform(math.inverse(world), q));
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void Quaternion_product_applies_right_operand_first(float x, float y, float z)
    {
        quaternion a = quaternion.Euler(new float3(x, y, z));
        quaternion b = quaternion.AxisAngle(math.normalize(new float3(1, 2, -3)), 0.8f);
        var v = new float3(1, -2, 0.5f);
        // The inner call applies b and the outer one applies a, which is the order that mul(a, b)
        // must reproduce.
        N.Vector3 expected = N.Vector3.Transform(
            N.Vector3.Transform(new N.Vector3(v.x, v.y, v.z), N.Quaternion.CreateFromAxisAngle(N.Vector3.Normalize(new N.Vector3(1, 2, -3)), 0.8f)),
            NumericsEuler(x, y, z));
        AssertClose(new float3(expected.X, expected.Y, expected.Z), math.rotate(math.mul(a, b), v));
        // The matrix built from the product must rotate like the product itself.
        AssertClose(math.rotate(new float4x4(math.mul(a, b)), v), math.rotate(math.mul(a, b), v));
        AssertClose(v, math.rotate(math.mul(math.inverse(a), a), v));
        // For a unit quaternion the conjugate is the inverse, so both must undo a.
        AssertClose(v, math.rotate(math.mul(math.conjugate(a), a), v));
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-3f, 2f, -0.5f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0.1f, -0.2f, -5f)]
    public void LookRotation_turns_z_to_forward_and_keeps_y_toward_up(float fx, float fy, float fz)
    {
        // The vectors are not all of unit length, so LookRotation has to normalize its input. None
        // is parallel to up, which would leave the roll undefined.
        var forward = new float3(fx, fy, fz);
        var up = new float3(0, 1, 0);
        quaternion q = quaternion.LookRotation(forward, up);
        AssertClose(math.normalize(forward), math.rotate(q, new float3(0, 0, 1)));
        float3 newUp = math.rotate(q, new float3(0, 1, 0));
        // A tilted forward cannot keep y exactly on up, so y must only lean toward it and stay at
        // right angles to forward.
        Assert.True(math.dot(newUp, up) > 0, $"up turned away: {newUp}");
        Assert.True(MathF.Abs(math.dot(newUp, math.normalize(forward))) < kTolerance);
        Assert.Equal(1f, math.length(q.value), kTolerance);
    }

    [Fact]
    public void Slerp_goes_along_the_short_arc_at_even_speed()
    {
        quaternion a = quaternion.RotateZ(0.2f);
        quaternion b = quaternion.RotateZ(1.4f);
        // A quarter of the way from 0.2 to 1.4 is 0.2 + 0.25 * 1.2 = 0.5.
        AssertClose(quaternion.RotateZ(0.5f).value, math.slerp(a, b, 0.25f).value);
        // The same rotation as b with its sign reversed; interpolating toward it without a sign
        // flip would take the long way round.
        quaternion negated = new(-b.value);
        AssertClose(quaternion.RotateZ(0.5f).value, math.slerp(a, negated, 0.25f).value);
    }

    [Fact]
    public void Vector_helpers_keep_zero_vectors_safe_and_format_invariantly()
    {
        Assert.Equal(new float3(0, 1, 0), math.normalizesafe(float3.zero, new float3(0, 1, 0)));
        // The squared length, 1e-40, is below the smallest normal float, so the vector counts as
        // zero and the default fallback is returned.
        Assert.Equal(float2.zero, math.normalizesafe(new float2(1e-20f, 0)));
        Assert.Equal(new float3(0, 0, 1), math.cross(new float3(1, 0, 0), new float3(0, 1, 0)));
        Assert.Equal(5f, math.distance(new float2(1, 1), new float2(4, 5)));
        Assert.Equal(180f, math.degrees(math.radians(180f)), kTolerance);

        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, which must not reach the text. The finally block
            // restores the culture so that later work on this thread does not inherit it.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("float2(1.5f, -2f)", new float2(1.5f, -2).ToString());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// With row vectors the product reads left to right: scale, then rotate, then translate.
    /// </summary>
    private static N.Matrix4x4 NumericsTrs(float3 t, N.Quaternion r, float3 s) =>
        N.Matrix4x4.CreateScale(s.x, s.y, s.z) * N.Matrix4x4.CreateFromQuaternion(r) * N.Matrix4x4.CreateTranslation(t.x, t.y, t.z);

    private static float3 Point(N.Matrix4x4 m, float3 p)
    {
        N.Vector3 r = N.Vector3.Transform(new N.Vector3(p.x, p.y, p.z), m);
        return new float3(r.X, r.Y, r.Z);
    }

    /// <summary>
    /// The tolerance grows with the expected length once that exceeds 1: at length 50 a difference
    /// of 0.005 passes.
    /// </summary>
    internal static void AssertClose(float3 expected, float3 actual)
    {
        float scale = MathF.Max(1, math.length(expected));
        Assert.True(math.length(expected - actual) <= kTolerance * scale, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Used here for unit quaternions, so a fixed tolerance is enough.
    /// </summary>
    internal static void AssertClose(float4 expected, float4 actual) =>
        Assert.True(math.length(expected - actual) <= kTolerance, $"expected {expected}, got {actual}");
}
