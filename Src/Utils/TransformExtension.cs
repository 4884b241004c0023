using Engine.Mathematics;
using Engine.Scene;

namespace MyCode;

/// <summary>Lookups, walks and UI-rectangle sizes on transform nodes.</summary>
public static partial class TransformExtension
{
    private const char kPathSeparator = '/';
    private const float kCoincidentAnchorsSq = 1e-5f * 1e-5f;

    public static void setScale(this Transform tr, float s) => tr.localScale = new float3(s, s, s);

    /// <summary>
    /// The node reached by looking each '/'-separated segment up among the children of the previous one, or null
    /// as soon as one is missing. A path starting with '/' is looked up from the scene's roots; tr is not used.
    /// </summary>
    public static Transform? findChild(this Transform tr, string path)
    {
        if (path.Length > 0 && path[0] == kPathSeparator)
        {
            return FindInScene(path);
        }
        Transform? current = tr;
        foreach (var segment in path.Split(kPathSeparator))
        {
            current = ChildNamed(current, segment);
            if (current is null)
            {
                return null;
            }
        }
        return current;
    }

    /// <summary>The scene-wide lookup: the first segment names a root, the rest a path below it.</summary>
    private static Transform? FindInScene(string path)
    {
        var segments = path.Split(kPathSeparator, StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
        {
            return null;
        }
        foreach (var root in SceneGraph.Current.roots)
        {
            if (root.IsDestroyed || root.name != segments[0])
            {
                continue;
            }
            Transform? current = root;
            for (var i = 1; i < segments.Length && current is not null; i++)
            {
                current = ChildNamed(current, segments[i]);
            }
            if (current is not null)
            {
                return current;
            }
        }
        return null;
    }

    private static Transform? ChildNamed(Transform parent, string name)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.IsDestroyed && child.name == name)
            {
                return child;
            }
        }
        return null;
    }

    /// <summary>
    /// The engine's lookup of <paramref name="path"/> under tr; for a plain name, then the same search below each
    /// child in index order, so all children of a node are tested before the search goes deeper.
    /// </summary>
    public static Transform? FindChildDFS(this Transform tr, string path)
    {
        var found = tr.Find(path);
        if (found is not null || path.Contains(kPathSeparator))
        {
            return found;
        }
        for (var i = 0; i < tr.childCount; i++)
        {
            found = tr.GetChild(i).FindChildDFS(path);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Depth-first walk of tr and its descendants, children in index order, before or after the children.</summary>
    public static void traverseDFS(this Transform tr, Action<Transform> act, bool isPreOrder)
    {
        if (isPreOrder)
        {
            act(tr);
        }
        // The count is read at each step: the action may add or remove children.
        for (var i = 0; i < tr.childCount; i++)
        {
            tr.GetChild(i).traverseDFS(act, isPreOrder);
        }
        if (!isPreOrder)
        {
            act(tr);
        }
    }

    /// <summary>Breadth-first walk of tr and its descendants.</summary>
    public static void traverseBFS(this Transform tr, Action<Transform> act)
    {
        var pending = new Queue<Transform>();
        pending.Enqueue(tr);
        while (pending.Count > 0)
        {
            var node = pending.Dequeue();
            act(node);
            for (var i = 0; i < node.childCount; i++)
            {
                pending.Enqueue(node.GetChild(i));
            }
        }
    }

    /// <summary>The first component of type T below <paramref name="go"/> (not on go itself), depth first.</summary>
    public static T? MyGetComponentInChildren<T>(this SceneObject go) where T : class
    {
        var tr = go.transform;
        for (var i = 0; i < tr.childCount; i++)
        {
            var child = tr.GetChild(i);
            var component = child.GetComponent<T>();
            if (component is not null)
            {
                return component;
            }
            if (EngineObject.IsAlive(child))
            {
                var below = child.sceneObject.MyGetComponentInChildren<T>();
                if (below is not null)
                {
                    return below;
                }
            }
        }
        return null;
    }

    /// <summary>The position of rt's pivot relative to its parent's pivot.</summary>
    public static float3 RectLocalPos(this RectTransform rt)
    {
        var parent = (RectTransform)rt.parent!;
        return new float3(LocalPosOnAxis(rt, parent, 0), LocalPosOnAxis(rt, parent, 1), 0f);
    }

    private static float LocalPosOnAxis(RectTransform rt, RectTransform parent, int axis)
    {
        var min = Axis(rt.anchorMin, axis);
        var max = Axis(rt.anchorMax, axis);
        var a = min == max ? min : min + Axis(rt.pivot, axis) * (max - min);
        return Axis(rt.anchoredPosition, axis) + (a - Axis(parent.pivot, axis)) * Size(parent, axis);
    }

    /// <summary>rt's size on an axis (0 width, 1 height), through the parents while the anchors stretch.</summary>
    public static float Size(this RectTransform rt, int axis)
    {
        var min = Axis(rt.anchorMin, axis);
        var max = Axis(rt.anchorMax, axis);
        if (min == max)
        {
            return Axis(rt.sizeDelta, axis);
        }
        return (max - min) * Size((RectTransform)rt.parent!, axis) + Axis(rt.sizeDelta, axis);
    }

    /// <summary>rt's size from its size delta and the stretched share of its parent's.</summary>
    public static float2 SizeDelta(this RectTransform rt)
    {
        var d = rt.anchorMax - rt.anchorMin;
        if (math.lengthsq(d) < kCoincidentAnchorsSq || rt.parent is not RectTransform parent)
        {
            return rt.sizeDelta;
        }
        return rt.sizeDelta + d * SizeDelta(parent);
    }

    /// <summary>Component <paramref name="axis"/> of v; any axis but 0 and 1 raises an index-out-of-range error.</summary>
    private static float Axis(float2 v, int axis) => axis switch
    {
        0 => v.x,
        1 => v.y,
        _ => throw new IndexOutOfRangeException($"axis {axis} of a 2D vector"),
    };
}
