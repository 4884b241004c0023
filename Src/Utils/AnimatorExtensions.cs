using System.Reflection;
using Engine.Animation;

namespace MyCode;

public static class AnimatorExtensions
{
    /// <summary>The animator's own name lookup, bound once on first use.</summary>
    private static Func<Animator, int, string?>? _resolveHash;

    /// <summary>The name that the animator knows for a parameter hash, or null when it knows none.</summary>
    public static string? ResolveHash(this Animator anim, int hash)
    {
        _resolveHash ??= Bind(anim.GetType());
        return _resolveHash(anim, hash);
    }

    private static Func<Animator, int, string?> Bind(Type animatorType)
    {
        const string kMethod = "ResolveHash";
        var method = animatorType.GetMethod(kMethod, BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)])
            ?? throw new MissingMethodException(animatorType.FullName, kMethod);
        return method.CreateDelegate<Func<Animator, int, string?>>();
    }
}
