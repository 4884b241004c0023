namespace Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/>: holds the current state and its time, and the triggers set since
/// they were last used. A trigger waits until a transition uses it (or <see cref="ResetTrigger"/>); state changes
/// happen in <see cref="Update"/>, so right after <see cref="SetTrigger"/> the old state is still current.
/// </summary>
public sealed class AnimatorPlayer
{
    private readonly AnimatorController _controller;
    private readonly HashSet<string> _triggers = new();

    /// <summary>A player in the controller's first state at time 0.</summary>
    public AnimatorPlayer(AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (controller.States.Count == 0)
            throw new ArgumentException("An animator needs at least one state", nameof(controller));
        _controller = controller;
        CurrentState = controller.States[0];
    }

    /// <summary>The state the animator is in.</summary>
    public AnimatorState CurrentState { get; private set; }

    /// <summary>Passes through the current state: 0 at its start, 1 after one pass (more for later passes).</summary>
    public float NormalizedTime { get; private set; }

    /// <summary>True when the current state carries <paramref name="tag"/>.</summary>
    public bool IsTag(string tag) => CurrentState.Tag == tag;

    /// <summary>True when the current state is named <paramref name="name"/>.</summary>
    public bool IsName(string name) => CurrentState.Name == name;

    /// <summary>Sets a trigger; the next update may take a transition on it.</summary>
    public void SetTrigger(string trigger)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        _triggers.Add(trigger);
    }

    /// <summary>Clears a trigger that no transition has used yet.</summary>
    public void ResetTrigger(string trigger) => _triggers.Remove(trigger);

    /// <summary>True while <paramref name="trigger"/> is set and unused.</summary>
    public bool IsTriggerSet(string trigger) => _triggers.Contains(trigger);

    /// <summary>Jumps to the state named <paramref name="stateName"/> at <paramref name="normalizedTime"/>; shown at the next update.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        CurrentState = _controller.FindState(stateName)
            ?? throw new ArgumentException($"The animator has no state named \"{stateName}\"", nameof(stateName));
        NormalizedTime = normalizedTime;
    }

    /// <summary>
    /// Advances the current state by <paramref name="deltaTime"/> seconds, takes at most one transition per state
    /// entered (the first that applies, in the order they were added) and shows the resulting pose.
    /// </summary>
    public void Update(float deltaTime)
    {
        var state = CurrentState;
        if (state.Length > 0)
            NormalizedTime += deltaTime / state.Length;
        else
            NormalizedTime = 1;

        // A chain of exit-time transitions may pass several still states in one frame, but never loop for ever.
        for (int hops = 0; hops <= _controller.States.Count; hops++)
        {
            var next = FindTransition();
            if (next is null)
                break;
            if (next.Trigger is not null)
                _triggers.Remove(next.Trigger);
            CurrentState = next.To;
            NormalizedTime = CurrentState.Length > 0 ? 0 : 1;
        }

        CurrentState.Sample?.Invoke(PassTime());
    }

    // Time within the current pass; a loop that is exactly at the end of a pass shows the end pose.
    private float PassTime()
    {
        float t = NormalizedTime;
        if (!CurrentState.Loop)
            return MathF.Min(t, 1);
        float frac = t - MathF.Floor(t);
        return frac == 0 && t > 0 ? 1 : frac;
    }

    private AnimatorTransition? FindTransition()
    {
        foreach (var t in _controller.Transitions)
        {
            if (t.From is not null && t.From != CurrentState)
                continue;
            if (t.From is null && t.To == CurrentState)
                continue;
            if (t.Trigger is not null && !_triggers.Contains(t.Trigger))
                continue;
            if (t.ExitTime is { } exit && NormalizedTime < exit)
                continue;
            return t;
        }
        return null;
    }
}
