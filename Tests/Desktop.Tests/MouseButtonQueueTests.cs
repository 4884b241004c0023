using Desktop.Backend;
using Engine.Input;
using Engine.Mathematics;

namespace Desktop.Tests;

public class MouseButtonQueueTests
{
    private const MouseButtons L = MouseButtons.Left, R = MouseButtons.Right, None = MouseButtons.None;

    // queued changes ("L+" press, "L-" release, at x = their index), polled buttons per frame -> buttons per frame, x per frame
    [Theory]
    [InlineData("L+ L-", "- - -", "L - -", "0 1 9")]        // a tap between two frames: pressed in one, released in the next
    [InlineData("L+ L- L+ L-", "- - - - -", "L - L - -", "0 1 2 3 9")] // a double tap keeps both clicks in order
    [InlineData("L+ L+ L-", "- - -", "L - -", "0 2 9")]     // a repeated press changes nothing and takes no frame
    [InlineData("L+ R+ L-", "R R R R", "L LR R R", "0 1 2 9")] // each button on its own
    [InlineData("", "L L -", "L L -", "9 9 9")]            // nothing queued: as the devices hold them
    public void EveryPressAndReleaseGetsAFrameOfItsOwnAtItsPlace(string queued, string polled, string frames, string xs)
    {
        var q = new MouseButtonQueue();
        string[] changes = queued.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < changes.Length; i++)
            q.Add(changes[i][0] == 'L' ? L : R, changes[i][1] == '+', new float2(i, 0));

        var seen = new List<string>();
        var at = new List<string>();
        foreach (string p in polled.Split(' '))
        {
            var pos = new float2(9, 0);
            seen.Add(Name(q.Next(p == "-" ? None : Parse(p), ref pos)));
            at.Add(((int)pos.x).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(frames, string.Join(' ', seen));
        Assert.Equal(xs, string.Join(' ', at));
    }

    [Fact]
    public void ClearingForgetsWhatIsQueuedAndHeld()
    {
        var q = new MouseButtonQueue();
        q.Add(L, true, float2.zero);
        q.Add(L, false, float2.zero);
        var pos = float2.zero;

        q.Clear();

        Assert.Equal(None, q.Next(None, ref pos));
    }

    private static MouseButtons Parse(string s) => s.Aggregate(None, (b, c) => b | (c == 'L' ? L : R));

    private static string Name(MouseButtons b) => b == None ? "-" : ((b & L) != 0 ? "L" : "") + ((b & R) != 0 ? "R" : "");
}
