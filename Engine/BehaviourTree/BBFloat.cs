namespace Engine.BehaviourTree;

/// <summary>
/// A float parameter of a node: either its own value or bound by name to a blackboard value. A parameter that
/// has neither (no default and nothing set) fails when its graph is built.
/// </summary>
public sealed class BBFloat
{
    private float? _value;
    private string? _name;
    private Blackboard.Slot? _slot;

    /// <summary>A parameter with the default <paramref name="value"/>.</summary>
    public BBFloat(float value) => _value = value;

    /// <summary>A parameter with no default: the tree must set it or bind it.</summary>
    public BBFloat()
    {
    }

    /// <summary>The value now: the blackboard's when bound, else its own.</summary>
    /// <exception cref="InvalidOperationException">Read before anything set it.</exception>
    public float Value
    {
        get => _slot?.Value ?? _value ?? throw new InvalidOperationException("parameter read before it was set");
        set
        {
            _value = value;
            _name = null;
            _slot = null;
        }
    }

    /// <summary>The blackboard value this parameter reads, or null.</summary>
    public string? Name => _name;

    /// <summary>Reads the blackboard value <paramref name="name"/> from now on (bound when the graph is built).</summary>
    public void BindTo(string name) => _name = name;

    internal void Bind(Blackboard blackboard, string owner, string parameter)
    {
        if (_name is not null)
            _slot = blackboard.Find(_name);
        else if (_value is null)
            throw new InvalidOperationException($"{owner}.{parameter} has no value: the tree must set it");
    }
}
