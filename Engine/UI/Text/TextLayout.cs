using System.Text;
using Engine.Mathematics;

namespace Engine.UI.Text;

/// <summary>One placed character: its top-left corner in the text box (x right, y up, the box's top-left at 0, 0).</summary>
public struct TextGlyph
{
    /// <summary>Index of the character in the visible text.</summary>
    public int charIndex;

    /// <summary>The character (a full code point; surrogate pairs are joined).</summary>
    public int codepoint;

    /// <summary>Top-left of the character's em box.</summary>
    public float2 position;

    /// <summary>Font size of the character.</summary>
    public float size;

    /// <summary>Horizontal advance.</summary>
    public float advance;

    /// <summary>Colour, not yet multiplied by any group alpha.</summary>
    public float4 color;
}

/// <summary>One line of laid-out text.</summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, float Width, float Height, float Ascent);

/// <summary>
/// Lays rich text out in a box: lines break at line feeds and, when wrapping, after spaces and on either side of
/// wide (CJK) characters; a word wider than the box breaks between characters. Reused without allocating.
/// </summary>
public sealed class TextLayout
{
    private const int LineFeed = '\n';
    private const int Space = ' ';

    private readonly List<TextGlyph> _glyphs = new();
    private readonly List<TextLine> _lines = new();

    /// <summary>The placed characters (line feeds excluded), in text order.</summary>
    public IReadOnlyList<TextGlyph> Glyphs => _glyphs;

    /// <summary>The lines, top to bottom.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines together.</summary>
    public float Height { get; private set; }

    /// <summary>
    /// Lays <paramref name="text"/> out with the label's own size and colour for unstyled runs, breaking lines
    /// wider than <paramref name="wrapWidth"/> (infinity: no wrapping), and aligns the lines in a box of
    /// <paramref name="boxSize"/>. <paramref name="lineSpacing"/> adds that many ems between lines.
    /// </summary>
    public void Layout(RichText text, float fontSize, float4 color, float wrapWidth, float2 boxSize, TextAnchor alignment,
        IGlyphMetrics metrics, float lineSpacing = 0)
    {
        _glyphs.Clear();
        _lines.Clear();
        CollectGlyphs(text, fontSize, color, metrics);
        BreakLines(wrapWidth, fontSize, metrics, lineSpacing);
        Place(boxSize, alignment, metrics);
    }

    private void CollectGlyphs(RichText text, float fontSize, float4 color, IGlyphMetrics metrics)
    {
        var chars = text.Chars;
        foreach (var run in text.Runs)
        {
            float size = run.Size ?? fontSize;
            float4 runColor = run.Color is { } c ? new float4(c.x, c.y, c.z, c.w * color.w) : color;
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end; i++)
            {
                int cp = chars[i];
                int index = i;
                if (char.IsHighSurrogate(chars[i]) && i + 1 < end && char.IsLowSurrogate(chars[i + 1]))
                {
                    cp = char.ConvertToUtf32(chars[i], chars[i + 1]);
                    i++;
                }
                float advance = cp == LineFeed ? 0 : metrics.GetAdvance(cp, size);
                _glyphs.Add(new TextGlyph { charIndex = index, codepoint = cp, size = size, advance = advance, color = runColor });
            }
        }
    }

    private void BreakLines(float wrapWidth, float fontSize, IGlyphMetrics metrics, float lineSpacing)
    {
        int start = 0;
        float x = 0;
        int lastBreak = -1; // a line may end after this glyph
        for (int i = 0; i < _glyphs.Count; i++)
        {
            int cp = _glyphs[i].codepoint;
            if (cp == LineFeed)
            {
                AddLine(start, i, fontSize, metrics, lineSpacing);
                start = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            bool wide = GlyphMetrics.IsWide(cp);
            if (wide && i > start)
                lastBreak = i - 1;
            float advance = _glyphs[i].advance;
            if (x + advance > wrapWidth && i > start && cp != Space)
            {
                int end = lastBreak >= start ? lastBreak + 1 : i;
                AddLine(start, end, fontSize, metrics, lineSpacing);
                start = end;
                while (start < i && _glyphs[start].codepoint == Space)
                    start++;
                x = 0;
                for (int j = start; j < i; j++)
                    x += _glyphs[j].advance;
                lastBreak = -1;
            }
            x += advance;
            if (cp == Space || wide)
                lastBreak = i;
        }
        AddLine(start, _glyphs.Count, fontSize, metrics, lineSpacing);
    }

    private void AddLine(int start, int end, float fontSize, IGlyphMetrics metrics, float lineSpacing)
    {
        float width = 0, trailing = 0, height = 0, ascent = 0;
        for (int i = start; i < end; i++)
        {
            var g = _glyphs[i];
            if (g.codepoint == LineFeed)
                continue;
            // Spaces at the end of a line take no room in its alignment.
            trailing = g.codepoint == Space ? trailing + g.advance : 0;
            width += g.advance;
            height = MathF.Max(height, metrics.GetLineHeight(g.size));
            ascent = MathF.Max(ascent, metrics.GetAscent(g.size));
        }
        if (height == 0)
        {
            height = metrics.GetLineHeight(fontSize);
            ascent = metrics.GetAscent(fontSize);
        }
        if (_lines.Count > 0)
            height += lineSpacing * fontSize;
        _lines.Add(new TextLine(start, end - start, width - trailing, height, ascent));
    }

    private void Place(float2 boxSize, TextAnchor alignment, IGlyphMetrics metrics)
    {
        float width = 0, height = 0;
        foreach (var line in _lines)
        {
            width = MathF.Max(width, line.Width);
            height += line.Height;
        }
        Width = width;
        Height = height;

        float boxWidth = float.IsFinite(boxSize.x) ? boxSize.x : width;
        float boxHeight = float.IsFinite(boxSize.y) ? boxSize.y : height;
        float top = -(boxHeight - height) * (1f - alignment.Vertical());
        float h = alignment.Horizontal();
        foreach (var line in _lines)
        {
            float x = (boxWidth - line.Width) * h;
            // Characters of different sizes on one line share its baseline.
            float baseline = top - line.Ascent;
            for (int i = line.FirstGlyph; i < line.FirstGlyph + line.GlyphCount; i++)
            {
                var g = _glyphs[i];
                g.position = new float2(x, baseline + metrics.GetAscent(g.size));
                x += g.advance;
                _glyphs[i] = g;
            }
            top -= line.Height;
        }
    }

    /// <summary>The visible text of one line (for tests and debugging; allocates).</summary>
    public string LineText(int line)
    {
        var l = _lines[line];
        var sb = new StringBuilder();
        for (int i = l.FirstGlyph; i < l.FirstGlyph + l.GlyphCount; i++)
        {
            int cp = _glyphs[i].codepoint;
            if (cp != LineFeed)
                sb.Append(char.ConvertFromUtf32(cp));
        }
        return sb.ToString();
    }
}
