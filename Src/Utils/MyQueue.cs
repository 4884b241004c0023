using System.Collections;

namespace MyCode;

/// <summary>
/// The game's own first-in-first-out queue over one growable ring array (not the platform's queue). It also
/// serves as a double-ended queue (<see cref="Tail"/>, <see cref="Pop"/>) and as a list whose negative indexes
/// count from the end.
/// </summary>
public class Queue<T> : IList<T>, ICollection
{
    private const int _DefaultCapacity = 4;
    private const int _MinimumGrow = 4;
    private const int _GrowFactor = 200; // percent
    private const double kTrimThreshold = 0.9;

    private static readonly T[] _emptyArray = [];

    private T[] _array;
    private int _head;
    private int _tail; // slot of the LAST element, -1 when reset
    private int _size;
    private int _version;
    private object? _syncRoot;

    /// <summary>An empty queue without storage.</summary>
    public Queue()
    {
        _array = _emptyArray;
        _tail = -1;
    }

    /// <summary>An empty queue with exactly <paramref name="capacity"/> slots.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="capacity"/> is negative.</exception>
    public Queue(int capacity)
    {
        if (capacity < 0)
            throw new ArgumentOutOfRangeException("Capacity must greater than 0");
        _array = capacity == 0 ? _emptyArray : new T[capacity];
        _tail = -1;
    }

    /// <summary>A queue of the elements of <paramref name="collection"/>, in its order.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="collection"/> is null.</exception>
    public Queue(IEnumerable<T> collection)
    {
        if (collection == null)
            throw new ArgumentNullException();
        _array = new T[_DefaultCapacity];
        _tail = -1;
        foreach (var item in collection)
            Enqueue(item);
    }

    /// <summary>Number of elements.</summary>
    public int Count => _size;

    /// <summary>Always false.</summary>
    public bool IsReadOnly => false;

    bool ICollection.IsSynchronized => false;

    object ICollection.SyncRoot
    {
        get
        {
            if (_syncRoot == null)
                Interlocked.CompareExchange(ref _syncRoot, new object(), null);
            return _syncRoot;
        }
    }

    // ---- queue and deque ----

    /// <summary>Appends after the last element, growing to max(2n, n + 4) when full.</summary>
    public void Enqueue(T item)
    {
        if (_size == _array.Length)
            Grow();
        _tail = Next(_tail);
        _array[_tail] = item;
        _size++;
        _version++;
    }

    /// <summary>The same as <see cref="Enqueue"/>.</summary>
    public void Add(T item) => Enqueue(item);

    /// <summary>Removes and returns the first element.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty ("Queue Empty For Dequeue").</exception>
    public T Dequeue()
    {
        if (_size == 0)
            throw new InvalidOperationException("Queue Empty For Dequeue");
        T item = _array[_head];
        _array[_head] = default!;
        _head = Next(_head);
        _size--;
        _version++;
        return item;
    }

    /// <summary>Removes and returns the last element.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty ("Queue Empty For Pop").</exception>
    public T Pop()
    {
        if (_size == 0)
            throw new InvalidOperationException("Queue Empty For Pop");
        T item = _array[_tail];
        _array[_tail] = default!;
        _size--;
        _tail = Prev(_tail);
        _version++;
        return item;
    }

    /// <summary>A copy of the first element.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty ("Queue Empty Peek").</exception>
    public T Peek() => _size == 0 ? throw new InvalidOperationException("Queue Empty Peek") : _array[_head];

    /// <summary>The first element's slot by reference.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty ("Queue Empty For RefPeek").</exception>
    public ref T RefPeek()
    {
        if (_size == 0)
            throw new InvalidOperationException("Queue Empty For RefPeek");
        return ref _array[_head];
    }

    /// <summary>A copy of the last element.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty ("Queue Empty For Tail").</exception>
    public T Tail() => _size == 0 ? throw new InvalidOperationException("Queue Empty For Tail") : _array[_tail];

    /// <summary>The last element's slot by reference.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty ("Queue Empty For RefTail").</exception>
    public ref T RefTail()
    {
        if (_size == 0)
            throw new InvalidOperationException("Queue Empty For RefTail");
        return ref _array[_tail];
    }

    // ---- list ----

    /// <summary>The element at position <paramref name="i"/> by reference; -1 is the last element.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty ("Empty Queue For Indexer").</exception>
    /// <exception cref="IndexOutOfRangeException">Outside -Count &lt; i &lt; Count ("index out of range {i}/{Count}").</exception>
    public ref T this[int i]
    {
        get
        {
            if (_size == 0)
                throw new InvalidOperationException("Empty Queue For Indexer");
            if (i >= _size || i <= -_size)
                throw new IndexOutOfRangeException($"index out of range {i}/{_size}");
            return ref _array[getIndex(i)];
        }
    }

    T IList<T>.this[int index]
    {
        get => this[index];
        set => this[index] = value;
    }

