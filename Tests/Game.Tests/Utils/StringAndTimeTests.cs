/*
 * Covers the text helpers (line splitting, wildcard lists, placeholders) and the utilities for
 * time formatting, number splitting, rectangle rotation and shuffling. Most tests are tables of
 * input and expected output, so the rows define the edge cases. The random helpers take their
 * generator by reference, so its state carries on from call to call and a fixed seed fixes the
 * outcome.
 */
using Engine.Mathematics;
using MyCode;

namespace Game.Tests.Utils;

public class StringAndTimeTests
{
    /// <summary>
    /// Expected entries are number:text. A carriage return followed by a line feed is one break,
    /// but the reverse order is two. Breaks at the start are dropped without being counted, and a
    /// break at the end adds no empty line. With skipEmpty the numbers count only the lines
    /// returned, so b is 1 and not 2.
    /// </summary>
    public static TheoryData<string, bool, string[]> Lines => new()
    {
        { "abc", false, ["0:abc"] },
        { "a\nb", false, ["0:a", "1:b"] },
        { "a\r\n\r\nb", false, ["0:a", "1:", "2:b"] },
        { "a\r\n\r\nb", true, ["0:a", "1:b"] },
        { "\n\nabc\n", false, ["0:abc"] },
        { "abc\r", false, ["0:abc"] },
        { "a\n\rb", false, ["0:a", "1:", "2:b"] },
        { "", false, [] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Lines_of_a_text(string text, bool skipEmpty, string[] expected) =>
        Assert.Equal(expected, text.EachLine(0, skipEmpty).Select(l => $"{l.num}:{l.line}"));

    [Fact]
    public void Line_segments_and_start_index()
    {
        // The tuples hold line number, start index and length: cd starts at index 3, after the
        // break.
        Assert.Equal([(0, 0, 2), (1, 3, 2)], "ab\ncd".EachLineSeg(0, false));
        Assert.Empty("abc".EachLine(3, false));
        // Index 2 is the line break itself. It is dropped as a leading break, and numbering starts
        // at 0 from there, not from the start of the text.
        Assert.Equal(["0:c", "1:d"], "ab\nc\nd".EachLine(2, false).Select(l => $"{l.num}:{l.line}"));
        var lines = "a\nb".EachLine(0, false);
        // Counting twice shows that each enumeration starts afresh, although Reset is not
        // supported.
        Assert.Equal(2, lines.Count());
        Assert.Equal(2, lines.Count());
        Assert.Throws<NotSupportedException>(() => lines.GetEnumerator().Reset());
    }

    /// <summary>
    /// The list holds patterns separated by spaces. A match returns the index where the next
    /// pattern begins, or the list's length after the last one; no match returns -1. For "x* abc*
    /// y" the second pattern matches, both spaces are passed over and the result is 9, the index of
    /// y. Case matters, and an empty list or text gives no match.
    /// </summary>
    [Theory]
    [InlineData("abc def", "def", 7)]
    [InlineData("a*", "abc", 2)]
    [InlineData("*c", "abc", 2)]
    [InlineData("ab*", "ab", 3)]
    [InlineData("*", "x", 1)]
    [InlineData("a*c", "abcbc", -1)]
    [InlineData("abc", "ab", -1)]
    [InlineData("ab", "abc", -1)]
    [InlineData("", "abc", -1)]
    [InlineData("abc", "", -1)]
    [InlineData("x* abc*  y", "abcd", 9)]
    [InlineData("AB", "ab", -1)]
    [InlineData("* z", "anything", 2)]
    public void Wildcard_pattern_lists(string list, string text, int expected) =>
        Assert.Equal(expected, StringExtensions.HaveString(list, text));

    [Fact]
    public void Placeholders()
    {
        Assert.True(StringExtensions.HaveParam("x{1}y"));
        Assert.False(StringExtensions.HaveParam("{12}"));
        Assert.False(StringExtensions.HaveParam("{a}"));
        Assert.False(StringExtensions.HaveParam(null));
        // The count is the highest index plus one, not the number of placeholders: {0} and {2}
        // give 3. Doubled braces are escapes and unclosed ones are ignored.
        Assert.Equal(3, StringExtensions.ParamCount("{0} and {2}"));
        Assert.Equal(0, StringExtensions.ParamCount("{{0}}"));
        Assert.Equal(0, StringExtensions.ParamCount("{1"));
        Assert.Equal(2, StringExtensions.ParamCount("{0,5} {1:D2}"));
        Assert.Equal(0, StringExtensions.ParamCount(null));
        Assert.Equal(0, StringExtensions.ParamCount("x{"));
        Assert.Throws<FormatException>(() => StringExtensions.ParamCount("{}"));
        Assert.Throws<OverflowException>(() => StringExtensions.ParamCount("{99999999999}"));
    }

    /// <summary>
    /// Hours appear from 3600 seconds on or when forced, and grow past two digits: 360000 / 3600 =
    /// 100. Fractions of a second are dropped, and a negative time gives zeros with the hours
    /// shown.
    /// </summary>
    [Theory]
    [InlineData(307f, false, "05:07")]
    [InlineData(307f, true, "00:05:07")]
    [InlineData(3600f, false, "01:00:00")]
    [InlineData(360000f, false, "100:00:00")]
    [InlineData(-1f, false, "00:00:00")]
    [InlineData(0.5f, false, "00:00")]
    [InlineData(6000f, false, "01:40:00")]
    public void Time_formatting(float seconds, bool forceHour, string expected)
    {
        Assert.Equal(expected, MyCode.Utils.SecondsToString(seconds, forceHour));
        // The buffer may be longer than the text, so only its first n characters count.
        var buffer = MyCode.Utils.SecondsToString(seconds, out var n, forceHour);
        Assert.Equal(expected, new string(buffer, 0, n));
    }

    [Fact]
    public void Hours_minutes_seconds()
    {
        // 3725.5 = 1 * 3600 + 2 * 60 + 5.5; the seconds keep their fraction.
        MyCode.Utils.SecondsToHMS(3725.5f, out var h, out var m, out var s);
        Assert.Equal((1, 2, 5.5f), (h, m, s));
    }

    /// <summary>
    /// The segments argument is not the number of parts: 5000 with 3 gives four parts and 700 with
    /// 0 still gives two. Zero gives an empty list whatever the argument.
    /// </summary>
    [Theory]
    [InlineData(5000, 3, new[] { 2500, 1250, 1000, 250 })]
    [InlineData(4000, 1, new[] { 2000, 2000 })]
    [InlineData(10000, 2, new[] { 5000, 2500, 1000, 1000, 500 })]
    [InlineData(700, 0, new[] { 500, 200 })]
    [InlineData(0, 3, new int[0])]
    public void Breaking_a_number_without_random_parts(int n, int segments, int[] expected)
    {
        var random = new Engine.Mathematics.Random(1);
        var parts = new List<int>();
        MyCode.Utils.BreakNumber(n, segments, parts, ref random);
        Assert.Equal(expected, parts);
    }

    [Fact]
    public void Breaking_a_number_with_random_parts_sums_to_it()
    {
        var random = new Engine.Mathematics.Random(99);
        var parts = new List<int>();
        for (var n = 1; n < 3000; n += 37)
        {
            // The same list is passed each time, so the sum is right only if the call discards the
            // earlier parts.
            MyCode.Utils.BreakNumber(n, 4, parts, ref random);
            Assert.Equal(n, parts.Sum());
            Assert.Equal(parts.OrderDescending(), parts);
            Assert.All(parts, p => Assert.True(p > 0));
        }
    }

    [Fact]
    public void Rotated_rectangle()
    {
        var corners = new float2[4];
        MyCode.Utils.RotateRect(new float2(10, 20), new float2(2, 1), 0, float2.zero, out var lower, out var upper, out var toX, out var toY, corners);
        Assert.Equal([new float2(8, 19), new float2(8, 21), new float2(12, 21), new float2(12, 19)], corners);
        Assert.Equal(new float2(8, 19), lower);
        Assert.Equal(new float2(12, 21), upper);
        // toX and toY are rows that take a world point to the rectangle's frame: x * 1 + y * 0 -
        // 10 puts the corner (8, 19) at local x -2.
        Assert.Equal(new float3(1, 0, -10), toX);
        Assert.Equal(new float3(0, 1, -20), toY);

        // Rotated: every corner maps back to ±half extents in the rectangle's own frame.
        MyCode.Utils.RotateRect(new float2(3, -4), new float2(2, 1), 0.7f, float2.zero, out lower, out upper, out toX, out toY, corners);
        foreach (var corner in corners)
        {
            var local = new float2(toX.x * corner.x + toX.y * corner.y + toX.z, toY.x * corner.x + toY.y * corner.y + toY.z);
            Assert.Equal(2f, MathF.Abs(local.x), 4);
            Assert.Equal(1f, MathF.Abs(local.y), 4);
            Assert.True(corner.x >= lower.x && corner.y >= lower.y && corner.x <= upper.x && corner.y <= upper.y);
        }
        // An empty span means the corners are not wanted and is accepted, but one too short for
        // all four throws.
        MyCode.Utils.RotateRect(float2.zero, new float2(1, 1), 0, float2.zero, out _, out _, out _, out _, Span<float2>.Empty);
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            MyCode.Utils.RotateRect(float2.zero, new float2(1, 1), 0, float2.zero, out _, out _, out _, out _, new float2[2]));
    }

    [Fact]
    public void Shuffling_keeps_the_elements_and_draws_nothing_for_one()
    {
        var random = new Engine.Mathematics.Random(5);
        var one = new List<int> { 7 };
        MyCode.Utils.Shuffle(one, ref random);
        // The state still equals the seed, so no number was drawn.
        Assert.Equal(5u, random.state);

        var list = Enumerable.Range(0, 50).ToList();
        MyCode.Utils.Shuffle(list, ref random);
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
        // A shuffle could leave the order unchanged by chance; the fixed seed makes this check
        // repeatable.
        Assert.NotEqual(Enumerable.Range(0, 50), list);
    }
}
