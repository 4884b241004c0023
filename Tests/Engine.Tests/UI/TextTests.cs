/*
 * Checks the text pipeline without a scene: markup parsing into styled runs, composite formatting
 * into a character buffer, and line layout. RichText.Parse yields the visible text and its runs,
 * which Describe flattens into one comparable string. Lay feeds a parsed text to TextLayout with
 * fixed glyph widths, so that line breaks, sizes and positions can be worked out by hand.
 */
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;

namespace Engine.Tests.UI;

public sealed class TextTests
{
    /// <summary>
    /// Relative sizes are resolved against this value: "+10" becomes 50 and "50%" becomes 20.
    /// </summary>
    private const float BaseSize = 40;

    /// <summary>
    /// Writes each run as [text|colour|size], with "-" where the run has no colour or size of its
    /// own. The invariant culture keeps the decimal point the same on machines with other settings.
    /// </summary>
    private static string Describe(RichText t) => string.Join(" ", t.Runs.Select(r =>
    {
        string text = t.Visible.Substring(r.Start, r.Length);
        string color = r.Color is { } c ? $"#{(int)MathF.Round(c.x * 255):X2}{(int)MathF.Round(c.y * 255):X2}{(int)MathF.Round(c.z * 255):X2}{(int)MathF.Round(c.w * 255):X2}" : "-";
        string size = r.Size is { } s ? s.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";
        return $"[{text}|{color}|{size}]";
    }));

    [Theory]
    [InlineData("plain", "[plain|-|-]")]
    [InlineData("Need <color=red>12</color>", "[Need |-|-] [12|#FF0000FF|-]")]
    [InlineData("Atk <color=green><size=36>Lv.3</size></color>!", "[Atk |-|-] [Lv.3|#00FF00FF|36] [!|-|-]")]
    [InlineData("<color=#336699>a<color=#FFF8>b</color>c</color>", "[a|#336699FF|-] [b|#FFFFFF88|-] [c|#336699FF|-]")]
    [InlineData("<size=+10>big</size><size=50%>half</size>", "[big|-|50] [half|-|20]")]
    [InlineData("<color=\"yellow\">y</color>", "[y|#FFFF00FF|-]")]
    [InlineData("1 < 2 and <b>bold</b>", "[1 < 2 and <b>bold</b>|-|-]")]
    [InlineData("<color=nope>x</color>", "[<color=nope>x|-|-]")]
    [InlineData("stray</size></color>", "[stray|-|-]")]
    [InlineData("<size=0>zero</size>", "[<size=0>zero|-|-]")]
    [InlineData("open <color=blue>to the end", "[open |-|-] [to the end|#0000FFFF|-]")]
    [InlineData("中文<color=red>红色</color>English", "[中文|-|-] [红色|#FF0000FF|-] [English|-|-]")]
    public void MarkupBecomesStyledRuns(string source, string expected)
    {
        // An opening tag with an unknown colour or a zero size stays in the text as written, while
        // its closing tag, like a stray one, disappears. Closing an inner colour brings back the
        // outer one, as in the a, b, c row, and a tag left open runs to the end.
        var text = new RichText();
        text.Parse(source, BaseSize);
        Assert.Equal(expected, Describe(text));
    }

    [Fact]
    public void MarkupIsShownAsWrittenWhenRichTextIsOff()
    {
        var text = new RichText();
        text.Parse("<color=red>x</color>", BaseSize, richText: false);
        Assert.Equal("<color=red>x</color>", text.Visible);
    }

    [Theory]
    [InlineData("{0} <color=green><size=42>+{1}</size></color>", 15, 3, "15 <color=green><size=42>+3</size></color>")]
    [InlineData("{0:0.##%} <color=green>+{1:0.##%}</color>", 0.15, 0.025, "15% <color=green>+2.5%</color>")]
    [InlineData("{{{0}}} {1:D3}", 7, 5, "{7} 005")]
    [InlineData("+ {0}", 1200, 0, "+ 1200")]
    public void CompositeFormatsFormatStraightIntoTheBuffer(string format, object a, object b, string expected)
    {
        var buffer = new CharBuffer();
        // The row's values arrive boxed, and unboxing needs the exact type. Both values of a row
        // must therefore be doubles or both ints; a mixed row would throw InvalidCastException
        // before formatting.
        if (a is double da)
            buffer.AppendFormat(format, 2, da, (double)b, 0);
        else
            buffer.AppendFormat(format, 2, (int)a, (int)b, 0);
        Assert.Equal(expected, buffer.ToString());
    }