    /// <summary>Position of the first element equal to <paramref name="item"/>, or -1.</summary>
    public int IndexOf(T item)
    {
        if (_size == 0)
            return -1;
        int firstLen = Math.Min(_array.Length - _head, _size);
        int i = Array.IndexOf(_array, item, _head, firstLen);
        if (i >= 0)
            return i - _head;
        i = Array.IndexOf(_array, item, 0, _size - firstLen);
        return i >= 0 ? i + firstLen : -1;
    }

    /// <summary>Whether an element equals <paramref name="item"/>.</summary>
    public bool Contains(T item) => IndexOf(item) >= 0;

    /// <summary>
    /// Inserts before the element at <paramref name="index"/> (negative counts from the end), moving the
    /// shorter side where it can. Appending is <see cref="Enqueue"/>'s work.
    /// </summary>
    /// <exception cref="IndexOutOfRangeException">"Cannot Insert after tail" or "insert out of range".</exception>
    public void Insert(int index, T item)
    {
        if (index < 0)
            index += _size;
        if (index >= _size)
            throw new IndexOutOfRangeException("Cannot Insert after tail");
        if (index < 0)
            throw new IndexOutOfRangeException("insert out of range");
        if (_size == _array.Length)
            Grow();
        int cap = _array.Length;
        int p = _head + index;
        if (p >= cap)
        {
            p -= cap;
            Array.Copy(_array, p, _array, p + 1, _tail - p + 1);
            _tail++;
            _array[p] = item;
        }
        else if (_head > 0 && index < _size - index)
        {
            Array.Copy(_array, _head, _array, _head - 1, index);
            _head--;
            _array[p - 1] = item;
        }
        else
        {
            if (_tail >= _head && _tail < cap - 1)
            {
                Array.Copy(_array, p, _array, p + 1, _tail - p + 1);
            }
            else
            {
                if (_tail < _head)
                    Array.Copy(_array, 0, _array, 1, _tail + 1);
                _array[0] = _array[cap - 1];
                Array.Copy(_array, p, _array, p + 1, cap - 1 - p);
            }
            _tail = Next(_tail);
            _array[p] = item;
        }
        _size++;
        _version++;
    }

    /// <summary>Removes the element at <paramref name="index"/> (negative counts from the end).</summary>
    /// <exception cref="IndexOutOfRangeException">The position is outside the queue.</exception>
    public void RemoveAt(int index)
    {
        if (index < 0)
            index += _size;
        if ((uint)index >= (uint)_size)
            throw new IndexOutOfRangeException();
        if (index == 0)
        {
            _head = Next(_head);
        }
        else
        {
            int cap = _array.Length;
            int s = _head + index;
            if (s >= cap)
                s -= cap;
            if (s < _tail)
            {
                Array.Copy(_array, s + 1, _array, s, _tail - s);
            }
            else if (s > _tail)
            {
                Array.Copy(_array, s + 1, _array, s, cap - 1 - s);
                _array[cap - 1] = _array[0];
                Array.Copy(_array, 1, _array, 0, _tail);
            }
            _tail = _tail == 0 ? cap - 1 : _tail - 1;
        }
        _size--;
        _version++;
    }

