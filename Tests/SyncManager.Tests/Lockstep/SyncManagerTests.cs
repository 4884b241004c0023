/*
 * Drives a two-player SyncManager by hand through its lockstep rules: fixed frames, the ping and
 * pong cycle, buffered actions, jumps ahead and state changes. xUnit builds a new test object for
 * each test, so the constructor gives each one a manager started at frame 0 with seat 0 filled. A
 * test then feeds time through Step or Update and answers pings through HandlePong. Host logs the
 * manager's callbacks and has hooks that let a test call back into the manager in mid-frame, while
 * Player records which actions ran and in which frame.
 */
namespace SyncManager.Tests.Lockstep;

public class SyncManagerTests
{
    private struct Act : IAction
    {
        public uint frame { get; set; }
        public int seatId { get; set; }
        public int act { get; set; }
        /// <summary>
        /// A number of the tests' own, to tell apart two actions of the same frame and seat.
        /// </summary>
        public int Tag;
    }

    private sealed class Host : IHostInterface
    {
        public readonly List<string> Log = [];
        public Action<uint>? OnBegin;
        public Action? OnEnd;
        public Action<uint, uint>? OnPing;
        public uint Frame;

        public void Ping(uint frame, uint id)
        {
            Log.Add($"ping {frame} {id}");
            OnPing?.Invoke(frame, id);
        }

        public void NeedWait() => Log.Add("wait");
        public void WaitStopped() => Log.Add("stopped");

        public void BeginFrame(uint frame)
        {
            Frame = frame;
            OnBegin?.Invoke(frame);
        }

        public void EndFrame() => OnEnd?.Invoke();
    }

    private sealed class Player(int seat) : IPlayer<Act>
    {
        public readonly List<(uint frame, int tag)> Done = [];
        public Host? Host;
        public int SeatId { get; set; } = seat;

        /// <summary>
        /// Records the frame last begun on the host, not the action's own frame, so an action run
        /// in the wrong frame shows up in Done. Without a host the frame counts as 0.
        /// </summary>
        public void doAction(ref Act a) => Done.Add((Host?.Frame ?? 0, a.Tag));
        public void toData(ref MsgPackBufferWriter mpb) => mpb.putInt(SeatId);
        public void fromData(ref MsgPackBufferReader mpb) => SeatId = mpb.getInt();
    }

    private const int kNonSync = 100;
    private readonly Host _host = new();
    private readonly Player _p0 = new(0);
    private readonly SyncManager<Act> _s;

    public SyncManagerTests()
    {
        _s = new SyncManager<Act>(2, kNonSync, _host);
        _p0.Host = _host;
        _s.SetPlayer(_p0);
        _s.Start();
    }

    private static Act A(uint frame, int tag, int act = 1) => new() { frame = frame, seatId = 0, act = act, Tag = tag };

    /// <summary>One Update of a little more than a frame, so each call steps exactly one frame.</summary>
    private void Step(int calls = 1)
    {
        for (int i = 0; i < calls; i++)
        {
            // Each call leaves 0.01 of a frame over, so after about a hundred calls one of them
            // would step two frames; the tests stay at 41 or fewer.
            _s.Update(_s.DeltaTime * 1.01f);
        }
    }

    [Fact]
    public void ExactlyOneFrameOfTimeStepsNothingFirstThenOnePerCall()
    {
        // A step needs more saved time than one frame: the first call saves exactly 1.0 and steps
        // nothing, the second reaches 2.0 and steps once, which leaves 1.0 again.
        _s.Update(_s.DeltaTime);
        Assert.Equal(0u, _s.CurFrame);
        _s.Update(_s.DeltaTime);
        Assert.Equal(1u, _s.CurFrame);
        _s.Update(_s.DeltaTime);
        Assert.Equal(2u, _s.CurFrame);
    }

    [Fact]
    public void PingCycleOfTheDefaults()
    {
        Step(5);
        Assert.Empty(_host.Log);
        // The sixth step sends the ping before it runs frame 5. With no pong the manager still
        // runs up to frame 9, then waits at 10.
        Step();
        Assert.Equal(["ping 5 1"], _host.Log);
        Step(3);
        Assert.Equal(9u, _s.CurFrame);
        Step();
        Assert.Equal(["ping 5 1", "wait"], _host.Log);
        Assert.Equal(10u, _s.CurFrame);

        // Waiting: each Update only counts, and the time is kept for later.
        Step(3);
        Assert.Equal(10u, _s.CurFrame);
        Assert.Equal(3, _s.FrameCountForWaitingPing);
        _s.HandlePong(12, 1);
        Assert.Equal(8, _s.RTT);
        Assert.Equal(["ping 5 1", "wait", "stopped"], _host.Log);

        // The saved time comes out as several frames in one call; the next ping goes out at frame 10.
        _s.Update(0.0001f);
        // Ten steps left 0.10 of a frame and three waiting updates saved 3.03, so 3.13 frames of
        // time run frames 10, 11 and 12.
        Assert.Equal("ping 10 2", _host.Log[3]);
        Assert.Equal(13u, _s.CurFrame);
    }

