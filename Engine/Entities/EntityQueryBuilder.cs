namespace Engine.Entities;

/// <summary>Which entities a query also matches, beyond its component rules.</summary>
[Flags]
public enum EntityQueryOptions
{
    /// <summary>Prefabs and disabled entities are skipped; enableable components are honoured.</summary>
    Default = 0,

    /// <summary>Match template entities (<see cref="Prefab"/>) too.</summary>
    IncludePrefab = 1,

    /// <summary>Match switched-off entities (<see cref="Disabled"/>) too.</summary>
    IncludeDisabled = 2,

    /// <summary>Treat switched-off enableable components as present.</summary>
    IgnoreComponentEnabledState = 4,
}

/// <summary>
/// Describes a query: entities with all of some types, none of others and at least one of a third list. Build
/// returns the world's one query for that description.
/// </summary>
public sealed class EntityQueryBuilder
{
    private readonly EntityManager _em;
    private readonly List<int> _all = [];
    private readonly List<int> _none = [];
    private readonly List<int> _any = [];
    private EntityQueryOptions _options;

    internal EntityQueryBuilder(EntityManager em) => _em = em;

    /// <summary>Requires every listed type.</summary>
    public EntityQueryBuilder WithAll(params ReadOnlySpan<ComponentType> types) => Add(_all, types);

    /// <summary>Excludes entities with any listed type (a switched-off enableable type counts as absent).</summary>
    public EntityQueryBuilder WithNone(params ReadOnlySpan<ComponentType> types) => Add(_none, types);

    /// <summary>Requires at least one listed type.</summary>
    public EntityQueryBuilder WithAny(params ReadOnlySpan<ComponentType> types) => Add(_any, types);

    /// <summary>Requires <typeparamref name="T1"/>.</summary>
    public EntityQueryBuilder WithAll<T1>() => WithAll(ComponentType.Of<T1>());

    /// <summary>Requires both types.</summary>
    public EntityQueryBuilder WithAll<T1, T2>() => WithAll(ComponentType.Of<T1>(), ComponentType.Of<T2>());

    /// <summary>Requires the three types.</summary>
    public EntityQueryBuilder WithAll<T1, T2, T3>() => WithAll(ComponentType.Of<T1>(), ComponentType.Of<T2>(), ComponentType.Of<T3>());

    /// <summary>Requires the four types.</summary>
    public EntityQueryBuilder WithAll<T1, T2, T3, T4>() =>
        WithAll(ComponentType.Of<T1>(), ComponentType.Of<T2>(), ComponentType.Of<T3>(), ComponentType.Of<T4>());

    /// <summary>Excludes <typeparamref name="T1"/>.</summary>
    public EntityQueryBuilder WithNone<T1>() => WithNone(ComponentType.Of<T1>());

    /// <summary>Excludes both types.</summary>
    public EntityQueryBuilder WithNone<T1, T2>() => WithNone(ComponentType.Of<T1>(), ComponentType.Of<T2>());

    /// <summary>Requires one of the two types.</summary>
    public EntityQueryBuilder WithAny<T1, T2>() => WithAny(ComponentType.Of<T1>(), ComponentType.Of<T2>());

    /// <summary>Requires one of the three types.</summary>
    public EntityQueryBuilder WithAny<T1, T2, T3>() => WithAny(ComponentType.Of<T1>(), ComponentType.Of<T2>(), ComponentType.Of<T3>());

    /// <summary>Adds options.</summary>
    public EntityQueryBuilder WithOptions(EntityQueryOptions options)
    {
        _options |= options;
        return this;
    }

    /// <summary>Returns the query (the same object for the same description).</summary>
    public EntityQuery Build() => _em.GetOrCreateQuery(new QueryKey(Sorted(_all), Sorted(_none), Sorted(_any), _options));

    private EntityQueryBuilder Add(List<int> list, ReadOnlySpan<ComponentType> types)
    {
        foreach (var t in types)
            list.Add(t.TypeIndex);
        return this;
    }

    private static int[] Sorted(List<int> ids) => [.. ids.Distinct().Order()];
}

/// <summary>The identity of a query description.</summary>
internal readonly record struct QueryKey(int[] All, int[] None, int[] Any, EntityQueryOptions Options)
{
    public bool Equals(QueryKey other) =>
        Options == other.Options && All.AsSpan().SequenceEqual(other.All) && None.AsSpan().SequenceEqual(other.None) &&
        Any.AsSpan().SequenceEqual(other.Any);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        hash.Add(Options);
        foreach (var list in new[] { All, None, Any })
        {
            hash.Add(list.Length);
            foreach (int t in list)
                hash.Add(t);
        }
        return hash.ToHashCode();
    }
}
