using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Builds the frame's <see cref="DrawList"/>: a world pass for each enabled camera (lowest depth first, the
/// first one's background as the clear colour) with the renderers it sees in sorting order and the debug lines over
/// them, then the UI pass in
/// screen pixels (origin at the lower left, y up) where <see cref="UiPass"/> listeners draw canvases.
/// </summary>
public sealed class FrameRenderer
{
    private readonly List<Camera> _cameras = new();
    private long[] _keys = new long[256];
    private Renderer[] _visible = new Renderer[256];

    public DrawList DrawList { get; } = new();

    /// <summary>Colour of the screen when no camera is enabled.</summary>
    public Color emptyClearColor { get; set; } = Color.black;

    /// <summary>Draws the UI after the world, into the UI pass already begun.</summary>
    public event Action<DrawList>? UiPass;

    /// <summary>The projection of the UI pass: screen pixels from the lower left to clip space.</summary>
    public static float4x4 ScreenProjection() =>
        float4x4.OrthoOffCenter(0, Screen.width, 0, Screen.height, -1, 1);

    public DrawList Build()
    {
        DrawList list = DrawList;
        list.Clear();
        _cameras.Clear();
        Camera.GetAllCameras(_cameras);
        list.clearColor = _cameras.Count > 0 ? _cameras[0].backgroundColor : emptyClearColor;
        foreach (Camera cam in _cameras)
            DrawWorld(list, cam);
        list.BeginPass(PassKind.UI, ScreenProjection());
        UiPass?.Invoke(list);
        return list;
    }

    private void DrawWorld(DrawList list, Camera cam)
    {
        list.BeginPass(PassKind.World, cam.worldToClipMatrix);
        List<Renderer?> all = Renderer.Enabled;
        if (_keys.Length < all.Count)
        {
            _keys = new long[Math.Max(all.Count, _keys.Length * 2)];
            _visible = new Renderer[_keys.Length];
        }
        int n = 0;
        bool sorted = true;
        long previous = long.MinValue;
        int mask = cam.cullingMask;
        for (int i = 0; i < all.Count; i++)
        {
            Renderer r = all[i]!;
            if ((mask & (1 << r.sceneObject.layer)) == 0)
                continue;
            // Sorting order in the high half and enabling order in the low half: a stable order in one number.
            long key = ((long)r.sortingOrder << 32) | (uint)i;
            sorted &= key > previous;
            previous = key;
            _keys[n] = key;
            _visible[n++] = r;
        }
        if (!sorted)
            Array.Sort(_keys, _visible, 0, n);
        for (int i = 0; i < n; i++)
            _visible[i].Draw(list);
        Array.Clear(_visible, 0, n);
        DebugLines.Draw(list, cam);
    }
}
