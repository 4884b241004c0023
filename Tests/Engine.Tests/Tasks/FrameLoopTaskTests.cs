using Engine.Animation;
using Engine.Scene;
using Engine.Tasks;

namespace Engine.Tests.Tasks;

/// <summary>Tasks and animators inside the engine's own frame loop.</summary>
public sealed class FrameLoopTaskTests : EngineTest
{
    /// <summary>Starts a task in its first Update, as game code does.</summary>
    private sealed class Starter : Behaviour
    {
        public Func<ValueTask> Task = null!;
        private bool _started;

        protected internal override void Update()
        {
            if (_started)
                return;
            _started = true;
            Task().Forget();
        }
    }

    [Theory]
    [InlineData(0.5f, 121)]
    [InlineData(1f, 61)]
    [InlineData(3f, 21)]
    public void DelaysFollowTheEnginesTimeScale(float timeScale, int expectedFrame)
    {
        new FrameScheduler().AttachTo(Loop);
        Time.timeScale = timeScale;
        int resumedAt = -1;
        async ValueTask Wait()
        {
            await FrameTask.Delay(1000);
            resumedAt = Time.frameCount;
        }
        new SceneObject("starter").AddComponent<Starter>().Task = Wait;
        Loop.RunFrames(200);
        // Started in frame 1; one second of scaled time has passed once 60 / scale later frames have run.
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void EndOfFrameResumesAfterTheFrameWasDrawnAndErrorsAreLogged()
    {
        var log = new List<string>();
        Loop.Draw += _ => log.Add($"draw {Time.frameCount}");
        new FrameScheduler().AttachTo(Loop);
        async ValueTask AfterDraw()
        {
            await FrameTask.EndOfFrame();
            log.Add($"end of frame {Time.frameCount}");
            throw new InvalidOperationException("late failure");
        }
        Loop.RunFrame();
        AfterDraw().Forget();
        Loop.RunFrames(2);
        // Started between frames 1 and 2: it belongs to frame 2.
        Assert.Equal(new[] { "draw 1", "draw 2", "end of frame 2", "draw 3" }, log);
        Assert.Contains(TakeErrors(), e => e.Contains("late failure"));
    }

    [Theory]
    [InlineData(true)]   // destroyed at the end of a frame
    [InlineData(false)]  // destroyed at once
    public void AWaitOnItsOwnersDestroyTokenEndsWithTheOwner(bool deferred)
    {
        var scheduler = new FrameScheduler();
        scheduler.AttachTo(Loop);
        var owner = new SceneObject("owner").AddComponent<Starter>();
        bool resumed = false, cancelled = false;
        async ValueTask Wait()
        {
            try
            {
                await FrameTask.WaitUntil(() => false, owner.DestroyToken);
                resumed = true;
            }
            catch (OperationCanceledException)
            {
                cancelled = true;
            }
        }
        owner.Task = Wait;
        Loop.RunFrames(3);
        Assert.Equal(1, scheduler.PendingCount);
        if (deferred)
            EngineObject.Destroy(owner.sceneObject);
        else
            EngineObject.DestroyImmediate(owner.sceneObject);
        Loop.RunFrames(2);
        Assert.Equal(0, scheduler.PendingCount);
        Assert.True(cancelled);
        Assert.False(resumed);
        // A token asked of a destroyed object is cancelled already: a wait on it never starts.
        Assert.True(FrameTask.NextFrame(owner.DestroyToken).IsCanceled);
    }

    [Fact]
    public void AnimatorComponentAdvancesOnScaledTime()
    {
        var c = new AnimatorController();
        var closed = c.AddState("Closed", tag: "Closed");
        var opening = c.AddState("Opening", length: 0.5f);
        var open = c.AddState("Open");
        c.AddTransition(closed, opening, trigger: "Switch");
        c.AddTransition(opening, open, exitTime: 1);
        var animator = new SceneObject("panel").AddComponent<Animator>();
        animator.controller = c;
        Time.timeScale = 2;
        Loop.RunFrame();
        animator.SetTrigger("Switch");
        Loop.RunFrame();
        Assert.Equal("Opening", animator.GetCurrentState().Name);
        Loop.RunFrames(15); // 0.5 s of scaled time at 1/60 s per frame and time scale 2
        Assert.Equal("Open", animator.GetCurrentState().Name);
        Assert.False(animator.IsTag("Closed"));
    }
}
