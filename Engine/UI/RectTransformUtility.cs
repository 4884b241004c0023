using Engine.Mathematics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Conversions between screen pixels and rect transforms (the UI's world space is screen pixels).</summary>
public static class RectTransformUtility
{
    /// <summary>The point of the screen at <paramref name="screenPoint"/> in <paramref name="rect"/>'s local space (pivot at 0).</summary>
    public static float2 ScreenPointToLocal(RectTransform rect, float2 screenPoint) =>
        rect.InverseTransformPoint(new float3(screenPoint, 0)).xy;

    /// <summary>True when <paramref name="screenPoint"/> lies inside <paramref name="rect"/> (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, float2 screenPoint)
    {
        float2 local = ScreenPointToLocal(rect, screenPoint);
        Rect r = rect.rect;
        return local.x >= r.x && local.x <= r.xMax && local.y >= r.y && local.y <= r.yMax;
    }

    /// <summary>The screen-pixel bounds of <paramref name="rect"/>'s four corners.</summary>
    public static Rect GetScreenRect(RectTransform rect)
    {
        Span<float3> corners = stackalloc float3[4];
        rect.GetWorldCorners(corners);
        float2 min = corners[0].xy, max = corners[0].xy;
        for (int i = 1; i < 4; i++)
        {
            min = math.min(min, corners[i].xy);
            max = math.max(max, corners[i].xy);
        }
        return Rect.MinMax(min, max);
    }
}
