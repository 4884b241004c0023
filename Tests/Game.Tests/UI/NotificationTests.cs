/*
 * Checks the on-screen messages through the NotifyMessageManager that the ScreensFixture's
 * interface creates. A message enters by AddMessage, waits in the queue for the pump, is shown on
 * a label, and the label returns to a pool when its time is over. The tests move time only by
 * running the fixture's loop, so they look at exact states between ticks. Manager() reads a static
 * instance, so it is called only once a fixture exists.
 */
using Engine.Scene;
using MyCode.UI;

namespace Game.Tests.UI;

[Collection(SceneCollection.Name)]
public class NotificationTests
{
    private static NotifyMessageManager Manager() => NotifyMessageManager.Instance!;

    /// <summary>
    /// Lists the texts from index 0, the oldest label, to the newest.
    /// </summary>
    private static List<string> Shown(NotifyMessageManager m) =>
        [.. Enumerable.Range(0, m.DisplayedCount).Select(i => m.Displayed(i).Text.text)];

    [Fact]
    public void TheFirstMessageShowsAtOnceAndTheRestOnePerPumpTickInOrder()
    {
        using var f = new ScreensFixture();
        var m = Manager();
        // The pump's timer restarts on every tick, whether or not anything waits.
        f.Run(NotifyMessageManager.kShowMsgMinInterval);
        m.AddMessage("a");
        m.AddMessage("b");
        m.AddMessage<int>("c {0}", 3);
        Assert.Equal(["a"], Shown(m));
        Assert.Equal(2, m.QueuedCount);
        f.Run(NotifyMessageManager.kShowMsgMinInterval);
        Assert.Equal(["a", "b"], Shown(m));
        f.Run(NotifyMessageManager.kShowMsgMinInterval);
        Assert.Equal(["a", "b", "c 3"], Shown(m));
        // No colour was passed with the formatted message, so red is what a message gets by
        // default.
        Assert.Equal(new Engine.Rendering.Color(1, 0, 0, 1), m.Displayed(2).Text.color);
    }

    [Fact]
    public void ThePumpCountsGameTime()
    {
        using var f = new ScreensFixture();
        var m = Manager();
        // The first message shows at once and four wait, so the 4 ticks of 5 frames below are just
        // enough to empty the queue.
        for (int i = 0; i < 5; i++)
            m.AddMessage<int, string>("{0} {1}", i, "x");
        Time.timeScale = 3;
        // One tick of 0.25 s of game time every five frames of 1/60 s at three times the speed.
        f.M.Loop.RunFrames(5 * 4);
        Assert.Equal(5, m.DisplayedCount);
        Assert.Equal(0, m.QueuedCount);
    }

    [Fact]
    public void AnEighthMessageReusesTheOldestLabelAndTheOthersMoveDown()
    {
        using var f = new ScreensFixture();
        var m = Manager();
        for (int i = 0; i < NotifyMessageManager.kMaxDisplayedMsg; i++)
        {
            m.AddMessage($"m{i}");
            // One interval per message lets each one leave the queue. The seven take 7 x 0.25 =
            // 1.75 s, well under a label's four seconds, so none has expired when the eighth
            // arrives.
            f.Run(NotifyMessageManager.kShowMsgMinInterval);
        }
        var oldest = m.Displayed(0);
        // The distance between two labels: the prefab's height plus the padding. The positions are
        // measured before the eighth message because it moves them.
        float step = m.NotifyMessagePrefab!.RectTransform.rect.height + m.Padding;
        float secondY = m.Displayed(1).RectTransform.anchoredPosition.y;
        m.AddMessage("m7");
        f.Run(NotifyMessageManager.kShowMsgMinInterval);
        Assert.Equal(NotifyMessageManager.kMaxDisplayedMsg, m.DisplayedCount);
        Assert.Same(oldest, m.Displayed(NotifyMessageManager.kMaxDisplayedMsg - 1));
        Assert.Equal("m7", oldest.Text.text);
        Assert.Equal(0f, oldest.RectTransform.anchoredPosition.y);
        // The label that was second is now at index 0, and must lie one step lower than before.
        Assert.Equal(secondY - step, m.Displayed(0).RectTransform.anchoredPosition.y, 3);
    }

    [Fact]
    public void ALabelGoesBackToThePoolAfterFourSecondsAndIsReused()
    {
        using var f = new ScreensFixture();
        var m = Manager();
        m.AddMessage("first");
        var label = m.Displayed(0);
        // The extra 0.05 s, three frames of 1/60 s, carries the run past the end of the fade, so
        // rounding to whole frames can't leave the label showing.
        f.Run(NotifyMessage.kShowTime + NotifyMessage.kFadeTime + 0.05f);
        Assert.Equal(0, m.DisplayedCount);
        Assert.Equal(1, m.PooledCount);
        Assert.False(label.sceneObject.activeSelf);
        m.AddMessage("second");
        Assert.Same(label, m.Displayed(0));
        Assert.True(label.sceneObject.activeSelf);
        Assert.Equal("second", label.Text.text);
        // A reused label must be back at full scale after a quarter of a second, whatever scale
        // its earlier showing left behind.
        f.Run(0.25f);
        Assert.Equal(1f, label.transform.localScale.x, 3);
    }

    [Fact]
    public void ANullMessageIsLoggedAndAnyOtherKindIsRefused()
    {
        using var f = new ScreensFixture();
        var m = Manager();
        // Takes a label straight from the manager, so Show gets its payload without the queue or
        // the pump between.
        var label = m.GetMessage();
        using (var log = new LogCapture())
        {
            label.Show(null, NotifyMessageManager.kDefaultColor);
            Assert.Single(log.With(NotifyMessage.kNullMessageError));
        }
        var e = Assert.Throws<ArgumentException>(() => label.Show(42, NotifyMessageManager.kDefaultColor));
        Assert.Equal("NotifyMessage only support string and INotifyMessage object!, but get System.Int32", e.Message);
    }

    [Fact]
    public void FormattedPayloadsAreEqualByFormatAndArguments()
    {
        const string format = "{0} {1} {2}";
        var a = new NotifyMessageManager.MessageObj<int, string, int>(format, 1, "x", 2);
        Assert.Equal(a, new NotifyMessageManager.MessageObj<int, string, int>(format, 1, "x", 2));
        Assert.Equal(a.GetHashCode(), new NotifyMessageManager.MessageObj<int, string, int>(format, 1, "x", 2).GetHashCode());
        // Only the last argument differs, 3 against 2, which is enough to make the payloads
        // unequal.
        Assert.NotEqual(a, new NotifyMessageManager.MessageObj<int, string, int>(format, 1, "x", 3));
        // The format and first argument agree, but the generic types differ. Comparing as object
        // lets the two types meet in one assertion.
        Assert.NotEqual<object>(new NotifyMessageManager.MessageObj<int>(format, 1), new NotifyMessageManager.MessageObj<int, string>(format, 1, "x"));
    }
}
