using Engine.Mathematics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree, drawn after the world. Its rectangle covers the window; layouts are written for a
/// portrait <see cref="referenceResolution"/> and scaled to the window, keeping the aspect of the units: the scale
/// blends (in log space) between fitting the width and fitting the height by <see cref="matchWidthOrHeight"/>.
/// The canvas's own transform maps UI units to screen pixels (origin at the lower left, y up), so a graphic's
/// world position is its place on screen. Children draw in sibling order, later ones on top.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The layout size the game's screens are written for.</summary>
    public static readonly float2 kDefaultReferenceResolution = new(1242, 2688);

    private const float kDefaultMatch = 0.5f;

    /// <summary>The size in UI units that the layouts were made for.</summary>
    public float2 referenceResolution { get; set; } = kDefaultReferenceResolution;

    /// <summary>0 scales to fit the width, 1 to fit the height, values between blend.</summary>
    public float matchWidthOrHeight { get; set; } = kDefaultMatch;

    /// <summary>Canvases with a higher order draw later, on top, and take the pointer first.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Screen pixels per UI unit, as of the last layout pass.</summary>
    public float scaleFactor { get; private set; } = 1;

    /// <summary>The canvas's rect transform.</summary>
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Fits the canvas to a screen of <paramref name="screenSize"/> pixels.</summary>
    public void FitToScreen(float2 screenSize)
    {
        float2 reference = referenceResolution;
        float logW = MathF.Log2(screenSize.x / reference.x);
        float logH = MathF.Log2(screenSize.y / reference.y);
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        scaleFactor = MathF.Pow(2, logW + (logH - logW) * match);

        // Written only when changed: every write marks the whole UI tree's matrices for recomputing.
        var rt = rectTransform;
        if (!rt.anchorMin.Equals(float2.zero))
            rt.anchorMin = float2.zero;
        if (!rt.anchorMax.Equals(float2.zero))
            rt.anchorMax = float2.zero;
        if (!rt.pivot.Equals(float2.zero))
            rt.pivot = float2.zero;
        if (!rt.anchoredPosition.Equals(float2.zero))
            rt.anchoredPosition = float2.zero;
        float2 size = screenSize / scaleFactor;
        if (!rt.sizeDelta.Equals(size))
            rt.sizeDelta = size;
        var scale = new float3(scaleFactor, scaleFactor, 1);
        if (!rt.localScale.Equals(scale))
            rt.localScale = scale;
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        if (transform is not RectTransform)
            throw new InvalidOperationException($"Canvas on {name} needs a UI object (SceneObject.CreateRect)");
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => UISystem.current.AddCanvas(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => UISystem.current.RemoveCanvas(this);
}
