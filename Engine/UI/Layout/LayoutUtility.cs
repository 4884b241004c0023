using Engine.Scene;

namespace Engine.UI.Layout;

/// <summary>Reads an object's layout sizes from its <see cref="ILayoutElement"/> components; axis 0 is width, 1 height.</summary>
public static class LayoutUtility
{
    /// <summary>The smallest size the object accepts on <paramref name="axis"/>; 0 when nothing says.</summary>
    public static float GetMinSize(RectTransform rect, int axis) =>
        MathF.Max(0, Get(rect, axis == 0 ? static e => e.minWidth : static e => e.minHeight, 0));

    /// <summary>The size the object would like on <paramref name="axis"/>: at least its minimum; 0 when nothing says.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) =>
        MathF.Max(GetMinSize(rect, axis), Get(rect, axis == 0 ? static e => e.preferredWidth : static e => e.preferredHeight, 0));

    /// <summary>How much of the spare room the object takes on <paramref name="axis"/> (a weight); 0 when nothing says.</summary>
    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        MathF.Max(0, Get(rect, axis == 0 ? static e => e.flexibleWidth : static e => e.flexibleHeight, 0));

    /// <summary>True when the object takes part in its parent's layout (active, not ignoring layout).</summary>
    public static bool TakesPartInLayout(RectTransform rect)
    {
        if (!rect.sceneObject.activeSelf)
            return false;
        var element = rect.sceneObject.GetComponent<LayoutElement>();
        return element is null || !element.enabled || !element.ignoreLayout;
    }

    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        // Index loop over the components themselves: a group's sizes read its children's, so no shared list.
        var components = rect.sceneObject.components;
        float value = fallback;
        int priority = int.MinValue;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || components[i].IsDestroyed || e is Behaviour { enabled: false })
                continue;
            float v = read(e);
            if (v < 0)
                continue;
            if (e.layoutPriority > priority)
            {
                priority = e.layoutPriority;
                value = v;
            }
            else if (e.layoutPriority == priority)
            {
                value = MathF.Max(value, v);
            }
        }
        return value;
    }
}
