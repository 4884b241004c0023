using Engine.Rendering;
using Engine.Scene;
using Engine.UI.EventSystems;

namespace Engine.UI;

/// <summary>
/// A control that can be switched off: while not <see cref="interactable"/> (or inside a canvas group that is
/// not) it ignores the pointer and its target graphic shows <see cref="disabledColor"/>; while pressed it shows
/// <see cref="pressedColor"/>. The tint multiplies the graphic's own colour.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private static readonly Color kPressed = new(0.78f, 0.78f, 0.78f);
    private static readonly Color kDisabled = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool _pressed;

    /// <summary>False switches the control off.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; the first graphic on the object unless set.</summary>
    public Graphic? targetGraphic { get; set; }

    public Color normalColor { get; set; } = Color.white;
    public Color pressedColor { get; set; } = kPressed;
    public Color disabledColor { get; set; } = kDisabled;

    /// <summary>True when the control takes input now.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(transform);

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData) => _pressed = IsInteractable();

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData) => _pressed = false;

    /// <inheritdoc />
    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    /// <inheritdoc />
    protected internal override void LateUpdate()
    {
        if (targetGraphic is { } g)
            g.stateTint = !IsInteractable() ? disabledColor : _pressed ? pressedColor : normalColor;
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => _pressed = false;
}

/// <summary>A control that runs <see cref="onClick"/> when a press on it is released over it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>What a click runs.</summary>
    public UIEvent onClick { get; } = new();

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
            onClick.Invoke();
    }
}
