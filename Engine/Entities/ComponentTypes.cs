using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Entities;

/// <summary>
/// The process-wide list of component types. Register every type at start-up, before worlds use it, so that type
/// ids (and with them archetype keys) are the same on every run.
/// </summary>
public static class ComponentTypes
{
    private static readonly object s_gate = new();
    private static TypeInfo[] s_infos = new TypeInfo[64];
    private static int s_count;

    static ComponentTypes()
    {
        Register<Prefab>();
        Register<Disabled>();
        Register<CleanupEntity>();
        Register<LinkedEntityGroup>();
        Register<Parent>();
        Register<Child>();
        Register<BeginSimulationEntityCommandBufferSystem.Singleton>();
        Register<EndSimulationEntityCommandBufferSystem.Singleton>();
    }

    /// <summary>The number of registered types.</summary>
    public static int Count => Volatile.Read(ref s_count);

    /// <summary>
    /// Registers <typeparamref name="T"/> (once; later calls return the same id). It must implement
    /// <see cref="IComponentData"/>, <see cref="IBufferElementData"/> or <see cref="ISharedComponentData"/>.
    /// </summary>
    public static int Register<T>()
    {
        int known = TypeIndex<T>.Value;
        if (known >= 0)
            return known;
        lock (s_gate)
        {
            if (TypeIndex<T>.Value >= 0)
                return TypeIndex<T>.Value;
            var info = TypeInfo.Create<T>(s_count);
            if (s_count == s_infos.Length)
                Array.Resize(ref s_infos, s_count * 2);
            s_infos[s_count] = info;
            Volatile.Write(ref s_count, s_count + 1);
            TypeIndex<T>.Value = info.Id;
            return info.Id;
        }
    }

    /// <summary>The id of a registered type; throws with a clear message for a type never registered.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int IdOf<T>()
    {
        int id = TypeIndex<T>.Value;
        if (id < 0)
            ThrowNotRegistered(typeof(T));
        return id;
    }

    /// <summary>The type registered under an id.</summary>
    public static Type TypeOf(int id) => Info(id).Type;

    internal static TypeInfo Info(int id) => Volatile.Read(ref s_infos)[id];

    private static void ThrowNotRegistered(Type t) =>
        throw new InvalidOperationException(
            $"Component type {t.Name} is not registered: call ComponentTypes.Register<{t.Name}>() at start-up.");
}

/// <summary>The dense id of a type, read without a dictionary.</summary>
internal static class TypeIndex<T>
{
    internal static int Value = -1;
}

/// <summary>A component type by id, for building archetypes and queries from lists.</summary>
public readonly struct ComponentType : IEquatable<ComponentType>
{
    /// <summary>The registered id.</summary>
    public readonly int TypeIndex;

    internal ComponentType(int typeIndex) => TypeIndex = typeIndex;

    /// <summary>The component type of <typeparamref name="T"/>.</summary>
    public static ComponentType Of<T>() => new(ComponentTypes.IdOf<T>());

    /// <summary>The same as <see cref="Of{T}"/>; read-only use is the caller's promise.</summary>
    public static ComponentType ReadOnly<T>() => Of<T>();

    /// <summary>The same as <see cref="Of{T}"/>.</summary>
    public static ComponentType ReadWrite<T>() => Of<T>();

    /// <inheritdoc/>
    public bool Equals(ComponentType other) => TypeIndex == other.TypeIndex;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is ComponentType o && Equals(o);

    /// <inheritdoc/>
    public override int GetHashCode() => TypeIndex;

    /// <inheritdoc/>
    public override string ToString() => ComponentTypes.TypeOf(TypeIndex).Name;
}

/// <summary>What the runtime knows of one component type.</summary>
internal sealed class TypeInfo
{
    // Sentinel written into each Entity field in turn to find its byte offset, whatever the layout.
    private const int kProbeIndex = 0x5EED0000;
    private const int kProbeVersion = 0x7A11BEEF;

    public int Id;
    public Type Type = null!;
    public bool IsTag;
    public bool IsBuffer;
    public bool IsManaged;
    public bool IsEnableable;
    public bool IsCleanup;
    public int BufferCapacity;

