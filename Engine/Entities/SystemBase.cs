using System.Reflection;

namespace Engine.Entities;

/// <summary>
/// A system of a world: created once (<see cref="OnCreate"/>), updated by its group every frame while its
/// conditions hold (<see cref="OnUpdate"/>), destroyed with the world (<see cref="OnDestroy"/>).
/// </summary>
public abstract class SystemBase
{
    private readonly List<EntityQuery> _required = [];
    private readonly List<EntityQuery> _queries = [];
    // Made with the system, so that its first use in a frame of a match allocates nothing.
    private readonly EntityCommandBuffer _commandBuffer = new();
    private bool _requireMatching;

    /// <summary>The world the system belongs to.</summary>
    public World World { get; private set; } = null!;

    /// <summary>The world's entities.</summary>
    public EntityManager EntityManager => World.EntityManager;

    /// <summary>The world clock of the current frame.</summary>
    public ref readonly WorldTime Time => ref World.Time;

    /// <summary>A disabled system is skipped by its group.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// The change version at the start of this system's previous update (0 before its first): chunks that
    /// <see cref="ArchetypeChunk.DidChange{T}"/> this version were written since.
    /// </summary>
    public uint LastSystemVersion { get; private set; }

    private uint _thisRunVersion;

    /// <summary>
    /// The system's own command buffer. Whatever is still recorded in it when <see cref="OnUpdate"/> returns is
    /// played back at once, so the next system of the frame sees the changes.
    /// </summary>
    protected EntityCommandBuffer CommandBuffer => _commandBuffer;

    /// <summary>
    /// Gives the system's own command buffer room for <paramref name="commands"/> commands in one update, so that
    /// a system whose work grows with the world records it without allocating.
    /// </summary>
    public void ReserveCommands(int commands) => _commandBuffer.Reserve(commands);

    /// <summary>Gives the system's own command buffer room for <paramref name="values"/> values of <typeparamref name="T"/> in one update.</summary>
    public void ReserveCommandValues<T>(int values)
        where T : struct => _commandBuffer.Reserve<T>(values);

    /// <summary>Gives the system's own command buffer room for <paramref name="entities"/> entities it creates in one update.</summary>
    public void ReserveCommandCreations(int entities) => _commandBuffer.ReserveCreations(entities);

    /// <summary>Gives the system's own command buffer room for <paramref name="buffers"/> buffers of <typeparamref name="T"/> in one update.</summary>
    public void ReserveCommandBuffers<T>(int buffers)
        where T : struct, IBufferElementData => _commandBuffer.ReserveBuffers<T>(buffers);

    /// <summary>Updates the system when it is enabled and its conditions hold.</summary>
    public void Update()
    {
        if (!Enabled || !ShouldRunSystem())
            return;
        var em = EntityManager;
        LastSystemVersion = _thisRunVersion;
        _thisRunVersion = ++em.ChangeVersion;
        try
        {
            OnUpdate();
        }
        catch
        {
            // A failed update must not leave half its changes to be played back in the next frame.
            _commandBuffer.Clear();
            throw;
        }
        if (!_commandBuffer.IsEmpty)
            _commandBuffer.Playback(EntityManager);
        // Whatever is written after this update is newer than anything it saw.
        ++em.ChangeVersion;
    }

    /// <summary>True when every <see cref="RequireForUpdate{T}"/> condition holds.</summary>
    public bool ShouldRunSystem()
    {
        foreach (var query in _required)
        {
            if (query.IsEmpty)
                return false;
        }
        if (!_requireMatching || _queries.Count == 0)
            return true;
        foreach (var query in _queries)
        {
            if (!query.IsEmpty)
                return true;
        }
        return false;
    }

    internal void Create(World world)
    {
        World = world;
        _requireMatching = GetType().GetCustomAttribute<RequireMatchingQueriesForUpdateAttribute>() != null;
        OnCreate();
    }

    internal void Destroy() => OnDestroy();

    /// <summary>Called once when the system is created.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Called every frame while the system runs.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Called once when the world is disposed.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>The system updates only while some entity has <typeparamref name="T"/>.</summary>
    protected void RequireForUpdate<T>() => _required.Add(EntityManager.SingletonQuery<T>());

    /// <summary>The system updates only while the query matches an entity.</summary>
    protected void RequireForUpdate(EntityQuery query) => _required.Add(query);

    /// <summary>Builds a query and counts it among the system's queries.</summary>
    protected EntityQuery GetEntityQuery(EntityQueryBuilder builder)
    {
        var query = builder.Build();
        _queries.Add(query);
        return query;
    }

    /// <summary>The query of entities with all of <paramref name="all"/>, counted among the system's queries.</summary>
    protected EntityQuery GetEntityQuery(params ReadOnlySpan<ComponentType> all) => GetEntityQuery(EntityManager.CreateQuery().WithAll(all));

    /// <summary>Starts describing a query (finish with <see cref="GetEntityQuery(EntityQueryBuilder)"/>).</summary>
    protected EntityQueryBuilder QueryBuilder() => EntityManager.CreateQuery();

    /// <summary>A component lookup.</summary>
    protected ComponentLookup<T> GetComponentLookup<T>(bool isReadOnly = false)
        where T : struct => EntityManager.GetComponentLookup<T>(isReadOnly);

    /// <summary>A buffer lookup.</summary>
    protected BufferLookup<T> GetBufferLookup<T>(bool isReadOnly = false)
        where T : struct, IBufferElementData => EntityManager.GetBufferLookup<T>(isReadOnly);

    /// <summary>The component of the one entity with it.</summary>
    protected T GetSingleton<T>()
        where T : struct => EntityManager.GetSingleton<T>();

    /// <summary>The component of the one entity with it, by reference.</summary>
    protected ref T GetSingletonRW<T>()
        where T : struct => ref EntityManager.GetSingletonRW<T>();

    /// <summary>Writes the component of the one entity with it.</summary>
    protected void SetSingleton<T>(T value)
        where T : struct => EntityManager.SetSingleton(value);

    /// <summary>The one entity with <typeparamref name="T"/>.</summary>
    protected Entity GetSingletonEntity<T>() => EntityManager.GetSingletonEntity<T>();

    /// <summary>The component when exactly one entity has it.</summary>
    protected bool TryGetSingleton<T>(out T value)
        where T : struct => EntityManager.TryGetSingleton(out value);

    /// <summary>The buffer of the one entity with it.</summary>
    protected DynamicBuffer<T> GetSingletonBuffer<T>()
        where T : struct, IBufferElementData => EntityManager.GetSingletonBuffer<T>();

    /// <summary>The managed component of the one entity with it.</summary>
    protected T GetManagedSingleton<T>()
        where T : class, IComponentData => EntityManager.GetManagedSingleton<T>();
}
