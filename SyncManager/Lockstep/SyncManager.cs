namespace SyncManager;

/// <summary>
/// Turns variable frame time into fixed lockstep frames: executes each player's actions in the frame they name,
/// updates its entities once per frame, pings the host every <see cref="LockstepInterval"/> frames, stalls when a
/// pong is late and jumps ahead when the host is far in front. Call <see cref="Update"/> once per engine frame,
/// feed actions with <see cref="AddAction"/> and pongs with <see cref="HandlePong"/>, all from one thread.
/// </summary>
public class SyncManager<T> : UpdatableContainer where T : IAction
{
    public enum EState
    {
        Stopped = 0,
        Running = 1,
        Paused = 2,
    }

    private const int kNoPing = -1;

    private IPlayer<T>?[]? _players;
    private readonly Stack<LinkedListNode<T>> _nodeCache = new();
    private readonly LinkedList<T> _actionBuffer = new();

    /// <summary>Length of one frame in seconds.</summary>
    public float DeltaTime = 0.033f;

    /// <summary>With <see cref="LockstepInterval"/>, the host's lead (in intervals) beyond which the scheduler jumps forward.</summary>
    public uint LockstepCache = 5;

    /// <summary>Frames between pings; also the frames allowed to run while a pong is awaited.</summary>
    public uint LockstepInterval = 5;

    private readonly IHostInterface _hostInterface;
    private float _frameTime;
    private float _lastTime;
    private float _timeSinceStart;
    private EState _state = EState.Stopped;
    private readonly int _nonSyncActionStart;
    private int _pingCounter = kNoPing;
    private uint _nextPingFrame;
    private uint _nextPingId = 1;
    private uint _curFrame;
    private uint _maxFrame;
    private uint _targetFrame;
    private ushort _rtt;
    private ushort _frameCountForWaitingPing;

    // Bumped by Start, Stop, Pause, Resume and clean-up, so that a stepping loop sees a callback change the state.
    private int _controlEpoch;

    // The current frame's actions have run: an action for it now could never run and would block all behind it.
    private bool _curFrameActionsDone;

    public SyncManager(int totalPlayers, int nonSyncActionStart, IHostInterface hostInterface)
    {
        ArgumentNullException.ThrowIfNull(hostInterface);
        _players = new IPlayer<T>?[totalPlayers];
        _nonSyncActionStart = nonSyncActionStart;
        _hostInterface = hostInterface;
        _nextPingFrame = LockstepInterval;
    }

    /// <summary>The number of seats; setting it resizes the seats, keeping the players that still fit.</summary>
    public int TotalPlayers
    {
        get => _players?.Length ?? 0;
        set => Array.Resize(ref _players, value);
    }

    /// <summary>When not 0, <see cref="Update"/> steps no frame at or beyond it.</summary>
    /// <exception cref="InvalidOperationException">Set to a frame before <see cref="CurFrame"/>.</exception>
    public uint TargetFrame
    {
        get => _targetFrame;
        set
        {
            if (value != 0 && value < _curFrame)
            {
                throw new InvalidOperationException("current frame already greater then or equal to target frame");
            }
            _targetFrame = value;
        }
    }

    /// <summary>The next frame to step.</summary>
    public uint CurFrame => _curFrame;

    /// <summary>The host's frame from the last pong.</summary>
    public uint MaxFrame => _maxFrame;

    public EState CurState => _state;

    /// <summary>Frames from the last answered ping to its pong.</summary>
    public ushort RTT => _rtt;

    /// <summary><see cref="Update"/> calls spent waiting for the current pong.</summary>
    public ushort FrameCountForWaitingPing => _frameCountForWaitingPing;

    /// <summary>All time passed to <see cref="Update"/> since <see cref="Start"/>.</summary>
    public float TimeSinceStart => _timeSinceStart;

    /// <summary>Simulated time: <see cref="DeltaTime"/> per frame stepped.</summary>
    public float GameTimeSinceStart => _frameTime;

    /// <summary>Starts from frame 0; buffered actions, the round-trip time and the players stay.</summary>
    public void Start()
    {
        _frameTime = _lastTime = _timeSinceStart = 0;
        _state = EState.Running;
        _pingCounter = kNoPing;
        _nextPingFrame = LockstepInterval;
        _nextPingId = 1;
        _curFrame = _maxFrame = _targetFrame = 0;
        _curFrameActionsDone = false;
        _controlEpoch++;
    }

    public void Stop() => SetState(EState.Stopped);

    public void Pause() => SetState(EState.Paused);

    /// <exception cref="InvalidOperationException">The state is not <see cref="EState.Paused"/>.</exception>
    public void Resume()
    {
        if (_state != EState.Paused)
        {
            throw new InvalidOperationException($"cannot resume when current state is not Paused, {_state}");
        }
        SetState(EState.Running);
    }

    /// <summary>Advances the clock and steps the frames that are due.</summary>
    public void Update(float deltaTime)
    {
        _timeSinceStart += deltaTime;
        if (_state != EState.Running || TargetReached)
        {
            return;
        }
        _lastTime += deltaTime;
        if (_pingCounter == 0)
        {
            _frameCountForWaitingPing++;
            return;
        }
        if (_lastTime <= DeltaTime)
        {
            return;
        }
        int epoch = _controlEpoch;
        do
        {
            if (TargetReached)
            {
                break;
            }
            processTimeout();
            // A Ping or NeedWait callback that stops, pauses or cleans up ends the loop before the frame.
            if (epoch != _controlEpoch)
            {
                break;
            }
            UpdateOneFrame();
            _lastTime -= DeltaTime;
        }
        while (_lastTime > DeltaTime && _pingCounter != 0 && epoch == _controlEpoch);
    }

