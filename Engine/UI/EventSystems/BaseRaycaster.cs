using Engine.Scene;

namespace Engine.UI.EventSystems;

/// <summary>
/// Finds what lies under a pointer for the event system. The UI's own raycaster checks the graphics of a canvas;
/// the game adds raycasters of its own for the world (island picking, a catch-all on the map camera). An enabled
/// raycaster is asked at every pointer event, also while a drag is held.
/// </summary>
public abstract class BaseRaycaster : Behaviour
{
    /// <summary>Appends the hits under the pointer of <paramref name="eventData"/> to <paramref name="results"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>The camera that converts screen to world positions for this raycaster; null for screen-space UI.</summary>
    public virtual Camera? eventCamera => null;

    /// <summary>True for raycasters of the UI, whose hits rank before every world hit.</summary>
    public virtual bool isUI => false;

    /// <summary>Among raycasters of one kind, a higher priority ranks first (a canvas's sorting order).</summary>
    public virtual int sortOrderPriority => 0;

    /// <inheritdoc />
    protected internal override void OnEnable() => EventSystem.current.AddRaycaster(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => EventSystem.current.RemoveRaycaster(this);
}
