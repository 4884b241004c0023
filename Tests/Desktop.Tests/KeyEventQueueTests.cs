using Desktop.Backend;
using Microsoft.Xna.Framework.Input;

namespace Desktop.Tests;

public class KeyEventQueueTests
{
    // queued changes ("E+" Escape down, "E-" up, "S" for Space), frames read -> keys down per frame ("-" none)
    [Theory]
    [InlineData("E+ E-", 3, "E - -")]                // a tap between two frames: down in one, up in the next
    [InlineData("E+ E- E+ E-", 5, "E - E - -")]      // two taps keep both, in order
    [InlineData("E+ E+ E+ E-", 3, "E - -")]          // the window's repeats of a held key change nothing
    [InlineData("E+ S+ E- S-", 3, "ES - -")]         // different keys change in the same frame
    [InlineData("E+ E- S+", 3, "E S S")]             // a change waits behind one that waits
    [InlineData("E-", 2, "- -")]                     // a release of a key not held
    public void EveryChangeOfAKeyGetsAFrameOfItsOwnInOrder(string queued, int frames, string expected)
    {
        var q = new KeyEventQueue();
        foreach (string c in queued.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            q.Add(c[0] == 'E' ? Keys.Escape : Keys.Space, c[1] == '+');

        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            q.NextFrame();
            string down = (q.IsDown(Keys.Escape) ? "E" : "") + (q.IsDown(Keys.Space) ? "S" : "");
            seen.Add(down.Length > 0 ? down : "-");
        }

        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void ClearingForgetsWhatIsQueuedAndHeld()
    {
        var q = new KeyEventQueue();
        q.Add(Keys.Escape, true);
        q.NextFrame();
        q.Add(Keys.Space, true);

        q.Clear();
        q.NextFrame();

        Assert.False(q.IsDown(Keys.Escape));
        Assert.False(q.IsDown(Keys.Space));
    }
}
