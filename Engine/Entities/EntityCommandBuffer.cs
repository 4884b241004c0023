namespace Engine.Entities;

/// <summary>
/// Structural changes recorded now and applied later by <see cref="Playback"/>, in recording order. Entities
/// made by the buffer are placeholders until playback; they can be used as targets and inside component values
/// of the same buffer, and are replaced by the real entities when it plays back. Adding a component the entity
/// already has overwrites it; removing one it lacks does nothing; commands aimed at an entity that no longer
/// exists are skipped. A buffer is reusable: playback empties it.
/// </summary>
public sealed partial class EntityCommandBuffer
{
    private readonly Lane?[] _lanes = new Lane?[JobWorkers.LaneCount + 1];
    private readonly PlaybackRemap _remap = new();
    private readonly List<(Entity Target, int Type)> _fixups = [];
    private KeyedRef[] _order = new KeyedRef[64];
    private int _deferred;
    private int _tickets;

    /// <summary>An empty buffer; its lane of direct recording is made now, not by the first command.</summary>
    public EntityCommandBuffer() => _lanes[0] = new Lane(this);

    /// <summary>True when nothing is recorded.</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (var lane in _lanes)
            {
                if (lane != null && lane.Count > 0)
                    return false;
            }
            return true;
        }
    }

    /// <summary>Commands skipped by the last playback because their entity no longer existed.</summary>
    public int LastPlaybackSkipped { get; private set; }

    /// <summary>Records the creation of an empty entity; returns its placeholder.</summary>
    public Entity CreateEntity() => Serial.Record(Op.Create, NewDeferred());

    /// <summary>Records the creation of an entity of an archetype.</summary>
    public Entity CreateEntity(EntityArchetype archetype)
    {
        var e = NewDeferred();
        Serial.Record(Op.CreateOfArchetype, e, payload: Serial.AddArchetype(archetype));
        return e;
    }

    /// <summary>Records instantiating a prefab (with its linked group); returns the placeholder of the copy.</summary>
    public Entity Instantiate(Entity prefab)
    {
        var e = NewDeferred();
        Serial.Record(Op.Instantiate, prefab, payload: -e.Index - 1);
        return e;
    }

    /// <summary>Records destroying an entity (and its linked group).</summary>
    public void DestroyEntity(Entity e) => Serial.Record(Op.Destroy, e);

    /// <summary>Records adding a component (or tag) with its default value; an existing value is overwritten.</summary>
    public void AddComponent<T>(Entity e)
        where T : struct => AddComponent(e, default(T));

    /// <summary>Records adding a component with a value; an existing value is overwritten.</summary>
    public void AddComponent<T>(Entity e, T value)
        where T : struct => Serial.RecordValue(Op.AddValue, e, value);

    /// <summary>Records adding a component by type with its default value.</summary>
    public void AddComponent(Entity e, ComponentType type) => Serial.Record(Op.AddType, e, type.TypeIndex);

    /// <summary>Records writing a component the entity will have by then.</summary>
    public void SetComponent<T>(Entity e, T value)
        where T : struct => Serial.RecordValue(Op.SetValue, e, value);

    /// <summary>Records removing a component; an absent one is ignored.</summary>
    public void RemoveComponent<T>(Entity e) => Serial.Record(Op.Remove, e, ComponentTypes.IdOf<T>());

    /// <summary>Records removing a component by type.</summary>
    public void RemoveComponent(Entity e, ComponentType type) => Serial.Record(Op.Remove, e, type.TypeIndex);

    /// <summary>Records switching an enableable component on or off.</summary>
    public void SetComponentEnabled<T>(Entity e, bool enabled) =>
        Serial.Record(Op.SetComponentEnabled, e, ComponentTypes.IdOf<T>(), enabled ? 1 : 0);

    /// <summary>Records switching an entity (and its linked group) on or off.</summary>
    public void SetEnabled(Entity e, bool enabled) => Serial.Record(Op.SetEnabled, e, payload: enabled ? 1 : 0);

    /// <summary>
    /// Records adding a buffer whose contents are what the returned buffer holds at playback; a buffer already on
    /// the entity is replaced.
    /// </summary>
    public DynamicBuffer<T> AddBuffer<T>(Entity e)
        where T : struct, IBufferElementData => Serial.RecordBuffer<T>(e);

    /// <summary>The same as <see cref="AddBuffer{T}"/>: the buffer is replaced by the recorded contents.</summary>
    public DynamicBuffer<T> SetBuffer<T>(Entity e)
        where T : struct, IBufferElementData => Serial.RecordBuffer<T>(e);

    /// <summary>Records appending an element to the entity's buffer (added first when missing).</summary>
    public void AppendToBuffer<T>(Entity e, T element)
        where T : struct, IBufferElementData => Serial.RecordValue(Op.Append, e, element);

    /// <summary>Records adding (or replacing) a managed component.</summary>
    public void AddComponentObject<T>(Entity e, T value)
        where T : class, IComponentData => Serial.RecordManaged(e, value);

    /// <summary>
    /// Gives the buffer room for <paramref name="commands"/> commands recorded directly, so that recording that many
    /// between two playbacks allocates nothing.
    /// </summary>
    public void Reserve(int commands) => Serial.Reserve(commands);

    /// <summary>Gives the buffer room for <paramref name="entities"/> entities it creates (placeholders and their archetypes).</summary>
    public void ReserveCreations(int entities)
    {
        _remap.Reserve(entities);
        Serial.Archetypes.EnsureCapacity(entities);
    }

    /// <summary>Gives the buffer room for <paramref name="values"/> values of <typeparamref name="T"/> recorded directly.</summary>
    public void Reserve<T>(int values)
        where T : struct => Serial.ReserveValues<T>(values);

    /// <summary>Gives the buffer room for <paramref name="buffers"/> buffers of <typeparamref name="T"/> added or set directly.</summary>
    public void ReserveBuffers<T>(int buffers)
        where T : struct, IBufferElementData => Serial.ReserveBuffers<T>(buffers);

    /// <summary>A writer for parallel jobs: every command carries a sort key (use the chunk index).</summary>
    public ParallelWriter AsParallelWriter() => new(this);

    /// <summary>
    /// Applies the recorded commands: first those recorded directly, in order, then those of parallel writers
    /// ordered by sort key and, within a key, in recording order. Empties the buffer.
    /// </summary>
    public void Playback(EntityManager em)
    {
        em.AssertStructuralAllowed();
        _remap.Begin(_deferred);
        LastPlaybackSkipped = 0;
        try
        {
            var serial = Serial;
            for (int i = 0; i < serial.Count; i++)
                Apply(em, serial, i);
            int keyed = CollectKeyed();
            for (int i = 0; i < keyed; i++)
                Apply(em, _lanes[_order[i].Lane]!, _order[i].Index);
            _remap.SawUnresolved = false;
            foreach (var (target, type) in _fixups)
            {
                if (em.TryLocate(target, type, out var chunk, out int col, out int row))
                    chunk.Columns[col].RemapRow(row, _remap, em);
            }
            if (_remap.SawUnresolved)
                throw new InvalidOperationException("Command buffer playback: a component refers to an entity this buffer never created.");
        }
        finally
        {
            Clear();
        }
    }

    /// <summary>Forgets every recorded command.</summary>
    public void Clear()
    {
        foreach (var lane in _lanes)
            lane?.Clear();
        _fixups.Clear();
        _deferred = 0;
        _tickets = 0;
    }

    private Lane Serial => _lanes[0]!;

    private Entity NewDeferred() => new(-Interlocked.Increment(ref _deferred), 0);

    private int NextTicket() => Interlocked.Increment(ref _tickets);

    private Lane LaneForThread()
    {
        int lane = Math.Max(1, JobWorkers.CurrentLane);
        return _lanes[lane] ??= new Lane(this);
    }

    private int CollectKeyed()
    {
        int n = 0;
        for (int l = 1; l < _lanes.Length; l++)
        {
            var lane = _lanes[l];
            if (lane == null)
                continue;
            for (int i = 0; i < lane.Count; i++)
            {
                if (n == _order.Length)
                    Array.Resize(ref _order, n * 2);
                _order[n++] = new KeyedRef(lane.Commands[i].SortKey, lane.Commands[i].Ticket, l, i);
            }
        }
        _order.AsSpan(0, n).Sort(default(KeyedRefComparer));
        return n;
    }

    private void Apply(EntityManager em, Lane lane, int index)
    {
        ref var cmd = ref lane.Commands[index];
        if (cmd.Op == Op.Create || cmd.Op == Op.CreateOfArchetype)
        {
            var created = cmd.Op == Op.Create ? em.CreateEntity() : em.CreateEntity(lane.Archetypes[cmd.Payload]);
            _remap.Resolve(cmd.Entity, created);
            return;
        }
        var target = _remap.Map(cmd.Entity);
        if (target.IsDeferred)
            throw new InvalidOperationException($"Command buffer playback: {target} is used before the command that creates it.");
        if (cmd.Op == Op.Instantiate)
        {
            if (!em.Exists(target))
                throw new InvalidOperationException($"Command buffer playback: the prefab {target} to instantiate does not exist.");
            _remap.Resolve(new Entity(-cmd.Payload - 1, 0), em.Instantiate(target));
            return;
        }
        if (!em.Exists(target))
        {
            LastPlaybackSkipped++;
            return;
        }
        switch (cmd.Op)
        {
            case Op.Destroy:
                em.DestroyEntity(target);
                break;
            case Op.AddType:
                em.AddComponent(target, new ComponentType(cmd.Type));
                break;
            case Op.Remove:
                em.RemoveComponent(target, new ComponentType(cmd.Type));
                break;
            case Op.SetComponentEnabled:
                em.SetComponentEnabled(target, cmd.Type, cmd.Payload != 0);
                break;
            case Op.SetEnabled:
                em.SetEnabled(target, cmd.Payload != 0);
                break;
            default:
                _remap.SawUnresolved = false;
                lane.Typed[cmd.Type]!.Apply(em, cmd.Op, target, cmd.Payload, _remap);
                if (_remap.SawUnresolved)
                    _fixups.Add((target, cmd.Type));
                break;
        }
    }

    internal enum Op : byte
    {
        Create,
        CreateOfArchetype,
        Instantiate,
        Destroy,
        AddType,
        AddValue,
        SetValue,
        Remove,
        SetComponentEnabled,
        SetEnabled,
        SetBuffer,
        Append,
        AddManaged,
    }

    internal struct Command
    {
        public Op Op;
        public Entity Entity;
        public int Type;
        public int Payload;
        public int SortKey;

        // Taken from one counter by every thread: within a sort key, commands recorded by two jobs one after the
        // other play back in that order whichever threads recorded them. One chunk's commands come from one
        // thread, so their tickets rise in that thread's recording order.
        public int Ticket;
    }

    private readonly record struct KeyedRef(int SortKey, int Ticket, int Lane, int Index);

    private readonly struct KeyedRefComparer : IComparer<KeyedRef>
    {
        public int Compare(KeyedRef x, KeyedRef y) =>
            x.SortKey != y.SortKey ? x.SortKey.CompareTo(y.SortKey) : x.Ticket.CompareTo(y.Ticket);
    }

    /// <summary>Records from parallel jobs: each thread writes to its own lane; playback orders by sort key.</summary>
    public readonly struct ParallelWriter
    {
        private readonly EntityCommandBuffer _buffer;

        internal ParallelWriter(EntityCommandBuffer buffer) => _buffer = buffer;

        /// <summary>Records instantiating a prefab; returns the placeholder of the copy.</summary>
        public Entity Instantiate(int sortKey, Entity prefab)
        {
            var e = _buffer.NewDeferred();
            _buffer.LaneForThread().Record(Op.Instantiate, prefab, payload: -e.Index - 1, sortKey: sortKey);
            return e;
        }

        /// <summary>Records creating an empty entity.</summary>
        public Entity CreateEntity(int sortKey) => _buffer.LaneForThread().Record(Op.Create, _buffer.NewDeferred(), sortKey: sortKey);

        /// <summary>Records destroying an entity.</summary>
        public void DestroyEntity(int sortKey, Entity e) => _buffer.LaneForThread().Record(Op.Destroy, e, sortKey: sortKey);

        /// <summary>Records adding (or overwriting) a component.</summary>
        public void AddComponent<T>(int sortKey, Entity e, T value)
            where T : struct => _buffer.LaneForThread().RecordValue(Op.AddValue, e, value, sortKey);

        /// <summary>Records writing a component.</summary>
        public void SetComponent<T>(int sortKey, Entity e, T value)
            where T : struct => _buffer.LaneForThread().RecordValue(Op.SetValue, e, value, sortKey);

        /// <summary>Records removing a component.</summary>
        public void RemoveComponent<T>(int sortKey, Entity e) =>
            _buffer.LaneForThread().Record(Op.Remove, e, ComponentTypes.IdOf<T>(), sortKey: sortKey);

        /// <summary>Records switching an enableable component.</summary>
        public void SetComponentEnabled<T>(int sortKey, Entity e, bool enabled) =>
            _buffer.LaneForThread().Record(Op.SetComponentEnabled, e, ComponentTypes.IdOf<T>(), enabled ? 1 : 0, sortKey);

        /// <summary>Records appending to a buffer.</summary>
        public void AppendToBuffer<T>(int sortKey, Entity e, T element)
            where T : struct, IBufferElementData => _buffer.LaneForThread().RecordValue(Op.Append, e, element, sortKey);
    }
}
