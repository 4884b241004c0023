namespace SyncManager;

/// <summary>Stable in-place removal from a list in one pass.</summary>
public static class ListExtension
{
    /// <summary>
    /// Removes every element at index <paramref name="fromIndex"/> or later for which <paramref name="pred"/> is
    /// true, keeping the order of the rest; calls the predicate once per element. Returns how many were removed.
    /// </summary>
    public static int Remove<T>(List<T> l, Predicate<T> pred, int fromIndex)
    {
        ArgumentNullException.ThrowIfNull(l);
        ArgumentNullException.ThrowIfNull(pred);
        return Compact(l, pred, fromIndex);
    }

    /// <summary>Removes every null element at index <paramref name="fromIndex"/> or later; returns how many were removed.</summary>
    public static int RemoveNull<T>(List<T> l, int fromIndex) where T : class?
    {
        ArgumentNullException.ThrowIfNull(l);
        return Compact(l, static e => e == null, fromIndex);
    }

    private static int Compact<T>(List<T> l, Predicate<T> remove, int fromIndex)
    {
        int write = -1;
        ArgumentOutOfRangeException.ThrowIfNegative(fromIndex);
        for (int i = fromIndex; i < l.Count; i++)
        {
            if (remove(l[i]))
            {
                if (write < 0)
                {
                    write = i;
                }
            }
            else if (write >= 0)
            {
                l[write++] = l[i];
            }
        }
        if (write < 0)
        {
            return 0;
        }
        int removed = l.Count - write;
        l.RemoveRange(write, removed);
        return removed;
    }
}
