namespace Desktop.Tests;

/// <summary>
/// The tutorials' pointers and the stand-in ad in the real window with the real mouse, read through the game's
/// "--report-ui" lines (window pixels from the top-left).
/// </summary>
[Collection(RealMouseCollection.Name)]
public class PanelWindowTests
{
    /// <summary>Canvas units of the ring slider's radius, and the window's share of the 1242-unit-wide canvas.</summary>
    private const float kSliderRadius = 240, kCanvasWidth = 1242;

    [Fact]
    public void TheFirstTutorialFramesTheSliderAndItsShipsThenPointsAtTheShipAndTheConfirmButton()
    {
        using var g = ReportingGame.Start("--play-level", "1", "--seed", "7", "--quit-after-send");
        var (home, neighbour) = g.Ready();
        g.Drag(home, neighbour);
        // The first route opens the panel, and the tutorial begins over it.
        g.Until("slider: counts ");

        // Tap on until step 2, which frames the panel: the slider over the neighbour and its ship row below it.
        string step2 = g.TapUntil("tutorial: step 2 hand none frame ", g.Quiet);
        int[] frame = [.. step2.Split(' ')[^1].Split(',').Select(int.Parse)];
        int r = (int)(kSliderRadius * g.Width / kCanvasWidth);
        Assert.True(frame[0] <= neighbour.X - r + 2 && frame[2] >= neighbour.X + r - 2 && frame[1] <= neighbour.Y - r + 2 && frame[3] > neighbour.Y + r,
            $"the frame {step2} does not hold the slider of radius {r} at {neighbour}");

        // Step 3: the hand goes to the ship below the slider, then to the confirm button at its centre.
        var ship = g.Hand(g.TapUntil("tutorial: step 3 hand ", g.Quiet, l => !l.Contains(" hand none", StringComparison.Ordinal)));
        Assert.True(ship.Y > neighbour.Y + r, $"the hand at {ship} is not on the ship row under the slider at {neighbour}");
        g.Tap(ship);
        var confirm = g.Hand(g.Until("tutorial: step 3 hand ", l => !l.Contains($"hand {ship.X},{ship.Y} ", StringComparison.Ordinal)));
        Assert.True(Math.Abs(confirm.X - neighbour.X) <= 3 && Math.Abs(confirm.Y - neighbour.Y) <= 3, $"the hand at {confirm} is not on the confirm button at {neighbour}");
        g.Tap(confirm);
        g.Until("sent: ");
        g.Exits();
    }

    [Fact]
    public void TheSecondTutorialPointsAtTheMainIslandAndOneTapThereOpensItsPanel()
    {
        using var g = ReportingGame.Start("--play-level", "2", "--seed", "7");
        var (home, _) = g.Ready();

        var hand = g.Hand(g.TapUntil("tutorial: step 3 hand ", g.Quiet));
        Assert.True(Math.Abs(hand.X - home.X) <= 2 && Math.Abs(hand.Y - home.Y) <= 2, $"the hand at {hand}, the island at {home}");
        g.Tap(hand);
        g.Until("island panel: open");
        g.Until("tutorial: step 4 ");
    }

    [Fact]
    public void AnAdOverTheMenuTakesTheTapMeantForTheStartButton()
    {
        using var g = ReportingGame.Start();
        var start = ReportingGame.Point(g.Until("menu: start button at ")["menu: start button at ".Length..]);
        g.Tap(start);
        g.Until("screen: match");
        // Esc leaves the match as the back button does, and an interstitial covers the menu. A key sent to the
        // focused window as the keyboard sends it (a key sent to a named window is not heard), down and up with no
        // pause between: read once a frame, such a tap is lost.
        RealMouse.Xdotool("keydown", "Escape", "keyup", "Escape");
        g.Until("screen: menu");
        g.Until("ad: AdsInterstitial");
        g.Tap(start);
        string next = g.Until("", l => l.StartsWith("ad: ", StringComparison.Ordinal) || l.StartsWith("screen: ", StringComparison.Ordinal));
        Assert.Equal("ad: none", next);
        g.Tap(start);
        g.Until("screen: match");
    }
}
