#undef NETLOGGER

namespace SyncManager.Tests.Logging;

/// <summary>Built without the switch, a log call is removed together with its arguments.</summary>
public class NetLoggerSwitchOffTests
{
    private int _evaluated;

    private string Message()
    {
        _evaluated++;
        return "never";
    }

    [Fact]
    public void CallsAndTheirArgumentsAreRemoved()
    {
        var logger = new NetLogger(new NetLoggerSetup { LocalAddresses = () => [] });
        logger.Info(Message());
        logger.Error(Message());
        logger.Log(NetLogger.LogLevel.Debug, Message(), Message());
        logger.LogWithStack(NetLogger.LogLevel.Debug, Message());
        Assert.Equal(0, _evaluated);
    }
}
