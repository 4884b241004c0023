using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Fades and gates a subtree: its <see cref="alpha"/> multiplies the alpha of every graphic below it (and of
/// nested groups), <see cref="interactable"/> false makes its buttons ignore input, <see cref="blocksRaycasts"/>
/// false lets the pointer pass through its graphics. A group with <see cref="ignoreParentGroups"/> starts afresh.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1;

    /// <summary>0 (invisible) to 1 (as drawn); values outside are clamped.</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }

    /// <summary>The alpha the groups from <paramref name="t"/> upward give its graphics.</summary>
    public static float GetEffectiveAlpha(Transform t)
    {
        float a = 1;
        for (Transform? x = t; x != null; x = x.parent)
        {
            var g = x.sceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled)
                continue;
            a *= g._alpha;
            if (g.ignoreParentGroups)
                break;
        }
        return a;
    }

    /// <summary>False when a group from <paramref name="t"/> upward is not interactable.</summary>
    public static bool AllowsInteraction(Transform t) => Walk(t, static g => g.interactable);

    /// <summary>False when a group from <paramref name="t"/> upward does not block raycasts.</summary>
    public static bool AllowsRaycasts(Transform t) => Walk(t, static g => g.blocksRaycasts);

    private static bool Walk(Transform t, Func<CanvasGroup, bool> allows)
    {
        for (Transform? x = t; x != null; x = x.parent)
        {
            var g = x.sceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled)
                continue;
            if (!allows(g))
                return false;
            if (g.ignoreParentGroups)
                break;
        }
        return true;
    }
}
