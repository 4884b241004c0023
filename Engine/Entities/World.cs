using System.Reflection;

namespace Engine.Entities;

/// <summary>The clock of a world, advanced by <see cref="World.Update"/>.</summary>
public struct WorldTime
{
    /// <summary>Seconds of this frame (the engine's scaled frame time).</summary>
    public float DeltaTime;

    /// <summary>Seconds of all frames so far, this one included.</summary>
    public double ElapsedTime;

    /// <summary>Frames updated so far, this one included.</summary>
    public long FrameCount;
}

/// <summary>
/// An entity world: its entities, its systems in three phases (initialization, simulation, presentation) and its
/// clock. The frame loop calls <see cref="Update"/> once per frame with the engine's scaled delta time.
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<SystemBase> _systems = [];
    private readonly Dictionary<Type, SystemBase> _byType = [];
    private WorldTime _time;

    /// <summary>Makes a world with the built-in groups, command buffer systems and parent system.</summary>
    public World(string name)
    {
        Name = name;
        EntityManager = new EntityManager(this);
        Initialization = CreateSystem<InitializationSystemGroup>();
        Simulation = CreateSystem<SimulationSystemGroup>();
        Presentation = CreateSystem<PresentationSystemGroup>();
        CreateSystem<BeginSimulationEntityCommandBufferSystem>();
        CreateSystem<TransformSystemGroup>();
        CreateSystem<ParentSystem>();
        CreateSystem<LateSimulationSystemGroup>();
        CreateSystem<EndSimulationEntityCommandBufferSystem>();
    }

    /// <summary>The world the game's systems run in.</summary>
    public static World? Default { get; set; }

    /// <summary>The name given at creation.</summary>
    public string Name { get; }

    /// <summary>The world's entities.</summary>
    public EntityManager EntityManager { get; }

    /// <summary>The clock of the current frame.</summary>
    public ref readonly WorldTime Time => ref _time;

    /// <summary>The first phase.</summary>
    public InitializationSystemGroup Initialization { get; }

    /// <summary>The second phase.</summary>
    public SimulationSystemGroup Simulation { get; }

    /// <summary>The last phase.</summary>
    public PresentationSystemGroup Presentation { get; }

    /// <summary>False once disposed.</summary>
    public bool IsCreated { get; private set; } = true;

    /// <summary>Creates a system of type <typeparamref name="T"/> and puts it into its group.</summary>
    public T CreateSystem<T>()
        where T : SystemBase, new() => (T)CreateSystem(typeof(T));

    /// <summary>Creates a system and puts it into its group (creating the group first when needed).</summary>
    public SystemBase CreateSystem(Type type)
    {
        if (_byType.ContainsKey(type))
            throw new InvalidOperationException($"The world already has a {type.Name}.");
        if (!typeof(SystemBase).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a system type.", nameof(type));
        var system = (SystemBase)Activator.CreateInstance(type)!;
        _byType[type] = system;
        _systems.Add(system);
        if (!IsPhase(type))
        {
            var groupType = type.GetCustomAttribute<UpdateInGroupAttribute>()?.GroupType ?? typeof(SimulationSystemGroup);
            ((ComponentSystemGroup)GetOrCreateSystem(groupType)).AddSystemToUpdateList(system);
        }
        system.Create(this);
        return system;
    }

    /// <summary>The world's system of type <typeparamref name="T"/>, created when missing.</summary>
    public T GetOrCreateSystem<T>()
        where T : SystemBase, new() => (T)GetOrCreateSystem(typeof(T));

    /// <summary>The world's system of a type, created when missing.</summary>
    public SystemBase GetOrCreateSystem(Type type) => _byType.TryGetValue(type, out var s) ? s : CreateSystem(type);

    /// <summary>The world's system of type <typeparamref name="T"/>, or null.</summary>
    public T? GetExistingSystem<T>()
        where T : SystemBase => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// Creates every concrete system of an assembly not marked <see cref="DisableAutoCreationAttribute"/>, in
    /// order of full type name so the creation order is the same on every run.
    /// </summary>
    public void CreateSystemsFromAssembly(Assembly assembly)
    {
        var types = assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && typeof(SystemBase).IsAssignableFrom(t))
            .Where(t => t.GetCustomAttribute<DisableAutoCreationAttribute>() == null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var type in types)
            GetOrCreateSystem(type);
        // The groups settle their order now rather than in the first frame that updates them.
        foreach (var system in _systems)
        {
            if (system is ComponentSystemGroup group)
                _ = group.Systems;
        }
    }

    /// <summary>Advances the clock by <paramref name="deltaTime"/> and runs the three phases.</summary>
    public void Update(float deltaTime)
    {
        _time.DeltaTime = deltaTime;
        _time.ElapsedTime += deltaTime;
        _time.FrameCount++;
        Initialization.Update();
        Simulation.Update();
        Presentation.Update();
    }

    /// <summary>Destroys the systems, last created first.</summary>
    public void Dispose()
    {
        if (!IsCreated)
            return;
        IsCreated = false;
        for (int i = _systems.Count - 1; i >= 0; i--)
            _systems[i].Destroy();
        if (Default == this)
            Default = null;
    }

    private static bool IsPhase(Type t) =>
        t == typeof(InitializationSystemGroup) || t == typeof(SimulationSystemGroup) || t == typeof(PresentationSystemGroup);
}
