namespace SyncManager;

/// <summary>A player's action, executed in the frame it names.</summary>
public interface IAction
{
    /// <summary>The frame to execute in; 0 executes at once.</summary>
    uint frame { get; set; }

    int seatId { get; set; }

    /// <summary>The action's kind; kinds from the scheduler's unsynchronised start on may arrive late and are then dropped.</summary>
    int act { get; set; }
}

/// <summary>A player seated in a <see cref="SyncManager{T}"/>.</summary>
public interface IPlayer<T> where T : IAction
{
    int SeatId { get; set; }

    void doAction(ref T a);

    void toData(ref MsgPackBufferWriter mpb);

    void fromData(ref MsgPackBufferReader mpb);
}

/// <summary>The host side of the lockstep: pings go out through it, and frame steps are announced to it.</summary>
public interface IHostInterface
{
    /// <summary>Send a ping for this frame with this id; the answer comes back through <c>HandlePong</c>.</summary>
    void Ping(uint frame, uint id);

    /// <summary>The scheduler has begun to wait for a pong.</summary>
    void NeedWait();

    /// <summary>The awaited pong came during the wait.</summary>
    void WaitStopped();

    void BeginFrame(uint frame);

    void EndFrame();
}

/// <summary>A synchronised action named a frame that was already stepped.</summary>
public class ActionBehindFrameException(uint actionFrame, uint curFrame, int act) : Exception
{
    private readonly uint _actionFrame = actionFrame;
    private readonly uint _curFrame = curFrame;
    private readonly int _act = act;

    public override string Message => $"action {_act}, action frame {_actionFrame}, current frame {_curFrame}";

    public override string ToString() => Message;
}

/// <summary>A pong came when no ping was pending.</summary>
public class PingException(uint pingID, uint pingFrame) : Exception
{
    private readonly uint _nextPingFrame = pingFrame;
    private readonly uint _pingId = pingID;

    public override string Message => $"no pending ping, ping id {_pingId}, ping frame {_nextPingFrame}";

    public override string ToString() => Message;
}
