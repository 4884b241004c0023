using System.Collections;
using Engine.Scene;

namespace MyCode;

/// <summary>A pool of objects for reuse, untyped.</summary>
public interface IObjectPool
{
    /// <summary>An idle object, or a new one.</summary>
    object Get();

    /// <summary>Takes an object back.</summary>
    void Put(object o);

    /// <summary>Disposes of every object the pool knows and forgets them.</summary>
    void Purge();

    /// <summary>Number of objects handed out and not put back.</summary>
    int ActiveCount { get; }
}

/// <summary>A pool of objects of type <typeparamref name="T"/>.</summary>
public interface IObjectPool<T> : IObjectPool
{
    /// <summary>An idle object, or a new one.</summary>
    new T Get();

    /// <summary>Takes an object back.</summary>
    void Put(T o);
}

/// <summary>
/// Array-backed pool: slots below <c>_activeCount</c> are handed out, the next ones idle. Reuse is last in,
/// first out. An idle engine object destroyed meanwhile is replaced by a new one when it is reached.
/// </summary>
public class ObjectPool<T> : IObjectPool<T>, IEnumerable<T> where T : class
{
    /// <summary>Slots of a pool made without a capacity.</summary>
    public const int kDefaultCapacity = 16;

    private T?[] _objects;
    private int _activeCount;
    private int _objectsCount;
    private readonly Func<T> _createObj;
    private readonly Action<T>? _deleteObj;

    /// <summary>A pool of <paramref name="cap"/> slots that makes objects with <paramref name="newFunc"/>.</summary>
    /// <param name="cap">Initial slots, at least 1 (growth doubles).</param>
    /// <param name="newFunc">Makes a new object.</param>
    /// <param name="delFunc">Disposes of an object when the pool is purged; may be null.</param>
    public ObjectPool(int cap, Func<T> newFunc, Action<T>? delFunc)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cap, 1);
        ArgumentNullException.ThrowIfNull(newFunc);
        _objects = new T[cap];
        _createObj = newFunc;
        _deleteObj = delFunc;
    }

    /// <summary>A pool of <see cref="kDefaultCapacity"/> slots.</summary>
    public ObjectPool(Func<T> newFunc, Action<T>? delFunc) : this(kDefaultCapacity, newFunc, delFunc)
    {
    }

    /// <summary>Number of objects made by <see cref="Get"/> because no idle one was left.</summary>
    public int Sequence { get; private set; }

    int IObjectPool.ActiveCount => _activeCount;

    /// <summary>The idle object put back last, or a new one.</summary>
    public virtual T Get()
    {
        T obj;
        if (_activeCount == _objectsCount)
        {
            obj = _createObj();
            Sequence++;
            Append(obj);
        }
        else
        {
            obj = _objects[_activeCount]!;
            if (obj is EngineObject engineObject && !EngineObject.IsAlive(engineObject))
            {
                obj = _createObj();
                _objects[_activeCount] = obj;
            }
        }
        _activeCount++;
        return obj;
    }

    /// <summary>
    /// Takes <paramref name="o"/> back; it is the next one handed out. An object the pool did not hand out
    /// joins the idle ones. Null, and an object that is idle already, are ignored.
    /// </summary>
    public virtual void Put(T o)
    {
        // Holding null, or one object twice, would hand out null or give one object to two users.
        if (o == null)
            return;
        for (int i = 0; i < _activeCount; i++)
        {
            if (ReferenceEquals(_objects[i], o))
            {
                _activeCount--;
                _objects[i] = _objects[_activeCount];
                _objects[_activeCount] = o;
                return;
            }
        }
        for (int i = _activeCount; i < _objectsCount; i++)
        {
            if (ReferenceEquals(_objects[i], o))
                return;
        }
        Append(o);
    }

    object IObjectPool.Get() => Get();

    /// <exception cref="InvalidCastException"><paramref name="o"/> is not a <typeparamref name="T"/>.</exception>
    void IObjectPool.Put(object o) => Put((T)o);

    /// <summary>Calls the delete step for every object, active ones first, then forgets them all.</summary>
    public virtual void Purge()
    {
        if (_objectsCount == 0)
            return;
        if (_deleteObj != null)
        {
            for (int i = 0; i < _objectsCount; i++)
                _deleteObj(_objects[i]!);
        }
        Array.Clear(_objects, 0, _objectsCount);
        _activeCount = 0;
        _objectsCount = 0;
    }

    /// <summary>The active objects, then the idle ones.</summary>
    public virtual IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < _objectsCount; i++)
            yield return _objects[i]!;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Append(T obj)
    {
        if (_objectsCount == _objects.Length)
            Array.Resize(ref _objects, 2 * _objectsCount);
        _objects[_objectsCount++] = obj;
    }
}
