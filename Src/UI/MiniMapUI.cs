using Engine.Mathematics;
using Engine.UI;

namespace MyCode.UI;

/// <summary>
/// The in-match mini-map: every camp's territory cells, the neutral camp's included, fitted into the rectangle in
/// the camp's colour at <see cref="Alpha"/>. Rebuilt when a capture moves an island to another camp.
/// </summary>
public sealed class MiniMapUI : MaskableGraphic
{
    /// <summary>Alpha of the camp colours, 0 to 255.</summary>
    public byte Alpha = 100;

    protected override void Awake() => raycastTarget = false;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (GameState.Instance is not { RuntimeState: { } rs } gs)
            return;
        var r = rectTransform.rect;
        CampMeshes.FillMiniMap(vh, rs, gs.RegionManager, new float2(r.width, r.height), Alpha);
        // The cells are laid from the lower-left corner; the rectangle's origin is at the pivot.
        var origin = new float3(r.x, r.y, 0);
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            var v = vh.GetVertex(i);
            v.position += origin;
            vh.SetVertex(i, v);
        }
    }
}
