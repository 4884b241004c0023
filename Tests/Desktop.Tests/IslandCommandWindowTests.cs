using System.Globalization;

namespace Desktop.Tests;

/// <summary>
/// The human's one command in the real window with the real mouse (xdotool): drag the sea and the map pans while
/// the button is held; press the main island, drag to its neighbour (the route line shows while held), release,
/// read the counts on the rings, press the confirm button over the neighbour, and the world holds a travelling
/// group of every type the rings counted. It runs alone: another game window on the shared screen could lie over
/// this one and take the mouse.
/// </summary>
[Collection(RealMouseCollection.Name)]
public class IslandCommandWindowTests
{
    private const int kSeaX = 8;
    private const int kPan = 150;

    [Fact]
    public void DraggingARouteAndConfirmingSendsAGroupOnItsWay()
    {
        using var g = ReportingGame.Start("--play-level", "3", "--seed", "7", "--quit-after-send");
        var (home, neighbour) = g.Ready();

        // The sea at the left edge, halfway to the main island, dragged downwards: the camera follows while held.
        g.Hold((kSeaX, home.Y / 2), 0, kPan);
        var pan = g.All("held: route 0 camera ");
        RealMouse.Xdotool("mouseup", "1", "sleep", "0.4");
        Assert.True(pan.Distinct().Count() > 2, $"the map did not pan while held: {string.Join(" | ", pan)}");

        // Still held over the neighbour: the route line runs from the main island to it, and no panel is open yet.
        g.Hold(home, neighbour.X - home.X, neighbour.Y - home.Y);
        string route = g.Until("held: route ", l => int.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture) >= 2);
        Assert.DoesNotContain(g.Seen, l => l.StartsWith("slider: counts", StringComparison.Ordinal));
        RealMouse.Xdotool("mouseup", "1", "sleep", "0.4");

        // The rings say how many drones of each type go: the whole idle count of every present type.
        string counts = g.Until("slider: counts ");
        string[] perType = counts["slider: counts ".Length..].Split(' ');
        Assert.Equal(3, perType.Length);
        Assert.All(perType, c => Assert.True(c == "-" || int.TryParse(c, out _), counts));
        int typesGoing = perType.Count(c => c != "-" && c != "0");
        Assert.True(typesGoing >= 1, counts);

        g.Tap(neighbour);
        // "sent: N groups from island I; travelling groups in the world: M": one group per drone type the rings
        // counted, every one of them travelling.
        string sent = g.Until("sent: ");
        var groups = System.Text.RegularExpressions.Regex.Match(sent, @"^sent: (\d+) groups .*: (\d+)$");
        Assert.True(groups.Success, sent);
        Assert.Equal(typesGoing.ToString(CultureInfo.InvariantCulture), groups.Groups[1].Value);
        Assert.Equal(groups.Groups[1].Value, groups.Groups[2].Value);
        g.Exits();
    }
}
