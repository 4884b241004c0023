using Engine.Scene;

namespace MyCode;

/// <summary>
/// Base of scene singletons: waking stores the object in the static slot of <typeparamref name="T"/> (the latest
/// to wake wins; an earlier holder is neither destroyed nor told), destroying the holder empties it. One slot per
/// T, shared by every class that names the same T.
/// </summary>
/// <remarks>A deriving class with its own <see cref="Awake"/> calls <c>base.Awake()</c> first.</remarks>
public abstract class SingleInstanceAwakeBehaviour<T> : Behaviour where T : class
{
    private static T? _sThis;

    /// <summary>The slot as stored (a destroyed holder is cleared by its destroy step).</summary>
    public static T? Instance => _sThis;

    /// <summary>Whether the slot holds an object that is still alive (a pending destroy still counts as alive).</summary>
    public static bool Instanced => SingleInstanceSlot.IsLive(_sThis);

    protected override void Awake() => _sThis = this as T;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_sThis, this))
        {
            _sThis = null;
        }
    }
}

/// <summary>
/// Base of scene singletons that take over when enabled: enabling destroys the scene object of a live previous
/// holder (at the end of the frame) and takes the slot at once; disabling or destroying the holder empties it.
/// </summary>
public abstract class SingleInstanceEnableBehaviour<T> : Behaviour where T : class
{
    private static T? _sThis;

    public static T? Instance => _sThis;

    public static bool Instanced => SingleInstanceSlot.IsLive(_sThis);

    protected override void OnEnable()
    {
        if (!ReferenceEquals(_sThis, this) && _sThis is Component previous && EngineObject.IsAlive(previous))
        {
            Destroy(previous.sceneObject);
        }
        _sThis = this as T;
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (ReferenceEquals(_sThis, this))
        {
            _sThis = null;
        }
    }
}

internal static class SingleInstanceSlot
{
    public static bool IsLive(object? holder) => holder is EngineObject o ? EngineObject.IsAlive(o) : holder is not null;
}
