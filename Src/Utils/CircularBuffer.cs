using System.Collections;

namespace MyCode;

/// <summary>
/// Double-ended ring of fixed capacity. A full buffer refuses additions (false) and an empty one yields the
/// default value; it never grows and never drops an element to make room.
/// </summary>
public class CircularBuffer<T> : IEnumerable<T>
{
    /// <summary>Capacity of a buffer made without one, and the least capacity of any buffer.</summary>
    public const int kDefaultCapacity = 4;

    private readonly T[] _buffer;
    private int _start;
    private int _end; // slot of the back element; -1 stands for the slot before slot 0
    private int _count;

    /// <summary>A buffer of <see cref="kDefaultCapacity"/> slots.</summary>
    public CircularBuffer() : this(kDefaultCapacity)
    {
    }

    /// <summary>A buffer of max(<paramref name="capacity"/>, 4) slots.</summary>
    public CircularBuffer(int capacity)
    {
        _buffer = new T[Math.Max(capacity, kDefaultCapacity)];
        Reset();
    }

    /// <summary>Number of stored elements.</summary>
    public int Count => _count;

    /// <summary>Number of slots.</summary>
    public int Capacity => _buffer.Length;

    /// <summary>Whether <see cref="Count"/> equals <see cref="Capacity"/>.</summary>
    public bool IsFull => _count == _buffer.Length;

    /// <summary>Whether the buffer holds nothing.</summary>
    public bool IsEmpty => _count == 0;

    /// <summary>The element at position <paramref name="i"/> by reference: 0 is the front, -1 the back.</summary>
    /// <exception cref="IndexOutOfRangeException">Outside -Count to Count - 1 ("index out of range {i}/{Count}").</exception>
    public ref T this[int i]
    {
        get
        {
            if (i >= _count || i < -_count)
                throw new IndexOutOfRangeException($"index out of range {i}/{_count}");
            return ref _buffer[GetIndex(i)];
        }
    }

    /// <summary>A new array of the elements from front to back.</summary>
    public T[] ToArray()
    {
        var result = new T[_count];
        for (int k = 0; k < _count; k++)
            result[k] = _buffer[GetIndex(k)];
        return result;
    }

    /// <summary>Adds at the back; false (nothing stored) when full.</summary>
    public bool Push(T data)
    {
        if (IsFull)
            return false;
        _end = _end + 1 == _buffer.Length ? 0 : _end + 1;
        _count++;
        _buffer[_end] = data;
        return true;
    }

    /// <summary>Adds at the front; false (nothing stored) when full.</summary>
    public bool PushFront(T data)
    {
        if (IsFull)
            return false;
        _count++;
        _start = _start == 0 ? _buffer.Length - 1 : _start - 1;
        _buffer[_start] = data;
        return true;
    }

    /// <summary>Removes and returns the back element; the default value when empty.</summary>
    public T Pop()
    {
        if (_count == 0)
            return default!;
        // An _end of -1 names the last slot; step back from that slot, not from -1, or the back would be
        // left on the element just taken and handed out a second time.
        int end = _end < 0 ? _buffer.Length - 1 : _end;
        T data = _buffer[end];
        _end = end == 0 ? _buffer.Length - 1 : end - 1;
        _count--;
        return data;
    }

    /// <summary>Removes and returns the front element; the default value when empty.</summary>
    public T PopFront()
    {
        if (_count == 0)
            return default!;
        T data = _buffer[_start];
        _start = _start + 1 == _buffer.Length ? 0 : _start + 1;
        _count--;
        return data;
    }

    /// <summary>Whether a stored element equals <paramref name="v"/>.</summary>
    public bool Contains(T v)
    {
        if (_count == 0)
            return false;
        var comparer = EqualityComparer<T>.Default;
        for (int k = 0; k < _count; k++)
        {
            if (comparer.Equals(_buffer[GetIndex(k)], v))
                return true;
        }
        return false;
    }

    /// <summary>Back to the empty reset state; slots are not overwritten.</summary>
    public void Clear() => Reset();

    /// <summary>A fresh enumerator from front to back, by value.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int GetIndex(int i)
    {
        int p = i < 0 ? _end + 1 + i : _start + i;
        int cap = _buffer.Length;
        if (p >= cap)
            return p - cap;
        return p < 0 ? p + cap : p;
    }

    private void Reset()
    {
        _start = 0;
        _end = -1;
        _count = 0;
    }

    /// <summary>Walks the buffer by position; changes during the walk are seen by position.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private CircularBuffer<T>? _buffer;
        private int _idx;

        /// <summary>An enumerator before the front of <paramref name="b"/>.</summary>
        public Enumerator(CircularBuffer<T> b)
        {
            _buffer = b;
            _idx = -1;
        }

        /// <summary>The element at the current position, read through the buffer's indexer.</summary>
        public readonly T Current => _buffer![_idx];

        readonly object? IEnumerator.Current => Current;

        /// <summary>Advances; true while the position is below the buffer's count.</summary>
        public bool MoveNext() => ++_idx < _buffer!.Count;

        /// <summary>Back to before the front.</summary>
        public void Reset() => _idx = -1;

        /// <summary>Lets go of the buffer.</summary>
        public void Dispose()
        {
            _buffer = null;
            _idx = -1;
        }
    }
}
