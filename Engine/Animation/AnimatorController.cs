namespace Engine.Animation;

/// <summary>
/// One state of an animator: a name, an optional tag (several states may share one, such as "Closed"), a length
/// in seconds and whether it loops. <see cref="Sample"/> shows the pose at a normalized time (0 at the start,
/// 1 at the end of one pass; beyond 1 for a state that holds after its end).
/// </summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, string tag, float length, bool loop, Action<float>? sample)
    {
        Name = name;
        Tag = tag;
        Length = length;
        Loop = loop;
        Sample = sample;
    }

    /// <summary>The state's name, unique in its controller.</summary>
    public string Name { get; }

    /// <summary>The state's tag, empty when it has none.</summary>
    public string Tag { get; }

    /// <summary>Seconds of one pass; 0 for a still pose.</summary>
    public float Length { get; }

    /// <summary>True when the state starts over after each pass.</summary>
    public bool Loop { get; }

    /// <summary>Applies the pose at a normalized time, or nothing when the state only marks a phase.</summary>
    public Action<float>? Sample { get; }
}

/// <summary>
/// A way out of a state: on a trigger, or once the state's normalized time reaches an exit time, or both.
/// A transition from no state (<see cref="From"/> null) leaves any state.
/// </summary>
public sealed record AnimatorTransition(AnimatorState? From, AnimatorState To, string? Trigger, float? ExitTime);

/// <summary>
/// The states and transitions an <see cref="AnimatorPlayer"/> runs: the stand-in for an animation controller
/// asset. The first state added is where a player begins.
/// </summary>
/// <example>
/// <code>
/// var c = new AnimatorController();
/// var closed = c.AddState("Closed", tag: "Closed");
/// var open = c.AddState("Open", length: 0.25f, sample: t => panel.alpha = t);
/// var closing = c.AddState("Closing", tag: "Closed", length: 0.25f, sample: t => panel.alpha = 1 - t);
/// c.AddTransition(closed, open, trigger: "Switch");
/// c.AddTransition(open, closing, trigger: "Switch");
/// c.AddTransition(closing, closed, exitTime: 1);
/// </code>
/// </example>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();

    /// <summary>The states in the order they were added.</summary>
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The transitions in the order they were added, which is the order they are tried in.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Adds a state; see <see cref="AnimatorState"/>.</summary>
    public AnimatorState AddState(string name, string tag = "", float length = 0, bool loop = false, Action<float>? sample = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length >= 0))
            throw new ArgumentOutOfRangeException(nameof(length), length, "A state's length must be 0 or more seconds");
        if (FindState(name) is not null)
            throw new ArgumentException($"The animator already has a state named \"{name}\"", nameof(name));
        var state = new AnimatorState(name, tag, length, loop, sample);
        _states.Add(state);
        return state;
    }

    /// <summary>
    /// Adds a transition from <paramref name="from"/> (null: from any state) to <paramref name="to"/>, taken when
    /// <paramref name="trigger"/> is set (if given) and the normalized time has reached <paramref name="exitTime"/>
    /// (if given). At least one of the two must be given.
    /// </summary>
    public AnimatorTransition AddTransition(AnimatorState? from, AnimatorState to, string? trigger = null, float? exitTime = null)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (trigger is null && exitTime is null)
            throw new ArgumentException("A transition needs a trigger, an exit time or both");
        var transition = new AnimatorTransition(from, to, trigger, exitTime);
        _transitions.Add(transition);
        return transition;
    }

    /// <summary>The state named <paramref name="name"/>, or null.</summary>
    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name)
                return s;
        return null;
    }
}
