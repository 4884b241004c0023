/*
 * Plays the server side for the logger tests. The constructor binds both sockets, then starts one
 * loop that answers discoveries and one that accepts connections, and each connection gets a
 * reader task of its own. What arrives goes into concurrent queues, which the test thread polls
 * while the loops keep running. Tests steer the server through Reply, CloseFirstConnectionAfter
 * and SlowReading, set before the client connects. A reader's unexpected error is only stored, and
 * fails the test in Dispose.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using MessagePack;

namespace SyncManager.Tests.Logging;

/// <summary>
/// A log server on 127.0.0.1 only: answers discovery datagrams on its own UDP port and reads log frames on its
/// TCP port, checking each frame with the MessagePack package's reader.
/// </summary>
internal sealed class LoopbackLogServer : IDisposable
{
    /// <summary>
    /// Text belongs to a "msg" frame and Data to a "data" frame; the other one is null. Raw is the
    /// whole frame with its four length bytes.
    /// </summary>
    public sealed record Frame(int Connection, int Level, string? Text, byte[]? Data, byte[] Raw);

    private readonly Socket _udp = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly TcpListener _tcp = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _tasks = [];
    private int _connections;

    /// <summary>The reply to a discovery from the given sender; null stays silent.</summary>
    public Func<IPEndPoint, string?> Reply;

    /// <summary>Closes a connection after this many frames; 0 never.</summary>
    public int CloseFirstConnectionAfter;

    /// <summary>A pause before reading each frame of the first connection.</summary>
    public TimeSpan SlowReading;

    public readonly ConcurrentQueue<string> Discoveries = new();
    public readonly ConcurrentQueue<Frame> Frames = new();
    public readonly ConcurrentQueue<string> Errors = new();

    public LoopbackLogServer()
    {
        // Port 0 lets the system pick a free port, so servers of tests running side by side do not
        // collide.
        _udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _tcp.Start();
        // Set after the listener has started, because the port is known only then, and before the
        // discovery loop that calls it.
        Reply = _ => $"127.0.0.1:{TcpPort}";
        _tasks.Add(Task.Run(AnswerDiscoveries));
        _tasks.Add(Task.Run(AcceptConnections));
    }

    public IPEndPoint Discovery => (IPEndPoint)_udp.LocalEndPoint!;

    public int TcpPort => ((IPEndPoint)_tcp.LocalEndpoint).Port;

    public int Connections => Volatile.Read(ref _connections);

    /// <summary>
    /// A new list in order of arrival at each call; a "data" frame gives a null entry.
    /// </summary>
    public List<string?> Texts => Frames.Select(f => f.Text).ToList();

    /// <summary>Sends a datagram from another local socket to the given end point.</summary>
    public static void SendFromStranger(IPEndPoint to, string text)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        s.SendTo(Encoding.UTF8.GetBytes(text), to);
    }

    private async Task AnswerDiscoveries()
    {
        var buffer = new byte[2048];
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try
            {
                got = await _udp.ReceiveFromAsync(buffer, new IPEndPoint(IPAddress.Any, 0), _stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                // A UDP receive can fail because an earlier reply met a closed port, so the loop
                // goes on.
                continue;
            }
            var from = (IPEndPoint)got.RemoteEndPoint;
            Assert.Equal(IPAddress.Loopback, from.Address);
            // Recorded before Reply is called, so a discovery counts even when the hook blocks or
            // stays silent.
            Discoveries.Enqueue(Encoding.UTF8.GetString(buffer, 0, got.ReceivedBytes));
            string? reply = Reply(from);
            if (reply != null)
            {
                await _udp.SendToAsync(Encoding.UTF8.GetBytes(reply), from);
            }
        }
    }

    private async Task AcceptConnections()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _tcp.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            int index = Interlocked.Increment(ref _connections);
            _tasks.Add(Task.Run(() => ReadFrames(client, index)));
        }
    }

    private async Task ReadFrames(TcpClient client, int connection)
    {
        // Disposing the client on every way out closes the connection; that is how returning after
        // CloseFirstConnectionAfter frames breaks it for the logger.
        using var _ = client;
        var stream = client.GetStream();
        var header = new byte[4];
        int count = 0;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                if (connection == 1 && SlowReading > TimeSpan.Zero)
                {
                    await Task.Delay(SlowReading, _stop.Token);
                }
                await stream.ReadExactlyAsync(header, _stop.Token);
                // The length counts its own four bytes: a frame with a 15-byte body says 19, so 15
                // more bytes are read behind the header.
                int length = BinaryPrimitives.ReadInt32LittleEndian(header);
                var raw = new byte[length];
                header.CopyTo(raw, 0);
                await stream.ReadExactlyAsync(raw.AsMemory(4), _stop.Token);
                // Parse throws on a malformed frame before it is queued, so Frames holds only
                // frames that passed.
                Frames.Enqueue(Parse(connection, raw));
                // The count is at least 1 when compared, so the default 0 does not match.
                if (connection == 1 && ++count == CloseFirstConnectionAfter)
                {
                    return;
                }
            }
        }
        catch (EndOfStreamException)
        {
        }
        catch (IOException)
        {
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            // Failed assertions from Parse land here too, since nothing awaits this task.
            Errors.Enqueue(e.ToString());
        }
    }

    private static Frame Parse(int connection, byte[] raw)
    {
        var r = new MessagePackReader(raw.AsMemory(4));
        Assert.Equal(2, r.ReadMapHeader());
        Assert.Equal("color", r.ReadString());
        int level = r.ReadInt32();
        string? key = r.ReadString();
        string? text = null;
        byte[]? data = null;
        if (key == "msg")
        {
            text = r.ReadString();
        }
        else
        {
            Assert.Equal("data", key);
            data = r.ReadBytes()!.Value.ToArray();
        }
        // Bytes left over would mean that the frame's length and its content disagree.
        Assert.True(r.End);
        return new Frame(connection, level, text, data, raw);
    }

    public void Dispose()
    {
        // Cancelling first lets the loops take the errors of the closing sockets as a normal end.
        _stop.Cancel();
        _udp.Dispose();
        _tcp.Stop();
        Assert.Empty(Errors);
    }
}
