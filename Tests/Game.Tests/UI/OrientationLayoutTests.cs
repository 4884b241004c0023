/*
 * Checks that the menus and the result panel fit the screen in upright and wide windows, and that
 * turning the window back restores the layout. Each test sets a screen size, calls Settle so that
 * tweens and layout catch up, and then measures rectangles. OnScreen and Inside serve the checks
 * against the screen's edges, while Collect and Placement record the layout values themselves for
 * comparison before and after a turn.
 */
using Engine.Mathematics;
using Engine.Scene;
using Engine.Tween;
using Engine.UI;
using MyCode.UI;

namespace Game.Tests.UI;

[Collection(DataGlobalsCollection.Name)]
public class OrientationLayoutTests
{
    /// <summary>
    /// Corners 0 and 2 are diagonally opposite, so their minimum and maximum span the whole
    /// rectangle, whichever of the two is the lower one.
    /// </summary>
    private static Rect OnScreen(RectTransform rt)
    {
        Span<float3> c = stackalloc float3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMax(math.min(c[0].xy, c[2].xy), math.max(c[0].xy, c[2].xy));
    }

    /// <summary>
    /// Allows half a pixel on each side for rounding: with an outer left edge at 0, an inner one at
    /// -0.4 passes and one at -0.6 fails.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x - 0.5f && inner.y >= outer.y - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;

    /// <summary>
    /// Moves the tweens on by hand, then runs a frame and lays out last, so the rectangles read
    /// afterwards belong to the new screen size and not to a half-finished animation.
    /// </summary>
    private static void Settle(MenuFixture f)
    {
        TweenRunner.Current.Update(1, 1);
        f.Loop.RunFrame();
        UISystem.current.UpdateLayout();
    }

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1170, 540)]
    [InlineData(1600, 600)]
    public void TheZodiacDetailAndAnOpenPageStayOnTheScreenInEitherShape(int width, int height)
    {
        using MenuFixture f = new(s => s.UnlockedZodiac = [2]);
        f.Loop.SetScreenSize(width, height);
        Settle(f);
        var screen = Rect.MinMax(float2.zero, new float2(width, height));

        f.Menu.OpenZodiac();
        f.Menu.Zodiac.ClickConstellation(0);
        Settle(f);
        var detail = f.Menu.Zodiac.ConstellationDetailUI!;
        Rect panel = OnScreen(detail);
        Assert.True(Inside(panel, screen), $"the detail {panel} runs off the screen {screen}");
        // Checks the direct children one by one, since a part may stick out of a panel that itself
        // fits the screen.
        for (int i = 0; i < detail.childCount; i++)
        {
            var part = (RectTransform)detail.GetChild(i);
            Assert.True(Inside(OnScreen(part), panel), $"{part.sceneObject.name} lies outside the detail");
        }
        // The list stays wholly under the detail, as in the upright window.
        Assert.True(Inside(OnScreen(f.Menu.Zodiac.ConstellationListParent!), panel));
        f.Menu.Zodiac.Close();

        // An open page leaves the header (level and money) in sight.
        f.Menu.NavBar.ShowLevelup();
        Settle(f);
        // The y axis points up, so the page clears the header when its top edge is no higher than
        // the header's bottom edge.
        float pageTop = OnScreen(f.Menu.NavBar.PopupTr!).yMax;
        float headerBottom = OnScreen((RectTransform)f.Main.ResourceText!.transform.parent!).y;
        Assert.True(pageTop <= headerBottom + 0.5f, $"the page's top {pageTop} covers the header from {headerBottom}");
    }

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(1170, 540)]
    public void AResultPanelStandsWhollyAboveTheRoomOfTheAdsBanner(int width, int height)
    {
        using MenuFixture f = new();
        var ui = UIBuilder.Build();
        f.Loop.SetScreenSize(width, height);
        ui.VictoryUI!.sceneObject.SetActive(true);
        Settle(f);

        Rect panel = OnScreen((RectTransform)ui.VictoryUI.transform);
        // kBannerSpace is in canvas units and the panel's corners are in pixels, so the scale
        // factor converts it: at a factor of 2 the panel must start 2 x kBannerSpace pixels up.
        float scale = ui.sceneObject.GetComponent<Canvas>()!.scaleFactor;
        Assert.True(panel.y >= MyCode.AdsInterface.kBannerSpace * scale - 0.5f, $"the panel from {panel.y} reaches under the banner");
        Assert.True(panel.yMax <= height + 0.5f, $"the panel runs off the top at {panel.yMax}");
    }

    [Fact]
    public void AWindowTurnedWideAndBackPutsEveryRectangleBackWhereItWasBuilt()
    {
        using MenuFixture f = new(s => s.UnlockedZodiac = [2]);
        f.Menu.OpenZodiac();
        f.Menu.Zodiac.ClickConstellation(0);
        Settle(f);
        // Collected after the detail is open and settled, so its rectangles are compared as well.
        // The same list serves all three snapshots, which keeps their entries in the same order.
        var parts = new List<RectTransform>();
        Collect(f.Menu.Zodiac.transform, parts);
        Collect(f.Main.transform, parts);
        // ToList takes the values now. A lazy query would be evaluated after the turn and would
        // compare the new layout with itself.
        var built = parts.Select(Placement).ToList();

        f.Loop.SetScreenSize(1170, 540);
        Settle(f);
        // Proves that the wide window moves something; otherwise a layout that ignores the screen
        // size would pass the last check too.
        Assert.NotEqual(built, parts.Select(Placement).ToList());
        f.Loop.SetScreenSize(540, 1170);
        Settle(f);

        Assert.Equal(built, parts.Select(Placement).ToList());
    }

    /// <summary>
    /// The values are compared exactly, without tolerance, so even a small drift from turning there
    /// and back fails the test.
    /// </summary>
    private static (string, float2, float2, float2, float) Placement(RectTransform rt) =>
        (rt.sceneObject.name, rt.anchorMin, rt.sizeDelta, rt.anchoredPosition, rt.localScale.x);

    /// <summary>
    /// Walks the tree depth first, parent before children. A transform that is no RectTransform is
    /// left out, but its children are still visited.
    /// </summary>
    private static void Collect(Transform t, List<RectTransform> into)
    {
        if (t is RectTransform rt)
            into.Add(rt);
        for (int i = 0; i < t.childCount; i++)
            Collect(t.GetChild(i), into);
    }
}
