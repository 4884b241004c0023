/*
 * Checks rotations, movement steps, view matrices, smoothing and random draws. Euler angles are
 * verified by a round trip: Compose builds a rotation from angles, Euler takes it apart, and the
 * rebuilt rotation has to match the first. The random tests set the generator's state and then
 * expect exact values, using Predecessor to find the state that leads to a chosen draw.
 */
using Engine.Mathematics;
using MyCode;
using static MyCode.MathUtils;

namespace Game.Tests.Utils;

/// <summary>
/// MyRandom keeps one static state. Tests of the same xUnit collection do not run in parallel, so
/// nobody in it can draw between an InitState and the value expected after it.
/// </summary>
[Collection(MyRandomCollection.Name)]
public class MathUtilsTests
{
    /// <summary>
    /// Independent reference for Euler, with one entry for each order. Orders passes in every enum
    /// value, so an order added without an entry here fails on the lookup.
    /// </summary>
    private static readonly Dictionary<RotationOrder, Func<float3, quaternion>> Compose = new()
    {
        // The first named axis turns first: XYZ is Z · Y · X.
        [RotationOrder.XYZ] = r => Mul(Rz(r.z), Ry(r.y), Rx(r.x)),
        [RotationOrder.XZY] = r => Mul(Ry(r.y), Rz(r.z), Rx(r.x)),
        [RotationOrder.YXZ] = r => Mul(Rz(r.z), Rx(r.x), Ry(r.y)),
        [RotationOrder.YZX] = r => Mul(Rx(r.x), Rz(r.z), Ry(r.y)),
        [RotationOrder.ZXY] = r => Mul(Ry(r.y), Rx(r.x), Rz(r.z)),
        [RotationOrder.ZYX] = r => Mul(Rx(r.x), Ry(r.y), Rz(r.z)),
    };

    private static quaternion Rx(float a) => quaternion.RotateX(a);
    private static quaternion Ry(float a) => quaternion.RotateY(a);
    private static quaternion Rz(float a) => quaternion.RotateZ(a);
    /// <summary>
    /// The rightmost factor acts on a vector first.
    /// </summary>
    private static quaternion Mul(quaternion a, quaternion b, quaternion c) => math.mul(a, math.mul(b, c));

    public static TheoryData<RotationOrder> Orders => new(Enum.GetValues<RotationOrder>());

    [Theory]
    [MemberData(nameof(Orders))]
    public void Euler_angles_recover_the_rotations_they_were_built_from(RotationOrder order)
    {
        var rng = new System.Random((int)order);
        for (var i = 0; i < 200; i++)
        {
            // Only y is kept short of ±90 degrees, though it is not the middle axis in every
            // order: in XZY the middle one is z, drawn from the full ±180. Angles may therefore
            // come back as a different triple for the same rotation, which is why rotations are
            // compared and not angles.
            var angles = new float3(Angle(rng, MathF.PI), Angle(rng, MathF.PI / 2 * 0.95f), Angle(rng, MathF.PI));
            var q = Compose[order](angles);
            var back = Euler(q, order);
            AssertSameRotation(q, Compose[order](back));
        }
    }

    /// <summary>
    /// With the middle axis at 90 degrees the first and last axes line up, and only a combination
    /// of their angles is defined. The rule tested here gives the last axis exactly 0 and leaves
    /// the whole turn to the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void Euler_angles_at_the_singular_pose_keep_the_rotation_and_zero_the_last_axis(RotationOrder order)
    {
        // Relies on the enum names being three axis letters in turning order: for XZY the middle
        // is Z and the last is Y.
        var middle = order.ToString()[1];
        var last = order.ToString()[2];
        var angles = new float3(0.3f, 0.3f, 0.3f);
        SetAxis(ref angles, middle, MathF.PI / 2);
        var q = Compose[order](angles);
        var back = Euler(q, order);
        Assert.Equal(0f, GetAxis(back, last));
        // asin is ill-conditioned next to 1: float precision leaves a few ten-thousandths.
        Assert.Equal(MathF.PI / 2, MathF.Abs(GetAxis(back, middle)), 1e-3f);
        AssertSameRotation(q, Compose[order](back), 1e-3f);
    }

