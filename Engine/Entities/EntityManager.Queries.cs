namespace Engine.Entities;

public sealed partial class EntityManager
{
    /// <summary>Starts describing a query.</summary>
    public EntityQueryBuilder CreateQuery() => new(this);

    /// <summary>The query of entities with all of <paramref name="all"/>.</summary>
    public EntityQuery CreateEntityQuery(params ReadOnlySpan<ComponentType> all) => CreateQuery().WithAll(all).Build();

    internal EntityQuery GetOrCreateQuery(QueryKey key)
    {
        if (_queryCache.TryGetValue(key, out var query))
            return query;
        query = new EntityQuery(this, key);
        _queryCache[key] = query;
        RegisterQuery(query);
        return query;
    }

    /// <summary>The query behind the singleton helpers: all entities with <typeparamref name="T"/>.</summary>
    internal EntityQuery SingletonQuery<T>()
    {
        int id = ComponentTypes.IdOf<T>();
        if (id >= _singletonQueries.Length)
            Array.Resize(ref _singletonQueries, Math.Max(id + 1, _singletonQueries.Length * 2));
        return _singletonQueries[id] ??= CreateEntityQuery(ComponentType.Of<T>());
    }

    /// <summary>The value of the one entity with <typeparamref name="T"/>; fails unless exactly one exists.</summary>
    public T GetSingleton<T>()
        where T : struct => SingletonQuery<T>().GetSingleton<T>();

    /// <summary>The component of the one entity with <typeparamref name="T"/>, by reference.</summary>
    public ref T GetSingletonRW<T>()
        where T : struct => ref SingletonQuery<T>().GetSingletonRW<T>();

    /// <summary>Writes the component of the one entity with <typeparamref name="T"/>.</summary>
    public void SetSingleton<T>(T value)
        where T : struct => SingletonQuery<T>().SetSingleton(value);

    /// <summary>The one entity with <typeparamref name="T"/>.</summary>
    public Entity GetSingletonEntity<T>() => SingletonQuery<T>().GetSingletonEntity();

    /// <summary>The value when exactly one entity has <typeparamref name="T"/>.</summary>
    public bool TryGetSingleton<T>(out T value)
        where T : struct => SingletonQuery<T>().TryGetSingleton(out value);

    /// <summary>The entity when exactly one has <typeparamref name="T"/>.</summary>
    public bool TryGetSingletonEntity<T>(out Entity e) => SingletonQuery<T>().TryGetSingletonEntity(out e);

    /// <summary>The buffer of the one entity with it.</summary>
    public DynamicBuffer<T> GetSingletonBuffer<T>()
        where T : struct, IBufferElementData => GetBuffer<T>(GetSingletonEntity<T>());

    /// <summary>The buffer when exactly one entity has it.</summary>
    public bool TryGetSingletonBuffer<T>(out DynamicBuffer<T> buffer)
        where T : struct, IBufferElementData
    {
        if (TryGetSingletonEntity<T>(out var e))
        {
            buffer = GetBuffer<T>(e);
            return true;
        }
        buffer = default;
        return false;
    }

    /// <summary>The managed component of the one entity with it.</summary>
    public T GetManagedSingleton<T>()
        where T : class, IComponentData => GetComponentObject<T>(GetSingletonEntity<T>());
}
