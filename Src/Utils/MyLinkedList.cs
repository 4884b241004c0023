using System.Collections;

namespace MyCode;

/// <summary>
/// Circular doubly linked list with node handles. Removed nodes go to a free list shared by every list of the
/// same element type, so a list whose contents churn allocates nothing once it has reached its largest size.
/// A handle must not be used after its node is removed: the node object is reissued by later adds.
/// </summary>
public class MyLinkedList<T> : ICollection<T>
{
    // One free list per element type, for the whole process; guarded by a try-lock that never waits, because
    // lists of one element type may live on different threads.
    private static Node? _freeNode;
    private static int _freeNodeCount;
    private static int _lock;

    private int _count;
    private Node? _head;

    /// <summary>Number of nodes.</summary>
    public int Count => _count;

    /// <summary>Always false.</summary>
    public bool IsReadOnly => false;

    /// <summary>The first node, or null.</summary>
    public Node? First => _head;

    /// <summary>The last node, or null.</summary>
    public Node? Last => _head?._prev;

    /// <summary>The element at <paramref name="index"/> by reference (negative counts from the end); linear.</summary>
    /// <exception cref="IndexOutOfRangeException">Outside -Count to Count - 1 ("index out of range {i}, count {Count}").</exception>
    public ref T this[int index]
    {
        get
        {
            if (index < 0)
                index += _count;
            if ((uint)index >= (uint)_count)
                throw new IndexOutOfRangeException($"index out of range {index}, count {_count}");
            var node = _head!;
            for (int i = 0; i < index; i++)
                node = node._next!;
            return ref node.Value;
        }
    }

    /// <summary>Adds in front of the head; the new node becomes the head.</summary>
    public Node AddFirst(T value)
    {
        var node = getNode(value);
        if (_head == null)
        {
            InsertToEmptyList(node);
        }
        else
        {
            InsertBeforeNode(_head, node);
            _head = node;
        }
        return node;
    }

    /// <summary>Adds behind the last node.</summary>
    public Node AddLast(T value)
    {
        var node = getNode(value);
        if (_head == null)
            InsertToEmptyList(node);
        else
            InsertBeforeNode(_head, node);
        return node;
    }

    /// <summary>The same as <see cref="AddLast"/>.</summary>
    public Node Add(T value) => AddLast(value);

    void ICollection<T>.Add(T item) => AddLast(item);

    /// <summary>Adds in front of <paramref name="node"/>, which must be a node of this list.</summary>
    /// <exception cref="InvalidOperationException"><paramref name="node"/> is not in this list.</exception>
    public Node AddBefore(Node node, T value)
    {
        CheckOwned(node);
        var created = getNode(value);
        InsertBeforeNode(node, created);
        if (node == _head)
            _head = created;
        return created;
    }

    /// <summary>Adds behind <paramref name="node"/>, which must be a node of this list.</summary>
    /// <exception cref="InvalidOperationException"><paramref name="node"/> is not in this list.</exception>
    public Node AddAfter(Node node, T value)
    {
        CheckOwned(node);
        var created = getNode(value);
        InsertBeforeNode(node._next!, created);
        return created;
    }

    /// <summary>The first node from the head whose element equals <paramref name="value"/>, or null.</summary>
    public Node? Find(T value)
    {
        var node = _head;
        if (node == null)
            return null;
        do
        {
            if (Matches(node.Value, value))
                return node;
            node = node._next!;
        } while (node != _head);
        return null;
    }

    /// <summary>The first node from the last backward whose element equals <paramref name="value"/>, or null.</summary>
    public Node? FindLast(T value)
    {
        if (_head == null)
            return null;
        var last = _head._prev!;
        var node = last;
        do
        {
            if (Matches(node.Value, value))
                return node;
            node = node._prev!;
        } while (node != last);
        return null;
    }

    /// <summary>Whether an element equals <paramref name="value"/>.</summary>
    public bool Contains(T value) => Find(value) != null;

    /// <summary>Unlinks and recycles <paramref name="node"/>, which must be a node of this list.</summary>
    /// <exception cref="InvalidOperationException"><paramref name="node"/> is not in this list.</exception>
    public void Remove(Node node)
    {
        CheckOwned(node);
        InternalRemoveNode(node);
    }

    /// <summary>Removes the first node whose element equals <paramref name="value"/>; false when none.</summary>
    public bool Remove(T value)
    {
        var node = Find(value);
        if (node == null)
            return false;
        InternalRemoveNode(node);
        return true;
    }

    /// <summary>Removes the head.</summary>
    /// <exception cref="InvalidOperationException">The list is empty ("RemoveFirst for empty list").</exception>
    public void RemoveFirst()
    {
        if (_head == null)
            throw new InvalidOperationException("RemoveFirst for empty list");
        InternalRemoveNode(_head);
    }

    /// <summary>Removes the last node.</summary>
    /// <exception cref="InvalidOperationException">The list is empty.</exception>
    public void RemoveLast()
    {
        if (_head == null)
            throw new InvalidOperationException();
        InternalRemoveNode(_head._prev!);
    }

    /// <summary>Removes every node whose element <paramref name="predicate"/> selects.</summary>
    public void RemoveAll(Predicate<T> predicate)
    {
        var node = _head;
        while (node != null)
        {
            bool match = predicate(node.Value);
            var next = node.Next;
            if (match)
                InternalRemoveNode(node);
            node = next;
        }
    }

