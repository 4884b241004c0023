using Engine.Mathematics;
using Engine.Scene;

namespace MyCode;

/// <summary>
/// The map camera. For now it places the main camera at once (zoom and position) and remembers the menu view;
/// easing, edge scrolling and the zoom limits come with the camera work, which completes this class in place.
/// </summary>
public sealed class CameraController
{
    /// <summary>The one camera controller of the process.</summary>
    public static CameraController Instance { get; } = new();

    /// <summary>The camera's position in the menu.</summary>
    public float3 InitPos { get; set; } = new(0, 0, -30);

    /// <summary>The camera's rotation in the menu.</summary>
    public quaternion InitRot { get; set; } = quaternion.identity;

    /// <summary>The largest camera size of the current level.</summary>
    public float MaxZoom { get; set; }

    /// <summary>The camera size it eases toward (set at once for now).</summary>
    public float TargetSize { get; private set; }

    /// <summary>The position it eases toward (set at once for now).</summary>
    public float3 TargetPos { get; private set; }

    /// <summary>Zooms the main camera to <paramref name="size"/> (half the visible height).</summary>
    public void ZoomTo(float size)
    {
        TargetSize = size;
        if (Camera.main is { } cam)
            cam.orthographicSize = size;
    }

    /// <summary>Moves the main camera to <paramref name="pos"/>.</summary>
    public void MoveToPos(float3 pos)
    {
        TargetPos = pos;
        if (Camera.main is { } cam)
            cam.transform.position = pos;
    }

    /// <summary>Puts the camera back to its menu view.</summary>
    public void ResetToMenu()
    {
        if (Camera.main is not { } cam)
            return;
        cam.orthographic = false;
        cam.transform.SetPositionAndRotation(InitPos, InitRot);
    }
}
