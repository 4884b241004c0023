using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// The scene component of an animator: runs an <see cref="AnimatorController"/> on scaled time every frame
/// while enabled. Triggers set now change the state at the next update.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorPlayer? _player;
    private AnimatorController? _controller;

    /// <summary>The states and transitions; setting it starts over in the controller's first state.</summary>
    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _player = value is null ? null : new AnimatorPlayer(value);
        }
    }

    /// <summary>The running player; fails without a controller.</summary>
    public AnimatorPlayer player =>
        _player ?? throw new InvalidOperationException($"Animator on {name} has no controller");

    /// <summary>The current state.</summary>
    public AnimatorState GetCurrentState() => player.CurrentState;

    /// <summary>True when the current state carries <paramref name="tag"/>.</summary>
    public bool IsTag(string tag) => player.IsTag(tag);

    public void SetTrigger(string trigger) => player.SetTrigger(trigger);

    public void ResetTrigger(string trigger) => player.ResetTrigger(trigger);

    /// <summary>Jumps to a state at a normalized time; only layer 0 exists.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0)
    {
        if (layer != 0)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Animators here have one layer, 0");
        player.Play(stateName, normalizedTime);
    }

    /// <summary>The number an animator knows a trigger or state name by (FNV-1a over the name's characters).</summary>
    public static int StringToHash(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
            h = (h ^ c) * 16777619;
        return (int)h;
    }

    /// <summary>
    /// The trigger or state name of the controller with that hash, or null. Not public: tools that show hashes
    /// find it by name.
    /// </summary>
    private string? ResolveHash(int hash)
    {
        if (_controller is null)
            return null;
        foreach (AnimatorTransition t in _controller.Transitions)
        {
            if (t.Trigger is { } trigger && StringToHash(trigger) == hash)
                return trigger;
        }
        foreach (AnimatorState state in _controller.States)
        {
            if (StringToHash(state.Name) == hash)
                return state.Name;
        }
        return null;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds now (0 just applies the current pose).</summary>
    public void Update(float deltaTime) => player.Update(deltaTime);

    /// <inheritdoc />
    protected internal override void Update() => _player?.Update(Time.deltaTime);
}
