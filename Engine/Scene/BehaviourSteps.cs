/*
 * Uses reflection to tell whether a behaviour class overrides Update or LateUpdate, and caches
 * both answers together per type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scene;

/// <summary>Which per-frame steps a behaviour class overrides, found once per class.</summary>
internal static class BehaviourSteps
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> s_steps = new();

    public static bool Updates(Type t) => Get(t).Update;

    public static bool LateUpdates(Type t) => Get(t).LateUpdate;

    private static (bool Update, bool LateUpdate) Get(Type t) => s_steps.GetOrAdd(t, static type =>
        (Overrides(type, nameof(Behaviour.Update)), Overrides(type, nameof(Behaviour.LateUpdate))));

    private static bool Overrides(Type type, string name)
    {
        // The empty parameter list keeps an overload such as Update(int) from making the lookup
        // ambiguous.
        MethodInfo m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!;
        // An override inherited from a class between this type and Behaviour counts too.
        return m.DeclaringType != typeof(Behaviour);
    }
}
