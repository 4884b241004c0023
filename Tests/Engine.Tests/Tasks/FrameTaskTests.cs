/*
 * Tests the awaitable frame waits, the completion source and fire-and-forget error handling
 * against a scheduler that is stepped by hand, without an engine loop. The constructor makes a new
 * scheduler current and collects its unobserved errors in a list. A test starts an async method,
 * which runs up to its first pending await, then advances frames with Step or FramesUntil and
 * looks at what has resumed. Frames last a fixed 0.1 s, so the expected frame counts can be worked
 * out exactly.
 */
using Engine.Tasks;

namespace Engine.Tests.Tasks;

public sealed class FrameTaskTests
{
    private const float FrameSeconds = 0.1f;

    private readonly FrameScheduler _scheduler = new();
    private readonly List<Exception> _errors = new();

    public FrameTaskTests()
    {
        // The FrameTask calls take no scheduler argument, so this must be set before a test starts
        // its first wait.
        FrameScheduler.Current = _scheduler;
        _scheduler.UnobservedError = _errors.Add;
    }

    /// <summary>
    /// Plays whole frames: Update resumes the waits that are due, then EndOfFrame resumes those
    /// waiting for the end of that frame. Only the first time argument is scaled; the second stays
    /// at real time for unscaled delays.
    /// </summary>
    private void Step(int frames = 1, float timeScale = 1f)
    {
        for (int i = 0; i < frames; i++)
        {
            _scheduler.Update(FrameSeconds * timeScale, FrameSeconds);
            _scheduler.EndOfFrame();
        }
    }

    /// <summary>
    /// Returns the 1-based number of the step after which the condition first holds. The limit
    /// turns a wait that never resumes into a failed test instead of an endless loop.
    /// </summary>
    private int FramesUntil(Func<bool> done, float timeScale = 1f, int limit = 1000)
    {
        for (int frames = 1; frames <= limit; frames++)
        {
            Step(1, timeScale);
            if (done())
                return frames;
        }
        throw new Xunit.Sdk.XunitException("never resumed");
    }

    /// <summary>
    /// At scale 3 each frame adds 0.3 s: frames 2 to 4 make 0.9 s, and frame 5 passes one second.
    /// The unscaled rows give 11 at either scale, because they count ten real frames of 0.1 s after
    /// the first.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 21)]
    [InlineData(1f, false, 11)]
    [InlineData(3f, false, 5)]
    [InlineData(0.5f, true, 11)]
    [InlineData(3f, true, 11)]
    public void DelayOfOneSecondFollowsScaledTimeUnlessAskedOtherwise(float timeScale, bool unscaled, int expectedFrames)
    {
        bool resumed = false;
        async ValueTask Wait()
        {
            await FrameTask.Delay(1000, unscaled);
            resumed = true;
        }
        Wait().Forget();

        // Started in frame 1, so frame 1's time does not count: the first later frame whose accumulated
        // (scaled or real) time reaches one second resumes it.
        Assert.Equal(expectedFrames, FramesUntil(() => resumed, timeScale));
        Assert.Empty(_errors);
    }

    [Fact]
    public void NextFrameResumesInTheNextUpdateAndEndOfFrameAfterThisOnesDrawing()
    {
        var log = new List<string>();
        async ValueTask Next()
        {
            await FrameTask.NextFrame();
            log.Add($"next@{_scheduler.FrameCount}");
        }
        async ValueTask End()
        {
            await FrameTask.EndOfFrame();
            log.Add($"end@{_scheduler.FrameCount}");
            // Asked for while frame 1 is ending, this second wait must hold until frame 2 ends and
            // not resume in the same pass.
            await FrameTask.EndOfFrame();
            log.Add($"end@{_scheduler.FrameCount}");
        }
        // Update is called alone, so that both waits begin in the middle of frame 1, between its
        // Update and its EndOfFrame.
        _scheduler.Update(FrameSeconds, FrameSeconds); // frame 1 started; the behaviours run after this
        Next().Forget();
        End().Forget();
        _scheduler.EndOfFrame();
        Step(2);

        Assert.Equal(new[] { "end@1", "next@2", "end@2" }, log);
    }