    [Fact]
    public void PongInTimeEndsTheCycleWithoutAWait()
    {
        Step(6);
        _s.HandlePong(6, 1);
        Assert.Equal(0, _s.RTT);
        Step(8);
        Assert.Equal(["ping 5 1", "ping 10 2"], _host.Log);
        Assert.Equal(14u, _s.CurFrame);
    }

    [Fact]
    public void PongsOfOldIdsAndWithoutAPingPending()
    {
        Step(6);
        // The second pong for id 1 does not throw. Id 2 belongs to the next ping, due at frame 10
        // and not sent yet, so its pong does.
        _s.HandlePong(7, 1);
        _s.HandlePong(9, 1);
        Assert.Equal(9u, _s.MaxFrame);
        var ex = Assert.Throws<PingException>(() => _s.HandlePong(9, 2));
        Assert.Equal("no pending ping, ping id 2, ping frame 10", ex.Message);
    }

    [Theory]
    [InlineData(36u, 10u)]
    [InlineData(37u, 35u)]
    public void FarLeadJumpsAhead(uint hostFrame, uint curFrameAfter)
    {
        // Ten steps leave the manager waiting at frame 10. A host lead of 26 frames moves nothing,
        // while a lead of 27 runs frames 10 to 34 inside HandlePong and ends at 35, two short of
        // the host.
        Step(10);
        Assert.Equal(10u, _s.CurFrame);
        var begun = new List<uint>();
        _host.OnBegin = begun.Add;
        _s.HandlePong(hostFrame, 1);
        Assert.Equal(curFrameAfter, _s.CurFrame);
        Assert.Equal(Enumerable.Range(10, (int)curFrameAfter - 10).Select(f => (uint)f), begun);
        Step();
        Assert.Equal($"ping {curFrameAfter} 2", _host.Log[^1]);
    }

    [Fact]
    public void ActionsRunInFrameOrderThenArrivalOrder()
    {
        // Tags 1 and 3 share frame 7, so only their arrival order decides between them.
        foreach (var (frame, tag) in new[] { (7u, 1), (5u, 2), (7u, 3), (6u, 4) })
        {
            Assert.True(_s.AddAction(A(frame, tag)));
        }
        Step(8);
        Assert.Equal([(5u, 2), (6u, 4), (7u, 1), (7u, 3)], _p0.Done);
    }

    [Fact]
    public void RandomActionsRunInTheOrderOfAStableSort()
    {
        var rnd = new Random(3);
        var added = new List<(uint frame, int tag)>();
        for (int i = 0; i < 300; i++)
        {
            uint frame = (uint)rnd.Next(1, 40);
            _s.AddAction(A(frame, i));
            added.Add((frame, i));
        }
        // Answering inside the ping callback keeps the manager from waiting, so 41 steps run
        // frames 0 to 40 and cover the highest action frame, 39.
        _host.OnPing = (f, id) => _s.HandlePong(f, id);
        Step(41);
        Assert.Equal(added.OrderBy(a => a.frame).ToList(), _p0.Done);
    }

    [Fact]
    public void FrameZeroRunsAtOnceAndLateActionsAreRefusedOrDropped()
    {
        // False means not buffered here, not refused: the action has already run inside AddAction.
        Assert.False(_s.AddAction(A(0, 9)));
        Assert.Equal([(0u, 9)], _p0.Done);
        Step(4);
        // Frame 2 has passed, and the act value decides the outcome: 100, the limit given to the
        // constructor, is dropped with false, while 99 throws.
        Assert.False(_s.AddAction(A(2, 10, kNonSync)));
        var ex = Assert.Throws<ActionBehindFrameException>(() => _s.AddAction(A(2, 11, kNonSync - 1)));
        Assert.Equal($"action {kNonSync - 1}, action frame 2, current frame 4", ex.Message);
        Step(2);
        Assert.Single(_p0.Done);
    }

    [Fact]
    public void ActionForTheSteppedFrameAfterItsActionsRanDoesNotBlockLaterOnes()
    {
        // Regression: such an action sat at the buffer's head for ever and held back every action behind it.
        _s.AddAction(A(3, 1));
        _s.AddAction(A(4, 2));
        bool? dropped = null;
        Exception? refused = null;
        _host.OnEnd = () =>
        {
            // EndFrame comes after the frame's own actions, so frame 3 accepts nothing more
            // although the host still counts it as current.
            if (_host.Frame == 3 && dropped == null)
            {
                dropped = _s.AddAction(A(3, 3, kNonSync));
                refused = Record.Exception(() => _s.AddAction(A(3, 4)));
            }
        };
        Step(6);
        Assert.False(dropped);
        Assert.IsType<ActionBehindFrameException>(refused);
        Assert.Equal([(3u, 1), (4u, 2)], _p0.Done);
    }

