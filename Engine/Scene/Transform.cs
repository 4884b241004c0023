using Engine.Mathematics;

namespace Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place among the parent's
/// children. World values are composed parent first: world = parent.localToWorld * local.
/// </summary>
public class Transform : Component
{
    private protected float3 _localPosition;
    private quaternion _localRotation = quaternion.identity;
    private float3 _localScale = new(1);
    private Transform? _parent;
    private List<Transform> _children = new();
    private float4x4 _localToWorld = float4x4.identity;
    private bool _worldDirty = true;

    /// <summary>Transforms come only with their scene object.</summary>
    internal Transform()
    {
    }

    /// <summary>The parent, or null at the root of the scene.</summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    /// <summary>The topmost ancestor.</summary>
    public Transform root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Position relative to the parent.</summary>
    public virtual float3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkDirty();
        }
    }

    public float3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Position in the world.</summary>
    public float3 position
    {
        get => localToWorldMatrix.c3.xyz;
        set => localPosition = _parent is null ? value : math.transform(_parent.worldToLocalMatrix, value);
    }

    /// <summary>Rotation in the world (the product of the rotations up the chain; scale is ignored).</summary>
    public quaternion rotation
    {
        get
        {
            quaternion q = _localRotation;
            for (Transform? p = _parent; p is not null; p = p._parent)
                q = math.mul(p._localRotation, q);
            return q;
        }
        set => localRotation = _parent is null ? value : math.normalize(math.mul(math.inverse(_parent.rotation), value));
    }

    /// <summary>The world scale, read from the lengths of the world matrix's axes (exact without skew).</summary>
    public float3 lossyScale
    {
        get
        {
            float4x4 m = localToWorldMatrix;
            return new float3(math.length(m.c0.xyz), math.length(m.c1.xyz), math.length(m.c2.xyz));
        }
    }

    public void SetPositionAndRotation(float3 worldPosition, quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    /// <summary>The matrix from this object's space to its parent's.</summary>
    public float4x4 localMatrix => float4x4.TRS(localPosition, _localRotation, _localScale);

    /// <summary>The matrix from this object's space to the world.</summary>
    public float4x4 localToWorldMatrix => WorldMatrix;

    /// <summary>The cached world matrix by reference, recomputed first when something up the chain moved.</summary>
    internal ref readonly float4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _localToWorld = _parent is null ? localMatrix : math.mul(_parent.WorldMatrix, localMatrix);
                _worldDirty = false;
            }
            return ref _localToWorld;
        }
    }

    public float4x4 worldToLocalMatrix => math.inverse(localToWorldMatrix);

    public float3 TransformPoint(float3 p) => math.transform(localToWorldMatrix, p);
    public float3 InverseTransformPoint(float3 p) => math.transform(worldToLocalMatrix, p);
    public float3 TransformDirection(float3 d) => math.rotate(rotation, d);
    public float3 InverseTransformDirection(float3 d) => math.rotate(math.conjugate(rotation), d);

    /// <summary>The object's +x, +y and +z axes in the world.</summary>
    public float3 right => math.rotate(rotation, new float3(1, 0, 0));
    public float3 up => math.rotate(rotation, new float3(0, 1, 0));
    public float3 forward => math.rotate(rotation, new float3(0, 0, 1));

    /// <summary>Moves by <paramref name="delta"/> in world space.</summary>
    public void Translate(float3 delta) => position += delta;

    /// <summary>
    /// Moves under a new parent (null: the scene root), as its last child. With <paramref name="worldPositionStays"/>
    /// the world position, rotation and scale are kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent))
            return;
        for (Transform? a = newParent; a is not null; a = a._parent)
        {
            if (ReferenceEquals(a, this))
                throw new InvalidOperationException($"cannot put {name} under its own descendant {newParent!.name}");
        }
        float4x4 world = localToWorldMatrix;
        quaternion worldRot = rotation;
        bool wasActive = sceneObject.activeInHierarchy;

        if (_parent is not null)
            _parent._children.Remove(this);
        else
            SceneGraph.Current.RemoveRoot(sceneObject);
        _parent = newParent;
        if (newParent is not null)
            newParent._children.Add(this);
        else
            SceneGraph.Current.AddRoot(sceneObject);

        if (worldPositionStays)
            KeepWorld(world, worldRot);
        MarkDirty();
        OnParentChanged();

        if (wasActive != sceneObject.activeInHierarchy)
            SceneGraph.Current.ActivationChanged(sceneObject, !wasActive);
    }

    private void KeepWorld(float4x4 world, quaternion worldRot)
    {
        float4x4 parentInv = _parent is null ? float4x4.identity : _parent.worldToLocalMatrix;
        float4x4 local = math.mul(parentInv, world);
        quaternion parentRot = _parent is null ? quaternion.identity : _parent.rotation;
        _localRotation = math.normalize(math.mul(math.inverse(parentRot), worldRot));
        // Scale along the local axes once the rotation is taken out (exact when the chain has no skew).
        float3 rx = math.rotate(math.conjugate(_localRotation), local.c0.xyz);
        float3 ry = math.rotate(math.conjugate(_localRotation), local.c1.xyz);
        float3 rz = math.rotate(math.conjugate(_localRotation), local.c2.xyz);
        _localScale = new float3(rx.x, ry.y, rz.z);
        localPosition = local.c3.xyz;
    }

    /// <summary>Called after the parent changed; rect transforms re-read their parent's rectangle.</summary>
    private protected virtual void OnParentChanged()
    {
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex() => Siblings().IndexOf(this);

    /// <summary>Moves to <paramref name="index"/> among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        List<Transform> list = Siblings();
        list.Remove(this);
        list.Insert(math.clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private List<Transform> Siblings() => _parent is not null ? _parent._children : SceneGraph.Current.RootTransforms;

    /// <summary>The descendant at a path of child names separated by '/', or null.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0)
                continue;
            t = t.FindDirectChild(part);
            if (t is null)
                return null;
        }
        return t;
    }

    private Transform? FindDirectChild(string childName)
    {
        foreach (Transform c in _children)
        {
            if (c.name == childName && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    /// <summary>True when this is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
                return true;
        }
        return false;
    }

    private protected void MarkDirty()
    {
        // A dirty node's descendants are dirty too: a child is only cleaned after its parent.
        if (_worldDirty)
            return;
        _worldDirty = true;
        foreach (Transform c in _children)
            c.MarkDirty();
    }

    internal List<Transform> ChildList => _children;

    internal void DetachForDestroy()
    {
        if (_parent is not null)
            _parent._children.Remove(this);
        _parent = null;
    }

    internal void CopyLocalFrom(Transform original)
    {
        _localPosition = original._localPosition;
        _localRotation = original._localRotation;
        _localScale = original._localScale;
        MarkDirty();
    }

    private protected override void ResetEngineState()
    {
        _parent = null;
        _children = new List<Transform>();
        _worldDirty = true;
    }
}