    [Fact]
    public void WaitUntilChecksAtOnceThenEveryFrame()
    {
        int checks = 0;
        bool open = false;
        bool resumed = false;
        async ValueTask Wait()
        {
            await FrameTask.WaitUntil(() => { checks++; return open; });
            resumed = true;
        }
        Wait().Forget();
        Assert.Equal(1, checks);
        Step(3); // the check at creation was this frame's
        // One check at the call plus one each in the second and third steps makes three.
        Assert.Equal(3, checks);
        open = true;
        Step();
        Assert.True(resumed);
        // A finished wait must drop its condition: the fourth check, which saw true, stays the
        // last.
        Step(3);
        Assert.Equal(4, checks);
    }

    [Fact]
    public void CompletionSourceCompletesOnceAndTheFirstAnswerWins()
    {
        var source = new CompletionSource<bool>();
        bool? answer = null;
        async ValueTask Await() => answer = await source.Task;
        Await().Forget();

        Assert.True(source.TrySetResult(true));
        Assert.False(source.TrySetResult(false));
        Assert.False(source.TrySetException(new InvalidOperationException("late")));
        Assert.False(source.TrySetCanceled());
        // No Update has run since TrySetResult, so the awaiting method resumes without help from
        // the scheduler.
        Assert.True(answer);
        Assert.True(source.IsCompleted);
        Assert.Empty(_errors);
    }

    [Fact]
    public void CancelledDelayEndsWithCancellationAtTheNextUpdate()
    {
        using var cts = new CancellationTokenSource();
        string outcome = "pending";
        async ValueTask Wait()
        {
            try
            {
                await FrameTask.Delay(1000, cancellation: cts.Token);
                outcome = "ran out";
            }
            catch (OperationCanceledException)
            {
                outcome = "cancelled";
            }
        }
        Wait().Forget();
        Step(3);
        cts.Cancel();
        // Cancelling only marks the wait; the awaiting code sees the exception in the next Update,
        // which also removes the wait from the pending count.
        Assert.Equal("pending", outcome);
        Step();
        Assert.Equal("cancelled", outcome);
        Assert.Equal(0, _scheduler.PendingCount);
    }

    [Fact]
    public async Task DelayWithAnAlreadyCancelledTokenIsCancelledAtOnce()
    {
        using var cts = new CancellationTokenSource();
        cts.Cancel();
        // Nothing steps the scheduler here, so the task can only finish if it is cancelled when
        // created.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => FrameTask.Delay(10, cancellation: cts.Token).AsTask());
    }

    [Fact]
    public void FailingFireAndForgetTaskReachesTheHandlerAndTheLoopGoesOn()
    {
        bool otherResumed = false;
        async ValueTask Failing()
        {
            await FrameTask.NextFrame();
            throw new InvalidOperationException("boom");
        }
        async ValueTask Other()
        {
            await FrameTask.Delay(300);
            otherResumed = true;
        }
        async ValueTask Cancelled()
        {
            await FrameTask.NextFrame();
            throw new OperationCanceledException();
        }
        Failing().Forget();
        Cancelled().Forget();
        Other().Forget();
        _scheduler.Context.Post(_ => throw new FormatException("posted"), null);

        // The 300 ms delay needs frames 2 to 4, three times 0.1 s, as the first frame does not
        // count. It resumes although other work has thrown before it.
        Step(4);

        Assert.True(otherResumed);
        // Two errors are expected from three failing tasks and posts, since a cancellation is not
        // reported. Sorting by message keeps the check independent of arrival order.
        Assert.Collection(_errors.OrderBy(e => e.Message),
            e => Assert.Equal("boom", Assert.IsType<InvalidOperationException>(e).Message),
            e => Assert.Equal("posted", Assert.IsType<FormatException>(e).Message));
    }

    [Fact]
    public void ThrowingConditionEndsItsWaitWithThatError()
    {
        async ValueTask Wait()
        {
            int n = 0;
            // The first check, made at the call, returns false; the second comes in the second
            // step and throws, hence Step(2) below.
            await FrameTask.WaitUntil(() => ++n > 1 ? throw new ArithmeticException("bad condition") : false);
        }
        Wait().Forget();
        Step(2);
        Assert.IsType<ArithmeticException>(Assert.Single(_errors));
    }

    [Fact]
    public void PostedContinuationRunsInTheNextUpdate()
    {
        int runs = 0;
        _scheduler.Context.Post(_ => runs++, null);
        Assert.Equal(0, runs);
        Step();
        Assert.Equal(1, runs);
        Step();
        Assert.Equal(1, runs);
    }
}
