using System.Runtime.CompilerServices;

namespace Engine.Entities;

/// <summary>A set of component types that entities can be created with.</summary>
public readonly struct EntityArchetype : IEquatable<EntityArchetype>
{
    internal readonly Archetype? Archetype;

    internal EntityArchetype(Archetype archetype) => Archetype = archetype;

    /// <summary>False for a default value.</summary>
    public bool Valid => Archetype != null;

    /// <summary>True when the set holds <paramref name="type"/>.</summary>
    public bool Has(ComponentType type) => Archetype is { } a && a.Has(type.TypeIndex);

    public bool Equals(EntityArchetype other) => ReferenceEquals(Archetype, other.Archetype);

    public override bool Equals(object? obj) => obj is EntityArchetype other && Equals(other);

    public override int GetHashCode() => Archetype?.Index ?? -1;
}

/// <summary>
/// All entities of one world: their storage, their structural changes and direct access to their components.
/// Structural changes made directly (not through a command buffer) are refused while the world iterates a
/// query, except creating and instantiating entities, which only append rows.
/// </summary>
public sealed partial class EntityManager
{
    private const int kInitialSlots = 1024;

    /// <summary>
    /// The change version that writes carry now; every system update moves it on before and after it runs, so a
    /// system can tell the chunks written since its last update (<see cref="ArchetypeChunk.DidChange{T}"/>).
    /// </summary>
    internal uint ChangeVersion = 1;

    internal struct EntityInfo
    {
        public Chunk? Chunk;
        public int Row;
        public int Version;
    }

    private readonly List<Archetype> _archetypes = [];
    private readonly Dictionary<int[], Archetype> _byTypes = new(TypeSetComparer.Instance);
    private readonly List<EntityQuery> _queries = [];
    private readonly Dictionary<QueryKey, EntityQuery> _queryCache = [];
    private readonly List<Entity> _groupScratch = [];
    private readonly List<Entity> _queryScratch = [];
    private readonly GroupRemap _groupRemap = new();
    private EntityInfo[] _infos = new EntityInfo[kInitialSlots];
    private int _slotCount;
    private int[] _freeQueue = new int[kInitialSlots];
    private int _freeHead;
    private int _freeCount;
    private IBufferStore?[] _stores = new IBufferStore?[64];
    private EntityQuery?[] _singletonQueries = new EntityQuery?[64];
    private int _iterating;
    private int _parallel;
    private readonly Archetype _empty;

    internal EntityManager(World world)
    {
        World = world;
        _empty = GetOrCreateArchetype([]);
    }

    /// <summary>The world these entities belong to.</summary>
    public World World { get; }

    /// <summary>The number of live entities (those kept only by cleanup components included).</summary>
    public int EntityCount { get; private set; }

    internal IReadOnlyList<Archetype> Archetypes => _archetypes;

    // ---- entities -------------------------------------------------------------------------------------------

    /// <summary>True when <paramref name="e"/> names a live entity of this world.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Exists(Entity e) =>
        (uint)e.Index < (uint)_slotCount && e.Version != 0 && _infos[e.Index].Version == e.Version && _infos[e.Index].Chunk != null;

    /// <summary>Creates an entity without components.</summary>
    public Entity CreateEntity() => CreateIn(_empty);

    /// <summary>Creates an entity with default values of the given components.</summary>
    public Entity CreateEntity(params ReadOnlySpan<ComponentType> types) => CreateIn(ArchetypeOf(types));

    /// <summary>Creates an entity of an archetype made by <see cref="CreateArchetype"/>.</summary>
    public Entity CreateEntity(EntityArchetype archetype) =>
        CreateIn(archetype.Archetype ?? throw new ArgumentException("The archetype was never created.", nameof(archetype)));

    /// <summary>Makes (or finds) the archetype of a set of component types.</summary>
    public EntityArchetype CreateArchetype(params ReadOnlySpan<ComponentType> types) => new(ArchetypeOf(types));

