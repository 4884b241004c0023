using Engine.Mathematics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Clips the subtree to this object's rectangle: what lies outside is neither drawn nor hit by the pointer.
/// A scroll view's viewport carries one.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    /// <summary>The rectangle in screen pixels (the bounds of its corners).</summary>
    public Rect GetScreenRect() => RectTransformUtility.GetScreenRect((RectTransform)transform);

    /// <summary>False when <paramref name="screenPoint"/> is clipped away by a mask from <paramref name="t"/> upward.</summary>
    public static bool IsVisible(Transform t, float2 screenPoint)
    {
        for (Transform? x = t; x != null; x = x.parent)
        {
            var mask = x.sceneObject.GetComponent<RectMask2D>();
            if (mask is { enabled: true } && !mask.GetScreenRect().Contains(screenPoint))
                return false;
        }
        return true;
    }
}
