using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scene;

/// <summary>A piece of data or behaviour attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private Transform? _transform;

    protected Component() : base(string.Empty)
    {
    }

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject sceneObject =>
        _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    /// <summary>The transform of the scene object.</summary>
    public Transform transform => _transform ?? sceneObject.transform;

    public override string name
    {
        get => _sceneObject?.name ?? string.Empty;
        set => sceneObject.name = value;
    }

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        // A scene object keeps its transform for life, so it is looked up once.
        _transform = owner.transform;
    }

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => sceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();

    /// <summary>
    /// Called on the copy right after <see cref="EngineObject.Instantiate{T}(T, Transform?, bool)"/> has copied the
    /// fields. References to engine objects inside the copied tree are already redirected to their copies. Readonly
    /// fields are not copied: they keep what the copy's own construction made (its buffers, lists, listener sets);
    /// other reference fields still share the original's objects, so a component that owns mutable ones copies
    /// them here, as one whose readonly state should start from the original's does.
    /// </summary>
    protected internal virtual void OnCloned(Component original)
    {
    }

    internal Component CloneFor(SceneObject owner)
    {
        // A copy that shared the original's lists and buffers would change with it: a click on one copied button
        // would run every copy's listeners. So the copy is constructed, and only the writable fields are copied.
        var copy = (Component)Activator.CreateInstance(GetType(), nonPublic: true)!;
        foreach (FieldInfo f in CopiedFields(GetType()))
            f.SetValue(copy, f.GetValue(this));
        copy._sceneObject = owner;
        copy._transform = owner.transform;
        copy.IsDestroyPending = false;
        copy.ResetEngineState();
        return copy;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_copiedFields = new();

    /// <summary>The instance fields of a component type and its bases that a copy takes over: all but the readonly ones.</summary>
    private static FieldInfo[] CopiedFields(Type type) => s_copiedFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (Type? k = t; k is not null && k != typeof(object); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly)
                    fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    /// <summary>Clears what the engine tracks per instance, so that a copy starts its own life.</summary>
    private protected virtual void ResetEngineState()
    {
    }
}
