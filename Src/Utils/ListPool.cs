namespace MyCode;

/// <summary>Lends scratch lists and takes them back, last released first lent.</summary>
public static class ListPool<T>
{
    private static readonly Queue<List<T>> _lists = new();

    /// <summary>The most recently released list, or a new one when none is held.</summary>
    public static List<T> Get() => _lists.Count > 0 ? _lists.Pop() : [];

    /// <summary>Empties <paramref name="l"/> (its storage stays) and keeps it for the next <see cref="Get"/>.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="l"/> is null.</exception>
    public static void Release(List<T> l)
    {
        ArgumentNullException.ThrowIfNull(l);
        // A list released twice would be lent to two borrowers at once.
        for (int i = 0; i < _lists.Count; i++)
        {
            if (ReferenceEquals(_lists[i], l))
                return;
        }
        l.Clear();
        _lists.Enqueue(l);
    }
}

/// <summary>Ties a list from <see cref="ListPool{T}.Get"/> to a scope: disposing gives it back.</summary>
public struct SAutoReleasedPool<T> : IDisposable
{
    private List<T>? _list;

    /// <summary>Holds <paramref name="l"/>, which the caller took from <see cref="ListPool{T}.Get"/>.</summary>
    public SAutoReleasedPool(List<T> l) => _list = l;

    /// <summary>The held list.</summary>
    public readonly List<T>? List => _list;

    /// <summary>Gives the list back to the pool; a holder without one, or disposed already, does nothing.</summary>
    public void Dispose()
    {
        if (_list == null)
            return;
        ListPool<T>.Release(_list);
        _list = null;
    }
}
