using Engine.Mathematics;

namespace Engine.Scene;

/// <summary>
/// A camera on its scene object: it looks along the object's +z with +y up. Orthographic cameras show a box
/// 2 x <see cref="orthographicSize"/> high; perspective cameras a frustum of <see cref="fieldOfView"/> degrees
/// vertically. Screen points are pixels from the lower-left corner of the screen, with z the distance in front
/// of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string kMainCameraTag = "MainCamera";

    private static readonly List<Camera> s_enabled = new();

    /// <summary>Half the visible height in world units, for orthographic cameras.</summary>
    public float orthographicSize { get; set; } = 5;

    public bool orthographic { get; set; }

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float fieldOfView { get; set; } = 60;

    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000;

    /// <summary>Colour the world pass is cleared to (RGBA, 0..1).</summary>
    public float4 backgroundColor { get; set; } = new(0.07f, 0.13f, 0.23f, 1);

    /// <summary>Cameras with a lower depth draw first.</summary>
    public float depth { get; set; }

    /// <summary>Bit mask of the layers this camera draws; all by default.</summary>
    public int cullingMask { get; set; } = -1;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => (float)Screen.width / Screen.height;

    /// <summary>The camera tagged <see cref="kMainCameraTag"/>, else the first enabled one; null when none is enabled.</summary>
    public static Camera? main
    {
        get
        {
            foreach (Camera c in s_enabled)
            {
                if (c.sceneObject.tag == kMainCameraTag)
                    return c;
            }
            return s_enabled.Count > 0 ? s_enabled[0] : null;
        }
    }

    /// <summary>Enabled cameras, lowest depth first (ties in the order they were enabled).</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        into.AddRange(s_enabled);
        into.Sort(static (a, b) => a.depth.CompareTo(b.depth));
    }

    protected internal override void OnEnable() => s_enabled.Add(this);
    protected internal override void OnDisable() => s_enabled.Remove(this);

    /// <summary>World to view space; view space looks down -z, as projections expect.</summary>
    public float4x4 worldToCameraMatrix =>
        math.mul(float4x4.Scale(new float3(1, 1, -1)), math.inverse(float4x4.TRS(transform.position, transform.rotation, new float3(1))));

    public float4x4 projectionMatrix
    {
        get
        {
            if (orthographic)
            {
                float h = orthographicSize, w = h * aspect;
                return float4x4.OrthoOffCenter(-w, w, -h, h, nearClipPlane, farClipPlane);
            }
            return float4x4.PerspectiveFov(math.radians(fieldOfView), aspect, nearClipPlane, farClipPlane);
        }
    }

    /// <summary>World to clip space: projection after view.</summary>
    public float4x4 worldToClipMatrix => math.mul(projectionMatrix, worldToCameraMatrix);

    /// <summary>Screen pixels (from the lower left) of a world point; z is its distance in front of the camera.</summary>
    public float3 WorldToScreenPoint(float3 world)
    {
        float4 clip = math.mul(worldToClipMatrix, new float4(world, 1));
        float3 ndc = clip.xyz / clip.w;
        float distance = -math.transform(worldToCameraMatrix, world).z;
        return new float3((ndc.x + 1) * 0.5f * pixelWidth, (ndc.y + 1) * 0.5f * pixelHeight, distance);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public float3 ScreenToWorldPoint(float3 screen)
    {
        float2 ndc = new(screen.x / pixelWidth * 2 - 1, screen.y / pixelHeight * 2 - 1);
        float2 half = orthographic
            ? new float2(orthographicSize * aspect, orthographicSize)
            : new float2(aspect, 1) * (MathF.Tan(math.radians(fieldOfView) * 0.5f) * screen.z);
        var local = new float3(ndc * half, screen.z);
        return transform.position + math.rotate(transform.rotation, local);
    }

    /// <summary>The ray from the camera through screen pixel (x, y).</summary>
    public Ray ScreenPointToRay(float2 screen)
    {
        if (orthographic)
            return new Ray(ScreenToWorldPoint(new float3(screen, nearClipPlane)), transform.forward);
        float3 far = ScreenToWorldPoint(new float3(screen, 1));
        return new Ray(transform.position, far - transform.position);
    }

    /// <summary>Viewport coordinates (0..1 across the screen) of a world point; z as for screen points.</summary>
    public float3 WorldToViewportPoint(float3 world)
    {
        float3 s = WorldToScreenPoint(world);
        return new float3(s.x / pixelWidth, s.y / pixelHeight, s.z);
    }

    public float3 ViewportToWorldPoint(float3 viewport) =>
        ScreenToWorldPoint(new float3(viewport.x * pixelWidth, viewport.y * pixelHeight, viewport.z));

    internal static void Reset() => s_enabled.Clear();
}
