using System.Diagnostics;

namespace SyncManager;

/// <summary>An object that wants one call per step; answering false takes it out of the list.</summary>
public interface IEntity
{
    bool OnUpdate(float dt);
}

/// <summary>An object that wants one call per step after every <see cref="IEntity"/>.</summary>
public interface ILateEntity
{
    bool OnLateUpdate(float dt);
}

public interface IUpdatableContainer
{
    void AddUpdatable(IEntity entity);
    bool RemoveUpdatable(IEntity entity);
    int IndexOfUpdatable(IEntity u);
    int UpdatableCount { get; }
    IEntity? GetUpdatable(int idx);
}

public interface ILateUpdatableContainer
{
    void AddLateUpdatable(ILateEntity entity);
    bool RemoveLateUpdatable(ILateEntity entity);
    int IndexOfLateUpdatable(ILateEntity u);
    int LateUpdatableCount { get; }
    ILateEntity? GetLateUpdatable(int idx);
}

/// <summary>
/// Two ordered lists, run once per <see cref="OnUpdate"/>: every update entry, then every late entry. Entries
/// that answer false or were removed (their slot nulled) are compacted away in the same pass. Entries added
/// during a pass run in that pass. One thread only.
/// </summary>
public class UpdatableContainer : IUpdatableContainer, ILateUpdatableContainer
{
    private readonly List<IEntity?> _entities = [];
    private readonly List<ILateEntity?> _lateEntities = [];
    private bool _isUpdating;
    private bool _shouldCleanup;

    /// <summary>True while a pass runs.</summary>
    public bool IsUpdating => _isUpdating;

    /// <summary>Appends the entity; adding it twice runs it twice (a debug build refuses that).</summary>
    public void AddUpdatable(IEntity entity)
    {
        EnsureEntityNotAdded(entity);
        _entities.Add(entity);
    }

    /// <summary>Nulls the first slot holding the entity; the next pass drops the slot.</summary>
    public bool RemoveUpdatable(IEntity entity) => NullFirst(_entities, entity);

    public int IndexOfUpdatable(IEntity u) => _entities.IndexOf(u);

    /// <summary>The list's length, null slots included.</summary>
    public int UpdatableCount => _entities.Count;

    /// <summary>The slot at <paramref name="idx"/>: null when removed since the last pass.</summary>
    public IEntity? GetUpdatable(int idx) => _entities[idx];

    /// <summary>Appends the entity; adding it twice runs it twice (a debug build refuses that).</summary>
    public void AddLateUpdatable(ILateEntity entity)
    {
        EnsureLateEntityNotAdded(entity);
        _lateEntities.Add(entity);
    }

    /// <summary>Nulls the first slot holding the entity; the next pass drops the slot.</summary>
    public bool RemoveLateUpdatable(ILateEntity entity) => NullFirst(_lateEntities, entity);

    public int IndexOfLateUpdatable(ILateEntity u) => _lateEntities.IndexOf(u);

    /// <summary>The list's length, null slots included.</summary>
    public int LateUpdatableCount => _lateEntities.Count;

    /// <summary>The slot at <paramref name="idx"/>: null when removed since the last pass.</summary>
    public ILateEntity? GetLateUpdatable(int idx) => _lateEntities[idx];

    /// <summary>
    /// Empties both lists: at once (true), or at the end of the running pass (false).
    /// </summary>
    public bool Cleanup()
    {
        if (_isUpdating)
        {
            _shouldCleanup = true;
            return false;
        }
        DoCleanUp();
        return true;
    }

    /// <summary>Empties both lists.</summary>
    protected virtual void DoCleanUp()
    {
        _entities.Clear();
        _lateEntities.Clear();
    }

    /// <summary>One pass over the update list, then the late list. An entry's error ends the pass and reaches the caller.</summary>
    public void OnUpdate(float dt)
    {
        _isUpdating = true;
        try
        {
            Pass(_entities, static (e, t) => e.OnUpdate(t), dt);
            Pass(_lateEntities, static (e, t) => e.OnLateUpdate(t), dt);
        }
        finally
        {
            _isUpdating = false;
            if (_shouldCleanup)
            {
                _shouldCleanup = false;
                DoCleanUp();
            }
        }
    }

    private static void Pass<TEntry>(List<TEntry?> list, Func<TEntry, float, bool> run, float dt) where TEntry : class
    {
        int write = -1;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // An entry that removed itself during its call has had its slot nulled: it stays out.
            if (e == null || !run(e, dt) || list[i] == null)
            {
                // Null the finished slot at once: if a later entry throws, this one must not run again.
                list[i] = null;
                if (write < 0)
                {
                    write = i;
                }
            }
            else if (write >= 0)
            {
                // Move, leaving no second copy behind should a later entry throw.
                list[write++] = e;
                list[i] = null;
            }
        }
        if (write >= 0 && write < list.Count)
        {
            list.RemoveRange(write, list.Count - write);
        }
    }

    private static bool NullFirst<TEntry>(List<TEntry?> list, TEntry entity) where TEntry : class
    {
        int i = list.IndexOf(entity);
        if (i < 0)
        {
            return false;
        }
        list[i] = null;
        return true;
    }

    [Conditional("DEBUG")]
    private void EnsureEntityNotAdded(IEntity e)
    {
        if (_entities.Contains(e))
        {
            throw new ArgumentException("Entity already be added!!");
        }
    }

    [Conditional("DEBUG")]
    private void EnsureLateEntityNotAdded(ILateEntity e)
    {
        if (_lateEntities.Contains(e))
        {
            throw new ArgumentException("LateEntity already be added!!");
        }
    }
}
