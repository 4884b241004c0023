namespace SyncManager;

/// <summary>
/// One process-wide instance of <typeparamref name="T"/>, made on first use of <see cref="Instance"/> and kept
/// until <see cref="DestroyInstance"/>. Derive as <c>class Foo : SingleInstance&lt;Foo&gt;</c>. The constructor
/// does not register the object: one made with <c>new</c> is not the process-wide instance. No lock: use it from
/// one thread.
/// </summary>
public class SingleInstance<T> where T : class, new()
{
    private static T? _sThis;

    /// <summary>The process-wide instance, made with the parameterless constructor when there is none.</summary>
    public static T Instance => _sThis ??= new T();

    /// <summary>True when the process-wide instance exists; never makes one.</summary>
    public static bool Instanced => _sThis != null;

    /// <summary>Forgets the instance without disposing or telling it; the next <see cref="Instance"/> makes a new one.</summary>
    public static void DestroyInstance() => _sThis = null;
}
