/*
 * Checks how layout groups, content fitters, labels and canvas scaling turn settings into exact
 * rectangles. Group and Child build a small tree on the canvas made by the UITest constructor,
 * UI.UpdateLayout applies the layout, and Placed reads the result back from screen rectangles.
 * Those are in pixels, and they equal UI units because the base class sets the screen to the
 * reference resolution; the last test changes that size and checks the conversion itself. Settings
 * have to be in place before the UpdateLayout call whose result is asserted.
 */
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Layout;

namespace Engine.Tests.UI;

public sealed class LayoutTests : UITest
{
    private RectTransform Group<T>(float w, float h, RectOffset padding, float spacing, out T group)
        where T : HorizontalOrVerticalLayoutGroup, new()
    {
        var rt = Rect("group", 0, 0, w, h);
        group = Add<T>(rt);
        group.padding = padding;
        group.spacing = spacing;
        return rt;
    }

    /// <summary>
    /// The 10 by 10 start size differs from the preferred heights used in these tests, so a child
    /// that ends up at its preferred height shows that the group applied it.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float prefW, float prefH, bool active = true)
    {
        var rt = Rect(name, parent, 0, 0, 10, 10);
        var e = Add<LayoutElement>(rt);
        e.preferredWidth = prefW;
        e.preferredHeight = prefH;
        rt.sceneObject.SetActive(active);
        return rt;
    }

    /// <summary>The child's rectangle relative to the group's top-left corner: x right, y down.</summary>
    private static (float X, float Y, float W, float H) Placed(RectTransform group, RectTransform child)
    {
        // Screen y grows upward, so the distance down is taken between the top edges: a group top
        // at 1000 and a child top at 970 give 30. Rounding to three decimals lets whole tuples be
        // compared for equality despite float error.
        Rect g = RectTransformUtility.GetScreenRect(group), c = RectTransformUtility.GetScreenRect(child);
        return (MathF.Round(c.x - g.x, 3), MathF.Round(g.yMax - c.yMax, 3), MathF.Round(c.width, 3), MathF.Round(c.height, 3));
    }

    [Fact]
    public void VerticalGroupStacksActiveChildrenInsidePaddingWithSpacing()
    {
        var rt = Group<VerticalLayoutGroup>(400, 1000, new RectOffset(10, 20, 30, 40), 5, out var group);
        group.childControlWidth = true;
        group.childForceExpandWidth = true;
        var a = Child(rt, "a", 100, 50);
        var hidden = Child(rt, "hidden", 100, 500, active: false);
        var b = Child(rt, "b", 200, 70);
        var ignored = Child(rt, "ignored", 100, 60);
        ignored.sceneObject.GetComponent<LayoutElement>()!.ignoreLayout = true;
        var c = Child(rt, "c", 50, 20);

        UI.UpdateLayout();

        // The width is 400 - 10 - 20 = 370, and the tops are 30, 30 + 50 + 5 = 85 and 85 + 70 + 5
        // = 160. The inactive and the ignored child add neither their height nor a spacing gap.
        Assert.Equal((10f, 30f, 370f, 50f), Placed(rt, a));
        Assert.Equal((10f, 85f, 370f, 70f), Placed(rt, b));
        Assert.Equal((10f, 160f, 370f, 20f), Placed(rt, c));
        Assert.Equal(30 + 50 + 5 + 70 + 5 + 20 + 40, group.preferredHeight, 3);
        // Across the stacking axis the widest child counts, not the sum: 200 from b plus the side
        // padding.
        Assert.Equal(10 + 200 + 20, group.preferredWidth, 3);
        Assert.Equal(float2.zero, hidden.anchorMin); // inactive: left where it was
        Assert.Equal(float2.zero, hidden.anchoredPosition);
    }

    /// <summary>
    /// The row is 40 + 10 + 50 = 100 wide and 30 high, inside a padded area of 370 by 930. Centring
    /// therefore gives 10 + 135 = 145 and 30 + 450 = 480, and the lower right gives 280 and 930.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10, 30)]
    [InlineData(TextAnchor.MiddleCenter, 10 + (370 - 100) / 2f, 30 + (930 - 30) / 2f)]
    [InlineData(TextAnchor.LowerRight, 10 + 370 - 100, 1000 - 40 - 30)]
    public void HorizontalGroupAlignsItsRowWhenNothingExpands(TextAnchor alignment, float firstX, float firstY)
    {
        var rt = Group<HorizontalLayoutGroup>(400, 1000, new RectOffset(10, 20, 30, 40), 10, out var group);
        group.childAlignment = alignment;
        var a = Child(rt, "a", 40, 30);
        var b = Child(rt, "b", 50, 30);
        UI.UpdateLayout();
        var pa = Placed(rt, a);
        var pb = Placed(rt, b);
        Assert.Equal(firstX, pa.X, 3);
        Assert.Equal(firstY, pa.Y, 3);
        Assert.Equal(pa.X + 40 + 10, pb.X, 3);
        Assert.Equal((40f, 30f), (pa.W, pa.H));
    }

