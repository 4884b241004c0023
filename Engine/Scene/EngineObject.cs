namespace Engine.Scene;

/// <summary>
/// Base of everything the engine owns (scene objects and their components). A destroyed object compares equal
/// to null and converts to false, so code written as <c>if (obj != null)</c> or <c>if (obj)</c> treats it as
/// gone. <c>is null</c> tests the reference only and does not see destruction.
/// </summary>
public abstract class EngineObject
{
    private string _name;

    protected EngineObject(string name)
    {
        _name = name;
    }

    /// <summary>The object's name; a component shares the name of its scene object.</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True once the object has been destroyed (at the end of the frame its destruction was asked in).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True while <see cref="EngineObject.Destroy(EngineObject?)"/> has been asked but not yet carried out.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>
    /// Cancelled when the object is destroyed. A wait that an object's task passes it ends with the object, so a
    /// destroyed owner leaves no pending wait behind (and nothing the wait holds stays alive).
    /// </summary>
    public CancellationToken DestroyToken =>
        IsDestroyed ? new CancellationToken(canceled: true) : (_destroyed ??= new CancellationTokenSource()).Token;

    private CancellationTokenSource? _destroyed;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        IsDestroyPending = false;
        _destroyed?.Cancel();
    }

    /// <summary>True when <paramref name="o"/> is a live object.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (!aAlive || !bAlive)
            return aAlive == bAlive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !IsAlive(this);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => IsDestroyed ? $"{name} (destroyed)" : name;

    /// <summary>
    /// Destroys a scene object (with its children and components) or a single component at the end of the
    /// current frame. Until then it keeps working; asking twice, or for a destroyed object, does nothing.
    /// </summary>
    /// <exception cref="InvalidOperationException"><paramref name="o"/> is a transform (destroy its scene object).</exception>
    public static void Destroy(EngineObject? o)
    {
        if (!IsAlive(o) || o!.IsDestroyPending)
            return;
        // Refused here, where the caller sees it: queued, it would fail at the end of every frame from now on.
        if (o is Transform t)
            throw SceneGraph.TransformDestroyError(t);
        o.IsDestroyPending = true;
        SceneGraph.Current.QueueDestroy(o);
    }

    /// <summary>Destroys at once, running OnDisable and OnDestroy now. Prefer <see cref="Destroy(EngineObject?)"/> inside a frame.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (IsAlive(o))
            SceneGraph.Current.DestroyNow(o!);
    }

    /// <summary>A copy of a scene object tree (or of the tree a component sits on), placed under <paramref name="parent"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject =>
        SceneCloner.Instantiate(original, parent, worldPositionStays);

    /// <summary>A copy placed at a world position and rotation; it is there already when it wakes.</summary>
    public static T Instantiate<T>(T original, Mathematics.float3 position, Mathematics.quaternion rotation, Transform? parent = null)
        where T : EngineObject =>
        SceneCloner.Instantiate(original, parent, worldPositionStays: false, (position, rotation));
}