    /// <summary>Steps one frame: its actions, one container pass with <see cref="DeltaTime"/>, and the host's frame callbacks.</summary>
    public void UpdateOneFrame()
    {
        _frameTime += DeltaTime;
        _hostInterface.BeginFrame(_curFrame);
        ProcessAction();
        _curFrameActionsDone = true;
        OnUpdate(DeltaTime);
        _hostInterface.EndFrame();
        _curFrame++;
        _curFrameActionsDone = false;
    }

    /// <summary>
    /// Frame 0 executes at once (false). A frame not yet stepped is buffered after every action of the same or
    /// an earlier frame (true). A frame already stepped raises for a synchronised kind and is dropped for an
    /// unsynchronised one (false); so is the frame being stepped once its actions have run.
    /// </summary>
    /// <exception cref="ActionBehindFrameException">A synchronised action for a frame already stepped.</exception>
    public bool AddAction(T a)
    {
        if (a.frame == 0)
        {
            _players![a.seatId]!.doAction(ref a);
            return false;
        }
        bool behind = a.frame < _curFrame || (a.frame == _curFrame && _curFrameActionsDone);
        if (behind)
        {
            if (a.act < _nonSyncActionStart)
            {
                throw new ActionBehindFrameException(a.frame, _curFrame, a.act);
            }
            return false;
        }
        var next = _actionBuffer.First;
        while (next != null && FrameCmp(a.frame, next.Value.frame) >= 0)
        {
            next = next.Next;
        }
        LinkedListNode<T> node;
        if (_nodeCache.TryPop(out var cached))
        {
            cached.Value = a;
            node = cached;
        }
        else
        {
            node = new LinkedListNode<T>(a);
        }
        if (next != null)
        {
            _actionBuffer.AddBefore(next, node);
        }
        else
        {
            _actionBuffer.AddLast(node);
        }
        return true;
    }

    /// <summary>Answers a ping: ends a wait, measures the round trip, and jumps ahead when the host leads by more than the cache.</summary>
    /// <exception cref="PingException">No ping is pending and the id is not older than the pending one.</exception>
    public void HandlePong(uint maxFrame, uint pingID)
    {
        _maxFrame = maxFrame;
        if (pingID < _nextPingId)
        {
            return;
        }
        if (_pingCounter == 0)
        {
            _rtt = (ushort)(LockstepInterval + _frameCountForWaitingPing);
            _hostInterface.WaitStopped();
            _frameCountForWaitingPing = 0;
        }
        else if (_pingCounter > 0)
        {
            _rtt = (ushort)(LockstepInterval - _pingCounter - 1);
        }
        else
        {
            throw new PingException(_nextPingId, _nextPingFrame);
        }
        _pingCounter = kNoPing;
        _nextPingId++;
        if ((int)(maxFrame - _curFrame - 1) > (long)LockstepInterval * LockstepCache)
        {
            _nextPingFrame = maxFrame / LockstepInterval * LockstepInterval;
            ExecuteToFrame(_nextPingFrame);
        }
        else
        {
            _nextPingFrame += LockstepInterval;
        }
    }

    /// <summary>Seats the player at its <see cref="IPlayer{T}.SeatId"/> when that seat exists.</summary>
    public void SetPlayer(IPlayer<T> obj)
    {
        if (_players != null && (uint)obj.SeatId < (uint)_players.Length)
        {
            _players[obj.SeatId] = obj;
        }
    }

    /// <summary>The player at the seat; null when the seat does not exist or is empty.</summary>
    public IPlayer<T>? GetPlayer(int seatId) =>
        _players != null && (uint)seatId < (uint)_players.Length ? _players[seatId] : null;

    /// <summary>Empties the entity lists and the action buffer, drops the seats (set <see cref="TotalPlayers"/> again) and stops.</summary>
    protected override void DoCleanUp()
    {
        base.DoCleanUp();
        for (var node = _actionBuffer.First; node != null; node = _actionBuffer.First)
        {
            _actionBuffer.Remove(node);
            _nodeCache.Push(node);
        }
        _players = null;
        SetState(EState.Stopped);
    }

    private bool TargetReached => _targetFrame != 0 && _curFrame >= _targetFrame;

    private void SetState(EState state)
    {
        _state = state;
        _controlEpoch++;
    }

    private static int FrameCmp(uint curFrame, uint frame) => (int)(curFrame - frame);

    /// <summary>Before each frame that <see cref="Update"/> steps: sends the due ping, or counts down to the wait. True when the wait has just begun.</summary>
    private bool processTimeout()
    {
        if (_pingCounter > 0)
        {
            if (--_pingCounter == 0)
            {
                _frameCountForWaitingPing = 0;
                _hostInterface.NeedWait();
                return true;
            }
        }
        else if (_curFrame == _nextPingFrame)
        {
            _pingCounter = (int)LockstepInterval - 1;
            _hostInterface.Ping(_curFrame, _nextPingId);
        }
        return false;
    }

    private void ProcessAction()
    {
        while (_actionBuffer.First is { } node && node.Value.frame == _curFrame)
        {
            // Off the buffer before it runs: the action's own callbacks may add actions or clean up.
            _actionBuffer.Remove(node);
            _nodeCache.Push(node);
            T copy = node.Value;
            _players![copy.seatId]!.doAction(ref copy);
        }
    }

    /// <summary>Steps frames up to <paramref name="targetFrame"/> at once: no pings, no accumulated time, no target limit.</summary>
    private void ExecuteToFrame(uint targetFrame)
    {
        int epoch = _controlEpoch;
        while (_curFrame < targetFrame && epoch == _controlEpoch)
        {
            UpdateOneFrame();
        }
    }
}
