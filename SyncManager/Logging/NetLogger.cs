using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;

namespace SyncManager;

/// <summary>
/// Sends log messages to a log server on the development network (active only on a device with a "192.168"
/// address). Finds the server by a UDP broadcast to port 9876, then streams frames over TCP: a 4-byte
/// little-endian total length, then a MessagePack map {"color": level, "msg": text} or {"color": level,
/// "data": bytes}. Messages logged while not connected wait in a queue of at most <see cref="sMaxQueueSize"/>
/// and go out in order. The log calls exist only in callers built with NETLOGGER. Any thread may log.
/// </summary>
public partial class NetLogger : SingleInstance<NetLogger>
{
    public enum LogLevel
    {
        Error = 0,
        Exception = 10,
        Warning = 20,
        Info = 30,
        Debug = 40,
    }

    public enum EConnState
    {
        Offline = 0,
        Connecting = 1,
        /// <summary>Connected, no send pending.</summary>
        Online = 2,
        /// <summary>Connected, an asynchronous send pending.</summary>
        Sending = 3,
    }

    /// <summary>One queued message: a text or a byte array.</summary>
    public struct LogData
    {
        public LogLevel logLevel;
        public object data;
    }

    /// <summary>The name announced in the discovery request; the device's host name when empty.</summary>
    public static string? sHostName;

    /// <summary>The server's address from the last successful discovery.</summary>
    public static string sAddr = "";

    /// <summary>The server's TCP port from the last successful discovery.</summary>
    public static int sPort;

    /// <summary>The most messages queued while not online.</summary>
    public static int sMaxQueueSize = 3000;

    /// <summary>Pause after a discovery without reply, in ticks of 100 ns (30 seconds).</summary>
    private const long kConnectRetryTimeout = 300000000;

    private const int kBufferSize = 10240;
    private const int kLengthPrefix = 4;
    private const int kBatchBudget = 1 << 30;
    private const string kLevelKey = "color";
    private const string kTextKey = "msg";
    private const string kDataKey = "data";


    private readonly NetLoggerSetup _setup;
    private readonly object _lock = new();

    // Per logger rather than per process, so that one logger's refused connection silences only itself.
    private bool _isLocalIp;
    private EConnState _state = EConnState.Offline;
    private Socket? _sock;
    private long _nextConnectTime;
    private int _buffSize;
    private readonly Queue<LogData>? _msgQueue;
    private byte[] _buffer = [];
    private readonly SocketAsyncEventArgs? _sae;
    private readonly StringBuilder _sb = new();

    /// <summary>
    /// When the queue is full while offline: false drops the oldest message; true forces a connection attempt,
    /// waits for it, and raises "NetLogger is now offine" when it failed.
    /// </summary>
    public bool ThrownWhenTooManyLogs;

    /// <summary>The device's logger: its own addresses, discovery by broadcast. Reach it through <c>Instance</c>.</summary>
    public NetLogger() : this(NetLoggerSetup.Device)
    {
    }

    internal NetLogger(NetLoggerSetup setup)
    {
        _setup = setup;
        _isLocalIp = setup.IsOnLocalNetwork();
        if (!_isLocalIp)
        {
            return;
        }
        _sae = new SocketAsyncEventArgs();
        _msgQueue = new Queue<LogData>();
        _buffer = new byte[kBufferSize];
        _sae.SetBuffer(_buffer, 0, 0);
        connectServer(false);
    }

    internal bool IsActive => _isLocalIp;

    internal EConnState State
    {
        get
        {
            lock (_lock)
            {
                return _state;
            }
        }
    }

    internal int QueuedCount
    {
        get
        {
            lock (_lock)
            {
                return _msgQueue?.Count ?? 0;
            }
        }
    }

    /// <summary>Composite-formats the text (taken as it is when there are no arguments) and sends or queues it.</summary>
    [Conditional("NETLOGGER")]
    public void Log(LogLevel logLevel, string format, params object?[] args)
    {
        if (!_isLocalIp)
        {
            return;
        }
        doLog(logLevel, args is null or { Length: 0 } ? format : string.Format(CultureInfo.InvariantCulture, format, args));
    }

    /// <summary>Sends or queues the bytes as a "data" entry.</summary>
    [Conditional("NETLOGGER")]
    public void Log(LogLevel logLevel, byte[] data)
    {
        if (!_isLocalIp)
        {
            return;
        }
        doLog(logLevel, data);
    }

    // The level functions take their message as it is: a brace in it is text, not a format item.
    [Conditional("NETLOGGER")]
    public void Debug(string msg) => LogText(LogLevel.Debug, msg);

    [Conditional("NETLOGGER")]
    public void Info(string msg) => LogText(LogLevel.Info, msg);

    [Conditional("NETLOGGER")]
    public void Warning(string msg) => LogText(LogLevel.Warning, msg);

    [Conditional("NETLOGGER")]
    public void Exception(string msg) => LogText(LogLevel.Exception, msg);

    [Conditional("NETLOGGER")]
    public void Error(string msg) => LogText(LogLevel.Error, msg);

