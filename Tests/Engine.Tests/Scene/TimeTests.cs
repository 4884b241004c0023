/*
 * Checks how a frame's elapsed time becomes the values on the static Time class. The first test
 * gives real seconds to a loop of its own and reads the capped and scaled deltas. The second uses
 * the fixture's Loop, whose frames have a fixed length, and checks the running totals.
 */
using Engine.Scene;

namespace Engine.Tests.Scene;

public class TimeTests : EngineTest
{
    /// <summary>
    /// The cap comes before the scale, so five seconds at scale 3 gives three times the maximum. A
    /// negative elapsed time counts as zero.
    /// </summary>
    [Theory]
    [InlineData(0.016, 1f, 0.016f, 0.016f)]
    [InlineData(0.016, 2f, 0.016f, 0.032f)]
    [InlineData(0.016, 0f, 0.016f, 0f)]
    [InlineData(5.0, 1f, Time.kDefaultMaximumDeltaTime, Time.kDefaultMaximumDeltaTime)]
    [InlineData(5.0, 3f, Time.kDefaultMaximumDeltaTime, Time.kDefaultMaximumDeltaTime * 3)]
    [InlineData(-1.0, 1f, 0f, 0f)]
    public void Delta_is_capped_then_scaled(double real, float scale, float unscaled, float scaled)
    {
        var loop = new EngineLoop();
        Time.timeScale = scale;
        loop.RunFrame(real);
        Assert.Equal(unscaled, Time.unscaledDeltaTime, 1e-6f);
        Assert.Equal(scaled, Time.deltaTime, 1e-6f);
        Assert.Equal(1, Time.frameCount);
        // Real time is not capped: after a five-second frame it reads 5 although the delta was
        // cut.
        Assert.Equal(Math.Max(real, 0), Time.realtimeSinceStartup, 1e-9);
    }

    [Fact]
    public void Headless_frames_have_the_fixed_delta_and_times_add_up()
    {
        Time.timeScale = 0.5f;
        // The three seconds are ignored, and the frame lasts kFrame like the nine after it. Ten
        // frames at half scale give 10 * kFrame unscaled and 5 * kFrame scaled.
        Loop.RunFrame(3.0);
        Loop.RunFrames(9);
        Assert.Equal(10, Time.frameCount);
        Assert.Equal(kFrame, Time.unscaledDeltaTime);
        Assert.Equal(10 * kFrame, Time.unscaledTime, 1e-5f);
        Assert.Equal(5 * kFrame, Time.time, 1e-5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = float.NaN);
        // A loop built this way has no fixed frame length, so it cannot run a frame without being
        // given the elapsed time.
        Assert.Throws<InvalidOperationException>(() => new EngineLoop().RunFrame());
    }
}
