using System.Runtime.CompilerServices;

namespace Engine.Entities;

public sealed partial class EntityQuery
{
    /// <summary>The matching entities with one component by reference: <c>foreach (var r in q.Rows&lt;A&gt;()) r.Item1.X++;</c></summary>
    public RowIteration<T1> Rows<T1>()
        where T1 : struct => new(this);

    /// <summary>The matching entities with two components by reference.</summary>
    public RowIteration<T1, T2> Rows<T1, T2>()
        where T1 : struct
        where T2 : struct => new(this);

    /// <summary>The matching entities with three components by reference.</summary>
    public RowIteration<T1, T2, T3> Rows<T1, T2, T3>()
        where T1 : struct
        where T2 : struct
        where T3 : struct => new(this);

    /// <summary>The one matching entity; fails unless exactly one matches.</summary>
    public Entity GetSingletonEntity()
    {
        if (!TryGetSingletonEntity(out var e, out int count))
            throw new InvalidOperationException($"A singleton query of {Describe()} needs exactly one entity, found {count}.");
        return e;
    }

    /// <summary>The one matching entity when exactly one matches.</summary>
    public bool TryGetSingletonEntity(out Entity e) => TryGetSingletonEntity(out e, out _);

    /// <summary>The component of the one matching entity.</summary>
    public T GetSingleton<T>()
        where T : struct => Manager.GetComponent<T>(GetSingletonEntity());

    /// <summary>The component of the one matching entity, by reference.</summary>
    public ref T GetSingletonRW<T>()
        where T : struct => ref Manager.GetComponentRef<T>(GetSingletonEntity());

    /// <summary>Writes the component of the one matching entity.</summary>
    public void SetSingleton<T>(T value)
        where T : struct => Manager.SetComponent(GetSingletonEntity(), value);

    /// <summary>The component when exactly one entity matches.</summary>
    public bool TryGetSingleton<T>(out T value)
        where T : struct
    {
        if (TryGetSingletonEntity(out var e) && Manager.TryGetComponent(e, out value))
            return true;
        value = default;
        return false;
    }

    private bool TryGetSingletonEntity(out Entity e, out int count)
    {
        e = Entity.Null;
        count = 0;
        foreach (var chunk in Chunks)
        {
            count += chunk.SelectedCount;
            if (count > 1)
                return false;
            foreach (int row in chunk.SelectedRows)
                e = chunk.Entities[row];
        }
        return count == 1;
    }

    private string Describe() => string.Join(", ", _key.All.Select(ComponentTypes.TypeOf).Select(t => t.Name));
}
