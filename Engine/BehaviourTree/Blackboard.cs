namespace Engine.BehaviourTree;

/// <summary>
/// The named float values a tree's parameters can be bound to. Parameters bind once, when the graph is built,
/// to the value's slot, so reading them costs no look-up and a later <see cref="Set"/> is seen at once.
/// </summary>
public sealed class Blackboard
{
    private readonly Dictionary<string, Slot> _slots = [];

    /// <summary>Sets (or creates) the value called <paramref name="name"/>.</summary>
    public Blackboard Set(string name, float value)
    {
        GetOrAdd(name).Value = value;
        return this;
    }

    /// <summary>The value called <paramref name="name"/>.</summary>
    /// <exception cref="KeyNotFoundException">No value has that name.</exception>
    public float Get(string name) =>
        _slots.TryGetValue(name, out var s) ? s.Value : throw new KeyNotFoundException($"blackboard has no value \"{name}\"");

    internal Slot Find(string name) =>
        _slots.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"blackboard has no value \"{name}\" to bind to");

    private Slot GetOrAdd(string name)
    {
        if (!_slots.TryGetValue(name, out var s))
            _slots[name] = s = new Slot();
        return s;
    }

    internal sealed class Slot
    {
        public float Value;
    }
}