    /// <summary>The archetype the instances of <paramref name="prefab"/> are made in.</summary>
    public EntityArchetype GetInstanceArchetype(Entity prefab)
    {
        var arch = LiveInfo(prefab).Chunk!.Archetype;
        return new(arch.InstantiateEdge ??= InstanceArchetypeOf(arch));
    }

    /// <summary>The archetype <paramref name="e"/> is in now.</summary>
    public EntityArchetype GetArchetype(Entity e) => new(LiveInfo(e).Chunk!.Archetype);

    /// <summary>The number of archetypes made so far (they are never removed).</summary>
    public int ArchetypeCount => _archetypes.Count;

    /// <summary>The archetype with one type more (the same archetype when it has the type already).</summary>
    public EntityArchetype With(EntityArchetype archetype, ComponentType type)
    {
        var arch = Valid(archetype);
        return arch.Has(type.TypeIndex) ? archetype : new(With(arch, type.TypeIndex));
    }

    /// <summary>The archetype with one type less (the same archetype when it lacks the type).</summary>
    public EntityArchetype Without(EntityArchetype archetype, ComponentType type)
    {
        var arch = Valid(archetype);
        return arch.Has(type.TypeIndex) ? new(Without(arch, type.TypeIndex)) : archetype;
    }

    /// <summary>
    /// Gives an archetype room for <paramref name="rows"/> entities now, so that creating or moving that many into it
    /// later allocates no storage.
    /// </summary>
    public void Reserve(EntityArchetype archetype, int rows)
    {
        var arch = Valid(archetype);
        arch.Reserve(rows);
        // Destroying one of its entities then finds the table it leaves behind ready.
        if (arch.HasCleanupTypes)
            arch.DestroyEdge ??= CleanupArchetypeOf(arch);
    }

    private static Archetype Valid(EntityArchetype archetype) =>
        archetype.Archetype ?? throw new ArgumentException("The archetype was never created.", nameof(archetype));

    /// <summary>
    /// Copies <paramref name="prefab"/> without its <see cref="Prefab"/> mark and cleanup components. When it
    /// carries a <see cref="LinkedEntityGroup"/> the whole group is copied and entity references inside the
    /// copies that point into the group are redirected to the copies.
    /// </summary>
    public Entity Instantiate(Entity prefab)
    {
        AssertNotParallel();
        var info = LiveInfo(prefab);
        if (info.Chunk!.Archetype.IsCleanupPending)
            throw new ArgumentException($"Cannot instantiate {prefab}: it has been destroyed.", nameof(prefab));
        if (!info.Chunk.Archetype.Has(ComponentTypes.IdOf<LinkedEntityGroup>()))
            return CloneOne(prefab);
        return InstantiateGroup(prefab);
    }

    /// <summary>Fills <paramref name="output"/> with copies of <paramref name="prefab"/> (see <see cref="Instantiate(Entity)"/>).</summary>
    public void Instantiate(Entity prefab, Span<Entity> output)
    {
        for (int i = 0; i < output.Length; i++)
            output[i] = Instantiate(prefab);
    }

    /// <summary>
    /// Destroys an entity and, when it carries a <see cref="LinkedEntityGroup"/>, every member of the group that
    /// still exists. Components other than cleanup components go at once; an entity with cleanup components
    /// lives on with only those until they are removed. Destroying a missing entity does nothing.
    /// </summary>
    public void DestroyEntity(Entity e)
    {
        AssertStructuralAllowed();
        if (!Exists(e) || _infos[e.Index].Chunk!.Archetype.IsCleanupPending)
            return;
        var arch = _infos[e.Index].Chunk!.Archetype;
        if (arch.Has(ComponentTypes.IdOf<LinkedEntityGroup>()))
        {
            _groupScratch.Clear();
            foreach (var member in GetBuffer<LinkedEntityGroup>(e))
                _groupScratch.Add(member.Value);
            foreach (var member in _groupScratch)
            {
                if (member != e)
                    DestroyOne(member);
            }
        }
        DestroyOne(e);
    }

