using Engine.Scene;

namespace MyCode;

/// <summary>
/// One pool per template component, filled with copies of the template's scene object. The first request for
/// a template deactivates it, so its copies start inactive and the taker activates each one.
/// </summary>
public static class PrefabInstancePool<T> where T : Component
{
    private const int kPoolCapacity = 16;

    // Keyed by the template object itself: the engine gives objects no instance id.
    private static readonly Dictionary<T, IObjectPool<T>> sPrefabPools = new(ReferenceEqualityComparer.Instance);
    private static Action<T>? sDeletePoolObjectDelegate;

    /// <summary>The pool for <paramref name="template"/>, made on first use.</summary>
    public static IObjectPool<T> Get(T template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (sPrefabPools.TryGetValue(template, out var pool))
            return pool;
        template.sceneObject.SetActive(false);
        sDeletePoolObjectDelegate ??= DeletePooledObject;
        pool = new ObjectPool<T>(kPoolCapacity, () => EngineObject.Instantiate(template), sDeletePoolObjectDelegate);
        sPrefabPools.Add(template, pool);
        return pool;
    }

    /// <summary>Purges every pool (destroying all copies, handed out or idle) and forgets them.</summary>
    public static void Clean()
    {
        foreach (var pool in sPrefabPools.Values)
            pool.Purge();
        sPrefabPools.Clear();
    }

    private static void DeletePooledObject(T o)
    {
        if (EngineObject.IsAlive(o))
            EngineObject.Destroy(o.sceneObject);
    }
}
