using Engine.Mathematics;
using Engine.Scene;

namespace Engine.UI.EventSystems;

/// <summary>
/// One hit under a pointer. Hits are ranked: UI raycasters before world raycasters, then higher
/// <see cref="BaseRaycaster.sortOrderPriority"/>, then higher <see cref="depth"/> (drawn later = on top), then
/// smaller <see cref="distance"/>, then smaller <see cref="index"/>.
/// </summary>
public struct RaycastResult
{
    /// <summary>The object that was hit; events go to it or bubble up from it.</summary>
    public SceneObject? sceneObject;

    /// <summary>The raycaster that found the hit.</summary>
    public BaseRaycaster? module;

    /// <summary>Distance from the camera (world raycasters); smaller wins among equal depths.</summary>
    public float distance;

    /// <summary>A raycaster's own tie-breaker: smaller wins.</summary>
    public float index;

    /// <summary>Draw order within a canvas; larger is drawn later, so it is on top.</summary>
    public int depth;

    /// <summary>The hit point in world space.</summary>
    public float3 worldPosition;

    /// <summary>The pointer's screen position.</summary>
    public float2 screenPosition;

    /// <summary>True when the result holds a hit.</summary>
    public readonly bool isValid => sceneObject is not null && module is not null;
}
