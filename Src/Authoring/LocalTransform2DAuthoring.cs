using Engine.Entities;
using Engine.Mathematics;

namespace MyCode.Components;

/// <summary>
/// Gives a template entity its 2D transform, an identity world matrix (computed at run time) and, when it hangs
/// below another transformed template, a parent link: the code-built counterpart of a scene object's transform.
/// </summary>
public static class LocalTransform2DAuthoring
{
    /// <summary>Adds the transform components to <paramref name="e"/>; a non-null <paramref name="parent"/> links it.</summary>
    public static void Bake(EntityManager em, Entity e, float2 position, float rotation, float2 scale, Entity parent = default)
    {
        em.AddComponent(e, LocalTransform2D.TRS(position, rotation, scale));
        em.AddComponent(e, new LocalToWorld { Value = float4x4.identity });
        if (!parent.IsNull)
            em.AddComponent(e, new Parent { Value = parent });
    }
}
