using Engine.Scene;

namespace Engine.UI.EventSystems;

/// <summary>Sends an event to the handlers on an object, or to the nearest object up the hierarchy that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>A call of one handler interface.</summary>
    public delegate void EventFunction<in T>(T handler, PointerEventData eventData);

    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, e) => h.OnPointerDown(e);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, e) => h.OnPointerUp(e);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, e) => h.OnPointerClick(e);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, e) => h.OnBeginDrag(e);
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, e) => h.OnDrag(e);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, e) => h.OnEndDrag(e);
    public static readonly EventFunction<IScrollHandler> scrollHandler = static (h, e) => h.OnScroll(e);

    [ThreadStatic] private static List<Component>? t_components;

    /// <summary>
    /// Calls <paramref name="fn"/> on every active handler of type T on <paramref name="target"/> itself, in
    /// component order. A failing handler is logged and the others still run. Returns whether any ran.
    /// </summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData eventData, EventFunction<T> fn) where T : class, IEventSystemHandler
    {
        if (target is null || !EngineObject.IsAlive(target) || !target.activeInHierarchy)
            return false;
        var components = t_components ??= new List<Component>();
        components.Clear();
        components.AddRange(target.components);
        bool any = false;
        foreach (var c in components)
        {
            if (c is not T handler || !IsLive(c))
                continue;
            any = true;
            try
            {
                fn(handler, eventData);
            }
            catch (Exception e)
            {
                // One failing handler must not drop the pointer's state or the rest of the frame.
                Log.Error($"{c.GetType().Name} on {target.name} failed to handle {typeof(T).Name}: {e}");
            }
        }
        components.Clear();
        return any;
    }

    /// <summary>Sends the event to the nearest object from <paramref name="root"/> upward that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, PointerEventData eventData, EventFunction<T> fn)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is not null)
            Execute(handler, eventData, fn);
        return handler;
    }

    /// <summary>The nearest object from <paramref name="root"/> upward with an active handler of type T, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || !EngineObject.IsAlive(root))
            return null;
        for (Transform? t = root.transform; t != null; t = t.parent)
        {
            if (CanHandle<T>(t.sceneObject))
                return t.sceneObject;
        }
        return null;
    }

    /// <summary>True when <paramref name="o"/> has an active, enabled handler of type T.</summary>
    public static bool CanHandle<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        if (!o.activeInHierarchy)
            return false;
        foreach (var c in o.components)
        {
            if (c is T && IsLive(c))
                return true;
        }
        return false;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);
}