    [Fact]
    public void ActionAddedByAnActionOfItsFrameRunsInThatFrame()
    {
        var adder = new Player(1) { Host = _host };
        _s.SetPlayer(adder);
        _s.AddAction(new Act { frame = 2, seatId = 1, act = 1, Tag = 1 });
        // BeginFrame comes before the frame's actions: the hook adds seat 0's action while seat
        // 1's is still buffered, and both must run in frame 2.
        _host.OnBegin = f => { if (f == 2 && adder.Done.Count == 0) { _s.AddAction(A(2, 2)); } };
        Step(4);
        Assert.Equal([(2u, 1)], adder.Done);
        Assert.Equal([(2u, 2)], _p0.Done);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("pause")]
    [InlineData("cleanup")]
    public void StopPauseOrCleanupFromACallbackEndsTheLoop(string how)
    {
        // Regression: the loop went on stepping the saved-up frames after the callback.
        _host.OnEnd = () =>
        {
            if (_host.Frame != 2)
            {
                return;
            }
            switch (how)
            {
                case "stop": _s.Stop(); break;
                case "pause": _s.Pause(); break;
                default: _s.Cleanup(); break;
            }
        };
        // The time is enough for four frames, 0 to 3. The callback ends the loop in frame 2, which
        // still counts as done, hence 3.
        _s.Update(_s.DeltaTime * 4.5f);
        Assert.Equal(3u, _s.CurFrame);
        Assert.NotEqual(SyncManager<Act>.EState.Running, _s.CurState);
    }

    [Fact]
    public void PauseFromThePingEndsTheLoopBeforeTheFrame()
    {
        _host.OnPing = (_, _) => _s.Pause();
        // The time is enough for eight frames, but the ping goes out before frame 5 begins, so
        // pausing there leaves that frame unrun.
        _s.Update(_s.DeltaTime * 8.5f);
        Assert.Equal(5u, _s.CurFrame);
        Assert.Equal(["ping 5 1"], _host.Log);
    }

    [Fact]
    public void StopFromTheJumpAheadEndsIt()
    {
        Step(6);
        _host.OnEnd = () => { if (_host.Frame == 12) { _s.Stop(); } };
        // The jump runs its frames inside this call, so a state change must end it between two
        // frames just as it ends Update's loop.
        _s.HandlePong(100, 1);
        Assert.Equal(13u, _s.CurFrame);
    }

    [Fact]
    public void EntitiesRunOncePerFrameWithTheFrameTime()
    {
        var times = new List<float>();
        _s.AddUpdatable(new Recorder(times));
        Step(3);
        Assert.Equal([_s.DeltaTime, _s.DeltaTime, _s.DeltaTime], times);
        Assert.Equal(3 * _s.DeltaTime, _s.GameTimeSinceStart, 5);
    }

    private sealed class Recorder(List<float> times) : IEntity
    {
        public bool OnUpdate(float dt)
        {
            times.Add(dt);
            return true;
        }
    }

    [Fact]
    public void TargetFrameStopsUpdate()
    {
        _host.OnPing = (f, id) => _s.HandlePong(f, id);
        _s.TargetFrame = 20;
        // Time for 40 frames is offered and the loop ends at the target. Setting 0 later lifts the
        // limit, whereas 10 is already passed and throws.
        _s.Update(_s.DeltaTime * 40);
        Assert.Equal(20u, _s.CurFrame);
        var ex = Assert.Throws<InvalidOperationException>(() => _s.TargetFrame = 10);
        Assert.Equal("current frame already greater then or equal to target frame", ex.Message);
        _s.TargetFrame = 0;
        _s.Update(_s.DeltaTime * 1.5f);
        Assert.True(_s.CurFrame > 20);
    }

    [Fact]
    public void StatesAndResume()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => _s.Resume());
        Assert.Equal("cannot resume when current state is not Paused, Running", ex.Message);
        _s.Pause();
        // A paused Update still adds to TimeSinceStart but steps no frame.
        _s.Update(1);
        Assert.Equal(0u, _s.CurFrame);
        Assert.Equal(1f, _s.TimeSinceStart);
        _s.Resume();
        Assert.Equal(SyncManager<Act>.EState.Running, _s.CurState);
    }

    [Fact]
    public void CleanupEmptiesTheBufferAndSeatsAndReusesNodes()
    {
        _s.AddAction(A(3, 1));
        Assert.True(_s.Cleanup());
        Assert.Equal(0, _s.TotalPlayers);
        Assert.Null(_s.GetPlayer(0));
        Assert.Equal(SyncManager<Act>.EState.Stopped, _s.CurState);
        // Cleanup set the seat count to 0, so it has to be given again before SetPlayer. With one
        // seat, player 5 is ignored without an exception.
        _s.TotalPlayers = 1;
        _s.SetPlayer(_p0);
        _s.SetPlayer(new Player(5));
        Assert.Same(_p0, _s.GetPlayer(0));
        Assert.Null(_s.GetPlayer(5));
        _s.Start();
        // Five steps go past frame 3, where the action added before Cleanup would have run.
        Step(5);
        Assert.Empty(_p0.Done);
    }
}
