using System.Globalization;

namespace SyncManager;

public partial class NetLogger
{
    /// <summary>
    /// The port of a discovery reply: group 2 of the first match of "([\d\w:.]*):([\d]+)", found in one pass
    /// (a regular expression engine takes quadratic time on a long run of ':'), or null when nothing matches. The
    /// first match starts at the first run of address characters (word characters, ':' and '.') that holds a ':'
    /// followed by a digit; its greedy address ends at the last such ':' of the run, and the port is every digit
    /// after it.
    /// </summary>
    internal static string? ReplyPort(string reply)
    {
        int i = 0;
        while (i < reply.Length)
        {
            if (!IsAddressChar(reply[i]))
            {
                i++;
                continue;
            }
            int start = i;
            while (i < reply.Length && IsAddressChar(reply[i]))
                i++;
            for (int colon = i - 2; colon >= start; colon--)
            {
                if (reply[colon] == ':' && char.IsDigit(reply[colon + 1]))
                {
                    int end = colon + 1;
                    while (end < i && char.IsDigit(reply[end]))
                        end++;
                    return reply[(colon + 1)..end];
                }
            }
        }
        return null;
    }

    /// <summary>The class [\d\w:.] of .NET regular expressions: letters, non-spacing marks, digits, connectors, ':' and '.'.</summary>
    private static bool IsAddressChar(char c) => c is ':' or '.' || char.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.ConnectorPunctuation => true,
        _ => false,
    };
}
