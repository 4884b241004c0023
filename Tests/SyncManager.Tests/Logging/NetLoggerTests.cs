/*
 * Tests how NetLogger finds its server, connects, queues, frames messages and copes with failures.
 * Make builds each logger on a setup with a hand-moved clock, a loopback discovery address and
 * queues that catch traces and failure reports. Constructing a logger already starts the
 * discovery, so a test must set the server's hooks before it calls Make or Online. The logger
 * works in the background, which is why tests poll with Until before they assert. Dispose shuts
 * the loggers down ahead of the server.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace SyncManager.Tests.Logging;

/// <summary>The network sink against a log server on 127.0.0.1; nothing here broadcasts or uses the process-wide instance.</summary>
public sealed class NetLoggerTests : IDisposable
{
    /// <summary>
    /// The discovery datagram carries this name, which is how the server's Discoveries can be
    /// checked.
    /// </summary>
    private const string kHostName = "loopback-test";
    /// <summary>
    /// The limit for a wait that fails, not a pause: a wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan sPatience = TimeSpan.FromSeconds(15);

    private readonly LoopbackLogServer _server = new();
    private readonly ConcurrentQueue<string> _traces = new();
    private readonly ConcurrentQueue<string> _failures = new();
    private readonly List<NetLogger> _loggers = [];
    /// <summary>
    /// Stands still unless a test adds to it, so a retry pause can be crossed without waiting, or
    /// proved not to have passed.
    /// </summary>
    private long _clock = new DateTime(2026, 12, 18, 10, 0, 0).Ticks;

    /// <summary>
    /// The name is static, so it is set before a test creates its first logger.
    /// </summary>
    public NetLoggerTests() => NetLogger.sHostName = kHostName;

    public void Dispose()
    {
        foreach (var logger in _loggers)
        {
            logger.Shutdown();
        }
        _server.Dispose();
    }

    private NetLogger Make(params string[] addresses) => Make(2000, addresses);

    private NetLogger Make(int receiveTimeoutMs, params string[] addresses)
    {
        var logger = new NetLogger(new NetLoggerSetup
        {
            Discovery = _server.Discovery,
            LocalAddresses = () => (addresses.Length == 0 ? ["192.168.7.7"] : addresses).Select(IPAddress.Parse),
            ReceiveTimeoutMs = receiveTimeoutMs,
            NowTicks = () => Interlocked.Read(ref _clock),
            TraceLine = _traces.Enqueue,
            ReportFailure = _failures.Enqueue,
        });
        _loggers.Add(logger);
        return logger;
    }

    /// <summary>
    /// Evaluates the condition again every 5 ms, so it must be free of side effects; the text names
    /// what was missing when time runs out.
    /// </summary>
    private static void Until(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < sPatience, "timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    private NetLogger Online()
    {
        var logger = Make();
        Until(() => logger.State == NetLogger.EConnState.Online, "the connection");
        return logger;
    }

    /// <summary>
    /// Compares only the start, because the rest of a trace can vary, such as the next connect
    /// time.
    /// </summary>
    private int TracesStartingWith(string text) => _traces.Count(t => t.StartsWith(text, StringComparison.Ordinal));

    [Fact]
    public void OffTheDevelopmentNetworkEveryCallReturnsAtOnce()
    {
        // None of these four counts as the development network, so the logger neither sends a
        // discovery nor queues a message.
        var logger = Make("10.1.2.3", "127.0.0.1", "::1", "172.16.0.4");
        Assert.False(logger.IsActive);
        logger.Info("x");
        logger.Log(NetLogger.LogLevel.Error, [1, 2]);
        logger.LogWithStack(NetLogger.LogLevel.Debug, "y");
        Assert.Equal(0, logger.QueuedCount);
        Assert.Empty(_traces);
        Assert.Empty(_server.Discoveries);
    }

    [Fact]
    public void FramesParseAndMatchTheByteForms()
    {
        var logger = Online();
        Assert.Equal([kHostName], _server.Discoveries);
        Assert.Equal("127.0.0.1", NetLogger.sAddr);

        logger.Info("hi");
        logger.Log(NetLogger.LogLevel.Exception, new byte[300]);
        // Without arguments the text goes out as it stands, so stray braces do no harm; only calls
        // with arguments are formatted.
        logger.Warning("a {0} { not a format");
        logger.Log(NetLogger.LogLevel.Debug, "n={0}", 5);
        logger.Log(NetLogger.LogLevel.Error, "{ alone");
        logger.LogWithStack(NetLogger.LogLevel.Error, "oops {0}", 1);
        Until(() => _server.Frames.Count == 6, "six frames");

        var frames = _server.Frames.ToArray();
        // 13000000 is the length 19 in little-endian order, itself included. Then come 82 for a
        // map of two, A5 and "color", the level 1E, A3 and "msg", A2 and "hi".
        Assert.Equal("1300000082A5636F6C6F721EA36D7367A26869", Convert.ToHexString(frames[0].Raw));
        Assert.Equal((int)NetLogger.LogLevel.Exception, frames[1].Level);
        // The offset skips the length (4), the map byte (1), "color" (6), the level (1) and "data"
        // (5). C5 marks binary data with a 16-bit length, and 012C is 300.
        Assert.Equal("C5012C", Convert.ToHexString(frames[1].Raw.AsSpan(4 + 1 + 6 + 1 + 5, 3)));
        Assert.Equal(new byte[300], frames[1].Data);
        Assert.Equal(["a {0} { not a format", "n=5", "{ alone"], frames[2..5].Select(f => f.Text));
        // The stack begins at the calling test method, so the logger's own frames must not appear
        // above it.
        Assert.StartsWith($"oops 1\n\t{typeof(NetLoggerTests)}:{nameof(FramesParseAndMatchTheByteForms)} (at ", frames[5].Text);
        Assert.Equal((int)NetLogger.LogLevel.Error, frames[5].Level);
    }

    [Fact]
    public void MessagesLoggedBeforeTheConnectionGoOutInOrder()
    {
        var answered = new ManualResetEventSlim();
        _server.Reply = _ =>
        {
            // Holds back the reply until all 200 messages are queued. The time limit keeps a
            // failed test from blocking the server's discovery loop for good.
            answered.Wait(sPatience);
            return $"server at 127.0.0.1:{_server.TcpPort}";
        };
        var logger = Make();
        for (int i = 0; i < 200; i++)
        {
            logger.Info($"m{i}");
        }
        Assert.Equal(NetLogger.EConnState.Connecting, logger.State);
        Assert.Equal(200, logger.QueuedCount);
        answered.Set();
        Until(() => _server.Frames.Count == 200, "the queued messages");
        Assert.Equal(Enumerable.Range(0, 200).Select(i => $"m{i}"), _server.Texts);
    }

    [Fact]
    public void ManyLargeMessagesArriveWholeAndInOrder()
    {
        // A slow reader fills the socket: sends stay pending, messages queue, batches grow the buffer.
        _server.SlowReading = TimeSpan.FromMilliseconds(1);
        var logger = Online();
        string pad = new('p', 6000);
        // About 9 MB in all, read with a pause before each frame, so the logger produces much
        // faster than the server reads.
        const int count = 1500;
        for (int i = 0; i < count; i++)
        {
            logger.Debug($"{i} {pad}");
        }
        Until(() => _server.Frames.Count == count, "every frame");
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"{i} {pad}"), _server.Texts);
    }

    [Fact]
    public void OrderIsKeptAcrossReconnects()
    {
        _server.CloseFirstConnectionAfter = 20;
        var logger = Online();
        int sent = 0;
        var watch = Stopwatch.StartNew();
        // Keeps logging until the second connection has delivered 20 frames, because a broken
        // connection shows only through further sends; 5000 messages is the upper bound.
        while ((_server.Connections < 2 || _server.Frames.Count(f => f.Connection == 2) < 20) && sent < 5000)
        {
            Assert.True(watch.Elapsed < sPatience, "no reconnect");
            logger.Info($"{sent++}");
            Thread.Sleep(1);
        }
        logger.Info("last");
        Until(() => _server.Texts.Contains("last"), "the last message");

        var numbers = _server.Frames.Where(f => f.Text != "last").Select(f => (f.Connection, n: int.Parse(f.Text!))).ToList();
        // Frames in flight when the connection broke are lost; none is repeated or out of order.
        Assert.Equal(numbers.OrderBy(x => x.n), numbers);
        Assert.Equal(numbers.Count, numbers.Select(x => x.n).Distinct().Count());
        // The first connection delivered exactly 0 to 19 before the server closed it, so a gap can
        // only come after 19.
        Assert.Equal(Enumerable.Range(0, 20), numbers.Where(x => x.Connection == 1).Select(x => x.n));
        Assert.True(numbers.Count(x => x.Connection == 2) >= 20);
        Assert.Equal("last", _server.Texts[^1]);
        // The reconnect runs a new discovery instead of reusing the known address.
        Assert.Equal(2, _server.Discoveries.Count);
    }

    private NetLogger OfflineAfterSilence()
    {
        // Silence must be arranged before Make. The short 300 ms time-out then takes the logger
        // offline with exactly one failure report.
        _server.Reply = _ => null;
        var logger = Make(300);
        // The failure is reported after the state is set, outside the lock.
        Until(() => logger.State == NetLogger.EConnState.Offline && !_failures.IsEmpty, "the discovery time-out");
        Assert.StartsWith("Receive from udp failed : ", Assert.Single(_failures));
        return logger;
    }

    [Fact]
    public void NoReplyPausesRetriesAndAFullQueueDropsTheOldest()
    {
        var logger = OfflineAfterSilence();
        const int extra = 5;
        int limit = NetLogger.sMaxQueueSize;
        // The queue keeps the newest messages: of limit + 5, numbers 0 to 4 are dropped and 5 to
        // limit + 4 remain.
        for (int i = 0; i < limit + extra; i++)
        {
            logger.Info($"{i}");
        }
        Assert.Equal(limit, logger.QueuedCount);
        // Each message finds the retry pause still running, as the clock stands still, and leaves
        // a trace; only the first discovery was an attempt.
        Assert.Equal(limit + extra, TracesStartingWith("cannot connect to server state : Offline, next connect time : "));
        Assert.Equal(1, TracesStartingWith("Will connect to server"));

        // After the pause the next message connects, and the queue goes out behind its oldest survivors.
        Interlocked.Add(ref _clock, TimeSpan.FromSeconds(31).Ticks);
        // Has to change before the next message, which starts the discovery that asks for it.
        _server.Reply = _ => $"127.0.0.1:{_server.TcpPort}";
        logger.Info("last");
        // One more than the limit: the message that starts the connection pushes out none of the
        // queued ones.
        Until(() => _server.Frames.Count == limit + 1, "the queue");
        Assert.Equal(Enumerable.Range(extra, limit).Select(i => $"{i}").Append("last"), _server.Texts);
    }

    [Fact]
    public void AFullQueueWithThrowingSetRaisesWhenTheForcedAttemptFails()
    {
        var logger = OfflineAfterSilence();
        for (int i = 0; i < NetLogger.sMaxQueueSize; i++)
        {
            logger.Info($"{i}");
        }
        logger.ThrownWhenTooManyLogs = true;
        // With the queue full, the logger tries to connect although the pause has not passed. The
        // server is still silent, so the call throws and the message is not queued.
        var ex = Assert.Throws<InvalidOperationException>(() => logger.Info("one too many"));
        Assert.Equal("NetLogger is now offine", ex.Message);
        Assert.Equal(NetLogger.sMaxQueueSize, logger.QueuedCount);
        Until(() => _failures.Count == 2, "the second failure report");
    }

    [Fact]
    public void AReplyWithoutAPortRetriesAtOnce()
    {
        _server.Reply = _ => "no port here";
        var logger = Make();
        Until(() => logger.State == NetLogger.EConnState.Offline, "the failed discovery");
        // The clock has not moved, so the second discovery shows that a reply without a port
        // starts no pause. It is not reported as a failure either, and the message stays queued.
        logger.Info("again");
        Until(() => _server.Discoveries.Count == 2, "the second discovery");
        Until(() => logger.State == NetLogger.EConnState.Offline, "the second failed discovery");
        Assert.Empty(_failures);
        Assert.Equal(1, logger.QueuedCount);
    }

    [Theory]
    [InlineData("127.0.0.1:0")]
    [InlineData("127.0.0.1:65536")]
    [InlineData("127.0.0.1:99999999999999")]
    public void AReplyWithAPortOutOfRangeIsNoMatch(string reply)
    {
        // Zero, one above the highest port and a number too large for an int all count as a reply
        // without a port: the logger goes offline but stays active.
        _server.Reply = _ => reply;
        var logger = Make();
        Until(() => _server.Discoveries.Count == 1 && logger.State == NetLogger.EConnState.Offline, "the failed discovery");
        Assert.True(logger.IsActive);
        Assert.Empty(_failures);
    }

    [Fact]
    public void ARefusedConnectionSilencesTheSinkForGood()
    {
        // Starting and stopping a listener yields a port on which nothing listens, so the
        // connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int deadPort = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        _server.Reply = _ => $"127.0.0.1:{deadPort}";
        var logger = Make();
        Until(() => !logger.IsActive, "the refusal");
        Assert.Equal(NetLogger.EConnState.Offline, logger.State);
        // Later calls must not even leave a trace, unlike those of a logger that is offline but
        // still active.
        int traces = _traces.Count;
        logger.Info("ignored");
        logger.LogWithStack(NetLogger.LogLevel.Info, "ignored");
        Assert.Equal(traces, _traces.Count);
        Assert.Equal(0, logger.QueuedCount);
        Assert.Single(_server.Discoveries);
    }

    [Fact]
    public void ARepliesFromAStrangerAreIgnored()
    {
        // Regression: the first datagram from anyone chose where the logs went.
        var rogue = new TcpListener(IPAddress.Loopback, 0);
        rogue.Start();
        int roguePort = ((IPEndPoint)rogue.LocalEndpoint).Port;
        _server.Reply = from =>
        {
            LoopbackLogServer.SendFromStranger(from, $"127.0.0.1:{roguePort}");
            // Gives the stranger's datagram time to arrive before the server's own reply.
            Thread.Sleep(50);
            return $"127.0.0.1:{_server.TcpPort}";
        };
        try
        {
            var logger = Online();
            logger.Info("to the right server");
            Until(() => _server.Frames.Count == 1, "the frame");
            Assert.False(rogue.Pending());
            Assert.Contains(_traces, t => t.StartsWith("ignored discovery reply from 127.0.0.1:", StringComparison.Ordinal));
        }
        finally
        {
            rogue.Stop();
        }
    }

    [Theory]
    [InlineData("255.255.255.255", "192.168.1.20", 40000, true)]
    [InlineData("255.255.255.255", "10.0.0.1", 9876, false)]
    [InlineData("255.255.255.255", "127.0.0.1", 9876, false)]
    [InlineData("127.0.0.1", "127.0.0.1", 9876, true)]
    [InlineData("127.0.0.1", "127.0.0.1", 9877, false)]
    [InlineData("127.0.0.1", "127.0.0.2", 9876, false)]
    public void TrustedDiscoverySenders(string asked, string source, int port, bool trusted)
    {
        // Asked by broadcast, a reply may come from any port but only from a development address;
        // asked directly, both address and port must match.
        var setup = new NetLoggerSetup { Discovery = new IPEndPoint(IPAddress.Parse(asked), 9876) };
        Assert.Equal(trusted, setup.IsServerReply(new IPEndPoint(IPAddress.Parse(source), port)));
    }

    private sealed class Recorder : TraceListener
    {
        public readonly List<string> Errors = [];
        public int Fails;

        public override void Write(string? message)
        {
        }

        public override void WriteLine(string? message)
        {
        }

        public override void Fail(string? message, string? detailMessage) => Fails++;

        public override void TraceEvent(TraceEventCache? eventCache, string source, TraceEventType eventType, int id, string? message)
        {
            // Trace listeners are shared by the whole process, so messages from other tests are
            // filtered out by text.
            if (eventType == TraceEventType.Error && message == "no server")
            {
                Errors.Add(message);
            }
        }
    }

    [Fact]
    public void TheDevicesFailureChannelIsTheTracesErrorNotItsFail()
    {
        // Regression: a failing assertion ends the process, so an unanswered discovery did.
        var recorder = new Recorder();
        Trace.Listeners.Add(recorder);
        try
        {
            NetLoggerSetup.Device.ReportFailure("no server");
        }
        finally
        {
            // Removed even after a failure, or the recorder would keep listening during other
            // tests.
            Trace.Listeners.Remove(recorder);
        }
        Assert.Equal(["no server"], recorder.Errors);
        Assert.Equal(0, recorder.Fails);
    }

    [Fact]
    public void StackedMessagesFromManyThreadsStayWhole()
    {
        var logger = Online();
        Parallel.For(0, 200, i => logger.LogWithStack(NetLogger.LogLevel.Info, "stacked {0}", i));
        Until(() => _server.Frames.Count == 200, "every frame");
        foreach (var text in _server.Texts)
        {
            var lines = text!.Split('\n');
            Assert.StartsWith("stacked ", lines[0]);
            // Below the first line only tabbed stack lines may follow; text of another message
            // mixed in would break this. The empty line after a final line break is skipped.
            Assert.All(lines.Skip(1).Where(l => l.Length > 0), l => Assert.StartsWith("\t", l));
        }
        // 200 different first lines show that no message was lost or sent twice.
        Assert.Equal(200, _server.Texts.Select(t => t!.Split('\n')[0]).Distinct().Count());
    }
}
