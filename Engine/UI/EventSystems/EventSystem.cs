using Engine.Mathematics;
using Engine.Scene;
using InputState = Engine.Input.Input;

namespace Engine.UI.EventSystems;

/// <summary>
/// Turns the pointer into events, once per frame in the loop's pointer phase. Every raycaster is asked for hits
/// and the topmost one is the object under the pointer. A press goes to the nearest object from the hit upward
/// that handles presses (or clicks); the drag events go to the nearest drag handler found at the press and stay
/// with it; the release goes to the object that took the press, and a click follows only when the pointer is
/// released over that same object and no other object took the drag.
/// </summary>
public sealed class EventSystem
{
    /// <summary>How far in pixels a pressed pointer must move before a drag begins.</summary>
    public const float kDragThresholdPixels = 10;

    private static EventSystem? s_current;

    private readonly List<BaseRaycaster> _raycasters = new();
    private readonly List<RaycastResult> _results = new();
    private readonly PointerEventData _mouse = new(0);

    /// <summary>The event system raycasters register with; a new one is made when a frame loop is attached.</summary>
    public static EventSystem current
    {
        get => s_current ??= new EventSystem();
        private set => s_current = value;
    }

    /// <summary>The mouse pointer's state as of the last processed frame.</summary>
    public PointerEventData mousePointer => _mouse;

    /// <summary>The raycasters enabled now, in the order they were enabled.</summary>
    public IReadOnlyList<BaseRaycaster> raycasters => _raycasters;

    /// <summary>True when the topmost hit under the mouse was found by a UI raycaster.</summary>
    public bool IsPointerOverUI => _mouse.pointerCurrentRaycast.module is { isUI: true };

    /// <summary>Makes a fresh event system current and processes the pointer in <paramref name="loop"/>'s pointer phase.</summary>
    public static EventSystem AttachTo(EngineLoop loop)
    {
        var system = new EventSystem();
        current = system;
        loop.PointerEvents += system.Process;
        return system;
    }

    /// <summary>Every hit under the pointer of <paramref name="eventData"/>, ranked topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        // Index loop: a raycaster could disable another one while it runs.
        for (int i = 0; i < _raycasters.Count; i++)
        {
            var r = _raycasters[i];
            if (r.isActiveAndEnabled)
                r.Raycast(eventData, results);
        }
        // Stable: of equal hits, the raycaster enabled first (and its first hit) ranks first.
        for (int i = 1; i < results.Count; i++)
        {
            var item = results[i];
            int j = i - 1;
            while (j >= 0 && CompareResults(results[j], item) > 0)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = item;
        }
    }

    /// <summary>Processes the mouse for this frame; the frame loop calls it once per frame.</summary>
    public void Process()
    {
        var pointer = InputState.mouse;
        var data = _mouse;
        data.Reset();
        data.position = pointer.position;
        data.delta = pointer.delta;
        data.scrollDelta = InputState.mouseScrollDelta;
        data.pointerCurrentRaycast = FirstHit(data);

        if (pointer.pressedThisFrame)
            Press(data, pointer.clickCount);
        if (data.pointerDrag is not null && (pointer.isPressed || pointer.releasedThisFrame))
            Drag(data);
        if (pointer.releasedThisFrame)
            Release(data);
        if (math.lengthsq(data.scrollDelta) > 0)
            ExecuteEvents.ExecuteHierarchy(data.pointerEnter, data, ExecuteEvents.scrollHandler);
    }

    internal void AddRaycaster(BaseRaycaster raycaster)
    {
        if (!_raycasters.Contains(raycaster))
            _raycasters.Add(raycaster);
        // Most raycasters report one hit at most: the first frames rank them without allocating.
        _results.EnsureCapacity(_raycasters.Count);
    }

    internal void RemoveRaycaster(BaseRaycaster raycaster) => _raycasters.Remove(raycaster);

    private RaycastResult FirstHit(PointerEventData data)
    {
        RaycastAll(data, _results);
        var first = _results.Count > 0 ? _results[0] : default;
        _results.Clear();
        return first;
    }

    private static void Press(PointerEventData data, int clickCount)
    {
        data.eligibleForClick = true;
        data.dragging = false;
        data.delta = float2.zero;
        data.pressPosition = data.position;
        data.clickCount = clickCount;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        var hit = data.pointerCurrentRaycast.sceneObject;
        // An object that only handles clicks still takes the press, so that its click can follow.
        data.pointerPress = ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        data.rawPointerPress = hit;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
    }

    private static void Drag(PointerEventData data)
    {
        var target = data.pointerDrag;
        if (!data.dragging)
        {
            if (math.lengthsq(data.position - data.pressPosition) < kDragThresholdPixels * kDragThresholdPixels)
                return;
            data.dragging = true;
            ExecuteEvents.Execute(target, data, ExecuteEvents.beginDragHandler);
            if (data.pointerPress != target)
            {
                // Another object took the drag (a scroll view under a button): the press ends without a click.
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
        }
        if (math.lengthsq(data.delta) > 0)
            ExecuteEvents.Execute(target, data, ExecuteEvents.dragHandler);
    }

    private static void Release(PointerEventData data)
    {
        var pressed = data.pointerPress;
        ExecuteEvents.Execute(pressed, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(data.pointerCurrentRaycast.sceneObject);
        if (pressed is not null && pressed == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute(pressed, data, ExecuteEvents.pointerClickHandler);
        if (data.dragging)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);

        data.eligibleForClick = false;
        data.dragging = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
    }

    private static int CompareResults(RaycastResult a, RaycastResult b)
    {
        bool aUI = a.module!.isUI, bUI = b.module!.isUI;
        if (aUI != bUI)
            return aUI ? -1 : 1;
        if (a.module != b.module)
        {
            int byPriority = b.module.sortOrderPriority.CompareTo(a.module.sortOrderPriority);
            if (byPriority != 0)
                return byPriority;
        }
        int byDepth = b.depth.CompareTo(a.depth);
        if (byDepth != 0)
            return byDepth;
        int byDistance = a.distance.CompareTo(b.distance);
        return byDistance != 0 ? byDistance : a.index.CompareTo(b.index);
    }
}
