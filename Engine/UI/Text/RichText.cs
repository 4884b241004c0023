using System.Globalization;
using Engine.Mathematics;

namespace Engine.UI.Text;

/// <summary>
/// A stretch of visible characters that shares one style. A null colour or size means the label's own.
/// </summary>
public readonly record struct RichTextRun(int Start, int Length, float4? Color, float? Size);

/// <summary>
/// A text with its markup resolved: the visible characters and the runs that style them. Tags: &lt;color=red&gt;,
/// &lt;color=#RRGGBB&gt; or #RRGGBBAA (also #RGB and #RGBA) closed by &lt;/color&gt;, and &lt;size=36&gt;
/// (absolute), &lt;size=+4&gt; or &lt;size=-4&gt; (relative) or &lt;size=150%&gt; closed by &lt;/size&gt;. Tags nest.
/// Anything else between angle brackets is shown as written. Reused between parses without allocating.
/// </summary>
public sealed class RichText
{
    private const int MaxTagLength = 64;
    private const float PercentScale = 0.01f;

    private readonly List<char> _chars = new();
    private readonly List<RichTextRun> _runs = new();
    private readonly List<float4?> _colorStack = new();
    private readonly List<float?> _sizeStack = new();

    /// <summary>The visible characters, markup removed.</summary>
    public IReadOnlyList<char> Chars => _chars;

    /// <summary>The runs in order; together they cover every visible character once.</summary>
    public IReadOnlyList<RichTextRun> Runs => _runs;

    /// <summary>The visible characters as a string (for tests and debugging; allocates).</summary>
    public string Visible => new(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_chars));

    /// <summary>Parses <paramref name="source"/>; <paramref name="baseSize"/> resolves relative sizes.</summary>
    public void Parse(ReadOnlySpan<char> source, float baseSize, bool richText = true)
    {
        _chars.Clear();
        _runs.Clear();
        _colorStack.Clear();
        _sizeStack.Clear();
        float4? color = null;
        float? size = null;
        int runStart = 0;

        for (int i = 0; i < source.Length; i++)
        {
            char c = source[i];
            if (richText && c == '<')
            {
                int close = source.Slice(i + 1, Math.Min(MaxTagLength, source.Length - i - 1)).IndexOf('>');
                if (close >= 0)
                {
                    var tag = source.Slice(i + 1, close);
                    var newColor = color;
                    var newSize = size;
                    if (TryApplyTag(tag, baseSize, ref newColor, ref newSize))
                    {
                        if (!Equals(newColor, color) || !Equals(newSize, size))
                        {
                            CloseRun(runStart, color, size);
                            runStart = _chars.Count;
                            color = newColor;
                            size = newSize;
                        }
                        i += close + 1;
                        continue;
                    }
                }
            }
            _chars.Add(c);
        }
        CloseRun(runStart, color, size);
    }

    private void CloseRun(int start, float4? color, float? size)
    {
        if (_chars.Count > start)
            _runs.Add(new RichTextRun(start, _chars.Count - start, color, size));
    }

    private bool TryApplyTag(ReadOnlySpan<char> tag, float baseSize, ref float4? color, ref float? size)
    {
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            // A stray closing tag is dropped, as if it had closed nothing.
            if (_colorStack.Count > 0)
            {
                color = _colorStack[^1];
                _colorStack.RemoveAt(_colorStack.Count - 1);
            }
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (_sizeStack.Count > 0)
            {
                size = _sizeStack[^1];
                _sizeStack.RemoveAt(_sizeStack.Count - 1);
            }
            return true;
        }
        if (TryValue(tag, "color", out var colorValue) && TryParseColor(colorValue, out var parsed))
        {
            _colorStack.Add(color);
            color = parsed;
            return true;
        }
        if (TryValue(tag, "size", out var sizeValue) && TryParseSize(sizeValue, size ?? baseSize, out float newSize))
        {
            _sizeStack.Add(size);
            size = newSize;
            return true;
        }
        return false;
    }

    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (tag.Length <= name.Length + 1 || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase) || tag[name.Length] != '=')
            return false;
        value = tag[(name.Length + 1)..].Trim();
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
            value = value[1..^1];
        return value.Length > 0;
    }

    /// <summary>Reads a colour name (black, blue, green, orange, purple, red, white, yellow) or a hex colour.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out float4 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
            return TryParseHex(value[1..], out color);
        foreach (var (name, v) in s_namedColors)
        {
            if (!value.Equals(name, StringComparison.OrdinalIgnoreCase))
                continue;
            color = new float4(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f);
            return true;
        }
        return false;
    }

    private static readonly (string Name, uint Rgb)[] s_namedColors =
    {
        ("black", 0x000000), ("blue", 0x0000FF), ("green", 0x00FF00), ("orange", 0xFF8000),
        ("purple", 0xA020F0), ("red", 0xFF0000), ("white", 0xFFFFFF), ("yellow", 0xFFFF00),
    };

    private static bool TryParseHex(ReadOnlySpan<char> hex, out float4 color)
    {
        color = default;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            return false;
        switch (hex.Length)
        {
            case 3:
                color = new float4(Nibble(v >> 8), Nibble(v >> 4), Nibble(v), 1f);
                return true;
            case 4:
                color = new float4(Nibble(v >> 12), Nibble(v >> 8), Nibble(v >> 4), Nibble(v));
                return true;
            case 6:
                color = new float4(Byte(v >> 16), Byte(v >> 8), Byte(v), 1f);
                return true;
            case 8:
                color = new float4(Byte(v >> 24), Byte(v >> 16), Byte(v >> 8), Byte(v));
                return true;
            default:
                return false;
        }

        static float Nibble(uint x) => (x & 0xF) * 17 / 255f;
        static float Byte(uint x) => (x & 0xFF) / 255f;
    }

    private static bool TryParseSize(ReadOnlySpan<char> value, float current, out float size)
    {
        size = 0;
        bool percent = value[^1] == '%';
        var number = percent ? value[..^1] : value;
        bool relative = number.Length > 0 && (number[0] == '+' || number[0] == '-');
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n))
            return false;
        size = percent ? current * n * PercentScale : relative ? current + n : n;
        return size > 0;
    }
}
