using Engine.Mathematics;
using Engine.Scene;
using Engine.UI.Layout;

namespace MyCode;

public static partial class TransformExtension
{
    /// <summary>When rt carries a layout group, sizes rt to the group's preferred width and height.</summary>
    public static void CalcLayoutSize(this RectTransform rt)
    {
        var group = rt.GetComponent<HorizontalOrVerticalLayoutGroup>();
        if (group is null)
        {
            return;
        }
        // The group computes its preferred sizes from its children when they are read.
        rt.sizeDelta = new float2(group.preferredWidth, group.preferredHeight);
    }

    /// <summary>
    /// When rt carries a layout group, sizes rt on one axis (0 width, 1 height) to the group's preferred size and
    /// keeps the other; any other axis raises an <see cref="InvalidOperationException"/>.
    /// </summary>
    public static void CalcLayoutSizeForAxis(this RectTransform rt, int axis)
    {
        var group = rt.GetComponent<HorizontalOrVerticalLayoutGroup>();
        if (group is null)
        {
            return;
        }
        var size = rt.sizeDelta;
        rt.sizeDelta = axis switch
        {
            0 => new float2(group.preferredWidth, size.y),
            1 => new float2(size.x, group.preferredHeight),
            _ => throw new InvalidOperationException($"not supported axis {axis}"),
        };
    }
}