    /// <summary>Destroys every entity the query matches now (and their linked groups).</summary>
    public void DestroyEntity(EntityQuery query)
    {
        _queryScratch.Clear();
        query.ToEntityList(_queryScratch);
        foreach (var e in _queryScratch)
            DestroyEntity(e);
    }

    /// <summary>Adds a component (default value) to every entity the query matches now.</summary>
    public void AddComponent<T>(EntityQuery query)
        where T : struct
    {
        _queryScratch.Clear();
        query.ToEntityList(_queryScratch);
        foreach (var e in _queryScratch)
            AddComponent<T>(e);
    }

    /// <summary>Removes a component from every entity the query matches now.</summary>
    public void RemoveComponent<T>(EntityQuery query)
    {
        _queryScratch.Clear();
        query.ToEntityList(_queryScratch);
        foreach (var e in _queryScratch)
            RemoveComponent<T>(e);
    }

    /// <summary>The component types an entity carries, for diagnostics and tests (allocates).</summary>
    public IReadOnlyList<Type> GetComponentTypes(Entity e) =>
        [.. LiveInfo(e).Chunk!.Archetype.Types.Select(ComponentTypes.TypeOf)];

    // ---- structural changes ---------------------------------------------------------------------------------

    /// <summary>Adds a component with its default value; an existing one is left as it is.</summary>
    public void AddComponent(Entity e, ComponentType type)
    {
        AssertStructuralAllowed();
        var info = LiveInfo(e);
        var arch = info.Chunk!.Archetype;
        if (arch.Has(type.TypeIndex))
            return;
        if (arch.IsCleanupPending && !ComponentTypes.Info(type.TypeIndex).IsCleanup)
            throw new InvalidOperationException($"{e} has been destroyed: only its cleanup components remain, to be removed.");
        Move(e, With(arch, type.TypeIndex));
    }

    /// <summary>Adds a component (or tag) with its default value; an existing one is left as it is.</summary>
    public void AddComponent<T>(Entity e)
        where T : struct => AddComponent(e, ComponentType.Of<T>());

    /// <summary>Adds a component with a value; a component already there is overwritten.</summary>
    public void AddComponent<T>(Entity e, T value)
        where T : struct
    {
        AddComponent(e, ComponentType.Of<T>());
        if (!ComponentTypes.Info(ComponentTypes.IdOf<T>()).IsTag)
            GetComponentRef<T>(e) = value;
    }

    /// <summary>Removes a component; removing one the entity lacks does nothing. Returns whether it was there.</summary>
    public bool RemoveComponent(Entity e, ComponentType type)
    {
        AssertStructuralAllowed();
        if (!Exists(e))
            throw MissingEntity(e);
        var arch = _infos[e.Index].Chunk!.Archetype;
        if (!arch.Has(type.TypeIndex))
            return false;
        var dst = Without(arch, type.TypeIndex);
        if (dst.IsCleanupPending && dst.Types.Length == 1)
            FreeEntity(e);
        else
            Move(e, dst);
        return true;
    }

    /// <summary>Removes a component, tag or buffer; removing one the entity lacks does nothing.</summary>
    public bool RemoveComponent<T>(Entity e) => RemoveComponent(e, ComponentType.Of<T>());

    /// <summary>Adds a buffer (empty); a buffer already there is emptied.</summary>
    public DynamicBuffer<T> AddBuffer<T>(Entity e)
        where T : struct, IBufferElementData
    {
        AddComponent(e, ComponentType.Of<T>());
        var buffer = GetBuffer<T>(e);
        buffer.Clear();
        return buffer;
    }

    /// <summary>Adds a managed component; one already there is replaced.</summary>
    public void AddComponentObject<T>(Entity e, T value)
        where T : class, IComponentData
    {
        AddComponent(e, ComponentType.Of<T>());
        SetComponentObject(e, value);
    }

