using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// A component drawn in the world pass of every camera whose culling mask has its object's layer. Renderers
/// draw in ascending <see cref="sortingOrder"/>; equal orders keep the order in which they were enabled.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer?> s_enabled = new();
    private static int s_holes;
    private const int kMinHolesToCompact = 64;
    private int _slot = -1;

    /// <summary>Lower orders are drawn first (further back).</summary>
    public int sortingOrder { get; set; }

    /// <summary>Writes this renderer's drawing into the current world pass.</summary>
    protected internal abstract void Draw(DrawList list);

    protected internal sealed override void OnEnable()
    {
        // Without drawing (a headless world) nothing gathers, so pooled objects switched on and off would grow the
        // list for ever: close the holes here once they are the larger part.
        if (s_holes > kMinHolesToCompact && s_holes * 2 > s_enabled.Count)
            Compact();
        _slot = s_enabled.Count;
        s_enabled.Add(this);
        OnRendererEnable();
    }

    protected internal sealed override void OnDisable()
    {
        // A hole keeps the others' order; the next gather closes it.
        s_enabled[_slot] = null;
        _slot = -1;
        s_holes++;
        OnRendererDisable();
    }

    /// <summary>Called when the renderer is enabled (after it joined the drawing).</summary>
    protected virtual void OnRendererEnable() { }

    /// <summary>Called when the renderer is disabled.</summary>
    protected virtual void OnRendererDisable() { }

    /// <summary>The enabled renderers in enabling order, without holes.</summary>
    internal static List<Renderer?> Enabled
    {
        get
        {
            if (s_holes > 0)
                Compact();
            return s_enabled;
        }
    }

    private static void Compact()
    {
        int kept = 0;
        for (int i = 0; i < s_enabled.Count; i++)
        {
            Renderer? r = s_enabled[i];
            if (r is null)
                continue;
            r._slot = kept;
            s_enabled[kept++] = r;
        }
        s_enabled.RemoveRange(kept, s_enabled.Count - kept);
        s_holes = 0;
    }

    internal static void Reset()
    {
        s_enabled.Clear();
        s_holes = 0;
    }
}
