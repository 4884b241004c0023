using System.Collections;
using Engine.Mathematics;

namespace MyCode.Collision;

/// <summary>One element of the tree's node array.</summary>
public struct TreeNode<T>
{
    /// <summary>A leaf's box as its owner gave it; an internal node's box is the union of its children's.</summary>
    public AABB aabb;
    /// <summary>The proxy's user data; default in internal and free nodes.</summary>
    public T userData;
    /// <summary>Parent index (−1 for the root); while the node is free, the next free node (−1 ends the list).</summary>
    public int parent;
    public int child1;
    public int child2;
    /// <summary>0 for a leaf, 1 + the larger child height for an internal node, −1 for a free node.</summary>
    public int height;

    public readonly bool IsLeaf() => child1 == DynamicTree<T>.c_nullNode;
}

/// <summary>Called with the proxy id of each leaf a query reaches; false stops the query.</summary>
public interface IQueryCallback
{
    bool Query(int i);
}

/// <summary>
/// Called for each leaf a ray cast reaches. 0 stops the ray cast; a value above 0 that differs from the current
/// fraction clips the segment to it; anything else leaves the segment as it is.
/// </summary>
public interface IRaycastFilter
{
    float Raycast(ref sRayCastInput input, object? userData);
}

/// <summary>
/// Dynamic bounding-volume tree of 2D boxes, after Box2D's: each proxy is a leaf with a box and user data, internal
/// nodes hold the union of their children, AVL-style rotations keep it balanced. The order in which queries report
/// leaves follows from the insertion, balancing and push order below, and callers rely on it: keep them as they are.
/// </summary>
/// <remarks>
/// The tree has one traversal stack: traversals must not nest, and callbacks must not create, move or destroy
/// proxies of the tree that calls them.
/// </remarks>
public sealed class DynamicTree<T> : IEnumerable<int>
{
    /// <summary>Factor applied to a proxy's displacement when <see cref="MoveProxy"/> grows its box.</summary>
    public const float c_aabbMultiplier = 2.0f;
    public const int c_nullNode = -1;
    private const int kDefaultCapacity = 16;
    private const int kStackCapacity = 16;

    /// <summary>Takes a node by reference; it may read and change it.</summary>
    public delegate void TreeNodeIter(ref TreeNode<T> node);

    private readonly Stack<int> _stack = new(kStackCapacity);
    private int m_root;
    private TreeNode<T>[] m_nodes;
    private int m_nodeCount;
    private int m_freeList;

    /// <summary>An empty tree with room for 16 nodes; the node array doubles when full.</summary>
    public DynamicTree() : this(kDefaultCapacity)
    {
    }

    /// <summary>An empty tree with room for <paramref name="capacity"/> nodes (at least 1).</summary>
    public DynamicTree(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        m_nodes = new TreeNode<T>[capacity];
        ChainFree(0);
        m_root = c_nullNode;
        m_nodeCount = 0;
        m_freeList = 0;
    }

    /// <summary>Removes every proxy; the node array keeps its length and ids start again at 0.</summary>
    public void Clear()
    {
        m_root = c_nullNode;
        m_nodeCount = 0;
        ChainFree(0);
        m_freeList = 0;
    }

    /// <summary>Chains the nodes from <paramref name="first"/> to the end into a free list in index order.</summary>
    private void ChainFree(int first)
    {
        var last = m_nodes.Length - 1;
        for (var i = first; i <= last; i++)
        {
            ref var node = ref m_nodes[i];
            node.parent = i < last ? i + 1 : c_nullNode;
            node.height = -1;
            node.userData = default!;
        }
    }

    /// <summary>Stores exactly <paramref name="aabb"/> (no margin) in a new leaf and returns its proxy id.</summary>
    public int CreateProxy(AABB aabb, T userData)
    {
        var proxyId = AllocateNode();
        ref var node = ref m_nodes[proxyId];
        node.aabb = aabb;
        node.userData = userData;
        node.height = 0;
        InsertLeaf(proxyId);
        return proxyId;
    }

