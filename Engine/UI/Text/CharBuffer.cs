using System.Globalization;

namespace Engine.UI.Text;

/// <summary>
/// A growable run of characters that labels keep their text in, so text can be set from spans and formatted
/// from numbers without building strings. Numbers format with the invariant culture.
/// </summary>
public sealed class CharBuffer
{
    private const int InitialCapacity = 16;

    private char[] _chars = new char[InitialCapacity];

    /// <summary>Number of characters held.</summary>
    public int Length { get; private set; }

    /// <summary>The characters held.</summary>
    public ReadOnlySpan<char> Span => _chars.AsSpan(0, Length);

    /// <summary>Empties the buffer, keeping its storage.</summary>
    public void Clear() => Length = 0;

    /// <summary>Appends characters.</summary>
    public void Append(ReadOnlySpan<char> chars)
    {
        Reserve(chars.Length);
        chars.CopyTo(_chars.AsSpan(Length));
        Length += chars.Length;
    }

    /// <summary>Appends one character.</summary>
    public void Append(char c)
    {
        Reserve(1);
        _chars[Length++] = c;
    }

    /// <summary>Appends a value: a string as it is, a number through its format, anything else by its text.</summary>
    public void AppendValue<T>(T value, ReadOnlySpan<char> format = default)
    {
        switch (value)
        {
            case null:
                return;
            case string s:
                Append(s);
                return;
            case ISpanFormattable f:
                int written;
                while (!f.TryFormat(_chars.AsSpan(Length), out written, format, CultureInfo.InvariantCulture))
                    Reserve(_chars.Length);
                Length += written;
                return;
            default:
                Append(value.ToString());
                return;
        }
    }

    /// <summary>
    /// Appends a composite format: "{0}", "{1:0.##%}" and so on take the arguments, "{{" and "}}" are braces.
    /// A placeholder beyond the arguments given, or a malformed one, raises a format error.
    /// </summary>
    public void AppendFormat<T0, T1, T2>(ReadOnlySpan<char> format, int argCount, T0 arg0, T1 arg1, T2 arg2)
    {
        int i = 0;
        while (i < format.Length)
        {
            char c = format[i];
            if (c == '{' && i + 1 < format.Length && format[i + 1] == '{' || c == '}' && i + 1 < format.Length && format[i + 1] == '}')
            {
                Append(c);
                i += 2;
                continue;
            }
            if (c == '}')
                throw new FormatException($"Unmatched '}}' at {i} in format \"{format}\"");
            if (c != '{')
            {
                Append(c);
                i++;
                continue;
            }
            int close = format[i..].IndexOf('}');
            if (close < 0)
                throw new FormatException($"Unclosed placeholder at {i} in format \"{format}\"");
            var hole = format.Slice(i + 1, close - 1);
            int colon = hole.IndexOf(':');
            var indexText = colon >= 0 ? hole[..colon] : hole;
            var formatPart = colon >= 0 ? hole[(colon + 1)..] : default;
            if (!int.TryParse(indexText, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index >= argCount)
                throw new FormatException($"Placeholder \"{{{hole}}}\" in format \"{format}\" has no argument ({argCount} given)");
            switch (index)
            {
                case 0: AppendValue(arg0, formatPart); break;
                case 1: AppendValue(arg1, formatPart); break;
                default: AppendValue(arg2, formatPart); break;
            }
            i += close + 1;
        }
    }

    /// <inheritdoc />
    public override string ToString() => new(Span);

    private void Reserve(int more)
    {
        if (Length + more <= _chars.Length)
            return;
        Array.Resize(ref _chars, Math.Max(_chars.Length * 2, Length + more));
    }
}
