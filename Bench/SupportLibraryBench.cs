/*
 * Two separate benchmarks of the SyncManager library. The codec one encodes its inputs once in
 * setup with the library's own writer; both readers then decode the same int bytes, and both
 * writers encode the same int sequence. The lockstep one keeps a single scheduler across
 * invocations, queues actions for four seats ahead of the current frame and advances the time
 * itself. Each benchmark returns its result, so the measured work cannot be optimized away.
 */
using System.Buffers;
using BenchmarkDotNet.Attributes;
using MessagePack;
using SyncManager;

namespace Bench;

/// <summary>The support library's codec against the MessagePack package, on a string-table-like array of ints and short strings.</summary>
[MemoryDiagnoser]
public class MsgPackCodecBench
{
    private const int kCount = 10_000;
    private byte[] _ints = [];
    private byte[] _strings = [];
    /// <summary>
    /// Room to spare: a 32-bit MessagePack int takes at most 5 bytes, so 10,000 of them and a
    /// 3-byte array header need at most 50,003 of these 60,000.
    /// </summary>
    private readonly byte[] _writeBuffer = new byte[kCount * 6];
    private readonly ArrayBufferWriter<byte> _theirSink = new(kCount * 6);

    [GlobalSetup]
    public void Setup()
    {
        var rnd = new Random(1);
        var w = new MsgPackBufferWriter(new byte[16], 0);
        w.startArray(kCount);
        for (int i = 0; i < kCount; i++)
        {
            w.putInt(rnd.Next(-70000, 70000));
        }
        _ints = w.Data;
        var s = new MsgPackBufferWriter(new byte[16], 0);
        s.startArray(kCount);
        for (int i = 0; i < kCount; i++)
        {
            s.putString("label " + i);
        }
        _strings = s.Data;
    }

    [Benchmark(Baseline = true)]
    public long OursReadInts()
    {
        var r = new MsgPackBufferReader(_ints);
        int n = r.arrayLength;
        r.startArray();
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += r.getInt();
        }
        return sum;
    }

    [Benchmark]
    public long TheirsReadInts()
    {
        var r = new MessagePackReader(_ints);
        int n = r.ReadArrayHeader();
        long sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += r.ReadInt32();
        }
        return sum;
    }

    [Benchmark]
    public int OursSkipStrings()
    {
        var r = new MsgPackBufferReader(_strings);
        // The reader stands at the array itself, so one call passes over the header and all 10,000
        // strings without making a string of any.
        r.skipCurValue();
        return r.CurPos;
    }

    [Benchmark]
    public int OursWriteInts()
    {
        var w = new MsgPackBufferWriter(_writeBuffer, 0);
        w.startArray(kCount);
        for (int i = 0; i < kCount; i++)
        {
            w.putInt(i * 7 - 35000);
        }
        return w.DataLen;
    }

    [Benchmark]
    public int TheirsWriteInts()
    {
        // Rewinds the sink so that each invocation writes from its start; otherwise it would grow
        // with every run.
        _theirSink.ResetWrittenCount();
        var w = new MessagePackWriter(_theirSink);
        w.WriteArrayHeader(kCount);
        for (int i = 0; i < kCount; i++)
        {
            w.Write(i * 7 - 35000);
        }
        // Commits the writer's last bytes to the sink; before this, WrittenCount could come out
        // short.
        w.Flush();
        return _theirSink.WrittenCount;
    }
}

/// <summary>A running lockstep scheduler: one action per seat per frame, answered pings; allocates nothing once warm.</summary>
[MemoryDiagnoser]
public class LockstepBench
{
    private struct Move : IAction
    {
        public uint frame { get; set; }
        public int seatId { get; set; }
        public int act { get; set; }
    }

    private sealed class Player(int seat) : IPlayer<Move>
    {
        public long Done;
        public int SeatId { get; set; } = seat;
        public void doAction(ref Move a) => Done += a.act;
        public void toData(ref MsgPackBufferWriter mpb) => mpb.putLong(Done);
        public void fromData(ref MsgPackBufferReader mpb) => Done = mpb.getLong();
    }

    private sealed class Host : IHostInterface
    {
        /// <summary>
        /// Set after construction, since the scheduler's constructor takes the host; it must be in
        /// place before the first Ping.
        /// </summary>
        public SyncManager<Move>? Scheduler;
        public void Ping(uint frame, uint id) => Scheduler!.HandlePong(frame, id);
        public void NeedWait() { }
        public void WaitStopped() { }
        public void BeginFrame(uint frame) { }
        public void EndFrame() { }
    }

    private const int kSeats = 4;
    private const int kFrames = 1000;
    private SyncManager<Move> _s = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new Host();
        _s = new SyncManager<Move>(kSeats, 100, host);
        host.Scheduler = _s;
        for (int seat = 0; seat < kSeats; seat++)
        {
            _s.SetPlayer(new Player(seat));
        }
        _s.Start();
        Frames();
    }

    /// <summary>
    /// One operation is 1,000 updates and 4,000 actions, so divide the reported figures by 1,000
    /// for one update.
    /// </summary>
    [Benchmark]
    public uint Frames()
    {
        for (int f = 0; f < kFrames; f++)
        {
            uint next = _s.CurFrame + 2;
            for (int seat = 0; seat < kSeats; seat++)
            {
                _s.AddAction(new Move { frame = next, seatId = seat, act = 1 });
            }
            // Slightly over one DeltaTime, so rounding does not leave a step short; the excess
            // adds up to about one DeltaTime per 1,000 updates.
            _s.Update(_s.DeltaTime * 1.001f);
        }
        return _s.CurFrame;
    }
}