    [Theory]
    [InlineData("{2}")]
    [InlineData("{x}")]
    [InlineData("{0")]
    [InlineData("a } b")]
    public void MalformedFormatsRaiseAFormatError(string format)
    {
        var buffer = new CharBuffer();
        // The count of 2 limits the valid indexes to 0 and 1, so "{2}" fails even though a third
        // value is passed.
        Assert.Throws<FormatException>(() => buffer.AppendFormat(format, 2, 1, "two", 0));
    }

    /// <summary>
    /// The wrap width decides where lines break, and the box width decides where they are aligned.
    /// The box height is infinite, so the vertical part of the anchor is not tested here.
    /// </summary>
    private static (TextLayout Layout, RichText Text) Lay(string source, float wrapWidth, TextAnchor anchor = TextAnchor.UpperLeft,
        float boxWidth = float.PositiveInfinity)
    {
        var text = new RichText();
        text.Parse(source, BaseSize);
        var layout = new TextLayout();
        layout.Layout(text, BaseSize, new float4(1), wrapWidth, new float2(boxWidth, float.PositiveInfinity), anchor,
            new FixedAdvanceGlyphMetrics());
        return (layout, text);
    }

    // The headless metrics gives narrow characters 20 units and wide ones 40 at size 40; lines are 48 high.
    [Theory]
    [InlineData("hello world", 1000, "hello world")]
    [InlineData("hello world", 200, "hello |world")]
    [InlineData("hello   world again", 250, "hello   |world again")]
    [InlineData("hello   world again", 260, "hello   world |again")]
    [InlineData("abcdefghijkl", 100, "abcde|fghij|kl")]
    [InlineData("one\ntwo\n\nthree", 1000, "one|two||three")]
    [InlineData("移动无人机到岛屿", 130, "移动无|人机到|岛屿")]
    [InlineData("发送 drones 到岛屿", 200, "发送 |drones 到|岛屿")]
    public void LinesBreakAtSpacesAroundWideCharactersAndInsideLongWords(string source, float width, string expected)
    {
        var (layout, _) = Lay(source, width);
        Assert.Equal(expected, string.Join("|", Enumerable.Range(0, layout.Lines.Count).Select(layout.LineText)));
        // Spaces at a break do not count towards the width. "hello   world" is 13 characters or
        // 260 units and just fits in 260, though the line's text also holds the space after it.
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width, $"line width {l.Width} > {width}"));
        // Empty lines count too: "one\ntwo\n\nthree" makes four lines, 192 units high.
        Assert.Equal(layout.Lines.Count * 48f, layout.Height, 3);
    }

    [Fact]
    public void PreferredSizeIsTheWidestLineAndMixedSizesShareABaseline()
    {
        var (layout, _) = Lay("ab <size=80>C</size>\nxyz", float.PositiveInfinity);
        Assert.Equal(3 * 20 + 40, layout.Width, 3); // "ab " plus a size-80 C
        Assert.Equal(96 + 48, layout.Height, 3);    // the first line is as high as its biggest character
        var a = layout.Glyphs[0];
        // The space has a glyph of its own, so the big C is at index 3.
        var big = layout.Glyphs[3];
        // Positions are glyph tops and the baseline lies 0.9 of the size below them: 36 units for
        // the small letter and 72 for the big one. On a shared baseline the C thus starts 36 units
        // higher.
        Assert.Equal(a.position.y - 0.9f * 40, big.position.y - 0.9f * 80, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0)]
    [InlineData(TextAnchor.UpperCenter, 50)]
    [InlineData(TextAnchor.MiddleRight, 100)]
    public void LinesAlignInTheirBox(TextAnchor anchor, float firstX)
    {
        // Five narrow characters take 100 of the 200 units, which leaves 100 to share out: none
        // before the text on the left, 50 when centred, 100 on the right.
        var (layout, _) = Lay("abcde", 200, anchor, boxWidth: 200);
        Assert.Equal(firstX, layout.Glyphs[0].position.x, 3);
    }
}
