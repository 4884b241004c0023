using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Lines for finding one's way while developing: each is drawn over the scene in every camera's world pass, a
/// fixed number of pixels wide, until its duration has passed (a duration of 0: in the next drawn frame only).
/// </summary>
public static class DebugLines
{
    /// <summary>Width on the screen, in pixels, whatever the camera's zoom.</summary>
    public const float kWidthPixels = 2f;

    private struct Line
    {
        public float3 start;
        public float3 end;
        public Color32 color;
        public float until;
    }

    private static readonly List<Line> s_lines = new();

    /// <summary>Lines waiting to be drawn or still within their duration.</summary>
    public static int Count => s_lines.Count;

    /// <summary>A white line for the next drawn frame.</summary>
    public static void DrawLine(float3 start, float3 end) => DrawLine(start, end, Color.white, 0);

    /// <summary>A line drawn in every frame for <paramref name="duration"/> seconds of game time.</summary>
    public static void DrawLine(float3 start, float3 end, Color color, float duration) =>
        s_lines.Add(new Line { start = start, end = end, color = Color32.Premultiplied(color), until = Time.time + duration });

    /// <summary>Adds the lines to the world pass of <paramref name="cam"/>, as quads facing the screen.</summary>
    internal static void Draw(DrawList list, Camera cam)
    {
        float half = kWidthPixels * 0.5f;
        foreach (Line l in s_lines)
        {
            float3 a = cam.WorldToScreenPoint(l.start), b = cam.WorldToScreenPoint(l.end);
            float2 d = b.xy - a.xy;
            float length = math.length(d);
            // A line seen end-on covers a point: a square of the line's width.
            float2 n = length > 0 ? new float2(-d.y, d.x) / length * half : new float2(half, 0);
            float3 side = new(n, 0);
            list.AddQuad(cam.ScreenToWorldPoint(a - side), cam.ScreenToWorldPoint(b - side),
                cam.ScreenToWorldPoint(b + side), cam.ScreenToWorldPoint(a + side),
                float2.zero, float2.zero, l.color, null);
        }
    }

    /// <summary>Forgets the lines whose time is over; the engine calls it after each frame.</summary>
    internal static void EndFrame() => s_lines.RemoveAll(static l => l.until <= Time.time);

    internal static void Reset() => s_lines.Clear();
}
