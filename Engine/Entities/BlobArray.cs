namespace Engine.Entities;

/// <summary>
/// An immutable array for configuration that components can hold: a copy is taken at creation and only read
/// afterwards, so every holder and every thread sees the same values.
/// </summary>
public readonly struct BlobArray<T>
    where T : struct
{
    private readonly T[]? _items;

    private BlobArray(T[] items) => _items = items;

    /// <summary>Makes an array holding a copy of <paramref name="items"/>.</summary>
    public static BlobArray<T> Create(ReadOnlySpan<T> items) => new(items.ToArray());

    /// <summary>False for a default value.</summary>
    public bool IsCreated => _items != null;

    /// <summary>The number of elements (0 for a default value).</summary>
    public int Length => _items?.Length ?? 0;

    /// <summary>An element, by read-only reference.</summary>
    public ref readonly T this[int index] => ref (_items ?? [])[index];

    /// <summary>The elements.</summary>
    public ReadOnlySpan<T> AsSpan() => _items;
}
