using System.Numerics;

namespace Engine.Entities;

/// <summary>
/// The entities that have all of some component types, none of others and one of a third list. Matches come in
/// a fixed order: archetype creation order, then chunk order, then row order. Archetypes made after the query
/// join its list at the end.
/// </summary>
public sealed partial class EntityQuery
{
    /// <summary>Words of enable bits per chunk at the largest chunk size.</summary>
    internal const int kMaskWords = Archetype.kMaxChunkRows / 64;

    private readonly QueryKey _key;
    private readonly Stack<ulong[]> _maskPool = new();
    private bool _maskMade;

    internal EntityQuery(EntityManager em, QueryKey key)
    {
        Manager = em;
        _key = key;
    }

    internal EntityManager Manager { get; }

    internal List<Archetype> Matched { get; } = [];

    internal List<EnableFilter> Filters { get; } = [];

    /// <summary>True when no entity matches (enableable components honoured).</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (var _ in Chunks)
                return false;
            return true;
        }
    }

    /// <summary>True when no entity is in a matching archetype, whatever its enableable components say.</summary>
    public bool IsEmptyIgnoreFilter
    {
        get
        {
            foreach (var arch in Matched)
            {
                if (arch.EntityCount > 0)
                    return false;
            }
            return true;
        }
    }

    /// <summary>The chunks with at least one matching entity, in order.</summary>
    public ChunkIteration Chunks => new(this);

    /// <summary>The matching entities, in order.</summary>
    public EntityIteration Entities => new(this);

    /// <summary>The number of matching entities (enableable components honoured).</summary>
    public int CalculateEntityCount()
    {
        int n = 0;
        foreach (var chunk in Chunks)
            n += chunk.SelectedCount;
        return n;
    }

    /// <summary>The number of chunks with a matching entity.</summary>
    public int CalculateChunkCount()
    {
        int n = 0;
        foreach (var _ in Chunks)
            n++;
        return n;
    }

    /// <summary>Appends the matching entities, in order, to <paramref name="output"/>.</summary>
    public void ToEntityList(List<Entity> output)
    {
        foreach (var e in Entities)
            output.Add(e);
    }

    /// <summary>The matching entities in a new array (allocates; use <see cref="ToEntityList"/> in a frame).</summary>
    public Entity[] ToEntityArray()
    {
        var list = new List<Entity>();
        ToEntityList(list);
        return [.. list];
    }

    /// <summary>True when the entity exists and the query matches it now.</summary>
    public bool Matches(Entity e)
    {
        if (!Manager.Exists(e))
            return false;
        var info = Manager.LiveInfo(e);
        int i = Matched.IndexOf(info.Chunk!.Archetype);
        return i >= 0 && Filters[i].RowSelected(info.Chunk, info.Row);
    }

    internal void Offer(Archetype arch)
    {
        if (!MatchesArchetype(arch))
            return;
        Matched.Add(arch);
        var filter = EnableFilter.For(arch, _key);
        Filters.Add(filter);
        // The mask an iteration fills is made with the first archetype that needs one, not by the first frame.
        if (!filter.IsDense && !_maskMade)
        {
            _maskPool.Push(new ulong[kMaskWords]);
            _maskMade = true;
        }
    }

    internal ulong[] RentMask() => _maskPool.TryPop(out var mask) ? mask : new ulong[kMaskWords];

    internal void ReturnMask(ulong[] mask) => _maskPool.Push(mask);

    private bool MatchesArchetype(Archetype arch)
    {
        bool ignoreEnabled = (_key.Options & EntityQueryOptions.IgnoreComponentEnabledState) != 0;
        foreach (int t in _key.All)
        {
            if (!arch.Has(t))
                return false;
        }
        foreach (int t in _key.None)
        {
            // A switched-off enableable component counts as absent, so such archetypes match row by row.
            if (arch.Has(t) && (ignoreEnabled || !ComponentTypes.Info(t).IsEnableable))
                return false;
        }
        if (_key.Any.Length > 0 && !_key.Any.Any(arch.Has))
            return false;
        // A destroyed entity holds only cleanup types, so a query that requires none of them is not asking for it.
        if (arch.IsCleanupPending && _key.All.Length == 0 && _key.Any.Length == 0)
            return false;
        if (arch.IsPrefab && (_key.Options & EntityQueryOptions.IncludePrefab) == 0 && !Names<Prefab>())
            return false;
        if (arch.IsDisabled && (_key.Options & EntityQueryOptions.IncludeDisabled) == 0 && !Names<Disabled>())
            return false;
        return true;
    }

    private bool Names<T>() => _key.All.Contains(ComponentTypes.IdOf<T>()) || _key.Any.Contains(ComponentTypes.IdOf<T>());
}

/// <summary>How the enable bits of one archetype's chunks decide which rows a query selects.</summary>
internal sealed class EnableFilter
{
    private static readonly EnableFilter s_none = new([], [], [], false);

    private readonly int[] _all;
    private readonly int[] _none;
    private readonly int[] _any;
    private readonly bool _anyAlways;

    private EnableFilter(int[] all, int[] none, int[] any, bool anyAlways)
    {
        _all = all;
        _none = none;
        _any = any;
        _anyAlways = anyAlways;
    }

    public bool IsDense => _all.Length == 0 && _none.Length == 0 && (_any.Length == 0 || _anyAlways);

    public static EnableFilter For(Archetype arch, QueryKey key)
    {
        if ((key.Options & EntityQueryOptions.IgnoreComponentEnabledState) != 0)
            return s_none;
        int[] Slots(int[] types) => [.. types.Select(arch.EnableSlotOf).Where(s => s >= 0)];
        bool anyAlways = key.Any.Any(t => arch.Has(t) && !ComponentTypes.Info(t).IsEnableable);
        var filter = new EnableFilter(Slots(key.All), Slots(key.None), Slots(key.Any), anyAlways);
        return filter.IsDense ? s_none : filter;
    }

    public bool RowSelected(Chunk chunk, int row)
    {
        if (IsDense)
            return true;
        foreach (int s in _all)
        {
            if (!chunk.GetBit(s, row))
                return false;
        }
        foreach (int s in _none)
        {
            if (chunk.GetBit(s, row))
                return false;
        }
        if (_anyAlways || _any.Length == 0)
            return true;
        foreach (int s in _any)
        {
            if (chunk.GetBit(s, row))
                return true;
        }
        return false;
    }

    /// <summary>Writes the selected rows of the first <paramref name="count"/> rows into mask; returns how many.</summary>
    public int Compute(Chunk chunk, int count, Span<ulong> mask)
    {
        int words = (count + 63) >> 6;
        int selected = 0;
        for (int w = 0; w < words; w++)
        {
            int rowsHere = Math.Min(64, count - (w << 6));
            ulong m = rowsHere == 64 ? ulong.MaxValue : (1UL << rowsHere) - 1;
            foreach (int s in _all)
                m &= chunk.EnableBits[s][w];
            foreach (int s in _none)
                m &= ~chunk.EnableBits[s][w];
            if (!_anyAlways && _any.Length > 0)
            {
                ulong a = 0;
                foreach (int s in _any)
                    a |= chunk.EnableBits[s][w];
                m &= a;
            }
            mask[w] = m;
            selected += BitOperations.PopCount(m);
        }
        return selected;
    }
}
