/*
 * Tests single tweens and sequences on a runner that is stepped by hand in frames of 0.1 s. The
 * constructor makes a new runner current and collects its errors, and tweens made through Tweens
 * then advance with each Step without being started explicitly. Most tests animate the value of a
 * Box, so they can compare it with a number worked out from the elapsed time. Unlike a frame
 * delay, a tween counts the first update after its creation in full.
 */
using Engine.Tween;

namespace Engine.Tests.Tween;

public sealed class TweenTests
{
    private const float FrameSeconds = 0.1f;
    private const float Tolerance = 1e-4f;

    private readonly TweenRunner _runner = new();
    private readonly List<Exception> _errors = new();

    public TweenTests()
    {
        // Tweens.To and Tweens.Sequence take no runner, so this has to be set before a test
        // creates a tween.
        TweenRunner.Current = _runner;
        _runner.Error = _errors.Add;
    }

    private void Step(int frames = 1, float timeScale = 1f)
    {
        for (int i = 0; i < frames; i++)
            _runner.Update(FrameSeconds * timeScale, FrameSeconds);
    }

    private sealed class Box
    {
        public float Value;
    }

    /// <summary>
    /// The box is both the animated value's holder and the kill target, so Tweens.Kill(box) finds
    /// the tween. No ease is chosen here; tests that check a value midway set one themselves.
    /// </summary>
    private static ValueTweener<float> TweenOf(Box box, float end, float duration) =>
        Tweens.To(() => box.Value, v => box.Value = v, end, duration).SetTarget(box);

    [Theory]
    [InlineData(0.5f, Ease.Linear, false)]
    [InlineData(1f, Ease.Linear, false)]
    [InlineData(3f, Ease.Linear, false)]
    [InlineData(0.5f, Ease.InCubic, false)]
    [InlineData(3f, Ease.OutQuad, false)]
    [InlineData(3f, Ease.Linear, true)]
    [InlineData(0.5f, Ease.InOutSine, true)]
    public void ValueFollowsTheEaseOnScaledTimeUnlessAskedOtherwise(float timeScale, Ease ease, bool unscaled)
    {
        const float duration = 2f;
        var box = new Box { Value = 4f };
        TweenOf(box, 14f, duration).SetEase(ease).SetIgnoreTimeScale(unscaled);

        float speed = unscaled ? 1f : timeScale;
        // The slowest rows move 0.05 s per frame and need 40 frames for the 2 s, so 70 frames also
        // cover the time after the end, where progress is held at 1.
        for (int frame = 1; frame <= 70; frame++)
        {
            Step(1, timeScale);
            float progress = MathF.Min(1f, frame * FrameSeconds * speed / duration);
            Assert.InRange(box.Value, 4f + 10f * Easing.Evaluate(ease, progress) - Tolerance,
                4f + 10f * Easing.Evaluate(ease, progress) + Tolerance);
        }
        // The end value must be hit exactly, not just within the tolerance, and the finished tween
        // must leave the runner.
        Assert.Equal(14f, box.Value);
        Assert.Equal(0, _runner.ActiveCount);
    }

