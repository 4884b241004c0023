namespace Engine.Scene;

/// <summary>
/// A node of the scene: a name, an active flag, a layer, a list of components (the first is always its
/// <see cref="Transform"/>) and, through the transform, a parent and ordered children.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>A new active object at the root of the current scene, with a plain transform.</summary>
    public SceneObject(string name = "SceneObject") : this(name, rect: false)
    {
    }

    internal SceneObject(string name, bool rect) : base(name)
    {
        transform = rect ? new RectTransform() : new Transform();
        transform.Attach(this);
        _components.Add(transform);
        SceneGraph.Current.AddRoot(this);
    }

    /// <summary>A new active UI object with a <see cref="RectTransform"/>, under <paramref name="parent"/> when given.</summary>
    public static SceneObject CreateRect(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, rect: true);
        if (parent is not null)
            o.transform.SetParent(parent, worldPositionStays: false);
        return o;
    }

    /// <summary>A new active object with a plain transform under <paramref name="parent"/>.</summary>
    public static SceneObject Create(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, worldPositionStays: false);
        return o;
    }

    /// <summary>The object's transform (a <see cref="RectTransform"/> for UI objects).</summary>
    public Transform transform { get; private set; }

    /// <summary>Layer number, free for the game's use (cameras and raycasters may filter on it).</summary>
    public int layer { get; set; }

    /// <summary>Free-form tag.</summary>
    public string tag { get; set; } = "Untagged";

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                if (!t.sceneObject._activeSelf)
                    return false;
            }
            return !IsDestroyed;
        }
    }

    /// <summary>Sets the active flag; the subtree's behaviours get Awake, OnEnable or OnDisable as they change.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
            return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        if (was != activeInHierarchy)
            SceneGraph.Current.ActivationChanged(this, !was);
    }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> components => _components;

    /// <summary>Adds a new component of type T; it wakes at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
            throw new InvalidOperationException($"{name} already has a transform; a scene object has exactly one");
        var c = new T();
        AddComponentInternal(c);
        return c;
    }

    internal void AddComponentInternal(Component c)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object {name}");
        c.Attach(this);
        _components.Add(c);
        if (c is Behaviour b)
            SceneGraph.Current.ComponentAdded(b);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    /// <summary>The first live component of type T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every live component of type T to <paramref name="into"/>.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                into.Add(t);
        }
    }

    /// <summary>The first component of type T on this object or a descendant (depth first, in child order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        if (GetComponent<T>() is { } mine)
            return mine;
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i).sceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Appends the components of type T on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        GetComponents(into);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).sceneObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>The first component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;
}
