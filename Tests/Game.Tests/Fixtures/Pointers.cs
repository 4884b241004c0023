using System.Reflection;
using Engine.Mathematics;
using Engine.UI.EventSystems;

namespace Game.Tests.Fixtures;

/// <summary>Pointer events made by hand, for handlers the desktop's one mouse cannot reach (a second finger).</summary>
internal static class Pointers
{
    private static int s_nextId = 100;

    /// <summary>A pointer at <paramref name="position"/>, its last move <paramref name="delta"/>.</summary>
    public static PointerEventData At(float2 position, float2 delta = default, int clickCount = 1, bool dragging = false)
    {
        var e = (PointerEventData)Activator.CreateInstance(typeof(PointerEventData), BindingFlags.NonPublic | BindingFlags.Instance,
            null, [s_nextId++], null)!;
        Set(e, nameof(PointerEventData.position), position);
        Set(e, nameof(PointerEventData.pressPosition), position);
        return Move(e, delta, clickCount, dragging);
    }

    /// <summary>Moves <paramref name="e"/> by <paramref name="delta"/>.</summary>
    public static PointerEventData Move(PointerEventData e, float2 delta, int clickCount = 1, bool dragging = true)
    {
        Set(e, nameof(PointerEventData.position), e.position + delta);
        Set(e, nameof(PointerEventData.delta), delta);
        Set(e, nameof(PointerEventData.clickCount), clickCount);
        Set(e, nameof(PointerEventData.dragging), dragging);
        return e;
    }

    private static void Set(PointerEventData e, string property, object value) =>
        typeof(PointerEventData).GetProperty(property)!.SetValue(e, value);
}
