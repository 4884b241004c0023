using MyCode;

namespace Game.Tests.Debug;

[Collection(LogSinkCollection.Name)]
public class DebugLogTests
{
    [Fact]
    public void LogError_is_written_in_every_build()
    {
        using var log = new LogCapture();
        var context = new object();
        MyCode.Debug.LogError("boom", context);
        Assert.Equal([(LogLevel.Error, "boom", context)], log.Entries);
    }

    [Fact]
    public void Switched_operations_follow_the_build_of_the_calling_code()
    {
        using var log = new LogCapture();
        var built = 0;
        string Message()
        {
            built++;
            return "text";
        }

        MyCode.Debug.Log(Message());
        MyCode.Debug.LogWarning(Message());
        MyCode.Debug.LogException(new InvalidOperationException(Message()));
#if DEBUG
        Assert.Equal(3, built);
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Exception], log.Entries.Select(e => e.Level));
#else
        // Removed together with the argument expressions: the message is never built.
        Assert.Equal(0, built);
        Assert.Empty(log.Entries);
#endif
    }

    [Fact]
    public void ThrowIf_calls_the_creator_only_when_the_condition_holds()
    {
        var created = 0;
        MyCode.Debug.ThrowIf(false, () =>
        {
            created++;
            return new InvalidOperationException();
        });
        Assert.Equal(0, created);
#if DEBUG
        Assert.Throws<InvalidOperationException>(() => MyCode.Debug.ThrowIf(true, () => new InvalidOperationException()));
#endif
    }

    [Fact]
    public void Assert_checks_nothing_and_writes_nothing()
    {
        using var log = new LogCapture();
        MyCode.Debug.Assert(false, "never shown");
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Trace_listener_forwards_with_its_prefixes()
    {
        using var log = new LogCapture();
        var listener = new MyCode.TraceListener();
        listener.Write("hello");
        listener.WriteLine("hello");
        listener.Fail("bad");
        Assert.Equal(
            [
                (LogLevel.Info, "<color=green>[NetLogger]</color> hello", (object?)null),
                (LogLevel.Info, "<color=green>[NetLogger]</color> hello", null),
                (LogLevel.Warning, "<color=red>[NetLogger]</color> bad", null),
            ],
            log.Entries);
    }
}
