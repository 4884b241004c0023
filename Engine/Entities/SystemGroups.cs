namespace Engine.Entities;

/// <summary>The first phase of a frame.</summary>
public sealed class InitializationSystemGroup : ComponentSystemGroup;

/// <summary>
/// The second phase: the begin-of-simulation command buffer, the transform group, the game's systems, the late
/// simulation group and last the end-of-simulation command buffer.
/// </summary>
public sealed class SimulationSystemGroup : ComponentSystemGroup;

/// <summary>The last phase of a frame (drawing).</summary>
public sealed class PresentationSystemGroup : ComponentSystemGroup;

/// <summary>Keeps child lists in step with parent links; world matrices are written by the game's systems in it.</summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderFirst = true)]
[UpdateAfter(typeof(BeginSimulationEntityCommandBufferSystem))]
public sealed class TransformSystemGroup : ComponentSystemGroup;

/// <summary>The late part of the simulation phase, before the end-of-simulation command buffer.</summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true)]
[UpdateBefore(typeof(EndSimulationEntityCommandBufferSystem))]
public sealed class LateSimulationSystemGroup : ComponentSystemGroup;

/// <summary>
/// Plays back, when it updates, the command buffers handed out by <see cref="CreateCommandBuffer"/> since its
/// last update, in the order they were handed out. Buffers are pooled and reused.
/// </summary>
public abstract class EntityCommandBufferSystem : SystemBase
{
    private readonly List<EntityCommandBuffer> _pending = [];
    private readonly Stack<EntityCommandBuffer> _pool = new();

    /// <summary>
    /// Keeps <paramref name="buffers"/> buffers ready for the systems that take one every frame, each given its room
    /// by <paramref name="reserve"/>, so that neither the first frame nor the largest one allocates a buffer.
    /// </summary>
    public void KeepReady(int buffers, Action<EntityCommandBuffer> reserve)
    {
        while (_pool.Count < buffers)
            _pool.Push(new EntityCommandBuffer());
        _pending.EnsureCapacity(buffers);
        foreach (var buffer in _pool)
            reserve(buffer);
    }

    /// <summary>A buffer that plays back at this system's next update.</summary>
    public EntityCommandBuffer CreateCommandBuffer()
    {
        var buffer = _pool.Count > 0 ? _pool.Pop() : new EntityCommandBuffer();
        _pending.Add(buffer);
        return buffer;
    }

    /// <summary>Plays back the pending buffers.</summary>
    protected override void OnUpdate()
    {
        try
        {
            for (int i = 0; i < _pending.Count; i++)
                _pending[i].Playback(EntityManager);
        }
        finally
        {
            foreach (var buffer in _pending)
            {
                buffer.Clear();
                _pool.Push(buffer);
            }
            _pending.Clear();
        }
    }
}

/// <summary>The object behind a command buffer system's singleton entity.</summary>
public abstract class CommandBufferSingleton : IComponentData
{
    internal EntityCommandBufferSystem System = null!;

    /// <summary>A buffer played back at the buffer system's next update.</summary>
    public EntityCommandBuffer CreateCommandBuffer() => System.CreateCommandBuffer();
}

/// <summary>A command buffer system reachable through a singleton entity of type <typeparamref name="TSingleton"/>.</summary>
public abstract class EntityCommandBufferSystem<TSingleton> : EntityCommandBufferSystem
    where TSingleton : CommandBufferSingleton, new()
{
    /// <inheritdoc/>
    protected override void OnCreate() => EntityManager.AddComponentObject(EntityManager.CreateEntity(), new TSingleton { System = this });
}

/// <summary>The command buffer that plays back first in the simulation phase.</summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderFirst = true)]
public sealed class BeginSimulationEntityCommandBufferSystem : EntityCommandBufferSystem<BeginSimulationEntityCommandBufferSystem.Singleton>
{
    /// <summary>The singleton through which systems reach this buffer system.</summary>
    public sealed class Singleton : CommandBufferSingleton;
}

/// <summary>
/// The command buffer that plays back last in the simulation phase, after the late group. Systems that need it
/// ask for <see cref="Singleton"/> (<c>RequireForUpdate&lt;EndSimulationEntityCommandBufferSystem.Singleton&gt;()</c>).
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true)]
public sealed class EndSimulationEntityCommandBufferSystem : EntityCommandBufferSystem<EndSimulationEntityCommandBufferSystem.Singleton>
{
    /// <summary>The singleton through which systems reach this buffer system.</summary>
    public sealed class Singleton : CommandBufferSingleton;
}

/// <summary>
/// Rebuilds every parent's <see cref="Child"/> list from the children's <see cref="Parent"/> links, in query
/// order. A link to an entity that no longer exists (or was destroyed and waits for its cleanup components to go)
/// is removed; a null link is left for the game to fill.
/// Parents without children lose their list. Templates and disabled entities are included.
/// </summary>
[UpdateInGroup(typeof(TransformSystemGroup), OrderFirst = true)]
public sealed class ParentSystem : SystemBase
{
    private readonly List<(Entity Child, Entity Parent)> _links = [];
    private readonly List<Entity> _scratch = [];
    private EntityQuery _children = null!;
    private EntityQuery _parents = null!;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        const EntityQueryOptions all = EntityQueryOptions.IncludeDisabled | EntityQueryOptions.IncludePrefab;
        _children = GetEntityQuery(QueryBuilder().WithAll<Parent>().WithOptions(all));
        _parents = GetEntityQuery(QueryBuilder().WithAll<Child>().WithOptions(all));
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        var em = EntityManager;
        _links.Clear();
        // Read through read-only spans: the links are not written, so the children's chunks keep their versions.
        foreach (var chunk in _children.Chunks)
        {
            var entities = chunk.Entities;
            var parents = chunk.GetReadOnlySpan<Parent>();
            foreach (int i in chunk.SelectedRows)
                _links.Add((entities[i], parents[i].Value));
        }
        foreach (var chunk in _parents.Chunks)
        {
            var lists = chunk.GetBufferAccessor<Child>();
            for (int i = 0; i < lists.Length; i++)
                lists[i].Clear();
        }
        foreach (var (child, parent) in _links)
        {
            if (parent.IsNull)
                continue;
            // A destroyed parent kept only by its cleanup components is gone as far as its children are concerned.
            if (!em.Exists(parent) || em.HasComponent<CleanupEntity>(parent))
                em.RemoveComponent<Parent>(child);
            else if (em.HasBuffer<Child>(parent))
                em.GetBuffer<Child>(parent).Add(new Child { Value = child });
            else
                em.AddBuffer<Child>(parent).Add(new Child { Value = child });
        }
        _scratch.Clear();
        foreach (var chunk in _parents.Chunks)
        {
            var lists = chunk.GetBufferAccessor<Child>();
            for (int i = 0; i < lists.Length; i++)
            {
                if (lists[i].Length == 0)
                    _scratch.Add(chunk.Entities[i]);
            }
        }
        foreach (var e in _scratch)
            em.RemoveComponent<Child>(e);
    }
}
