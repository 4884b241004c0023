/*
 * Copying runs in two passes, because a component may refer to one that is copied after it.
 * CopyTree first builds an inactive duplicate and records each original with its copy in a map
 * that the whole recursion shares. Remap then uses the finished map to redirect the fields of
 * every copied component, and only after that do the OnCloned hooks run. Parent and pose come next
 * and activation comes last, so waking code sees final references and placement.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scene;

/// <summary>
/// Copies scene object trees. Every component is copied field by field; fields that refer to engine objects
/// inside the copied tree (directly, in arrays or in lists) are redirected to the copies, so a copied prefab
/// points at its own parts.
/// </summary>
internal static class SceneCloner
{
    /// <summary>
    /// Keyed by a component's runtime type, so the reflection walk is normally paid once per type
    /// and not per copy.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_referenceFields = new();

    /// <param name="placement">When given, the copy's world position and rotation, set before anything in it wakes.</param>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays,
        (Mathematics.float3 Position, Mathematics.quaternion Rotation)? placement = null) where T : EngineObject
    {
        if (!EngineObject.IsAlive(original))
            throw new ArgumentException("cannot instantiate a destroyed object", nameof(original));
        // A component stands for its whole scene object: the entire tree is copied, and the map
        // lookup at the end picks out the matching component.
        SceneObject source = original switch
        {
            SceneObject so => so,
            Component c => c.sceneObject,
            _ => throw new ArgumentException($"cannot instantiate a {original.GetType().Name}", nameof(original)),
        };

        // Keys compare by identity, whatever equality the objects themselves define.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        SceneObject copy = CopyTree(source, map, pairs);

        foreach ((_, Component to) in pairs)
            Remap(to, map);
        // A separate loop, so that a hook reaching into another copied component finds its
        // references already redirected.
        foreach ((Component from, Component to) in pairs)
            to.OnCloned(from);

        Transform ct = copy.transform;
        // Attached only once the copy is complete, so a parent inside the source tree does not
        // make CopyTree walk its own output. Local values are kept here. With the source at world
        // x 6, local x 1 and an unscaled, unrotated parent at x 10, the copy lands at 11, or at 6
        // when worldPositionStays is true. An explicit placement overrides both.
        if (parent is not null)
            ct.SetParent(parent, worldPositionStays: false);
        if (placement is { } at)
            ct.SetPositionAndRotation(at.Position, at.Rotation);
        else if (parent is null || worldPositionStays)
            ct.SetPositionAndRotation(source.transform.position, source.transform.rotation);

        // The copy was built inactive so that nothing woke before its references were in place.
        copy.SetActive(source.activeSelf);
        return (T)map[original];
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.name, source.transform is RectTransform) { layer = source.layer, tag = source.tag };
        // Inactive while it is filled, so that no component wakes early.
        copy.SetActiveSilently(false);
        map[source] = copy;

        // The transform comes with the new object, so its values are copied over and it gets its
        // own map entry.
        copy.transform.CopyLocalFrom(source.transform);
        if (source.transform is RectTransform srcRect)
            ((RectTransform)copy.transform).CopyRectFrom(srcRect);
        map[source.transform] = copy.transform;

        IReadOnlyList<Component> cs = source.components;
        // Starts at 1 because the transform, at index 0, was handled above.
        for (int i = 1; i < cs.Count; i++)
        {
            // A skipped component gets no map entry, so copied fields that refer to it keep
            // pointing at the original.
            if (cs[i].IsDestroyed)
                continue;
            Component c = cs[i].CloneFor(copy);
            copy.AddComponentInternal(c);
            map[cs[i]] = c;
            pairs.Add((cs[i], c));
        }

        for (int i = 0; i < source.transform.childCount; i++)
        {
            Transform child = source.transform.GetChild(i);
            if (child.IsDestroyed)
                continue;
            SceneObject childCopy = CopyTree(child.sceneObject, map, pairs);
            childCopy.transform.SetParent(copy.transform, worldPositionStays: false);
            // Under the inactive root this changes no activation.
            childCopy.SetActiveSilently(child.sceneObject.activeSelf);
        }
        return copy;
    }

    /// <summary>
    /// A reference to something outside the copied tree has no map entry and stays shared with the
    /// original.
    /// </summary>
    private static void Remap(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (FieldInfo f in ReferenceFields(c.GetType()))
        {
            object? value = f.GetValue(c);
            switch (value)
            {
                case EngineObject eo when map.TryGetValue(eo, out EngineObject? mapped):
                    f.SetValue(c, mapped);
                    break;
                // Tests the value's runtime element type, so an int[] is left alone. The elements
                // are replaced in a clone because the original component may hold the same array.
                case Array array when typeof(EngineObject).IsAssignableFrom(array.GetType().GetElementType()):
                    var newArray = (Array)array.Clone();
                    for (int i = 0; i < newArray.Length; i++)
                    {
                        if (newArray.GetValue(i) is EngineObject e && map.TryGetValue(e, out EngineObject? m))
                            newArray.SetValue(m, i);
                    }
                    f.SetValue(c, newArray);
                    break;
                // Rebuilt in the same order, with nulls and outside objects carried over, so
                // indexes still match.
                case IList list when IsEngineObjectList(list.GetType()):
                    var newList = (IList)Activator.CreateInstance(list.GetType())!;
                    foreach (object? item in list)
                        newList.Add(item is EngineObject e2 && map.TryGetValue(e2, out EngineObject? m2) ? m2 : item);
                    f.SetValue(c, newList);
                    break;
            }
        }
    }

    private static bool IsEngineObjectList(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)
        && typeof(EngineObject).IsAssignableFrom(t.GetGenericArguments()[0]);

    /// <summary>Fields of the game's own component classes that may hold engine objects; the engine's bookkeeping is excluded.</summary>
    private static FieldInfo[] ReferenceFields(Type type) => s_referenceFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Reflection does not return a base class's private fields for a derived type, so each
        // level is asked for its own.
        for (Type? k = t; k is not null && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                Type ft = f.FieldType;
                // Arrays and object fields are let through on their declared type alone; Remap
                // decides from the actual value.
                if (typeof(EngineObject).IsAssignableFrom(ft) || ft.IsArray || IsEngineObjectList(ft) || ft == typeof(object))
                    fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
