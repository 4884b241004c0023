using System.Collections;
using System.Runtime.CompilerServices;

namespace MyCode;

/// <summary>
/// The game's own priority queue: (element, priority) pairs in a 4-ary min-heap. The sift rules fix the order
/// in which equal priorities leave, which decides among equally cheap routes, so they must not change.
/// </summary>
public class PriorityQueue<TElement, TPriority>
{
    private const int Arity = 4;
    private const int Log2Arity = 2;
    private const double kTrimThreshold = 0.9;

    private (TElement Element, TPriority Priority)[] _nodes;
    private readonly IComparer<TPriority>? _comparer;
    private UnorderedItemsCollection? _unorderedItems;
    private int _size;
    private int _version;

    /// <summary>An empty queue with the default ordering of <typeparamref name="TPriority"/>.</summary>
    public PriorityQueue()
    {
        _nodes = [];
        _comparer = InitializeComparer(null);
    }

    /// <summary>An empty queue with room for <paramref name="initialCapacity"/> pairs.</summary>
    public PriorityQueue(int initialCapacity) : this(initialCapacity, null)
    {
    }

    /// <summary>An empty queue ordered by <paramref name="comparer"/> (null: the default ordering).</summary>
    public PriorityQueue(IComparer<TPriority>? comparer)
    {
        _nodes = [];
        _comparer = InitializeComparer(comparer);
    }

    /// <summary>An empty queue with room for <paramref name="initialCapacity"/> pairs, ordered by <paramref name="comparer"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="initialCapacity"/> is negative.</exception>
    public PriorityQueue(int initialCapacity, IComparer<TPriority>? comparer)
    {
        if (initialCapacity < 0)
            throw new ArgumentOutOfRangeException(nameof(initialCapacity), initialCapacity, "initial capacity is negative");
        _nodes = new (TElement, TPriority)[initialCapacity];
        _comparer = InitializeComparer(comparer);
    }

    /// <summary>Number of queued pairs.</summary>
    public int Count => _size;

    /// <summary>The ordering in force.</summary>
    public IComparer<TPriority> Comparer => _comparer ?? Comparer<TPriority>.Default;

    /// <summary>A view of the queued pairs in array order (not priority order); always the same object.</summary>
    public UnorderedItemsCollection UnorderedItems => _unorderedItems ??= new UnorderedItemsCollection(this);

    /// <summary>Adds a pair; it rises only past parents of strictly greater priority.</summary>
    public void Enqueue(TElement element, TPriority priority)
    {
        int n = _size;
        _version++;
        if (n == _nodes.Length)
            Grow(n + 1);
        _size = n + 1;
        if (_comparer == null)
            MoveUpDefaultComparer((element, priority), n);
        else
            MoveUpCustomComparer((element, priority), n);
    }

    /// <summary>The element of the smallest priority.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty ("Empty queue").</exception>
    public TElement Peek()
    {
        if (_size == 0)
            throw EmptyQueue();
        return _nodes[0].Element;
    }

    /// <summary>Removes and returns the element of the smallest priority.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty ("Empty queue").</exception>
    public TElement Dequeue()
    {
        if (_size == 0)
            throw EmptyQueue();
        TElement element = _nodes[0].Element;
        RemoveRootNode();
        return element;
    }

    /// <summary>The smallest pair, or false with default outputs when empty.</summary>
    public bool TryPeek(out TElement element, out TPriority priority)
    {
        if (_size == 0)
        {
            element = default!;
            priority = default!;
            return false;
        }
        (element, priority) = _nodes[0];
        return true;
    }

    /// <summary>Removes the smallest pair, or returns false with default outputs when empty.</summary>
    public bool TryDequeue(out TElement element, out TPriority priority)
    {
        if (!TryPeek(out element, out priority))
            return false;
        RemoveRootNode();
        return true;
    }

    /// <summary>Adds the pair and removes the smallest in one step; a pair not above the root comes straight back.</summary>
    public TElement EnqueueDequeue(TElement element, TPriority priority)
    {
        if (_size == 0)
            return element;
        var root = _nodes[0];
        if (Compare(priority, root.Priority) <= 0)
            return element;
        MoveDown((element, priority), 0);
        _version++;
        return root.Element;
    }

