using System.Reflection;

namespace Engine.Entities;

/// <summary>
/// A system that updates other systems in order: those marked OrderFirst, then the rest, then those marked
/// OrderLast; within each part the order of creation, moved only as far as UpdateBefore/UpdateAfter demand.
/// Override <see cref="OnUpdate"/> and call the base to add a condition (such as a pause) for the whole group.
/// </summary>
public abstract class ComponentSystemGroup : SystemBase
{
    private readonly List<SystemBase> _systems = [];
    private bool _dirty;

    /// <summary>The systems in update order.</summary>
    public IReadOnlyList<SystemBase> Systems
    {
        get
        {
            SortIfDirty();
            return _systems;
        }
    }

    /// <summary>Adds a system (the order is settled before the next update).</summary>
    public void AddSystemToUpdateList(SystemBase system)
    {
        _systems.Add(system);
        _dirty = true;
    }

    /// <summary>Removes a system.</summary>
    public void RemoveSystemFromUpdateList(SystemBase system) => _systems.Remove(system);

    /// <summary>Updates the systems in order.</summary>
    protected override void OnUpdate()
    {
        SortIfDirty();
        for (int i = 0; i < _systems.Count; i++)
            _systems[i].Update();
    }

    private void SortIfDirty()
    {
        if (_dirty)
            Sort();
    }

    // Kept apart from SortIfDirty: the lambdas here would otherwise allocate their closure on every update.
    private void Sort()
    {
        _dirty = false;
        var groupType = GetType();
        int Part(SystemBase s)
        {
            var attr = s.GetType().GetCustomAttributes<UpdateInGroupAttribute>().FirstOrDefault(a => a.GroupType == groupType);
            return attr?.OrderFirst == true ? 0 : attr?.OrderLast == true ? 2 : 1;
        }
        var sorted = new List<SystemBase>(_systems.Count);
        for (int part = 0; part < 3; part++)
            sorted.AddRange(Constrained([.. _systems.Where(s => Part(s) == part)]));
        _systems.Clear();
        _systems.AddRange(sorted);
    }

    /// <summary>Creation order, adjusted by the before/after constraints among these systems.</summary>
    private static List<SystemBase> Constrained(List<SystemBase> systems)
    {
        int n = systems.Count;
        var after = new List<int>[n];
        for (int i = 0; i < n; i++)
            after[i] = [];
        int IndexOf(Type t) => systems.FindIndex(s => s.GetType() == t);
        for (int i = 0; i < n; i++)
        {
            var type = systems[i].GetType();
            foreach (var a in type.GetCustomAttributes<UpdateAfterAttribute>())
            {
                int j = IndexOf(a.SystemType);
                if (j >= 0)
                    after[i].Add(j);
            }
            foreach (var b in type.GetCustomAttributes<UpdateBeforeAttribute>())
            {
                int j = IndexOf(b.SystemType);
                if (j >= 0)
                    after[j].Add(i);
            }
        }
        var result = new List<SystemBase>(n);
        var placed = new bool[n];
        while (result.Count < n)
        {
            int next = -1;
            for (int i = 0; i < n && next < 0; i++)
            {
                if (!placed[i] && after[i].All(j => placed[j]))
                    next = i;
            }
            if (next < 0)
            {
                var stuck = systems.Where((_, i) => !placed[i]).Select(s => s.GetType().Name);
                throw new InvalidOperationException($"The update order constraints form a cycle among: {string.Join(", ", stuck)}.");
            }
            placed[next] = true;
            result.Add(systems[next]);
        }
        return result;
    }
}