    /// <summary>Removes the first element equal to <paramref name="item"/>; returns whether there was one.</summary>
    public bool Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0)
            return false;
        RemoveAt(i);
        return true;
    }

    /// <summary>
    /// Removes every element at position <paramref name="idx"/> or later that <paramref name="predicate"/> selects,
    /// keeping the order of the rest; returns how many went.
    /// </summary>
    /// <exception cref="IndexOutOfRangeException"><paramref name="idx"/> is negative.</exception>
    public int RemoveAll(Predicate<T> predicate, int idx)
    {
        if (idx < 0)
            throw new IndexOutOfRangeException();
        if (idx >= _size)
            return 0;
        int slot = getIndex(idx);
        int pos = idx;
        while (!predicate(_array[slot]))
        {
            if (++pos == _size)
                return 0;
            slot = Next(slot);
        }
        int removed = 1;
        int w = slot;
        while (slot != _tail)
        {
            slot = Next(slot);
            if (predicate(_array[slot]))
            {
                removed++;
            }
            else
            {
                _array[w] = _array[slot];
                w = Next(w);
            }
        }
        _size -= removed;
        _tail = w == 0 ? (_size > 0 ? _array.Length - 1 : -1) : w - 1;
        _version++;
        return removed;
    }

    /// <summary>Empties the queue (the capacity stays) and resets the ring.</summary>
    public void Clear()
    {
        if (_size > 0)
        {
            int firstLen = Math.Min(_array.Length - _head, _size);
            Array.Clear(_array, _head, firstLen);
            Array.Clear(_array, 0, _size - firstLen);
            _size = 0;
        }
        _head = 0;
        _tail = -1;
        _version++;
    }

    /// <summary>Copies the elements in order into <paramref name="array"/> from <paramref name="arrayIndex"/> on.</summary>
    public void CopyTo(T[] array, int arrayIndex)
    {
        CheckCopyTarget(array, arrayIndex, array?.Length ?? 0);
        if (array!.Length - arrayIndex < _size)
            throw new ArgumentException("No sufficent space to destination");
        CopyElements(array, arrayIndex);
    }

    void ICollection.CopyTo(Array array, int index)
    {
        if (array == null)
            throw new ArgumentNullException("argument null");
        if (array.Rank != 1)
            throw new ArgumentException("multi dimension not supported");
        if (array.GetLowerBound(0) != 0)
            throw new ArgumentException("Non Zero Lower Bound");
        CheckCopyTarget(array, index, array.Length);
        if (array.Length - index < _size)
            throw new ArgumentException("Invalid offset");
        if (_size == 0)
            return;
        try
        {
            CopyElements(array, index);
        }
        catch (ArrayTypeMismatchException)
        {
            throw new ArgumentException("Invalid Array Type");
        }
    }

    /// <summary>A new array of exactly <see cref="Count"/> elements in order.</summary>
    public T[] ToArray()
    {
        var result = new T[_size];
        CopyElements(result, 0);
        return result;
    }

    /// <summary>Shrinks the array to <see cref="Count"/> when that is below 90 % of the capacity.</summary>
    public void TrimExcess()
    {
        if (_size < (int)(_array.Length * kTrimThreshold))
            SetCapacity(_size);
    }

    /// <summary>An enumerator by value; it fails at its next step once the queue has changed.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- ring arithmetic ----

    private int Next(int slot) => slot + 1 == _array.Length ? 0 : slot + 1;

    // Stepping back from slot 0 wraps only while elements remain, so an emptied queue keeps _tail at -1.
    private int Prev(int slot) => slot > 0 ? slot - 1 : _size > 0 ? _array.Length - 1 : -1;

    private int getIndex(int i)
    {
        int s = i >= 0 ? i + _head : i + _tail + 1;
        int cap = _array.Length;
        if (s >= cap)
            return s - cap;
        return s < 0 ? s + cap : s;
    }

    private void Grow() =>
        SetCapacity(Math.Max((int)((long)_size * _GrowFactor / 100), _size + _MinimumGrow));

    private void SetCapacity(int capacity)
    {
        var grown = new T[capacity];
        CopyElements(grown, 0);
        _array = grown;
        _head = 0;
        _tail = _size - 1;
        _version++;
    }

    private void CopyElements(Array to, int index)
    {
        int firstLen = Math.Min(_array.Length - _head, _size);
        Array.Copy(_array, _head, to, index, firstLen);
        Array.Copy(_array, 0, to, index + firstLen, _size - firstLen);
    }

    private static void CheckCopyTarget(Array? array, int index, int length)
    {
        if (array == null)
            throw new ArgumentNullException("argument null");
        if (index < 0 || index > length)
            throw new ArgumentOutOfRangeException($"ArgumentOutOfRange : {index}, length : {length}");
    }

    /// <summary>Enumerates front to back; checks the queue's change counter at every step.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private const int kNotStarted = -1;
        private const int kEnded = -2;

        private readonly Queue<T> _q;
        private int _index;
        private int _version;
        private T _currentElement;

        internal Enumerator(Queue<T> q)
        {
            _q = q;
            _index = kNotStarted;
            _version = q._version;
            _currentElement = default!;
        }

        /// <summary>The current element.</summary>
        /// <exception cref="InvalidOperationException">"Not Started" before the first step, "Ended" after the end.</exception>
        public readonly T Current => _index switch
        {
            kNotStarted => throw new InvalidOperationException("Not Started"),
            kEnded => throw new InvalidOperationException("Ended"),
            _ => _currentElement,
        };

        readonly object? IEnumerator.Current => Current;

        /// <summary>Advances to the next element.</summary>
        /// <exception cref="InvalidOperationException">The queue changed ("Version Mismatch").</exception>
        public bool MoveNext()
        {
            CheckVersion();
            if (_index == kEnded)
                return false;
            _index++;
            if (_index == _q._size)
            {
                _index = kEnded;
                _currentElement = default!;
                return false;
            }
            int slot = _q._head + _index;
            if (slot >= _q._array.Length)
                slot -= _q._array.Length;
            _currentElement = _q._array[slot];
            return true;
        }

        /// <summary>Back to before the first element.</summary>
        /// <exception cref="InvalidOperationException">The queue changed ("Version Mismatch").</exception>
        public void Reset()
        {
            CheckVersion();
            _index = kNotStarted;
            _currentElement = default!;
        }

        /// <summary>Ends the walk.</summary>
        public void Dispose()
        {
            _index = kEnded;
            _currentElement = default!;
        }

        private readonly void CheckVersion()
        {
            if (_version != _q._version)
                throw new InvalidOperationException("Version Mismatch");
        }
    }
}
