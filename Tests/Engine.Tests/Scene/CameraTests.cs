/*
 * Checks the conversions between screen pixels, world points and rays in both projections. Each
 * test sets the screen size on Loop and then builds a camera, since the results depend on both.
 * The round-trip test uses MakeCamera's tilted camera to show that the conversions undo each other
 * and agree with the ray. The orthographic test adds absolute positions, which a round trip alone
 * could not pin down.
 */
using Engine.Mathematics;
using Engine.Scene;
using static Engine.Tests.Mathematics.TransformTests;

namespace Engine.Tests.Scene;

public class CameraTests : EngineTest
{
    public static TheoryData<int, int, bool> Screens => new()
    {
        { 540, 1170, true }, { 540, 1170, false },
        { 1920, 1080, true }, { 1920, 1080, false },
        { 1000, 1000, true }, { 333, 2001, false },
    };

    private Camera MakeCamera(bool orthographic)
    {
        var o = new SceneObject("camera");
        // The camera sits off the origin and is turned about all three axes, so the conversions
        // must use its whole pose; an identity pose would hide a part left out of the ray.
        o.transform.position = new float3(3, -2, -30);
        o.transform.rotation = quaternion.Euler(new float3(0.1f, -0.2f, 0.05f));
        Camera cam = o.AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.orthographicSize = 12;
        return cam;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Screen_to_world_to_screen_round_trips(int width, int height, bool orthographic)
    {
        Loop.SetScreenSize(width, height);
        Camera cam = MakeCamera(orthographic);
        foreach (float2 fraction in new[] { new float2(0, 0), new float2(0.5f, 0.5f), new float2(1, 1), new float2(0.2f, 0.9f) })
        {
            // The fractions cover two opposite corners, the centre and an uneven point. The third
            // component is the depth in front of the camera, not a pixel value.
            var screen = new float3(fraction * new float2(width, height), 30);
            float3 world = cam.ScreenToWorldPoint(screen);
            float3 back = cam.WorldToScreenPoint(world);
            Assert.True(math.distance(screen, back) < 0.05f, $"{screen} came back as {back}");

            Ray ray = cam.ScreenPointToRay(screen.xy);
            // Orthographic rays run parallel to the view and start on the near plane, so depth 30
            // is reached after 30 minus the near distance. Perspective rays are measured from the
            // camera's position, where the length to an off-centre point is more than its depth.
            float3 along = ray.GetPoint(orthographic ? 30 - cam.nearClipPlane : math.distance(cam.transform.position, world));
            Assert.True(math.distance(world, along) < 0.01f, $"ray misses {world}: {along}");
        }
    }

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1920, 1080)]
    public void An_orthographic_camera_shows_twice_its_size_in_height(int width, int height)
    {
        Loop.SetScreenSize(width, height);
        var o = new SceneObject("camera");
        o.transform.position = new float3(5, 7, -30);
        Camera cam = o.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 10;
        // With size 10 and the camera at height 7, the view spans y from -3 to 17, and screen y
        // grows upwards. Half the width is 10 * width / height: at 1920 by 1080 that is about
        // 17.78, which puts the left edge near x = -12.78. Depth 30 from z = -30 lands on z = 0.
        AssertClose(new float3(width / 2f, height / 2f, 30), cam.WorldToScreenPoint(new float3(5, 7, 0)));
        AssertClose(new float3(5, 17, 0), cam.ScreenToWorldPoint(new float3(width / 2f, height, 30)));
        AssertClose(new float3(5 - 10f * width / height, -3, 0), cam.ScreenToWorldPoint(new float3(0, 0, 30)));
        Assert.Same(cam, Camera.main);
    }
}
