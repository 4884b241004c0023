using System.Runtime.ExceptionServices;
using Engine.Scene;

namespace MyCode;

/// <summary>Returns pooled objects to their pool after a delay, counted down by the frame time it is given.</summary>
public class PoolObjectTimedRecycler
{
    private const int kDefaultCapacity = 16;

    /// <summary>One timed entry.</summary>
    public struct STimedPoolObject
    {
        /// <summary>The pool that gets the object back; null: the object is destroyed instead.</summary>
        public IObjectPool? Pool;

        /// <summary>The object: as a rule a component or a scene object, but any object is accepted.</summary>
        public object? Obj;

        /// <summary>Seconds left before the object is recycled.</summary>
        public float Time;
    }

    private static readonly PoolObjectTimedRecycler sShared = new(kDefaultCapacity);

    private STimedPoolObject[] _timedPoolObjects;
    private int _timedPoolObjectsCount;

    /// <summary>A recycler with room for 16 entries.</summary>
    public PoolObjectTimedRecycler() : this(kDefaultCapacity)
    {
    }

    /// <summary>A recycler with room for <paramref name="cap"/> entries (at least 1; growth doubles).</summary>
    public PoolObjectTimedRecycler(int cap)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cap, 1);
        _timedPoolObjects = new STimedPoolObject[cap];
    }

    /// <summary>The one process-wide recycler.</summary>
    public static PoolObjectTimedRecycler Shared => sShared;

    /// <summary>Number of entries.</summary>
    public int Count => _timedPoolObjectsCount;

    /// <summary>Puts <paramref name="o"/> back into <paramref name="pool"/> after <paramref name="time"/> seconds.</summary>
    public void Add(IObjectPool? pool, object? o, float time)
    {
        if (_timedPoolObjectsCount == _timedPoolObjects.Length)
            Array.Resize(ref _timedPoolObjects, 2 * _timedPoolObjectsCount);
        _timedPoolObjects[_timedPoolObjectsCount++] = new STimedPoolObject { Pool = pool, Obj = o, Time = time };
    }

    /// <summary>Makes room for <paramref name="entries"/> entries at once, so adding up to that many allocates nothing.</summary>
    public void EnsureRoom(int entries)
    {
        if (_timedPoolObjects.Length < entries)
            Array.Resize(ref _timedPoolObjects, entries);
    }

    /// <summary>Recycles the entry of <paramref name="o"/> now; false when it has none.</summary>
    public bool Remove(object o)
    {
        for (int i = 0; i < _timedPoolObjectsCount; i++)
        {
            if (!ReferenceEquals(_timedPoolObjects[i].Obj, o))
                continue;
            List<Exception>? errors = null;
            Recycle(i, ref errors);
            RemoveAt(i);
            ThrowIfAny(errors);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Counts every entry down by <paramref name="dt"/> seconds and recycles those at or below 0. An entry
    /// whose return fails still leaves the list; the error is raised after every other entry had its turn.
    /// </summary>
    public void Update(float dt)
    {
        List<Exception>? errors = null;
        int i = 0;
        while (i < _timedPoolObjectsCount)
        {
            ref var entry = ref _timedPoolObjects[i];
            entry.Time -= dt;
            if (!(entry.Time <= 0)) // a NaN counts as time left
            {
                i++;
                continue;
            }
            Recycle(i, ref errors);
            // The last entry moves into this slot and is examined next, not yet counted down this call.
            RemoveAt(i);
        }
        ThrowIfAny(errors);
    }

    /// <summary>
    /// Purges the pool of every entry (all of that pool's objects go), destroys live engine objects without a
    /// pool, and empties the list.
    /// </summary>
    public void CleanUp()
    {
        List<Exception>? errors = null;
        for (int i = 0; i < _timedPoolObjectsCount; i++)
        {
            ref var entry = ref _timedPoolObjects[i];
            try
            {
                if (entry.Pool != null)
                    entry.Pool.Purge();
                else if (entry.Obj is Component c && EngineObject.IsAlive(c))
                    EngineObject.Destroy(c.sceneObject);
                else if (entry.Obj is SceneObject so && EngineObject.IsAlive(so))
                    EngineObject.Destroy(so);
            }
            catch (Exception e)
            {
                (errors ??= []).Add(e);
            }
        }
        Array.Clear(_timedPoolObjects, 0, _timedPoolObjectsCount);
        _timedPoolObjectsCount = 0;
        ThrowIfAny(errors);
    }

    // A failed return must not keep its entry: it would fail again at every later update and, raised from the
    // middle of the pass, keep the entries behind it from ever being counted down.
    private void Recycle(int i, ref List<Exception>? errors)
    {
        try
        {
            Clean(ref _timedPoolObjects[i]);
        }
        catch (Exception e)
        {
            (errors ??= []).Add(e);
        }
    }

    private static void Clean(ref STimedPoolObject tm)
    {
        switch (tm.Obj)
        {
            case Component c:
                if (EngineObject.IsAlive(c))
                    Recycle(c, c.sceneObject, tm.Pool);
                break;
            case SceneObject so:
                if (EngineObject.IsAlive(so))
                    Recycle(so, so, tm.Pool);
                break;
            default:
                tm.Pool?.Put(tm.Obj!);
                break;
        }
    }

    private static void Recycle(EngineObject obj, SceneObject sceneObject, IObjectPool? pool)
    {
        if (pool == null)
        {
            EngineObject.Destroy(sceneObject);
            return;
        }
        sceneObject.SetActive(false);
        // Back to the scene root with its local placement taken as world placement.
        sceneObject.transform.SetParent(null, worldPositionStays: false);
        pool.Put(obj);
    }

    private void RemoveAt(int i)
    {
        int last = --_timedPoolObjectsCount;
        if (i != last)
            _timedPoolObjects[i] = _timedPoolObjects[last];
        _timedPoolObjects[last] = default;
    }

    private static void ThrowIfAny(List<Exception>? errors)
    {
        if (errors == null)
            return;
        if (errors.Count == 1)
            ExceptionDispatchInfo.Throw(errors[0]);
        throw new AggregateException(errors);
    }
}