    /// <summary>Removes the leaf and frees its id (the next created proxy reuses it).</summary>
    /// <exception cref="ArgumentException">The id is not a live proxy (already destroyed, or an internal node).</exception>
    public void DestroyProxy(int proxyId)
    {
        ThrowIfNotLeaf(proxyId);
        RemoveLeaf(proxyId);
        FreeNode(proxyId);
    }

    /// <summary>
    /// False, changing nothing, when the stored box already contains <paramref name="newBB"/>; otherwise stores
    /// newBB (grown by twice the displacement when it is non-zero on both axes), re-inserts the leaf and returns true.
    /// </summary>
    /// <exception cref="ArgumentException">The id is not a live proxy.</exception>
    public bool MoveProxy(int proxyId, AABB newBB, float2 displacement)
    {
        ThrowIfNotLeaf(proxyId);
        if (m_nodes[proxyId].aabb.Contains(newBB))
        {
            return false;
        }

        RemoveLeaf(proxyId);

        var b = newBB;
        if (displacement.x != 0f && displacement.y != 0f)
        {
            var d = c_aabbMultiplier * displacement;
            if (d.x < 0f)
            {
                b.lowerBound.x += d.x;
            }
            else
            {
                b.upperBound.x += d.x;
            }
            if (d.y < 0f)
            {
                b.lowerBound.y += d.y;
            }
            else
            {
                b.upperBound.y += d.y;
            }
        }
        m_nodes[proxyId].aabb = b;

        InsertLeaf(proxyId);
        return true;
    }

    // A freed id handed back would link its node into the free list twice and corrupt the tree for good;
    // one comparison per call keeps that from ever happening.
    private void ThrowIfNotLeaf(int proxyId)
    {
        ref readonly var node = ref m_nodes[proxyId];
        if (node.height != 0 || !node.IsLeaf())
        {
            throw new ArgumentException($"proxy {proxyId} is not a live proxy", nameof(proxyId));
        }
    }

    /// <summary>The user data of a proxy (not checked to be live).</summary>
    public T this[int proxyId] => m_nodes[proxyId].userData;

    /// <summary>The stored box of a proxy.</summary>
    public AABB GetFatAABB(int proxyId) => m_nodes[proxyId].aabb;

    /// <summary>Height of the root; 0 for an empty tree.</summary>
    public int GetHeight() => m_root == c_nullNode ? 0 : m_nodes[m_root].height;

    /// <summary>The largest difference of child heights over all internal nodes of height above 1.</summary>
    public int GetMaxBalance()
    {
        var maxBalance = 0;
        foreach (ref readonly var node in m_nodes.AsSpan())
        {
            if (node.height <= 1)
            {
                continue;
            }
            var balance = Math.Abs(m_nodes[node.child2].height - m_nodes[node.child1].height);
            maxBalance = Math.Max(maxBalance, balance);
        }
        return maxBalance;
    }

    /// <summary>Sum of the perimeters of all nodes in use over the root's perimeter; 0 for an empty tree.</summary>
    public float GetAreaRatio()
    {
        if (m_root == c_nullNode)
        {
            return 0f;
        }
        var rootArea = m_nodes[m_root].aabb.GetPerimeter();
        var totalArea = 0f;
        foreach (ref readonly var node in m_nodes.AsSpan())
        {
            if (node.height >= 0)
            {
                totalArea += node.aabb.GetPerimeter();
            }
        }
        return totalArea / rootArea;
    }

    /// <summary>The height found by walking the tree; requires a non-empty tree.</summary>
    private int ComputeHeight() => ComputeHeight(m_root);

    private int ComputeHeight(int nodeId)
    {
        ref readonly var node = ref m_nodes[nodeId];
        if (node.IsLeaf())
        {
            return 0;
        }
        return 1 + Math.Max(ComputeHeight(node.child1), ComputeHeight(node.child2));
    }

    /// <summary>Boxes that only touch overlap.</summary>
    private static bool TestOverlap(AABB a, AABB b)
    {
        if (b.lowerBound.x - a.upperBound.x > 0f || b.lowerBound.y - a.upperBound.y > 0f)
        {
            return false;
        }
        if (a.lowerBound.x - b.upperBound.x > 0f || a.lowerBound.y - b.upperBound.y > 0f)
        {
            return false;
        }
        return true;
    }

