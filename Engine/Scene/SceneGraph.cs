namespace Engine.Scene;

/// <summary>
/// The live scene: root objects, the behaviours the frame loop calls, and the queues of pending Start calls and
/// end-of-frame destroys. One is current at a time (<see cref="Current"/>); the engine loop makes its own current.
/// </summary>
public sealed class SceneGraph
{
    private static SceneGraph? s_current;

    private readonly List<Transform> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private Behaviour[] _iteration = new Behaviour[64];
    private int _iterationWanted;
    private bool _inPhase;
    // Made with the type: a lambda is otherwise allocated on the first pass that removes destroyed behaviours.
    private static readonly Predicate<Behaviour> s_isDestroyed = static b => b.IsDestroyed;
    private bool _behavioursRemoved;

    /// <summary>The scene new objects join. Created on first use when no engine loop has made one.</summary>
    public static SceneGraph Current
    {
        get => s_current ??= new SceneGraph();
        internal set => s_current = value;
    }

    /// <summary>The root objects' transforms in sibling order.</summary>
    public IReadOnlyList<Transform> roots => _roots;

    internal List<Transform> RootTransforms => _roots;

    /// <summary>Every root object's transform, in order, then their subtrees depth first.</summary>
    public void ForEachDepthFirst(Action<Transform> visit)
    {
        foreach (Transform r in _roots)
            Visit(r, visit);
    }

    private static void Visit(Transform t, Action<Transform> visit)
    {
        visit(t);
        for (int i = 0; i < t.childCount; i++)
            Visit(t.GetChild(i), visit);
    }

    /// <summary>
    /// Gives the behaviour lists and the update passes room for <paramref name="behaviours"/> more behaviours, so
    /// that objects made ahead and activated later (pooled effects) wake, start and update without allocating.
    /// </summary>
    public void Reserve(int behaviours)
    {
        int n = _behaviours.Count + behaviours;
        _behaviours.EnsureCapacity(n);
        _updaters.EnsureCapacity(_updaters.Count + behaviours);
        _lateUpdaters.EnsureCapacity(_lateUpdaters.Count + behaviours);
        _startQueue.EnsureCapacity(_startQueue.Count + behaviours);
        _iterationWanted = Math.Max(_iterationWanted, n);
        // A pass running now (a behaviour starting a match) keeps its own copy: it grows when the pass ends.
        if (!_inPhase)
            GrowIteration();
    }