    /// <summary>Adds a shared component (stored as a plain one).</summary>
    public void AddSharedComponent<T>(Entity e, T value)
        where T : struct, ISharedComponentData => AddComponent(e, value);

    /// <summary>
    /// Switches an entity on or off (the <see cref="Disabled"/> mark), together with the members of its linked
    /// group.
    /// </summary>
    public void SetEnabled(Entity e, bool enabled)
    {
        AssertStructuralAllowed();
        var info = LiveInfo(e);
        int disabled = ComponentTypes.IdOf<Disabled>();
        if (!info.Chunk!.Archetype.Has(ComponentTypes.IdOf<LinkedEntityGroup>()))
        {
            SetDisabledMark(e, disabled, !enabled);
            return;
        }
        _groupScratch.Clear();
        foreach (var member in GetBuffer<LinkedEntityGroup>(e))
            _groupScratch.Add(member.Value);
        if (!_groupScratch.Contains(e))
            _groupScratch.Add(e);
        foreach (var member in _groupScratch)
        {
            if (Exists(member))
                SetDisabledMark(member, disabled, !enabled);
        }
    }

    /// <summary>False when the entity carries the <see cref="Disabled"/> mark.</summary>
    public bool IsEnabled(Entity e) => !HasComponent(e, ComponentTypes.IdOf<Disabled>());

    private void SetDisabledMark(Entity e, int disabled, bool on)
    {
        var arch = _infos[e.Index].Chunk!.Archetype;
        // A destroyed entity that waits for its cleanup components to go takes no mark: it would outlive them.
        if (arch.IsCleanupPending)
            return;
        if (arch.Has(disabled) != on)
            Move(e, on ? With(arch, disabled) : Without(arch, disabled));
    }

    /// <summary>
    /// Sizes what every query lists for a job for all the chunks its tables hold now, spares included, so that
    /// tables filling up to their reserved rows allocate nothing when jobs run over them.
    /// </summary>
    public void ReserveQueryItems()
    {
        foreach (var query in _queries)
            query.ReserveItems();
    }

    /// <summary>Readies every buffer store so that a buffer freed at its starting size goes back without allocating.</summary>
    public void ReserveBufferReturns()
    {
        foreach (var store in _stores)
            store?.ReserveReturns();
    }

    /// <summary>
    /// Gives the scratch list used when a linked group is copied or destroyed room for <paramref name="members"/>
    /// entities.
    /// </summary>
    public void ReserveLinkedGroups(int members) => _groupScratch.EnsureCapacity(members);

    /// <summary>
    /// Readies the storage of <typeparamref name="T"/> buffers: <paramref name="buffers"/> more buffers, and room
    /// for buffers that grow to hold <paramref name="elements"/> elements in all at each size, come without
    /// allocating.
    /// </summary>
    public void ReserveBuffers<T>(int buffers, int elements)
        where T : struct, IBufferElementData => Store<T>().Reserve(buffers, elements);

    // ---- internals ------------------------------------------------------------------------------------------

    internal IBufferStore Store(int typeId)
    {
        if (typeId >= _stores.Length)
            Array.Resize(ref _stores, Math.Max(typeId + 1, _stores.Length * 2));
        return _stores[typeId] ??= ComponentTypes.Info(typeId).NewStore!();
    }

    internal BufferStore<T> Store<T>()
        where T : struct => Unsafe.As<BufferStore<T>>(Store(ComponentTypes.IdOf<T>()));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ref EntityInfo LiveInfo(Entity e)
    {
        if (!Exists(e))
            throw MissingEntity(e);
        return ref _infos[e.Index];
    }

    internal void BeginIteration() => _iterating++;

    internal void EndIteration() => _iterating--;

    internal void BeginParallel() => _parallel++;

    internal void EndParallel() => _parallel--;