    /// <summary>
    /// Reports every leaf whose box overlaps <paramref name="aabb"/>, depth first with child2 before child1 at
    /// every level; stops at once when the callback answers false.
    /// </summary>
    public void Query<T2>(ref T2 callback, AABB aabb) where T2 : struct, IQueryCallback =>
        Walk(ref callback, new BoxTest(aabb));

    /// <summary>Reports every leaf whose box contains <paramref name="point"/> (edges included), in query order.</summary>
    public void Query<T2>(ref T2 callback, float2 point) where T2 : struct, IQueryCallback =>
        Walk(ref callback, new PointTest(point));

    /// <summary>The user data of the first leaf, in query order, whose box contains the point; null when none.</summary>
    public object? HitTest(float2 point)
    {
        var first = new FirstLeaf();
        Walk(ref first, new PointTest(point));
        return first.Id == c_nullNode ? null : m_nodes[first.Id].userData;
    }

    /// <summary>Which node boxes a walk enters.</summary>
    private interface INodeTest
    {
        bool Passes(in AABB box);
    }

    private readonly struct BoxTest(AABB aabb) : INodeTest
    {
        public bool Passes(in AABB box) => TestOverlap(box, aabb);
    }

    private readonly struct PointTest(float2 point) : INodeTest
    {
        public bool Passes(in AABB box) => box.Contains(point);
    }

    private struct FirstLeaf : IQueryCallback
    {
        public int Id;

        public FirstLeaf() => Id = c_nullNode;

        public bool Query(int i)
        {
            Id = i;
            return false;
        }
    }

    /// <summary>The query walk: pop, skip boxes the test rejects, report leaves, push child1 then child2.</summary>
    private void Walk<T2, TTest>(ref T2 callback, TTest test) where T2 : struct, IQueryCallback where TTest : struct, INodeTest
    {
        _stack.Push(m_root);
        while (_stack.Count > 0)
        {
            var nodeId = _stack.Pop();
            if (nodeId == c_nullNode)
            {
                continue;
            }
            ref readonly var node = ref m_nodes[nodeId];
            if (!test.Passes(node.aabb))
            {
                continue;
            }
            if (node.IsLeaf())
            {
                if (!callback.Query(nodeId))
                {
                    _stack.Clear();
                    return;
                }
            }
            else
            {
                _stack.Push(node.child1);
                _stack.Push(node.child2);
            }
        }
        _stack.Clear();
    }

    /// <summary>Segment query: hands each leaf whose box the segment may cross to <paramref name="res"/>.</summary>
    public void RayCast<T2>(ref sRayCastInput input, ref T2 res) where T2 : struct, IRaycastFilter
    {
        var p1 = input.p1;
        var r = input.p2 - p1;
        var maxFraction = (float)input.maxFraction;
        var segmentAABB = SegmentBox(p1, r, maxFraction);

        _stack.Push(m_root);
        while (_stack.Count > 0)
        {
            var nodeId = _stack.Pop();
            if (nodeId == c_nullNode)
            {
                continue;
            }
            ref readonly var node = ref m_nodes[nodeId];
            if (!TestOverlap(node.aabb, segmentAABB))
            {
                continue;
            }

            // Separating axis of the segment's line: skip boxes that the line misses.
            var c = node.aabb.GetCenter();
            var h = node.aabb.GetExtents();
            var separation = MathF.Abs(r.x * (p1.y - c.y) - r.y * (p1.x - c.x)) - (MathF.Abs(r.y) * h.x + MathF.Abs(r.x) * h.y);
            if (separation > 0f)
            {
                continue;
            }

            if (node.IsLeaf())
            {
                var subInput = input;
                subInput.maxFraction = maxFraction;
                var value = res.Raycast(ref subInput, node.userData);
                if (value == 0f)
                {
                    _stack.Clear();
                    return;
                }
                if (value > 0f && value != maxFraction)
                {
                    maxFraction = value;
                    segmentAABB = SegmentBox(p1, r, maxFraction);
                }
            }
            else
            {
                _stack.Push(node.child1);
                _stack.Push(node.child2);
            }
        }
        _stack.Clear();
    }

