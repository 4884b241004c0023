using System.Globalization;

namespace MyCode;

/// <summary>Line iteration, wildcard pattern lists and format placeholders.</summary>
public static class StringExtensions
{
    /// <summary>The two line-break characters: carriage return, then line feed.</summary>
    public static readonly char[] sNewLine = ['\r', '\n'];

    private const char kWildcard = '*';

    /// <summary>
    /// The lines of <paramref name="text"/> from index <paramref name="i"/> on, numbered from 0. Breaks at the start
    /// are skipped; "\r\n" is one break; with <paramref name="skipEmptyLine"/> empty lines are left out (and take
    /// no number). An enumeration cannot be reset.
    /// </summary>
    public static IEnumerable<(int num, string line)> EachLine(this string text, int i, bool skipEmptyLine)
    {
        foreach (var (line, start, count) in EachLineSeg(text, i, skipEmptyLine))
        {
            yield return (line, text.Substring(start, count));
        }
    }

    /// <summary>The same lines as <see cref="EachLine"/>, as positions in the text (no substrings are made).</summary>
    public static IEnumerable<(int line, int start, int count)> EachLineSeg(this string text, int i, bool skipEmptyLine)
    {
        i = SkipBreaks(text, i);
        var lineBreak = text.IndexOfAny(sNewLine, i);
        if (lineBreak < 0)
        {
            if (i < text.Length)
            {
                yield return (0, i, text.Length - i);
            }
            yield break;
        }
        var num = 0;
        yield return (num, i, lineBreak - i);

        while (true)
        {
            var pair = text[lineBreak] == '\r' && lineBreak + 1 < text.Length && text[lineBreak + 1] == '\n';
            i = lineBreak + (pair ? 2 : 1);
            if (skipEmptyLine)
            {
                i = SkipBreaks(text, i);
            }
            lineBreak = text.IndexOfAny(sNewLine, i);
            if (lineBreak < 0)
            {
                if (i < text.Length)
                {
                    yield return (num + 1, i, text.Length - i);
                }
                yield break;
            }
            num++;
            yield return (num, i, lineBreak - i);
        }
    }

    private static int SkipBreaks(string text, int i)
    {
        while (i < text.Length && (text[i] == '\r' || text[i] == '\n'))
        {
            i++;
        }
        return i;
    }

    /// <summary>
    /// <paramref name="l"/> is a whitespace-separated list of patterns with '*' as wildcard. The index just past
    /// the first pattern that matches the whole of <paramref name="str"/> (and the whitespace after it), or −1.
    /// A star stands for the characters before the first occurrence of the character after it; no later
    /// occurrence is tried.
    /// </summary>
    public static int HaveString(string? l, string? str)
    {
        if (string.IsNullOrEmpty(l) || string.IsNullOrEmpty(str))
        {
            return -1;
        }
        var offset = 0;
        while (offset < l.Length)
        {
            if (stringMatch(l, ref offset, str))
            {
                return offset;
            }
        }
        return -1;
    }

    /// <summary>Matches the pattern starting at <paramref name="offset"/>; moves offset to the next pattern.</summary>
    private static bool stringMatch(string pattern, ref int offset, string s)
    {
        var n = pattern.Length;
        var m = s.Length;
        var i = offset;
        var k = 0;
        if (i >= n)
        {
            return false;
        }

        while (i < n)
        {
            var c = pattern[i];
            if (c != kWildcard)
            {
                if (c != s[k])
                {
                    offset = SkipPattern(pattern, i);
                    return false;
                }
                k++;
                if (k == m)
                {
                    // The text is used up: only stars may remain in this pattern.
                    var j = i + 1;
                    while (j < n && pattern[j] == kWildcard)
                    {
                        j++;
                    }
                    if (j >= n || char.IsWhiteSpace(pattern[j]))
                    {
                        offset = SkipPattern(pattern, j);
                        return true;
                    }
                    offset = SkipPattern(pattern, j + 1);
                    return false;
                }
                i++;
                continue;
            }

            if (i == n - 1)
            {
                offset = n;
                return true;
            }
            var c2 = pattern[i + 1];
            if (char.IsWhiteSpace(c2))
            {
                offset = SkipPattern(pattern, i + 1);
                return true;
            }
            var found = s.IndexOf(c2, k);
            if (found < 0)
            {
                offset = SkipPattern(pattern, i + 2);
                return false;
            }
            k = found + 1;
            if (k == m)
            {
                var endsHere = i + 2 == n || char.IsWhiteSpace(pattern[i + 2]);
                offset = SkipPattern(pattern, i + 1);
                return endsHere;
            }
            i += 2;
        }

        offset = n;
        return false;
    }

    /// <summary>From <paramref name="start"/> past the rest of the pattern and the whitespace after it.</summary>
    private static int SkipPattern(string pattern, int start)
    {
        var j = Math.Min(start, pattern.Length);
        while (j < pattern.Length && !char.IsWhiteSpace(pattern[j]))
        {
            j++;
        }
        while (j < pattern.Length && char.IsWhiteSpace(pattern[j]))
        {
            j++;
        }
        return j;
    }

    /// <summary>Whether <paramref name="s"/> holds a one-digit placeholder such as "{1}".</summary>
    public static bool HaveParam(string? s)
    {
        if (s is null)
        {
            return false;
        }
        for (var i = 0; i + 2 < s.Length; i++)
        {
            if (s[i] == '{' && char.IsAsciiDigit(s[i + 1]) && s[i + 2] == '}')
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// One more than the highest placeholder number in <paramref name="s"/> ("{{" is an escaped brace); 0 for none.
    /// A '{' followed by neither a digit nor '{' raises <see cref="FormatException"/>; a number beyond 32 bits
    /// raises <see cref="OverflowException"/>.
    /// </summary>
    public static int ParamCount(string? s)
    {
        if (string.IsNullOrEmpty(s))
        {
            return 0;
        }
        var max = -1;
        var i = 0;
        while ((i = s.IndexOf('{', i)) >= 0)
        {
            if (i == s.Length - 1)
            {
                break;
            }
            if (s[i + 1] == '{')
            {
                i += 2;
                continue;
            }
            var digitsEnd = i + 1;
            while (digitsEnd < s.Length && char.IsAsciiDigit(s[digitsEnd]))
            {
                digitsEnd++;
            }
            var number = int.Parse(s.AsSpan(i + 1, digitsEnd - i - 1), NumberStyles.None, CultureInfo.InvariantCulture);
            var close = s.IndexOf('}', digitsEnd);
            if (close < 0)
            {
                break;
            }
            max = Math.Max(max, number);
            i = close + 1;
        }
        return max + 1;
    }
}
