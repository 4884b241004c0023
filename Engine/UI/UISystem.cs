using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI.EventSystems;
using Engine.UI.Layout;

namespace Engine.UI;

/// <summary>
/// Runs the canvases of one frame loop: before the pointer is processed and again before drawing, every canvas
/// is fitted to the screen and its layouts are applied top-down (content size fitters, then layout groups, in
/// hierarchy order); in the renderer's UI pass the canvases draw in sorting order. An inactive object, and
/// everything below it, neither draws nor takes the pointer.
/// </summary>
public sealed class UISystem
{
    private static UISystem? s_current;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();

    /// <summary>The UI system canvases register with; a new one is made when a frame loop is attached.</summary>
    public static UISystem current
    {
        get => s_current ??= new UISystem();
        private set => s_current = value;
    }

    /// <summary>The event system attached with this UI system.</summary>
    public EventSystem eventSystem { get; private set; } = EventSystem.current;

    /// <summary>The enabled canvases in sorting order (equal orders in enabling order).</summary>
    public IReadOnlyList<Canvas> canvases
    {
        get
        {
            SortCanvases();
            return _ordered;
        }
    }

    /// <summary>
    /// Makes a fresh UI system and event system current for <paramref name="loop"/>: layouts before the pointer
    /// phase, pointer events, and drawing in the renderer's UI pass.
    /// </summary>
    public static UISystem AttachTo(EngineLoop loop)
    {
        var ui = new UISystem();
        current = ui;
        loop.PointerEvents += ui.UpdateLayout;
        ui.eventSystem = EventSystem.AttachTo(loop);
        loop.Renderer.UiPass += ui.Draw;
        return ui;
    }

    /// <summary>Fits every canvas to the screen and applies its layouts now.</summary>
    public void UpdateLayout()
    {
        var screen = new float2(Screen.width, Screen.height);
        SortCanvases();
        foreach (var canvas in _ordered)
        {
            canvas.FitToScreen(screen);
            LayoutSubtree(canvas.transform);
        }
    }

    /// <summary>Applies the layouts of <paramref name="root"/>'s subtree now, even where it is inactive.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => LayoutSubtree(root, includeInactive: true);

    /// <summary>Draws every canvas into the UI pass of <paramref name="list"/>.</summary>
    public void Draw(DrawList list)
    {
        UpdateLayout();
        foreach (var canvas in _ordered)
            DrawSubtree(list, canvas.transform, 1f);
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
        // The first layout after new canvases sorts them without allocating.
        _ordered.EnsureCapacity(_canvases.Count);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>
    /// Visits the graphics of <paramref name="canvas"/> in draw order (first drawn first) that are active and
    /// visible to the pointer: inside no group that blocks nothing, with their clipping masks.
    /// </summary>
    internal void CollectRaycastTargets(Canvas canvas, List<Graphic> into)
    {
        into.Clear();
        Collect(canvas.transform, into);
    }

    private static void Collect(Transform t, List<Graphic> into)
    {
        var o = t.sceneObject;
        if (!o.activeSelf)
            return;
        var group = o.GetComponent<CanvasGroup>();
        if (group is { enabled: true, blocksRaycasts: false })
            return;
        var components = o.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { raycastTarget: true, isActiveAndEnabled: true } g)
                into.Add(g);
        }
        for (int i = 0; i < t.childCount; i++)
            Collect(t.GetChild(i), into);
    }

    private void SortCanvases()
    {
        _ordered.Clear();
        foreach (var c in _canvases)
        {
            int at = _ordered.Count;
            while (at > 0 && _ordered[at - 1].sortingOrder > c.sortingOrder)
                at--;
            _ordered.Insert(at, c);
        }
    }

    private static void LayoutSubtree(Transform t, bool includeInactive = false)
    {
        var o = t.sceneObject;
        if (!includeInactive && !o.activeSelf)
            return;
        if (o.GetComponent<ContentSizeFitter>() is { enabled: true } fitter)
            fitter.SetLayout();
        if (o.GetComponent<HorizontalOrVerticalLayoutGroup>() is { enabled: true } group)
            group.SetLayout();
        for (int i = 0; i < t.childCount; i++)
            LayoutSubtree(t.GetChild(i), includeInactive);
    }

    private void DrawSubtree(DrawList list, Transform t, float alpha)
    {
        var o = t.sceneObject;
        if (!o.activeSelf)
            return;
        if (o.GetComponent<CanvasGroup>() is { enabled: true } group)
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        bool clipped = false;
        if (o.GetComponent<RectMask2D>() is { enabled: true } mask)
        {
            list.PushClip(mask.GetScreenRect());
            clipped = true;
        }
        var components = o.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { isActiveAndEnabled: true } g)
            {
                try
                {
                    g.Draw(list, alpha);
                }
                catch (Exception e)
                {
                    Log.Error($"{g.GetType().Name} on {g.name} failed to draw: {e}");
                }
            }
        }
        for (int i = 0; i < t.childCount; i++)
            DrawSubtree(list, t.GetChild(i), alpha);
        if (clipped)
            list.PopClip();
    }
}