    private static AABB SegmentBox(float2 p1, float2 r, float fraction)
    {
        var t = p1 + fraction * r;
        return new AABB(math.min(p1, t), math.max(p1, t));
    }

    /// <summary>Calls <paramref name="iter"/> on every node in use, pre-order, child1's subtree before child2's.</summary>
    public void EachNode(TreeNodeIter iter)
    {
        if (m_root == c_nullNode)
        {
            return;
        }
        _stack.Push(m_root);
        while (_stack.Count > 0)
        {
            var nodeId = _stack.Pop();
            iter(ref m_nodes[nodeId]);
            ref readonly var node = ref m_nodes[nodeId];
            if (!node.IsLeaf())
            {
                _stack.Push(node.child2);
                _stack.Push(node.child1);
            }
        }
        _stack.Clear();
    }

    /// <summary>Enumerates the proxy ids of all leaves, child1's subtree first. Uses the tree's one stack.</summary>
    public SEnumerator GetEnumerator() => new(this);

    IEnumerator<int> IEnumerable<int>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Enumerates the user data of leaves overlapping <paramref name="aabb"/> whose user data is a <typeparamref name="T2"/>.</summary>
    public SRectRangeEnumerator<T2> UnitInRangeEnumerator<T2>(AABB aabb) => new(this, aabb);

    private int AllocateNode()
    {
        if (m_freeList == c_nullNode)
        {
            // Ids are indices, so growing keeps every existing proxy id valid.
            Array.Resize(ref m_nodes, m_nodes.Length * 2);
            ChainFree(m_nodeCount);
            m_freeList = m_nodeCount;
        }

        var nodeId = m_freeList;
        ref var node = ref m_nodes[nodeId];
        m_freeList = node.parent;
        node.parent = c_nullNode;
        node.child1 = c_nullNode;
        node.child2 = c_nullNode;
        node.height = 0;
        node.userData = default!;
        m_nodeCount++;
        return nodeId;
    }

    /// <summary>The freed node becomes the head of the free list: the most recently freed id is reused first.</summary>
    private void FreeNode(int nodeId)
    {
        ref var node = ref m_nodes[nodeId];
        node.parent = m_freeList;
        node.height = -1;
        node.userData = default!;
        m_freeList = nodeId;
        m_nodeCount--;
    }

    private void InsertLeaf(int leaf)
    {
        if (m_root == c_nullNode)
        {
            m_root = leaf;
            m_nodes[m_root].parent = c_nullNode;
            return;
        }

        // Find the best sibling by the surface-area heuristic.
        var leafAABB = m_nodes[leaf].aabb;
        var index = m_root;
        while (!m_nodes[index].IsLeaf())
        {
            ref readonly var node = ref m_nodes[index];
            var child1 = node.child1;
            var child2 = node.child2;

            var area = node.aabb.GetPerimeter();
            var combinedAABB = default(AABB);
            combinedAABB.Combine(node.aabb, leafAABB);
            var combinedArea = combinedAABB.GetPerimeter();

            // Cost of a new parent over this node and the leaf, and the cost pushed down to the children.
            var cost = 2f * combinedArea;
            var inheritanceCost = 2f * (combinedArea - area);

            var cost1 = DescendCost(child1, leafAABB, inheritanceCost);
            var cost2 = DescendCost(child2, leafAABB, inheritanceCost);

            if (cost < cost1 && cost < cost2)
            {
                break;
            }
            // A tie goes to child2.
            index = cost1 < cost2 ? child1 : child2;
        }

        var sibling = index;
        var oldParent = m_nodes[sibling].parent;
        var newParent = AllocateNode();
        {
            ref var parentNode = ref m_nodes[newParent];
            parentNode.parent = oldParent;
            parentNode.userData = default!;
            parentNode.aabb.Combine(leafAABB, m_nodes[sibling].aabb);
            parentNode.height = m_nodes[sibling].height + 1;
            parentNode.child1 = sibling;
            parentNode.child2 = leaf;
        }
        m_nodes[sibling].parent = newParent;
        m_nodes[leaf].parent = newParent;

        if (oldParent == c_nullNode)
        {
            m_root = newParent;
        }
        else if (m_nodes[oldParent].child1 == sibling)
        {
            m_nodes[oldParent].child1 = newParent;
        }
        else
        {
            m_nodes[oldParent].child2 = newParent;
        }

        WalkUpAndBalance(m_nodes[leaf].parent);
    }

