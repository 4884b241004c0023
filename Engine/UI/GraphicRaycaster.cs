using Engine.Mathematics;
using Engine.Scene;
using Engine.UI.EventSystems;

namespace Engine.UI;

/// <summary>
/// The UI's raycaster, on a canvas: a graphic is hit when it is a raycast target, active, inside no group that
/// lets the pointer through, not clipped away by a mask, the pointer lies in its rectangle and its own hit test
/// agrees. Later-drawn graphics are on top. Its hits rank before every world raycaster's.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private readonly List<Graphic> _targets = new();

    /// <inheritdoc />
    public override bool isUI => true;

    /// <inheritdoc />
    public override int sortOrderPriority => GetComponent<Canvas>()?.sortingOrder ?? 0;

    /// <inheritdoc />
    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.isActiveAndEnabled)
            return;
        float2 p = eventData.position;
        UISystem.current.CollectRaycastTargets(canvas, _targets);
        for (int depth = 0; depth < _targets.Count; depth++)
        {
            var g = _targets[depth];
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, p) || !RectMask2D.IsVisible(g.transform, p)
                || !g.IsRaycastLocationValid(p, null))
                continue;
            results.Add(new RaycastResult
            {
                sceneObject = g.sceneObject, module = this, depth = depth, screenPosition = p, worldPosition = new float3(p, 0),
            });
        }
        _targets.Clear();
    }
}