    /// <summary>The formatted text followed by the caller's stack, one line per frame, as one message.</summary>
    [Conditional("NETLOGGER")]
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void LogWithStack(LogLevel logLevel, string format, params object?[] args)
    {
        if (!_isLocalIp)
        {
            return;
        }
        var stack = new StackTrace(1, true);
        string text;
        // The shared builder is only touched under the lock: overlapping calls must not mix their texts.
        lock (_lock)
        {
            _sb.Clear();
            _sb.Append(args is null or { Length: 0 } ? format : string.Format(CultureInfo.InvariantCulture, format, args)).Append('\n');
            StackText.Append(_sb, stack, 0);
            text = _sb.ToString();
        }
        doLog(logLevel, text);
    }

    /// <summary>Disconnects and stops for good; for tests, which must not leave sockets behind.</summary>
    internal void Shutdown()
    {
        lock (_lock)
        {
            _isLocalIp = false;
            if (_sae != null)
            {
                cleanup();
            }
            Monitor.PulseAll(_lock);
        }
    }

    // Not conditional itself: the level functions are, and this library is built without the switch.
    private void LogText(LogLevel logLevel, string msg)
    {
        if (_isLocalIp)
        {
            doLog(logLevel, msg);
        }
    }

    private void doLog(LogLevel logLevel, object data)
    {
        lock (_lock)
        {
            if (_state == EConnState.Offline)
            {
                connectServer(false);
            }
            if (_state != EConnState.Online || _sock == null)
            {
                if (!MakeRoomInQueue())
                {
                    return;
                }
                if (_state != EConnState.Online || _sock == null)
                {
                    _msgQueue!.Enqueue(new LogData { logLevel = logLevel, data = data });
                    return;
                }
            }
            AppendFrame(logLevel, data);
            sendQueuedMsg();
        }
    }

    /// <summary>Under the lock: waits or drops until the queue has room. False when the logger was shut down meanwhile.</summary>
    private bool MakeRoomInQueue()
    {
        var queue = _msgQueue!;
        while (queue.Count >= sMaxQueueSize)
        {
            if (_state == EConnState.Offline)
            {
                if (!ThrownWhenTooManyLogs)
                {
                    queue.Dequeue();
                    break;
                }
                connectServer(true);
            }
            if (_state is EConnState.Connecting or EConnState.Sending)
            {
                Monitor.Wait(_lock);
                if (!_isLocalIp)
                {
                    return false;
                }
                if (_state != EConnState.Offline)
                {
                    continue;
                }
                if (ThrownWhenTooManyLogs)
                {
                    throw new InvalidOperationException("NetLogger is now offine");
                }
            }
            queue.Dequeue();
            break;
        }
        return true;
    }

    /// <summary>Under the lock: starts a connection attempt when forced, or when active, not connecting and past the retry pause.</summary>
    private void connectServer(bool force)
    {
        if (force || (_isLocalIp && _state != EConnState.Connecting && _setup.NowTicks() > _nextConnectTime))
        {
            _state = EConnState.Connecting;
            ThreadPool.QueueUserWorkItem(_connectToServer, this);
        }
        else
        {
            _setup.TraceLine(string.Format(CultureInfo.InvariantCulture,
                "cannot connect to server state : {0}, next connect time : {1}", _state, new DateTime(_nextConnectTime)));
        }
    }