    [Fact]
    public void FlexibleChildrenShareTheSpareRoom()
    {
        var rt = Group<HorizontalLayoutGroup>(300, 100, default, 0, out _);
        var fixedChild = Child(rt, "fixed", 100, 100);
        var flex = Child(rt, "flex", 50, 100);
        // The preferred widths use 150 of the 300 units. The other 150 go to the child with a
        // flexible weight, so it grows from 50 to 200 while its neighbour stays at 100.
        flex.sceneObject.GetComponent<LayoutElement>()!.flexibleWidth = 1;
        UI.UpdateLayout();
        Assert.Equal(100, Placed(rt, fixedChild).W, 3);
        Assert.Equal(200, Placed(rt, flex).W, 3);
        Assert.Equal(100, Placed(rt, flex).X, 3);
    }

    [Fact]
    public void UncontrolledChildrenKeepTheirSizeAndContentFitterTakesTheNestedGroupsHeight()
    {
        var content = Rect("content", 0, 0, 500, 10);
        var group = Add<VerticalLayoutGroup>(content);
        group.childControlHeight = false;
        group.spacing = 8;
        Add<ContentSizeFitter>(content).verticalFit = FitMode.PreferredSize;
        var row = Child(content, "row", 100, 120);
        // A group that does not control height stacks children by the size they already have, so
        // the preferred 120 has no effect here and the rectangle must be given that height itself.
        row.sizeDelta = new float2(100, 120);
        var nested = Rect("nested", content, 0, 0, 100, 10);
        var inner = Add<VerticalLayoutGroup>(nested);
        inner.padding = new RectOffset(0, 0, 5, 5);
        Child(nested, "x", 10, 30);
        Child(nested, "y", 10, 30);
        UI.UpdateLayout();
        Assert.Equal(120, Placed(content, row).H, 3);
        Assert.Equal(120 + 8 + 10, content.rect.height, 3); // the nested group keeps its own 10 units: not controlled

        // Now the nested group's own preferred height counts: 5 + 30 + 30 + 5 = 70. It starts at
        // 120 + 8 = 128, and the fitter grows the content from 138 to 198 units.
        group.childControlHeight = true;
        UI.UpdateLayout();
        Assert.Equal(70, Placed(content, nested).H, 3);
        Assert.Equal(128, Placed(content, nested).Y, 3);
        Assert.Equal(120 + 8 + 70, content.rect.height, 3);
    }

    [Fact]
    public void LabelsReportTheirTextsPreferredSize()
    {
        var rt = Rect("label", 0, 0, 200, 10);
        var label = Add<Label>(rt);
        label.fontSize = 40;
        label.margin = new float4(5, 0, 5, 0);
        label.SetText("hello world {0}", 42);
        Assert.Equal("hello world 42", label.text);
        // The preferred width is that of the unwrapped text, 14 characters of 20 units plus both
        // side margins, although the rectangle is just 200 wide.
        Assert.Equal(14 * 20 + 10, label.preferredWidth, 3);
        Assert.Equal(2 * 48, label.preferredHeight, 3); // wraps at 190 units: "hello " / "world 42"
    }

    [Fact]
    public void CanvasScalesTheReferenceLayoutToTheWindow()
    {
        // Half of 1242 by 2688 on both axes, so width and height agree on the factor 0.5. The
        // canvas keeps its size in units, and the box's position and size halve in pixels.
        Loop.SetScreenSize(621, 1344);
        UI.UpdateLayout();
        Assert.Equal(0.5f, Canvas.scaleFactor, 4);
        Assert.Equal(new float2(1242, 2688), Canvas.rectTransform.rect.size);
        var rt = Rect("box", 100, 200, 50, 50);
        var screen = RectTransformUtility.GetScreenRect(rt);
        Assert.Equal(new Engine.Mathematics.Rect(50, 100, 25, 25), screen);
    }
}
