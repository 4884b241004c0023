using System.Diagnostics.CodeAnalysis;

namespace MyCode;

/// <summary>The element operations that <see cref="SList{T}"/> and <see cref="SPooledList{T}"/> share.</summary>
internal static class StructListOps
{
    internal const string kIndexOutOfRange = "index out of range";

    // Kept out of line so that the indexers stay small enough to inline.
    [DoesNotReturn]
    internal static void ThrowIndexOutOfRange() => throw new IndexOutOfRangeException(kIndexOutOfRange);

    /// <summary>A test of one element, as a struct so that matching by item needs no closure.</summary>
    internal interface IMatch<T>
    {
        bool Match(T item);
    }

    internal readonly struct ByPredicate<T>(Predicate<T> predicate) : IMatch<T>
    {
        private readonly Predicate<T> _predicate = predicate;
        public bool Match(T item) => _predicate(item);
    }

    internal readonly struct ByItem<T>(T value) : IMatch<T>
    {
        private readonly T _value = value;
        public bool Match(T item) => EqualityComparer<T>.Default.Equals(_value, item);
    }

    internal static int IndexOf<T>(T[]? items, int count, T item) =>
        items == null || count == 0 ? -1 : Array.IndexOf(items, item, 0, count);

    /// <summary>Counts a negative index from the end once and checks 0 &lt;= index &lt; limit.</summary>
    internal static int FromEnd(int index, int count, int limit)
    {
        if (index < 0)
            index += count;
        if ((uint)index >= (uint)limit)
            throw new IndexOutOfRangeException("");
        return index;
    }

    /// <summary>Opens a gap at <paramref name="index"/> in an array with room and writes the item there.</summary>
    internal static void InsertInPlace<T>(T[] items, int count, int index, T item)
    {
        Array.Copy(items, index, items, index + 1, count - index);
        items[index] = item;
    }

    /// <summary>Copies a full array into a larger one with the gap at <paramref name="index"/> in one pass.</summary>
    internal static void InsertInto<T>(T[] from, int count, T[] to, int index, T item)
    {
        Array.Copy(from, 0, to, 0, index);
        to[index] = item;
        Array.Copy(from, index, to, index + 1, count - index);
    }

    /// <summary>Removes the element at a checked index; the old last slot keeps its value.</summary>
    internal static void RemoveAt<T>(T[] items, ref int count, int index)
    {
        count--;
        Array.Copy(items, index + 1, items, index, count - index);
    }

    /// <summary>One stable pass that drops every match; the slots it vacates are reset.</summary>
    internal static int RemoveAll<T, M>(T[]? items, ref int count, M match) where M : IMatch<T>
    {
        if (items == null || count <= 0)
            return 0;
        int w = -1;
        for (int i = 0; i < count; i++)
        {
            if (match.Match(items[i]))
            {
                if (w < 0)
                    w = i;
            }
            else if (w >= 0)
            {
                items[w++] = items[i];
            }
        }
        if (w < 0)
            return 0;
        int removed = count - w;
        Array.Clear(items, w, removed);
        count = w;
        return removed;
    }

    internal static void CopyTo<T>(T[]? items, int count, T[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentOutOfRangeException.ThrowIfNegative(arrayIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(arrayIndex, array.Length);
        // A short destination is refused rather than silently given only what fits.
        if (array.Length - arrayIndex < count)
            throw new ArgumentException("destination array is too short", nameof(array));
        if (count > 0)
            Array.Copy(items!, 0, array, arrayIndex, count);
    }

    internal static List<T> ToList<T>(ReadOnlySpan<T> span)
    {
        var list = new List<T>(span.Length);
        list.AddRange(span);
        return list;
    }
}