    /// <summary>Discovery and TCP connect, on a thread-pool thread.</summary>
    private static void _connectToServer(object? state)
    {
        var logger = (NetLogger)state!;
        var setup = logger._setup;
        setup.TraceLine("Will connect to server");
        try
        {
            IPEndPoint source;
            string reply;
            using (var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                udp.EnableBroadcast = true;
                if (string.IsNullOrEmpty(sHostName))
                {
                    sHostName = Dns.GetHostName();
                }
                udp.SendTo(Encoding.UTF8.GetBytes(sHostName), setup.Discovery);
                try
                {
                    (source, reply) = ReceiveReply(udp, setup);
                }
                catch (SocketException e)
                {
                    logger.Fail(retryLater: true);
                    udp.Close();
                    setup.ReportFailure(string.Format(CultureInfo.InvariantCulture, "Receive from udp failed : {0}", e));
                    return;
                }
            }
            if (ReplyPort(reply) is not { } portText || !int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port)
                || port < IPEndPoint.MinPort + 1 || port > IPEndPoint.MaxPort)
            {
                logger.Fail(retryLater: false);
                return;
            }
            lock (logger._lock)
            {
                if (!logger._isLocalIp)
                {
                    return;
                }
                sAddr = source.Address.ToString();
                sPort = port;
                var sae = logger._sae!;
                sae.RemoteEndPoint = new IPEndPoint(source.Address, port);
                sae.UserToken = logger;
                // Never twice: a failed attempt may have left it subscribed.
                sae.Completed -= logger.AsyncCallback;
                sae.Completed += logger.AsyncCallback;
                logger._sock = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                if (!logger._sock.ConnectAsync(sae))
                {
                    // Completed at once: no completion event will come.
                    logger.AsyncCallback(logger._sock, sae);
                }
            }
        }
        catch (System.Exception e)
        {
            logger.Fail(retryLater: false);
            setup.ReportFailure(string.Format(CultureInfo.InvariantCulture, "Connecto server failed : {0}", e));
        }
    }

    /// <summary>The first reply from a trusted sender within the time-out; other datagrams are ignored.</summary>
    /// <exception cref="SocketException">No such reply in time.</exception>
    private static (IPEndPoint source, string text) ReceiveReply(Socket udp, NetLoggerSetup setup)
    {
        var buffer = new byte[kBufferSize];
        long deadline = Environment.TickCount64 + setup.ReceiveTimeoutMs;
        while (true)
        {
            long left = deadline - Environment.TickCount64;
            if (left <= 0)
            {
                throw new SocketException((int)SocketError.TimedOut);
            }
            udp.ReceiveTimeout = (int)left;
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n = udp.ReceiveFrom(buffer, ref from);
            var source = (IPEndPoint)from;
            if (setup.IsServerReply(source))
            {
                return (source, Encoding.UTF8.GetString(buffer, 0, n));
            }
            setup.TraceLine(string.Format(CultureInfo.InvariantCulture, "ignored discovery reply from {0}", source));
        }
    }

    private void Fail(bool retryLater)
    {
        lock (_lock)
        {
            _state = EConnState.Offline;
            if (retryLater)
            {
                _nextConnectTime = _setup.NowTicks() + kConnectRetryTimeout;
            }
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Completion of the connect and of every send, on the socket's thread.</summary>
    private void AsyncCallback(object? sender, SocketAsyncEventArgs sae)
    {
        string? failure = null;
        lock (_lock)
        {
            try
            {
                switch (sae.LastOperation)
                {
                    case SocketAsyncOperation.Connect:
                        failure = "connection error!!";
                        if (sae.SocketError == SocketError.Success)
                        {
                            sendQueuedMsg();
                        }
                        else
                        {
                            _isLocalIp = false;
                            cleanup();
                        }
                        break;
                    case SocketAsyncOperation.Send:
                        failure = "Send data error!";
                        TakeSent(sae.BytesTransferred);
                        if (sae.SocketError == SocketError.Success)
                        {
                            sendQueuedMsg();
                        }
                        else
                        {
                            cleanup();
                        }
                        break;
                }
                failure = null;
            }
            catch (System.Exception)
            {
                // Not left half-connected: the next log call starts over.
                cleanup();
            }
            finally
            {
                Monitor.PulseAll(_lock);
            }
        }
        if (failure != null)
        {
            _setup.ReportFailure(failure);
        }
    }

    /// <summary>Under the lock: frames every queued message behind the unsent bytes and sends, until a send is pending or nothing is left.</summary>
    private void sendQueuedMsg()
    {
        while (true)
        {
            if (_sock == null)
            {
                return;
            }
            int budget = kBatchBudget;
            var queue = _msgQueue!;
            while (budget > 0 && queue.Count > 0)
            {
                var m = queue.Dequeue();
                budget -= AppendFrame(m.logLevel, m.data);
            }
            if (_buffSize == 0)
            {
                _state = EConnState.Online;
                return;
            }
            var sae = _sae!;
            sae.SetBuffer(_buffer, 0, _buffSize);
            if (_sock!.SendAsync(sae))
            {
                _state = EConnState.Sending;
                return;
            }
            // Completed at once: take what was sent and go on; no completion event will come.
            if (sae.SocketError != SocketError.Success)
            {
                cleanup();
                return;
            }
            TakeSent(sae.BytesTransferred);
        }
    }

    /// <summary>Drops the sent bytes and moves the unsent rest to the front of the buffer.</summary>
    private void TakeSent(int transferred)
    {
        int left = _buffSize - transferred;
        if (left < 0)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "_buffSize = {0}, bytes transferred {1}", _buffSize, transferred));
        }
        Buffer.BlockCopy(_buffer, transferred, _buffer, 0, left);
        _buffSize = left;
    }

    /// <summary>Frames one message behind the unsent bytes; returns its length, 0 when the data is neither text nor bytes.</summary>
    private int AppendFrame(LogLevel logLevel, object data)
    {
        if (data is not (string or byte[]))
        {
            return 0;
        }
        int start = _buffSize;
        var w = new MsgPackBufferWriter(_buffer, start + kLengthPrefix);
        w.startMap(2);
        w.putString(kLevelKey);
        w.putInt((int)logLevel);
        if (data is string text)
        {
            w.putString(kTextKey);
            w.putString(text);
        }
        else
        {
            w.putString(kDataKey);
            w.putData((byte[])data);
        }
        _buffer = w.Buffer;
        int length = w.DataLen + kLengthPrefix;
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(start), length);
        _buffSize += length;
        return length;
    }

    /// <summary>Under the lock: drops the connection and the framed bytes not yet sent; the queue stays.</summary>
    private void cleanup()
    {
        _state = EConnState.Offline;
        _sock?.Close();
        _sock = null;
        _buffSize = 0;
        _sae!.SetBuffer(_buffer, 0, 0);
        _sae.Completed -= AsyncCallback;
    }
}