    /// <summary>Byte offsets of the <see cref="Entity"/> fields inside the struct (or buffer element).</summary>
    public int[] EntityOffsets = [];

    public Func<int, Column> NewColumn = null!;
    public Func<IBufferStore>? NewStore;

    public bool HasColumn => !IsTag;

    public static TypeInfo Create<T>(int id)
    {
        var t = typeof(T);
        bool isBuffer = typeof(IBufferElementData).IsAssignableFrom(t);
        bool isComponent = typeof(IComponentData).IsAssignableFrom(t) || typeof(ISharedComponentData).IsAssignableFrom(t);
        if (!isBuffer && !isComponent)
            throw new ArgumentException($"{t.Name} is neither a component nor a buffer element type.");
        if (isBuffer && !t.IsValueType)
            throw new ArgumentException($"Buffer element type {t.Name} must be a struct.");
        bool managed = !t.IsValueType;
        bool tag = !managed && !isBuffer && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length == 0;
        var info = new TypeInfo
        {
            Id = id,
            Type = t,
            IsBuffer = isBuffer,
            IsManaged = managed,
            IsTag = tag,
            IsEnableable = typeof(IEnableableComponent).IsAssignableFrom(t),
            IsCleanup = typeof(ICleanupComponentData).IsAssignableFrom(t) || typeof(ICleanupBufferElementData).IsAssignableFrom(t),
            BufferCapacity = t.GetCustomAttribute<InternalBufferCapacityAttribute>()?.Capacity ?? BufferStoreDefaults.kInitialCapacity,
        };
        if (!managed)
            info.EntityOffsets = ProbeEntityOffsets<T>();
        info.NewColumn = CreateColumnFactory<T>(info);
        if (isBuffer)
            info.NewStore = CreateStoreFactory<T>(info.BufferCapacity);
        return info;
    }

    private static Func<int, Column> CreateColumnFactory<T>(TypeInfo info)
    {
        if (info.IsBuffer)
            return n => new BufferColumn(info.Id, n);
        if (info.IsManaged)
            return n => new ManagedColumn<T>(n);
        return n => new Column<T>(n, info.EntityOffsets);
    }

    private static Func<IBufferStore> CreateStoreFactory<T>(int capacity)
    {
        // Buffer element types are structs (checked above); the generic store needs that at compile time.
        var storeType = typeof(BufferStore<>).MakeGenericType(typeof(T));
        return () => (IBufferStore)Activator.CreateInstance(storeType, capacity)!;
    }

    private static int[] ProbeEntityOffsets<T>()
    {
        var paths = new List<FieldInfo[]>();
        CollectEntityPaths(typeof(T), [], paths);
        var offsets = new int[paths.Count];
        for (int i = 0; i < paths.Count; i++)
        {
            object boxed = default(T)!;
            var path = paths[i];
            var probe = new Entity(kProbeIndex, kProbeVersion);
            if (path.Length == 1)
                path[0].SetValue(boxed, probe);
            else
                path[^1].SetValueDirect(TypedReference.MakeTypedReference(boxed, path[..^1]), probe);
            offsets[i] = FindProbe((T)boxed, probe);
        }
        Array.Sort(offsets);
        return offsets;
    }

    private static int FindProbe<T>(T value, Entity probe)
    {
        ref byte start = ref Unsafe.As<T, byte>(ref value);
        int size = Unsafe.SizeOf<T>();
        for (int off = 0; off + Unsafe.SizeOf<Entity>() <= size; off += sizeof(int))
        {
            if (Unsafe.ReadUnaligned<Entity>(ref Unsafe.Add(ref start, off)) == probe)
                return off;
        }
        throw new InvalidOperationException($"Could not locate an Entity field of {typeof(T).Name}.");
    }

    private static void CollectEntityPaths(Type t, FieldInfo[] prefix, List<FieldInfo[]> paths)
    {
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (ft == typeof(Entity))
                paths.Add([.. prefix, f]);
            else if (ft.IsValueType && !ft.IsPrimitive && !ft.IsEnum && !ft.IsPointer)
                CollectEntityPaths(ft, [.. prefix, f], paths);
        }
    }
}
