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
        return sPrefabPools.TryGetValue(template, out var pool) ? pool : Create(template);
    }

    // Apart from Get: a lambda capturing the parameter would allocate its closure on every call, found or not.
    private static IObjectPool<T> Create(T template)
    {
        template.sceneObject.SetActive(false);
        sDeletePoolObjectDelegate ??= DeletePooledObject;
        var pool = new ObjectPool<T>(kPoolCapacity, () => EngineObject.Instantiate(template), sDeletePoolObjectDelegate);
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