    /// <summary>Removes the smallest pair and adds the new one in one step.</summary>
    /// <exception cref="InvalidOperationException">The queue is empty ("Empty queue").</exception>
    public TElement DequeueEnqueue(TElement element, TPriority priority)
    {
        if (_size == 0)
            throw EmptyQueue();
        var root = _nodes[0];
        if (Compare(priority, root.Priority) > 0)
            MoveDown((element, priority), 0);
        else
            _nodes[0] = (element, priority);
        _version++;
        return root.Element;
    }

    /// <summary>Adds every pair; into an empty queue as one bulk fill followed by a heapify. Null does nothing.</summary>
    /// <exception cref="OverflowException">The count would pass the 32-bit range.</exception>
    public void EnqueueRange(IEnumerable<(TElement Element, TPriority Priority)>? items)
    {
        if (items == null)
            return;
        int count = 0;
        if (items is ICollection<(TElement, TPriority)> collection)
        {
            count = collection.Count;
            if (count > _nodes.Length - _size)
                Grow(checked(_size + count));
        }
        if (_size != 0)
        {
            foreach (var (element, priority) in items)
                Enqueue(element, priority);
            return;
        }
        if (items is ICollection<(TElement, TPriority)> pairs)
        {
            pairs.CopyTo(_nodes, 0);
        }
        else
        {
            count = 0;
            foreach (var pair in items)
            {
                if (count == _nodes.Length)
                    Grow(count + 1);
                _nodes[count++] = pair;
            }
        }
        FinishBulkFill(count);
    }

    /// <summary>Adds every element with the one priority. Null does nothing.</summary>
    /// <exception cref="OverflowException">The count would pass the 32-bit range.</exception>
    public void EnqueueRange(IEnumerable<TElement>? elements, TPriority priority)
    {
        if (elements == null)
            return;
        if (elements is ICollection<TElement> collection && collection.Count > _nodes.Length - _size)
            Grow(checked(_size + collection.Count));
        if (_size != 0)
        {
            foreach (var element in elements)
                Enqueue(element, priority);
            return;
        }
        int count = 0;
        foreach (var element in elements)
        {
            if (count == _nodes.Length)
                Grow(count + 1);
            _nodes[count++] = (element, priority);
        }
        FinishBulkFill(count);
    }

    /// <summary>Removes all pairs; the capacity stays.</summary>
    public void Clear()
    {
        Array.Clear(_nodes, 0, _size);
        _size = 0;
        _version++;
    }