    private float DescendCost(int child, AABB leafAABB, float inheritanceCost)
    {
        ref readonly var node = ref m_nodes[child];
        var aabb = default(AABB);
        aabb.Combine(leafAABB, node.aabb);
        if (node.IsLeaf())
        {
            return aabb.GetPerimeter() + inheritanceCost;
        }
        return aabb.GetPerimeter() - node.aabb.GetPerimeter() + inheritanceCost;
    }

    /// <summary>From <paramref name="index"/> to the root: rebalance, then refresh height and box.</summary>
    private void WalkUpAndBalance(int index)
    {
        while (index != c_nullNode)
        {
            index = Balance(index);
            ref var node = ref m_nodes[index];
            ref readonly var child1 = ref m_nodes[node.child1];
            ref readonly var child2 = ref m_nodes[node.child2];
            node.height = 1 + Math.Max(child1.height, child2.height);
            node.aabb.Combine(child1.aabb, child2.aabb);
            index = node.parent;
        }
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == m_root)
        {
            m_root = c_nullNode;
            return;
        }

        var parent = m_nodes[leaf].parent;
        var grandParent = m_nodes[parent].parent;
        var sibling = m_nodes[parent].child1 == leaf ? m_nodes[parent].child2 : m_nodes[parent].child1;

        if (grandParent == c_nullNode)
        {
            m_root = sibling;
            m_nodes[sibling].parent = c_nullNode;
            FreeNode(parent);
            return;
        }

