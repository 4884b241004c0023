namespace Engine.Scene;

/// <summary>
/// A component that can be enabled and disabled and that the frame loop calls. Steps, in the order of a life:
/// Awake (once, when its object first becomes active), OnEnable (each time it becomes active and enabled),
/// Start (once, before its first Update), Update and LateUpdate (every frame while active and enabled),
/// OnDisable (each time it stops being active and enabled), OnDestroy (once, when destroyed after Awake).
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool InStartQueue;
    /// <summary>OnEnable was sent and no OnDisable since.</summary>
    internal bool Running;

    /// <summary>Switches the behaviour on or off; OnEnable and OnDisable follow while its object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (!Awoken || IsDestroyed || !sceneObject.activeInHierarchy)
                return;
            if (value)
                SceneGraph.Current.Enable(this);
            else
                SceneGraph.Current.Disable(this);
        }
    }

    /// <summary>True when the behaviour is enabled and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && Awoken && !IsDestroyed && sceneObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The application was paused (true) or resumed (false); sent to active behaviours.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    private protected override void ResetEngineState()
    {
        Awoken = false;
        Started = false;
        InStartQueue = false;
        Running = false;
    }
}