    /// <summary>Grows the array to hold at least <paramref name="capacity"/> pairs; returns the capacity.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="capacity"/> is negative.</exception>
    public int EnsureCapacity(int capacity)
    {
        if (capacity < 0)
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "capacity is negative");
        if (_nodes.Length < capacity)
        {
            Grow(capacity);
            _version++;
        }
        return _nodes.Length;
    }

    /// <summary>Shrinks the array to <see cref="Count"/> when that is below 90 % of the capacity.</summary>
    public void TrimExcess()
    {
        if (_size < (int)(_nodes.Length * kTrimThreshold))
        {
            Array.Resize(ref _nodes, _size);
            _version++;
        }
    }

    /// <summary>Places <paramref name="node"/> at <paramref name="nodeIdx"/> or above (the slot counts as free).</summary>
    public void MoveUp((TElement Element, TPriority Priority) node, int nodeIdx)
    {
        if (_comparer == null)
            MoveUpDefaultComparer(node, nodeIdx);
        else
            MoveUpCustomComparer(node, nodeIdx);
    }

    /// <summary>Places <paramref name="node"/> at <paramref name="nodeIdx"/> or below (the slot counts as free).</summary>
    public void MoveDown((TElement Element, TPriority Priority) node, int nodeIdx)
    {
        if (_comparer == null)
            MoveDownDefaultComparer(node, nodeIdx);
        else
            MoveDownCustomComparer(node, nodeIdx);
    }

    // ---- internals ----

    private static InvalidOperationException EmptyQueue() => new("Empty queue");

    private static IComparer<TPriority>? InitializeComparer(IComparer<TPriority>? comparer)
    {
        if (typeof(TPriority).IsValueType)
            return ReferenceEquals(comparer, Comparer<TPriority>.Default) ? null : comparer;
        return comparer ?? Comparer<TPriority>.Default;
    }

    private int Compare(TPriority a, TPriority b) =>
        _comparer == null ? Comparer<TPriority>.Default.Compare(a, b) : _comparer.Compare(a, b);

    private static int GetParentIndex(int index) => (index - 1) >> Log2Arity;

    private static int GetFirstChildIndex(int index) => (index << Log2Arity) + 1;

    private void FinishBulkFill(int count)
    {
        _size = count;
        _version++;
        if (_size > 1)
            Heapify();
    }

    private void Grow(int minCapacity)
    {
        int length = _nodes.Length;
        int n = unchecked(2 * length);
        if ((uint)n >= (uint)Array.MaxLength)
            n = Array.MaxLength;
        n = Math.Max(n, length + Arity);
        if (n < minCapacity)
            n = minCapacity;
        Array.Resize(ref _nodes, n);
    }

    private void RemoveRootNode()
    {
        int last = --_size;
        _version++;
        if (last > 0)
        {
            if (_comparer == null)
                MoveDownDefaultComparer(_nodes[last], 0);
            else
                MoveDownCustomComparer(_nodes[last], 0);
        }
        // The vacated slot lets go of what it referred to; a pair without references has nothing to drop.
        if (RuntimeHelpers.IsReferenceOrContainsReferences<(TElement, TPriority)>())
            _nodes[last] = default;
    }

    private void Heapify()
    {
        var nodes = _nodes;
        for (int p = GetParentIndex(_size - 1); p >= 0; p--)
            MoveDown(nodes[p], p);
    }

    private void MoveUpDefaultComparer((TElement Element, TPriority Priority) node, int nodeIndex)
    {
        var nodes = _nodes;
        while (nodeIndex > 0)
        {
            int parentIndex = GetParentIndex(nodeIndex);
            var parent = nodes[parentIndex];
            if (Comparer<TPriority>.Default.Compare(node.Priority, parent.Priority) >= 0)
                break;
            nodes[nodeIndex] = parent;
            nodeIndex = parentIndex;
        }
        nodes[nodeIndex] = node;
    }

    private void MoveUpCustomComparer((TElement Element, TPriority Priority) node, int nodeIndex)
    {
        var comparer = _comparer!;
        var nodes = _nodes;
        while (nodeIndex > 0)
        {
            int parentIndex = GetParentIndex(nodeIndex);
            var parent = nodes[parentIndex];
            if (comparer.Compare(node.Priority, parent.Priority) >= 0)
                break;
            nodes[nodeIndex] = parent;
            nodeIndex = parentIndex;
        }
        nodes[nodeIndex] = node;
    }

    private void MoveDownDefaultComparer((TElement Element, TPriority Priority) node, int nodeIndex)
    {
        var nodes = _nodes;
        int size = _size;
        int i;
        while ((i = GetFirstChildIndex(nodeIndex)) < size)
        {
            var minChild = nodes[i];
            int minIndex = i;
            int end = Math.Min(i + Arity, size);
            while (++i < end)
            {
                var next = nodes[i];
                if (Comparer<TPriority>.Default.Compare(next.Priority, minChild.Priority) < 0)
                {
                    minChild = next;
                    minIndex = i;
                }
            }
            // Stay above a child of equal priority.
            if (Comparer<TPriority>.Default.Compare(node.Priority, minChild.Priority) <= 0)
                break;
            nodes[nodeIndex] = minChild;
            nodeIndex = minIndex;
        }
        nodes[nodeIndex] = node;
    }

    private void MoveDownCustomComparer((TElement Element, TPriority Priority) node, int nodeIndex)
    {
        var comparer = _comparer!;
        var nodes = _nodes;
        int size = _size;
        int i;
        while ((i = GetFirstChildIndex(nodeIndex)) < size)
        {
            var minChild = nodes[i];
            int minIndex = i;
            int end = Math.Min(i + Arity, size);
            while (++i < end)
            {
                var next = nodes[i];
                if (comparer.Compare(next.Priority, minChild.Priority) < 0)
                {
                    minChild = next;
                    minIndex = i;
                }
            }
            if (comparer.Compare(node.Priority, minChild.Priority) <= 0)
                break;
            nodes[nodeIndex] = minChild;
            nodeIndex = minIndex;
        }
        nodes[nodeIndex] = node;
    }

    /// <summary>Read-only view of the queued pairs in array order; it always shows the queue's current state.</summary>
    public sealed class UnorderedItemsCollection : IReadOnlyCollection<(TElement Element, TPriority Priority)>, ICollection
    {
        private readonly PriorityQueue<TElement, TPriority> _queue;

        internal UnorderedItemsCollection(PriorityQueue<TElement, TPriority> queue) => _queue = queue;

        /// <summary>Number of queued pairs.</summary>
        public int Count => _queue._size;

        object ICollection.SyncRoot => this;

        bool ICollection.IsSynchronized => false;

        void ICollection.CopyTo(Array array, int index)
        {
            if (array == null)
                return;
            if (array.Rank != 1)
                throw new ArgumentException("not support multi dimension array", nameof(array));
            if (array.GetLowerBound(0) != 0)
                throw new ArgumentException("LowerBound is not zero", nameof(array));
            if (index < 0 || index > array.Length)
                throw new ArgumentOutOfRangeException(nameof(index), index, "index out of range");
            if (array.Length - index < _queue._size)
                throw new ArgumentException("invalid off len");
            try
            {
                Array.Copy(_queue._nodes, 0, array, index, _queue._size);
            }
            catch (ArrayTypeMismatchException)
            {
                throw new ArgumentException("invalid array type", nameof(array));
            }
        }

        /// <summary>An enumerator over the pairs in array order, by value.</summary>
        public Enumerator GetEnumerator() => new(_queue);

        IEnumerator<(TElement Element, TPriority Priority)> IEnumerable<(TElement Element, TPriority Priority)>.GetEnumerator() =>
            GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>Walks the array; fails at the next step once the queue has changed.</summary>
        public struct Enumerator : IEnumerator<(TElement Element, TPriority Priority)>
        {
            private readonly PriorityQueue<TElement, TPriority> _queue;
            private readonly int _version;
            private int _index;
            private (TElement, TPriority) _current;

            internal Enumerator(PriorityQueue<TElement, TPriority> queue)
            {
                _queue = queue;
                _index = 0;
                _version = queue._version;
                _current = default;
            }

            /// <summary>The pair last read; the default pair before the first step and after the end.</summary>
            public readonly (TElement Element, TPriority Priority) Current => _current;

            readonly object IEnumerator.Current => _current;

            /// <summary>Reads the next pair.</summary>
            /// <exception cref="InvalidOperationException">The queue changed ("enumerator version mismatch!!").</exception>
            public bool MoveNext()
            {
                var queue = _queue;
                if (_version == queue._version && (uint)_index < (uint)queue._size)
                {
                    _current = queue._nodes[_index];
                    _index++;
                    return true;
                }
                return MoveNextRare();
            }

            private bool MoveNextRare()
            {
                CheckVersion();
                _index = _queue._size + 1;
                _current = default;
                return false;
            }

            /// <summary>Back to before the first pair.</summary>
            /// <exception cref="InvalidOperationException">The queue changed ("enumerator version mismatch!!").</exception>
            public void Reset()
            {
                CheckVersion();
                _index = 0;
                _current = default;
            }

            /// <summary>Does nothing.</summary>
            public readonly void Dispose()
            {
            }

            private readonly void CheckVersion()
            {
                if (_version != _queue._version)
                    throw new InvalidOperationException("enumerator version mismatch!!");
            }
        }
    }
}