        if (m_nodes[grandParent].child1 == parent)
        {
            m_nodes[grandParent].child1 = sibling;
        }
        else
        {
            m_nodes[grandParent].child2 = sibling;
        }
        m_nodes[sibling].parent = grandParent;
        FreeNode(parent);
        WalkUpAndBalance(grandParent);
    }

    /// <summary>Rotates the subtree at <paramref name="iA"/> when its children's heights differ by more than 1.</summary>
    /// <returns>The index of the subtree's new root.</returns>
    private int Balance(int iA)
    {
        ref var A = ref m_nodes[iA];
        if (A.IsLeaf() || A.height < 2)
        {
            return iA;
        }

        var iB = A.child1;
        var iC = A.child2;
        ref var B = ref m_nodes[iB];
        ref var C = ref m_nodes[iC];
        var balance = C.height - B.height;

        if (balance > 1)
        {
            // Rotate C up.
            var iF = C.child1;
            var iG = C.child2;
            ref var F = ref m_nodes[iF];
            ref var G = ref m_nodes[iG];

            C.child1 = iA;
            C.parent = A.parent;
            A.parent = iC;
            ReplaceChild(C.parent, iA, iC);

            if (F.height > G.height)
            {
                C.child2 = iF;
                A.child2 = iG;
                G.parent = iA;
                A.aabb.Combine(B.aabb, G.aabb);
                C.aabb.Combine(A.aabb, F.aabb);
                A.height = 1 + Math.Max(B.height, G.height);
                C.height = 1 + Math.Max(A.height, F.height);
            }
            else
            {
                C.child2 = iG;
                A.child2 = iF;
                F.parent = iA;
                A.aabb.Combine(B.aabb, F.aabb);
                C.aabb.Combine(A.aabb, G.aabb);
                A.height = 1 + Math.Max(B.height, F.height);
                C.height = 1 + Math.Max(A.height, G.height);
            }
            return iC;
        }

        if (balance < -1)
        {
            // Rotate B up.
            var iD = B.child1;
            var iE = B.child2;
            ref var D = ref m_nodes[iD];
            ref var E = ref m_nodes[iE];

            B.child1 = iA;
            B.parent = A.parent;
            A.parent = iB;
            ReplaceChild(B.parent, iA, iB);

            if (D.height > E.height)
            {
                B.child2 = iD;
                A.child1 = iE;
                E.parent = iA;
                A.aabb.Combine(C.aabb, E.aabb);
                B.aabb.Combine(A.aabb, D.aabb);
                A.height = 1 + Math.Max(C.height, E.height);
                B.height = 1 + Math.Max(A.height, D.height);
            }
            else
            {
                B.child2 = iE;
                A.child1 = iD;
                D.parent = iA;
                A.aabb.Combine(C.aabb, D.aabb);
                B.aabb.Combine(A.aabb, E.aabb);
                A.height = 1 + Math.Max(C.height, D.height);
                B.height = 1 + Math.Max(A.height, E.height);
            }
            return iB;
        }

        return iA;
    }

    /// <summary>Points <paramref name="parent"/>'s slot that held <paramref name="oldChild"/> at <paramref name="newChild"/>, or makes it the root.</summary>
    private void ReplaceChild(int parent, int oldChild, int newChild)
    {
        if (parent == c_nullNode)
        {
            m_root = newChild;
        }
        else if (m_nodes[parent].child1 == oldChild)
        {
            m_nodes[parent].child1 = newChild;
        }
        else
        {
            m_nodes[parent].child2 = newChild;
        }
    }

    // Read-only views for the invariant checks of the tests.
    internal ReadOnlySpan<TreeNode<T>> Nodes => m_nodes;
    internal int Root => m_root;
    internal int NodeCount => m_nodeCount;
    internal int FreeList => m_freeList;
    internal int StackCount => _stack.Count;
    internal int WalkedHeight => ComputeHeight();

    /// <summary>Enumerator of the proxy ids of all leaves, child1's subtree first.</summary>
    public struct SEnumerator : IEnumerator<int>
    {
        private readonly DynamicTree<T> _tree;
        private int _state;

        internal SEnumerator(DynamicTree<T> tree)
        {
            _tree = tree;
            _state = -1;
        }

        public readonly int Current => _tree._stack.Peek();

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            var stack = _tree._stack;
            if (_state == -1)
            {
                if (_tree.m_root == c_nullNode)
                {
                    return false;
                }
                _state = 0;
                stack.Push(_tree.m_root);
            }
            else
            {
                stack.Pop();
            }

            while (stack.Count > 0)
            {
                ref readonly var node = ref _tree.m_nodes[stack.Peek()];
                if (node.IsLeaf())
                {
                    break;
                }
                stack.Pop();
                stack.Push(node.child2);
                stack.Push(node.child1);
            }
            return stack.Count > 0;
        }

        public void Reset()
        {
            _state = -1;
            _tree._stack.Clear();
        }

        public readonly void Dispose() => _tree._stack.Clear();
    }

    /// <summary>Enumerator of the user data of the leaves overlapping a box whose user data is a <typeparamref name="T2"/>.</summary>
    public struct SRectRangeEnumerator<T2> : IEnumerator<T2>
    {
        private readonly DynamicTree<T> _tree;
        private readonly AABB _aabb;
        private int _state;

        internal SRectRangeEnumerator(DynamicTree<T> tree, AABB aabb)
        {
            _tree = tree;
            _aabb = aabb;
            _state = -1;
        }

        public readonly T2 Current => (T2)(object)_tree.m_nodes[_tree._stack.Peek()].userData!;

        readonly object IEnumerator.Current => Current!;

        /// <summary>Returns a copy of itself, so that it can stand in a for-each loop.</summary>
        public readonly SRectRangeEnumerator<T2> GetEnumerator() => this;

        public bool MoveNext()
        {
            var stack = _tree._stack;
            if (_state == -1)
            {
                if (_tree.m_root == c_nullNode)
                {
                    return false;
                }
                _state = 0;
                stack.Push(_tree.m_root);
            }
            else
            {
                stack.Pop();
            }

            while (stack.Count > 0)
            {
                ref readonly var node = ref _tree.m_nodes[stack.Peek()];
                if (TestOverlap(node.aabb, _aabb))
                {
                    if (!node.IsLeaf())
                    {
                        stack.Pop();
                        stack.Push(node.child1);
                        stack.Push(node.child2);
                        continue;
                    }
                    if (node.userData is T2)
                    {
                        return true;
                    }
                }
                stack.Pop();
            }
            return false;
        }

        public void Reset()
        {
            _state = -1;
            _tree._stack.Clear();
        }

        public readonly void Dispose() => _tree._stack.Clear();
    }
}