    /// <summary>Recycles every node and empties the list.</summary>
    public void Clear()
    {
        var node = _head;
        for (int i = 0; i < _count; i++)
        {
            var next = node!._next;
            releaseNode(node);
            node = next;
        }
        _head = null;
        _count = 0;
    }

    /// <summary>Copies the elements in list order into <paramref name="array"/> from <paramref name="index"/> on.</summary>
    public void CopyTo(T[] array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (index < 0)
            throw new ArgumentOutOfRangeException(nameof(index), index, "index less than 0");
        if (index > array.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, "index > array.Length");
        if (array.Length - index < _count)
            throw new ArgumentException("Insufficient space");
        var node = _head;
        for (int i = 0; i < _count; i++)
        {
            array[index + i] = node!.Value;
            node = node._next;
        }
    }

    /// <summary>A new array of the elements in list order (the shared empty array when empty).</summary>
    public T[] ToArray()
    {
        if (_count == 0)
            return [];
        var result = new T[_count];
        CopyTo(result, 0);
        return result;
    }

    /// <summary>Stable insertion sort by relinking nodes (elements never move between nodes).</summary>
    public void Sort(IComparer<T>? comparer = null)
    {
        if (_count < 2)
            return;
        comparer ??= Comparer<T>.Default;
        var current = _head!.Next;
        while (current != null)
        {
            var predecessor = current._prev!;
            var stop = predecessor;
            while (stop != null && comparer.Compare(current.Value, stop.Value) < 0)
                stop = stop.Prev;
            if (stop == predecessor)
            {
                current = current.Next;
                continue;
            }
            if (stop == null)
            {
                RemoveAndInsertBefore(_head!, current);
                _head = current;
            }
            else
            {
                RemoveAndInsertBefore(stop._next!, current);
            }
            current = predecessor.Next;
        }
    }

    /// <summary>An enumerator by value from the head.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- internals ----

    private static bool Matches(T stored, T value) =>
        value == null ? stored == null : EqualityComparer<T>.Default.Equals(stored, value);

    // A stale or foreign handle would relink another list's ring (or the free list) into this one.
    private void CheckOwned(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node._list != this)
            throw new InvalidOperationException("node does not belong to this list");
    }

    private Node getNode(T value)
    {
        if (Interlocked.CompareExchange(ref _lock, 1, 0) == 0)
        {
            var node = _freeNode;
            if (node != null)
            {
                _freeNode = node._next;
                node.Value = value;
                node._list = this;
                node._next = null;
                node._prev = null;
                _freeNodeCount--;
                Interlocked.MemoryBarrier();
                _lock = 0;
                return node;
            }
            Interlocked.MemoryBarrier();
            _lock = 0;
        }
        return new Node(this, value);
    }

    private static void releaseNode(Node node)
    {
        node._list = null;
        node._prev = null;
        node.Value = default!;
        if (Interlocked.CompareExchange(ref _lock, 1, 0) != 0)
        {
            node._next = null;
            return;
        }
        node._next = _freeNode;
        _freeNode = node;
        _freeNodeCount++;
        Interlocked.MemoryBarrier();
        _lock = 0;
    }

    private void InsertToEmptyList(Node node)
    {
        node._next = node;
        node._prev = node;
        _head = node;
        _count++;
    }

    private void InsertBeforeNode(Node node, Node created)
    {
        created._next = node;
        created._prev = node._prev;
        node._prev!._next = created;
        node._prev = created;
        _count++;
    }

    private void InternalRemoveNode(Node node)
    {
        if (node._next == node)
        {
            _head = null;
        }
        else
        {
            node._prev!._next = node._next;
            node._next!._prev = node._prev;
            if (node == _head)
                _head = node._next;
        }
        _count--;
        releaseNode(node);
    }

    private static void RemoveAndInsertBefore(Node node, Node moved)
    {
        moved._prev!._next = moved._next;
        moved._next!._prev = moved._prev;
        moved._next = node;
        moved._prev = node._prev;
        node._prev!._next = moved;
        node._prev = moved;
    }

    /// <summary>A node of a <see cref="MyLinkedList{T}"/>: the element and its place in the ring.</summary>
    public sealed class Node
    {
        /// <summary>The element; writing it changes the element in place.</summary>
        public T Value;

        internal MyLinkedList<T>? _list;
        internal Node? _next;
        internal Node? _prev;

        internal Node(MyLinkedList<T> list, T value)
        {
            _list = list;
            Value = value;
        }

        /// <summary>Whether the node is in a list now.</summary>
        public bool IsValid => _list != null;

        /// <summary>The following node, or null at the end of the list (or when the node is in no list).</summary>
        public Node? Next => _list == null || _next == _list._head ? null : _next;

        /// <summary>The preceding node, or null at the head (or when the node is in no list).</summary>
        public Node? Prev => _list == null || this == _list._head ? null : _prev;
    }

    /// <summary>Walks from the head; it holds the following node, so removing the node just returned is safe.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private T _current;
        private Node? _curNode;

        internal Enumerator(MyLinkedList<T> list)
        {
            _current = default!;
            _curNode = list._head;
        }

        /// <summary>The element returned last.</summary>
        public readonly T Current => _current;

        readonly object? IEnumerator.Current => _current;

        /// <summary>Advances to the next element.</summary>
        public bool MoveNext()
        {
            if (_curNode == null)
                return false;
            _current = _curNode.Value;
            _curNode = _curNode.Next;
            return true;
        }

        /// <summary>Does nothing: an ended walk does not start again.</summary>
        public readonly void Reset()
        {
        }

        /// <summary>Does nothing.</summary>
        public readonly void Dispose()
        {
        }
    }
}
