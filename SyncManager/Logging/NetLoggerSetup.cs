using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace SyncManager;

/// <summary>Where <see cref="NetLogger"/> looks for its server and how it reports; the device's own unless a test gives its own.</summary>
internal sealed class NetLoggerSetup
{
    /// <summary>The UDP port the log server listens on for discovery.</summary>
    public const int kDiscoveryPort = 9876;

    /// <summary>The wait for a discovery reply.</summary>
    public const int kReceiveTimeoutMs = 3000;

    /// <summary>The prefix of the development network's addresses: only there is the sink active.</summary>
    public const string kLocalNetworkPrefix = "192.168";

    private const string kVirtualBoxPrefix = "VirtualBox";

    public static readonly NetLoggerSetup Device = new();

    public IPEndPoint Discovery { get; init; } = new(IPAddress.Broadcast, kDiscoveryPort);

    public Func<IEnumerable<IPAddress>> LocalAddresses { get; init; } = DeviceAddresses;

    public int ReceiveTimeoutMs { get; init; } = kReceiveTimeoutMs;

    public Func<long> NowTicks { get; init; } = static () => DateTime.Now.Ticks;

    /// <summary>Diagnostic lines.</summary>
    public Action<string> TraceLine { get; init; } = static line => Trace.WriteLine(line);

    /// <summary>
    /// Failures. The trace's error channel, not its fail channel: a failing assertion ends the process,
    /// and a log server that does not answer is no reason for that.
    /// </summary>
    public Action<string> ReportFailure { get; init; } = static message => Trace.TraceError(message);

    /// <summary>True when some address is an IPv4 address of the development network.</summary>
    public bool IsOnLocalNetwork() => LocalAddresses().Any(IsLocalNetworkAddress);

    /// <summary>
    /// Whether a discovery reply may be trusted: from the very end point asked, or, after a broadcast, from an
    /// address of the development network.
    /// </summary>
    public bool IsServerReply(IPEndPoint source) =>
        Discovery.Address.Equals(IPAddress.Broadcast) ? IsLocalNetworkAddress(source.Address) : Discovery.Equals(source);

    private static bool IsLocalNetworkAddress(IPAddress a) =>
        a.AddressFamily == AddressFamily.InterNetwork && a.ToString().StartsWith(kLocalNetworkPrefix, StringComparison.Ordinal);

    private static IEnumerable<IPAddress> DeviceAddresses()
    {
        try
        {
            return Dns.GetHostEntry(Dns.GetHostName()).AddressList;
        }
        catch (SocketException)
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.NetworkInterfaceType != NetworkInterfaceType.Loopback
                    && n.OperationalStatus == OperationalStatus.Up
                    && !n.Name.StartsWith(kVirtualBoxPrefix, StringComparison.Ordinal))
                .SelectMany(n => n.GetIPProperties().UnicastAddresses.Select(u => u.Address))
                .ToList();
        }
    }
}