    private void GrowIteration()
    {
        if (_iteration.Length < _iterationWanted)
            _iteration = new Behaviour[_iterationWanted];
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o.transform);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o.transform);

    internal void ComponentAdded(Behaviour b)
    {
        if (b.sceneObject.activeInHierarchy)
        {
            Wake(b);
            if (b.enabled)
                Enable(b);
        }
    }

    private void Wake(Behaviour b)
    {
        b.Awoken = true;
        _behaviours.Add(b);
        // Most components (renderers, cameras) never update: keeping them out of the passes saves a call each per frame.
        if (BehaviourSteps.Updates(b.GetType()))
            _updaters.Add(b);
        if (BehaviourSteps.LateUpdates(b.GetType()))
            _lateUpdaters.Add(b);
        b.Awake();
    }

    internal void Enable(Behaviour b)
    {
        // A behaviour added while its object activates was enabled on adding; the activation pass reaches it again.
        if (b.Running)
            return;
        b.Running = true;
        if (!b.Started && !b.InStartQueue)
        {
            b.InStartQueue = true;
            _startQueue.Add(b);
        }
        b.OnEnable();
    }

    internal void Disable(Behaviour b)
    {
        if (!b.Running)
            return;
        b.Running = false;
        b.OnDisable();
    }

    /// <summary>The subtree of <paramref name="o"/> became active (or inactive) in the hierarchy.</summary>
    internal void ActivationChanged(SceneObject o, bool nowActive)
    {
        if (o.IsDestroyed)
            return;
        IReadOnlyList<Component> cs = o.components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not Behaviour b || b.IsDestroyed)
                continue;
            if (nowActive)
            {
                if (!b.Awoken)
                    Wake(b);
                if (b.enabled && o.activeInHierarchy)
                    Enable(b);
            }
            else if (b.Awoken && b.enabled)
            {
                Disable(b);
            }
        }
        List<Transform> children = o.transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            // An inactive child was not running and does not start: its own flag still holds it.
            if (children[i].sceneObject.activeSelf)
                ActivationChanged(children[i].sceneObject, nowActive);
        }
    }

    /// <summary>Calls Start on behaviours enabled since the last call, in the order they were enabled.</summary>
    internal void RunStarts()
    {
        int kept = 0;
        // Behaviours enabled during a Start are started in the same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            Behaviour b = _startQueue[i];
            if (b.IsDestroyed || b.Started)
            {
                b.InStartQueue = false;
                continue;
            }
            if (!b.isActiveAndEnabled)
            {
                _startQueue[kept++] = b;
                continue;
            }
            b.Started = true;
            b.InStartQueue = false;
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                Report(b, nameof(Behaviour.Start), e);
            }
        }
        _startQueue.RemoveRange(kept, _startQueue.Count - kept);
    }

    /// <summary>Calls Update on every started, active and enabled behaviour, in the order they woke.</summary>
    internal void RunUpdates() => RunPhase(_updaters, late: false);

    internal void RunLateUpdates() => RunPhase(_lateUpdaters, late: true);

    private void RunPhase(List<Behaviour> list, bool late)
    {
        // A copy, so that behaviours added or removed during the pass do not disturb it.
        int n = list.Count;
        if (_iteration.Length < n)
            _iteration = new Behaviour[Math.Max(n, _iteration.Length * 2)];
        list.CopyTo(_iteration);
        _inPhase = true;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = _iteration[i];
            if (!b.Started || !b.isActiveAndEnabled)
                continue;
            // One failing behaviour is reported and must not stop the others or the frame.
            try
            {
                if (late)
                    b.LateUpdate();
                else
                    b.Update();
            }
            catch (Exception e)
            {
                Report(b, late ? nameof(Behaviour.LateUpdate) : nameof(Behaviour.Update), e);
            }
        }
        Array.Clear(_iteration, 0, n);
        _inPhase = false;
        GrowIteration();
    }

    private static void Report(Behaviour b, string step, Exception e) =>
        Log.Error($"{b.GetType().Name}.{step} on {b.name} failed: {e}");

    /// <summary>Sends the application's pause or resume to every active behaviour.</summary>
    internal void SendApplicationPause(bool paused)
    {
        foreach (Behaviour b in _behaviours.ToArray())
        {
            if (b.isActiveAndEnabled)
                b.OnApplicationPause(paused);
        }
    }

    internal void QueueDestroy(EngineObject o) => _destroyQueue.Add(o);

    /// <summary>Carries out the destroys asked for during the frame, including those asked by OnDestroy itself.</summary>
    internal void RunDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
            DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_behavioursRemoved)
        {
            _behaviours.RemoveAll(s_isDestroyed);
            _updaters.RemoveAll(s_isDestroyed);
            _lateUpdaters.RemoveAll(s_isDestroyed);
            _behavioursRemoved = false;
        }
    }

    internal void DestroyNow(EngineObject o)
    {
        if (o.IsDestroyed)
            return;
        switch (o)
        {
            case SceneObject so:
                DestroyTree(so);
                break;
            case Transform t:
                throw TransformDestroyError(t);
            case Component c:
                DestroyComponent(c, c.sceneObject.activeInHierarchy);
                c.sceneObject.RemoveComponentInternal(c);
                break;
        }
    }

    internal static InvalidOperationException TransformDestroyError(Transform t) =>
        new($"cannot destroy the transform of {t.name}; destroy the scene object instead");

    private void DestroyTree(SceneObject root)
    {
        bool active = root.activeInHierarchy;
        Transform t = root.transform;
        if (t.parent is null)
            _roots.Remove(t);
        t.DetachForDestroy();
        DestroySubtree(root, active);
    }

    /// <summary>Parent first, then the children in order; each object's components in the order they were added.</summary>
    private void DestroySubtree(SceneObject o, bool active)
    {
        active &= o.activeSelf;
        IReadOnlyList<Component> cs = o.components;
        for (int i = 0; i < cs.Count; i++)
            DestroyComponent(cs[i], active);
        o.MarkDestroyed();
        List<Transform> children = o.transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            DestroySubtree(children[i].sceneObject, active);
    }

    /// <summary>
    /// OnDisable when it was running, then OnDestroy when it ever woke. A failing step is reported: a destroy
    /// that stopped half way would leave the rest of the tree detached but still running.
    /// </summary>
    private void DestroyComponent(Component c, bool objectActive)
    {
        if (c.IsDestroyed)
            return;
        var b = c as Behaviour;
        if (b is not null && objectActive && b.Awoken && b.enabled)
        {
            try
            {
                Disable(b);
            }
            catch (Exception e)
            {
                Report(b, nameof(Behaviour.OnDisable), e);
            }
        }
        c.MarkDestroyed();
        if (b is { Awoken: true })
        {
            _behavioursRemoved = true;
            try
            {
                b.OnDestroy();
            }
            catch (Exception e)
            {
                Report(b, nameof(Behaviour.OnDestroy), e);
            }
        }
    }
}
