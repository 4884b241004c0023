using Engine.Scene;

namespace MyCode;

/// <summary>The process-wide game state: the configuration, the shared sprites and the current match.</summary>
public sealed class GameState : Behaviour
{
    /// <summary>The live game state, or null before it is created and after it is destroyed.</summary>
    public static GameState? Instance { get; private set; }

    /// <summary>The saved progress and value tables a match reads.</summary>
    public MatchProgress Progress { get; set; } = new();

    /// <summary>The current match, or null between matches.</summary>
    public RuntimeState? RuntimeState { get; private set; }

    /// <summary>True when no game state or no match exists, else the match's pause flag.</summary>
    public static bool Paused => Instance?.RuntimeState is not { } rs || rs.Paused;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }
}