    /// <summary>
    /// The expected values follow from the powers: 0.5 cubed is 0.125, OutQuad gives 1 - 0.5 * 0.5
    /// = 0.75, InOutQuad gives 2 * 0.25 * 0.25 = 0.125 in its first half, and OutCubic gives 1 -
    /// 0.125 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    public void EasesHaveTheirKnownValues(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void StartValueIsReadAfterTheDelayAndOnCompleteRunsOnce()
    {
        var box = new Box();
        int completions = 0;
        TweenOf(box, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => completions++);
        Step(3);
        box.Value = 5f; // changed during the delay: the tween starts from here
        Step(3);
        // Six steps make 0.6 s, which is 0.1 s past the delay: a tenth of the way from 5 to 10, so
        // 5.5.
        Assert.Equal(5f + 5f * 0.1f, box.Value, 4);
        Step(20);
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void YoyoLoopsPlayForwardThenBackward()
    {
        var box = new Box();
        TweenOf(box, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo);
        var seen = new List<float>();
        // Each pass takes five frames of 0.2, so three passes fill 15 frames: up, down and up
        // again. The sixteenth shows that the value rests at 1 after an odd number of loops.
        for (int i = 0; i < 16; i++)
        {
            Step();
            seen.Add(MathF.Round(box.Value, 3));
        }
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1f, 0.8f, 0.6f, 0.4f, 0.2f, 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f }, seen);
    }

    [Fact]
    public void KillByTargetStopsWhereItIsWithoutCompleting()
    {
        var a = new Box();
        var b = new Box();
        bool aCompleted = false;
        TweenOf(a, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => aCompleted = true);
        // This tween writes to another box but has its target changed to a, so Kill(a) counts two:
        // tweens are matched by target, not by the value they change.
        TweenOf(new Box(), 10f, 1f).SetTarget(a);
        var other = TweenOf(b, 10f, 1f).SetEase(Ease.Linear);
        Step(3);

        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        Step(20);

        Assert.Equal(3f, a.Value, 4);
        Assert.False(aCompleted);
        Assert.True(other.IsComplete);
        Assert.Equal(10f, b.Value);
        Assert.Equal(0, Tweens.Kill(a));
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndAndRunsOnComplete()
    {
        var box = new Box();
        bool completed = false;
        TweenOf(box, 10f, 1f).OnComplete(() => completed = true);
        Step();
        // Only one step of ten has run, so the value 10 and the callback must both come from the
        // kill itself.
        Tweens.Kill(box, complete: true);
        Assert.Equal(10f, box.Value);
        Assert.True(completed);
    }

    [Fact]
    public void PausedTweenHoldsUntilPlayed()
    {
        var box = new Box();
        var tween = TweenOf(box, 1f, 1f).SetEase(Ease.Linear);
        Step(2);
        tween.Pause();
        Step(5);
        Assert.Equal(0.2f, box.Value, 4);
        tween.Play();
        // The five paused frames leave no trace: two steps before and three after the pause make
        // 0.5 s.
        Step(3);
        Assert.Equal(0.5f, box.Value, 4);
    }

    [Fact]
    public void SequenceRunsAppendInsertIntervalAndCallbacksInTimeOrder()
    {
        var log = new List<string>();
        var a = new Box();
        var b = new Box();
        // Times on the sequence: a runs 0 to 0.3, the interval ends at 0.5 where its callback
        // sits, and b runs 0.5 to 0.7. Inserted items keep their own times and do not move the
        // append point here, as they end before it.
        var seq = Tweens.Sequence();
        seq.Append(TweenOf(a, 1f, 0.3f).OnComplete(() => log.Add("a")));
        seq.AppendInterval(0.2f);
        seq.AppendCallback(() => log.Add("after interval"));
        seq.Append(TweenOf(b, 1f, 0.2f).OnComplete(() => log.Add("b")));
        seq.InsertCallback(0.1f, () => log.Add("at 0.1"));
        seq.Insert(0f, TweenOf(new Box(), 1f, 0.15f).OnComplete(() => log.Add("inserted")));
        seq.OnComplete(() => log.Add("sequence"));
        Assert.Equal(0.7f, seq.Duration, 5);

        var timeline = new List<(int Frame, string Event)>();
        for (int frame = 1; frame <= 10; frame++)
        {
            int before = log.Count;
            Step();
            // Records the frame in which each entry was logged. The inserted tween ends at 0.15 s,
            // between two updates, so it shows up in frame 2.
            timeline.AddRange(log.Skip(before).Select(e => (frame, e)));
        }

        Assert.Equal(new[]
        {
            (1, "at 0.1"), (2, "inserted"), (3, "a"), (5, "after interval"), (7, "b"), (7, "sequence"),
        }, timeline);
        Assert.Equal(1f, a.Value);
        Assert.Equal(1f, b.Value);
    }

    [Fact]
    public void LaterTweenOfTheSameValueReadsItsStartWhenReachedAndWinsAFrameThatSpansBoth()
    {
        var box = new Box { Value = 0f };
        var seq = Tweens.Sequence();
        seq.Append(TweenOf(box, 10f, 0.2f).SetEase(Ease.Linear));
        seq.Append(TweenOf(box, 4f, 0.2f).SetEase(Ease.Linear));
        _runner.Update(0.3f, 0.3f);
        // The single 0.3 s update finishes the first tween at 10 and goes halfway through the
        // second, from 10 to 4, giving 7. A start value read when the sequence was built would
        // have been 0.
        Assert.Equal(10f + (4f - 10f) * 0.5f, box.Value, 4);
    }

    [Fact]
    public void RestartLoopPutsTheSequenceBackToItsStartValues()
    {
        // The hand hint: shrink, move out, pause, then move back while growing again; looping for ever.
        var scale = new Box { Value = 1.7f };
        var x = new Box { Value = 0f };
        var seq = Tweens.Sequence().SetTarget(x);
        seq.Append(TweenOf(scale, 1f, 0.7f).SetEase(Ease.InCubic));
        // Inserting past the current end lengthens the sequence to 2.3 s, so the interval that
        // follows ends at 2.8 s.
        seq.Insert(1.3f, TweenOf(x, 5f, 1f));
        seq.AppendInterval(0.5f);
        // Taken before the next Append, so that the growing inserted at t runs alongside the move
        // back instead of after it.
        float t = seq.Duration;
        seq.Append(TweenOf(x, 0f, 0.5f));
        seq.Insert(t, TweenOf(scale, 1.7f, 0.5f));
        seq.SetLoops(Tweener.InfiniteLoops);
        Assert.Equal(2.8f, t, 4);
        Assert.Equal(3.3f, seq.Duration, 4);

        Step(13);  // 1.3 s: shrunk, not yet moving
        Assert.Equal(1f, scale.Value, 4);
        Assert.Equal(0f, x.Value, 4);
        Step(10);  // 2.3 s: out at the end
        Assert.Equal(5f, x.Value, 4);
        Step(10);  // 3.3 s: back and grown again, the loop's end
        Assert.Equal(0f, x.Value, 4);
        Assert.Equal(1.7f, scale.Value, 4);
        Step(2);   // 0.2 s into the second loop: shrinking from 1.7 again
        Assert.Equal(1.7f + (1f - 1.7f) * Easing.Evaluate(Ease.InCubic, 0.2f / 0.7f), scale.Value, 3);
        Assert.True(seq.IsActive);

        // The sequence carries x as its target. The nested tweens on x are not counted, so the
        // result is 1, and killing the sequence empties the runner.
        Assert.Equal(1, Tweens.Kill(x));
        Assert.Equal(0, _runner.ActiveCount);
    }

    [Fact]
    public void NestedTweenCannotBeKilledAloneOrJoinTwoSequences()
    {
        var box = new Box();
        var tween = TweenOf(box, 1f, 1f);
        Tweens.Sequence().Append(tween);
        // A tween belongs to one sequence, which alone drives its time. Kill therefore finds
        // nothing for the box below, and a tween given -1 loops is refused as a nested one as
        // well.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(tween));
        Assert.Equal(0, Tweens.Kill(box));
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(TweenOf(box, 1f, 1f).SetLoops(-1)));
    }

    [Fact]
    public void ThrowingSetterKillsOnlyItsTween()
    {
        var box = new Box();
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        TweenOf(box, 1f, 0.2f);
        Step(3);
        // Three updates ran but only one error arrived, so the failing tween was dropped at its
        // first throw while the other one reached its end.
        Assert.IsType<InvalidOperationException>(Assert.Single(_errors));
        Assert.Equal(1f, box.Value);
    }
}
