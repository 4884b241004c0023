using Engine.Scene;

namespace MyCode;

/// <summary>One match.</summary>
public sealed class RuntimeState : Behaviour
{
    /// <summary>Pause flag of the match; false unless set.</summary>
    public bool Paused { get; set; }

    private Player[] _players = [];

    /// <summary>The player of camp 1 to N.</summary>
    public Player GetPlayer(int camp) => _players[camp - 1];
}