    /// <summary>
    /// Declared in this class, it hides the statically imported method of the same name, so the
    /// tests have to write MathUtils.Angle in full.
    /// </summary>
    private static float Angle(System.Random rng, float limit) => (float)(rng.NextDouble() * 2 - 1) * limit;

    private static void SetAxis(ref float3 v, char axis, float value)
    {
        switch (axis)
        {
            case 'X': v.x = value; break;
            case 'Y': v.y = value; break;
            default: v.z = value; break;
        }
    }

    private static float GetAxis(float3 v, char axis) => axis == 'X' ? v.x : axis == 'Y' ? v.y : v.z;

    private static void AssertSameRotation(quaternion expected, quaternion actual, float tolerance = 1e-4f)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. For unit
        // quaternions the dot product is the cosine of half the angle between them, so a tolerance
        // of 1e-4 allows about 1.6 degrees and 1e-3 about 5.
        var d = MathF.Abs(math.dot(expected, actual));
        Assert.True(1 - d < tolerance, $"{expected} vs {actual}");
    }

    [Fact]
    public void Euler_of_an_unknown_order_is_zero() =>
        Assert.Equal(float3.zero, Euler(quaternion.RotateX(1), (RotationOrder)6));

    [Fact]
    public void Angles_between_rotations()
    {
        var q = quaternion.RotateY(0.7f);
        Assert.Equal(0f, MathUtils.Angle(q, q));
        // Negating all four components leaves the rotation unchanged, so the angle has to stay 0.
        // Angles and steps here are in degrees.
        Assert.Equal(0f, MathUtils.Angle(q, new quaternion(-q.value)));
        Assert.Equal(90f, MathUtils.Angle(quaternion.identity, quaternion.RotateZ(MathF.PI / 2)), 3);

        Assert.True(MyRotateTowards(q, q, 1f, out var cur));
        Assert.Equal(q, cur);
        var to = quaternion.RotateY(0.7f + MathF.PI / 4);
        // The target is 45 degrees away, and the extra 0.01 keeps rounding from leaving the step
        // short. On arrival the result is the target itself, not an interpolated value.
        Assert.True(MyRotateTowards(q, to, 45.01f, out cur));
        Assert.Equal(to, cur);
        Assert.False(MyRotateTowards(q, to, 15f, out cur));
        Assert.Equal(15f, MathUtils.Angle(q, cur), 2);
    }

    [Fact]
    public void Moving_towards_a_target()
    {
        // Already at the target with a zero step: this counts as reached and must not divide by
        // the zero distance. In the next case a step equal to the distance, 5, arrives as well.
        Assert.True(MyMoveTowards(new float3(1, 2, 3), new float3(1, 2, 3), 0f, out var at));
        Assert.Equal(new float3(1, 2, 3), at);
        Assert.True(MyMoveTowards(new float2(0, 0), new float2(3, 4), 5f, out var reached));
        Assert.Equal(new float2(3, 4), reached);
        Assert.False(MyMoveTowards(new float2(0, 0), new float2(3, 4), 2.5f, out var half));
        Assert.Equal(1.5f, half.x, 5);
        Assert.Equal(2f, half.y, 5);
    }

    /// <summary>
    /// Each function maps a different axis to its input: z for the look rotation, x for RightToward
    /// and y for HeadToward. The results are normalized first, so only the direction is tested, not
    /// unit length.
    /// </summary>
    [Fact]
    public void Look_rotations_turn_their_axes_onto_the_inputs()
    {
        var dir = math.normalize(new float3(1, 0.2f, 2));
        var look = MyLookRotation(dir);
        var z = math.rotate(math.normalize(look), new float3(0, 0, 1));
        Assert.Equal(1f, math.dot(z, dir), 4);

        var right = math.normalize(new float3(2, 0, 1));
        var x = math.rotate(math.normalize(RightToward(right)), new float3(1, 0, 0));
        Assert.Equal(1f, math.dot(x, right), 4);

        var head = math.normalize(new float3(0, 0, 1));
        var y = math.rotate(math.normalize(HeadToward(head)), new float3(0, 1, 0));
        Assert.Equal(1f, math.dot(y, head), 4);
    }

    [Fact]
    public void View_matrices()
    {
        // Eye and target coincide, so there is no view direction; the expected matrix is zero
        // except for its last element.
        var degenerate = LookAtViewMatrix(new float3(1, 2, 3), new float3(1, 2, 3));
        Assert.Equal(new float4x4(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1), degenerate);

        var pos = new float3(1, 2, 3);
        var view = LookAtViewMatrix(pos, new float3(1, 2, 10));
        // The eye maps to the origin; the target lies on −z of view space.
        var eye = math.mul(view, new float4(pos, 1));
        Assert.Equal(0f, math.length(eye.xyz), 5);
        var target = math.mul(view, new float4(1, 2, 10, 1));
        Assert.Equal(-7f, target.z, 5);

        var camera = CameraMatrix(pos, new float3(0, 0, 1), new float3(0, 1, 0));
        // The columns are axes and position: the position carries w = 1 and the direction w = 0,
        // so translation moves points but not directions.
        Assert.Equal(new float4(pos, 1), camera.c3);
        Assert.Equal(new float4(0, 0, 1, 0), camera.c2);
    }

    [Fact]
    public void Smooth_damp_lands_exactly_on_the_target()
    {
        // The high speed and the one-second step would overshoot 10. The result is then set to the
        // target and the velocity cleared, so the next step does not swing back.
        var velocity = 50f;
        Assert.Equal(10f, SmoothDamp(9f, 10f, ref velocity, 0.1f, float.PositiveInfinity, 1f));
        Assert.Equal(0f, velocity);
        velocity = 0f;
        // A smoothing time of 0 behaves as 0.0001, which avoids a division by zero.
        Assert.Equal(SmoothDamp(0f, 10f, ref velocity, 0f, float.PositiveInfinity, 0.1f), SmoothDampFresh(0f, 10f, 0.0001f, 0.1f));

        velocity = 0f;
        var position = 0f;
        for (var i = 0; i < 200; i++)
        {
            // The velocity carries over from call to call through the ref argument. The 200 frames
            // last about 3.3 seconds, some eleven smoothing times, enough to settle to two
            // decimals.
            position = SmoothDamp(position, 10f, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60);
            Assert.InRange(position, 0f, 10f);
        }
        Assert.Equal(10f, position, 2);

        var v2 = float2.zero;
        // The target is 5 away, but a top speed of 1 over 0.1 seconds allows a move of at most
        // 0.1.
        var p2 = SmoothDamp(float2.zero, new float2(3, 4), ref v2, 0.5f, 1f, 0.1f);
        Assert.True(math.length(p2) <= 0.1f * 1f + 1e-5f);
        var v3 = new float3(100, 0, 0);
        Assert.Equal(new float3(1, 0, 0), SmoothDamp(float3.zero, new float3(1, 0, 0), ref v3, 0.1f, float.PositiveInfinity, 1f));
        Assert.Equal(float3.zero, v3);
    }

    private static float SmoothDampFresh(float current, float target, float smoothTime, float dt)
    {
        var v = 0f;
        return SmoothDamp(current, target, ref v, smoothTime, float.PositiveInfinity, dt);
    }

    [Fact]
    public void Small_helpers()
    {
        Assert.Equal(9f, sqr(3));
        Assert.Equal(-2f, MathUtils.Min(3, -2, 5, 0));
        Assert.Equal(5f, MathUtils.Max(3, -2, 5, 0));
    }

    [Fact]
    public void Random_draws()
    {
        MyRandom.InitState(1);
        // Worked by hand from state 1: the shift by 13 gives 8193, the shift by 17 adds nothing,
        // and the shift by 5 gives 8193 xor 262176 = 270369. The draw is the new state itself.
        Assert.Equal(270369u, MyRandom.Next());
        Assert.Equal(270369u, MyRandom.State);

        // Zero is a fixed point of xorshift, so every draw below is 0 and shows the low end of
        // each function.
        MyRandom.InitState(0);
        Assert.Equal(0u, MyRandom.Next());
        Assert.Equal(0f, MyRandom.NextFloat());
        Assert.Equal(new float2(1, 0), MyRandom.Direction());
        Assert.Equal(float2.zero, MyRandom.PointInCircle(5));
        Assert.Equal(float2.zero, RandomPointInCircle(5));
        // An empty integer range yields max − 1, which here lies below min.
        Assert.Equal(4, MyRandom.Range(5, 5));

        // The largest draws round to exactly 1 as floats: Range(float) reaches max, Range(int) never does.
        MyRandom.InitState(Predecessor(4294967168u));
        // Floats just under 2^32 are 256 apart. This draw, 2^32 − 128, lies halfway between two of
        // them and rounds up to 2^32, so it is the smallest one that gives exactly 1.
        Assert.Equal(1f, MyRandom.NextFloat());
        MyRandom.InitState(Predecessor(4294967168u));
        Assert.Equal(7f, MyRandom.Range(3f, 7f));
        MyRandom.InitState(Predecessor(4294967168u));
        Assert.Equal(6, MyRandom.Range(3, 7));
    }

    [Fact]
    public void Random_draws_stay_in_range_and_consume_a_fixed_number_of_steps()
    {
        MyRandom.InitState(12345);
        for (var i = 0; i < 2000; i++)
        {
            Assert.InRange(MyRandom.Range(-3, 4), -3, 3);
            Assert.True(math.length(MyRandom.PointInCircle(2)) <= 2.0001f);
            Assert.True(math.length(RandomPointInCircle(2)) <= 2.0001f);
            Assert.Equal(1f, math.length(MyRandom.Direction()), 5);
        }

        MyRandom.InitState(777);
        MyRandom.PointInCircle(1);
        // PointInCircle has to advance the state by three steps. Another number would shift every
        // later value drawn from the same seed.
        var afterThree = MyRandom.State;
        MyRandom.InitState(777);
        MyRandom.Next();
        MyRandom.Next();
        MyRandom.Next();
        Assert.Equal(MyRandom.State, afterThree);
    }

    /// <summary>The state whose next xorshift step is <paramref name="target"/> (the step is a bijection).</summary>
    private static uint Predecessor(uint target)
    {
        var s = target;
        // Undo s ^= s << 5, s ^= s >> 17, s ^= s << 13 in reverse order.
        s = UndoLeft(s, 5);
        s = UndoRight(s, 17);
        s = UndoLeft(s, 13);
        return s;

        // The lowest shift bits of v were never altered, and each pass uses the bits already known
        // to recover the next group. For a shift of 5 the loop makes 32 / 5 + 1 = 7 passes, more
        // than enough for 32 bits.
        static uint UndoLeft(uint v, int shift)
        {
            var r = v;
            for (var i = 0; i < 32 / shift + 1; i++)
            {
                r = v ^ (r << shift);
            }
            return r;
        }

        // The same from the other end: the top bits are intact and each pass recovers lower ones.
        // For 17, two passes are enough.
        static uint UndoRight(uint v, int shift)
        {
            var r = v;
            for (var i = 0; i < 32 / shift + 1; i++)
            {
                r = v ^ (r >> shift);
            }
            return r;
        }
    }
}