    /// <summary>
    /// Gives back, in every archetype, the emptied chunks kept for reuse beyond its first <paramref name="keepRows"/>
    /// rows; the world goes on reusing the rest. Returns the number of chunks given back.
    /// </summary>
    public int ReleaseSpareChunks(int keepRows)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keepRows);
        AssertStructuralAllowed();
        int released = 0;
        foreach (var arch in _archetypes)
            released += arch.ReleaseSpares(keepRows);
        return released;
    }

    internal void AssertStructuralAllowed()
    {
        AssertNotParallel();
        if (_iterating > 0)
            throw new InvalidOperationException(
                "Structural change during a query iteration: record it in a command buffer and play it back afterwards.");
    }

    private void AssertNotParallel()
    {
        if (_parallel > 0)
            throw new InvalidOperationException("Structural change inside a parallel job: use a command buffer's parallel writer.");
    }

    internal static ArgumentException MissingEntity(Entity e) => new($"{e} does not exist.");

    internal void RegisterQuery(EntityQuery query)
    {
        _queries.Add(query);
        foreach (var arch in _archetypes)
            query.Offer(arch);
    }

    private Entity CreateIn(Archetype arch)
    {
        AssertNotParallel();
        var e = AllocateEntity();
        var (chunk, row) = arch.AddRow(e);
        foreach (var column in chunk.Columns)
            column.InitRow(row, this);
        ref var info = ref _infos[e.Index];
        info.Chunk = chunk;
        info.Row = row;
        return e;
    }

    private Entity AllocateEntity()
    {
        int index;
        if (_freeCount > 0)
        {
            index = _freeQueue[_freeHead];
            _freeHead = (_freeHead + 1) % _freeQueue.Length;
            _freeCount--;
        }
        else
        {
            index = _slotCount++;
            if (index == _infos.Length)
                Array.Resize(ref _infos, index * 2);
            _infos[index].Version = 1;
        }
        EntityCount++;
        return new Entity(index, _infos[index].Version);
    }

    private void FreeEntity(Entity e)
    {
        ref var info = ref _infos[e.Index];
        var chunk = info.Chunk!;
        foreach (var column in chunk.Columns)
            column.ReleaseRow(info.Row, this);
        RemoveAndPatch(chunk, info.Row);
        info = ref _infos[e.Index];
        info.Chunk = null;
        info.Version = info.Version == int.MaxValue ? 1 : info.Version + 1;
        EntityCount--;
        // First in, first out: a freed slot is reused as late as possible, which keeps stale handles rare.
        if (_freeCount == _freeQueue.Length)
            GrowFreeQueue();
        _freeQueue[(_freeHead + _freeCount) % _freeQueue.Length] = e.Index;
        _freeCount++;
    }

    /// <summary>
    /// Gives the world room for <paramref name="entities"/> entities alive at once, so that creating and destroying
    /// them up to that many allocates nothing.
    /// </summary>
    public void ReserveEntities(int entities)
    {
        if (_infos.Length < entities)
            Array.Resize(ref _infos, entities);
        if (_freeQueue.Length < entities)
            GrowFreeQueue(entities);
    }

    private void GrowFreeQueue() => GrowFreeQueue(_freeQueue.Length * 2);

    private void GrowFreeQueue(int length)
    {
        var grown = new int[length];
        for (int i = 0; i < _freeCount; i++)
            grown[i] = _freeQueue[(_freeHead + i) % _freeQueue.Length];
        _freeQueue = grown;
        _freeHead = 0;
    }

    private void DestroyOne(Entity e)
    {
        if (!Exists(e))
            return;
        var arch = _infos[e.Index].Chunk!.Archetype;
        if (arch.IsCleanupPending)
            return;
        if (arch.HasCleanupTypes)
            Move(e, arch.DestroyEdge ??= CleanupArchetypeOf(arch));
        else
            FreeEntity(e);
    }

    private Archetype CleanupArchetypeOf(Archetype arch)
    {
        var keep = arch.Types.Where(t => ComponentTypes.Info(t).IsCleanup).Append(ComponentTypes.IdOf<CleanupEntity>());
        return GetOrCreateArchetype([.. keep.Order()]);
    }

    private void RemoveAndPatch(Chunk chunk, int row)
    {
        var moved = chunk.Archetype.RemoveRow(chunk, row);
        if (!moved.IsNull)
        {
            ref var mi = ref _infos[moved.Index];
            mi.Chunk = chunk;
            mi.Row = row;
        }
    }

    /// <summary>Moves an entity to another archetype: shared values move, new ones start fresh, dropped ones end.</summary>
    private void Move(Entity e, Archetype dst)
    {
        var info = _infos[e.Index];
        var sc = info.Chunk!;
        var src = sc.Archetype;
        int sr = info.Row;
        var (dc, dr) = dst.AddRow(e);
        for (int i = 0; i < dc.Columns.Length; i++)
        {
            int s = src.ColumnOf(dst.ColumnTypes[i].Id);
            if (s >= 0)
                dc.Columns[i].MoveFrom(sc.Columns[s], sr, dr);
            else
                dc.Columns[i].InitRow(dr, this);
        }
        for (int j = 0; j < sc.Columns.Length; j++)
        {
            if (!dst.Has(src.ColumnTypes[j].Id))
                sc.Columns[j].ReleaseRow(sr, this);
        }
        for (int slot = 0; slot < dst.EnableableTypes.Length; slot++)
        {
            int s = src.EnableSlotOf(dst.EnableableTypes[slot]);
            if (s >= 0)
                dc.SetBit(slot, dr, sc.GetBit(s, sr));
        }
        RemoveAndPatch(sc, sr);
        ref var moved = ref _infos[e.Index];
        moved.Chunk = dc;
        moved.Row = dr;
    }

    private Entity CloneOne(Entity src)
    {
        var e = AllocateEntity();
        var info = _infos[src.Index];
        var sc = info.Chunk!;
        var arch = sc.Archetype;
        var dst = arch.InstantiateEdge ??= InstanceArchetypeOf(arch);
        var (dc, dr) = dst.AddRow(e);
        for (int i = 0; i < dc.Columns.Length; i++)
            dc.Columns[i].CloneFrom(sc.Columns[arch.ColumnOf(dst.ColumnTypes[i].Id)], info.Row, dr, this);
        for (int slot = 0; slot < dst.EnableableTypes.Length; slot++)
            dc.SetBit(slot, dr, sc.GetBit(arch.EnableSlotOf(dst.EnableableTypes[slot]), info.Row));
        ref var ni = ref _infos[e.Index];
        ni.Chunk = dc;
        ni.Row = dr;
        return e;
    }

    private Archetype InstanceArchetypeOf(Archetype arch)
    {
        int prefab = ComponentTypes.IdOf<Prefab>();
        var keep = arch.Types.Where(t => t != prefab && !ComponentTypes.Info(t).IsCleanup);
        return GetOrCreateArchetype([.. keep]);
    }

    private Entity InstantiateGroup(Entity root)
    {
        _groupRemap.Clear();
        _groupScratch.Clear();
        foreach (var member in GetBuffer<LinkedEntityGroup>(root))
            _groupScratch.Add(member.Value);
        if (!_groupScratch.Contains(root))
            _groupScratch.Insert(0, root);
        Entity rootClone = Entity.Null;
        foreach (var member in _groupScratch)
        {
            if (!Exists(member) || _infos[member.Index].Chunk!.Archetype.IsCleanupPending || _groupRemap.Contains(member))
                continue;
            var clone = CloneOne(member);
            _groupRemap.Add(member, clone);
            if (member == root)
                rootClone = clone;
        }
        foreach (var clone in _groupRemap.Clones)
        {
            var ci = _infos[clone.Index];
            foreach (var column in ci.Chunk!.Columns)
                column.RemapRow(ci.Row, _groupRemap, this);
        }
        return rootClone;
    }

    private Archetype ArchetypeOf(ReadOnlySpan<ComponentType> types)
    {
        // Sorted and without repeats on the stack: finding an archetype that exists allocates nothing.
        const int kStackTypes = 64;
        Span<int> ids = types.Length <= kStackTypes ? stackalloc int[types.Length] : new int[types.Length];
        for (int i = 0; i < types.Length; i++)
            ids[i] = types[i].TypeIndex;
        ids.Sort();
        int n = ids.Length == 0 ? 0 : 1;
        for (int i = 1; i < ids.Length; i++)
        {
            if (ids[i] != ids[n - 1])
                ids[n++] = ids[i];
        }
        ReadOnlySpan<int> set = ids[..n];
        return _byTypes.GetAlternateLookup<ReadOnlySpan<int>>().TryGetValue(set, out var found) ? found : GetOrCreateArchetype(set.ToArray());
    }

    internal Archetype With(Archetype arch, int typeId)
    {
        if (arch.AddEdges.TryGetValue(typeId, out var dst))
            return dst;
        var ids = new int[arch.Types.Length + 1];
        arch.Types.CopyTo(ids, 0);
        ids[^1] = typeId;
        Array.Sort(ids);
        dst = GetOrCreateArchetype(ids);
        arch.AddEdges[typeId] = dst;
        return dst;
    }

    internal Archetype Without(Archetype arch, int typeId)
    {
        if (arch.RemoveEdges.TryGetValue(typeId, out var dst))
            return dst;
        dst = GetOrCreateArchetype(TypesWithout(arch.Types, typeId));
        arch.RemoveEdges[typeId] = dst;
        return dst;
    }

    // Kept apart from Without: a lambda capturing typeId there would allocate its closure on every call.
    private static int[] TypesWithout(int[] types, int typeId) => [.. types.Where(t => t != typeId)];

    private Archetype GetOrCreateArchetype(int[] sortedTypes)
    {
        if (_byTypes.TryGetValue(sortedTypes, out var found))
            return found;
        var arch = new Archetype(this, _archetypes.Count, sortedTypes);
        _archetypes.Add(arch);
        _byTypes[sortedTypes] = arch;
        foreach (var query in _queries)
            query.Offer(arch);
        // The storage of its buffers too: the first entity to carry one then allocates no store.
        foreach (int t in sortedTypes)
        {
            if (ComponentTypes.Info(t).IsBuffer)
                Store(t);
        }
        return arch;
    }

    private sealed class TypeSetComparer : IEqualityComparer<int[]>, IAlternateEqualityComparer<ReadOnlySpan<int>, int[]>
    {
        public static readonly TypeSetComparer Instance = new();

        public bool Equals(int[]? x, int[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(int[] obj) => GetHashCode((ReadOnlySpan<int>)obj);

        public bool Equals(ReadOnlySpan<int> alternate, int[] other) => alternate.SequenceEqual(other);

        public int GetHashCode(ReadOnlySpan<int> alternate)
        {
            var hash = new HashCode();
            foreach (int t in alternate)
                hash.Add(t);
            return hash.ToHashCode();
        }

        public int[] Create(ReadOnlySpan<int> alternate) => alternate.ToArray();
    }

    /// <summary>Original -> copy, for the handful of members of a linked group.</summary>
    private sealed class GroupRemap : EntityRemap
    {
        private readonly List<Entity> _sources = [];

        public List<Entity> Clones { get; } = [];

        public void Clear()
        {
            _sources.Clear();
            Clones.Clear();
        }

        public bool Contains(Entity e) => _sources.Contains(e);

        public void Add(Entity source, Entity clone)
        {
            _sources.Add(source);
            Clones.Add(clone);
        }

        public override Entity Map(Entity e)
        {
            int i = _sources.IndexOf(e);
            return i >= 0 ? Clones[i] : e;
        }
    }
}
