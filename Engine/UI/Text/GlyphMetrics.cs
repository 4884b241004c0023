namespace Engine.UI.Text;

/// <summary>
/// Glyph metrics for laying out labels. The desktop backend supplies the real font's; headless runs use
/// <see cref="FixedAdvanceGlyphMetrics"/>, so layout works without a window.
/// </summary>
public interface IGlyphMetrics
{
    /// <summary>Horizontal advance of <paramref name="codepoint"/> at <paramref name="fontSize"/> (UI units).</summary>
    float GetAdvance(int codepoint, float fontSize);

    /// <summary>Distance between two baselines at <paramref name="fontSize"/>.</summary>
    float GetLineHeight(float fontSize);

    /// <summary>Height of the glyphs above the baseline at <paramref name="fontSize"/>.</summary>
    float GetAscent(float fontSize);
}

/// <summary>
/// Metrics of an imaginary monospaced font: every narrow character advances <see cref="NarrowAdvance"/> em and
/// every wide one (CJK, full-width forms) <see cref="WideAdvance"/> em.
/// </summary>
public sealed class FixedAdvanceGlyphMetrics : IGlyphMetrics
{
    /// <summary>Advance of narrow characters, in ems.</summary>
    public float NarrowAdvance { get; init; } = 0.5f;

    /// <summary>Advance of wide characters, in ems.</summary>
    public float WideAdvance { get; init; } = 1f;

    /// <summary>Line height, in ems.</summary>
    public float LineHeight { get; init; } = 1.2f;

    /// <summary>Ascent, in ems.</summary>
    public float Ascent { get; init; } = 0.9f;

    /// <inheritdoc />
    public float GetAdvance(int codepoint, float fontSize) =>
        fontSize * (GlyphMetrics.IsWide(codepoint) ? WideAdvance : NarrowAdvance);

    /// <inheritdoc />
    public float GetLineHeight(float fontSize) => fontSize * LineHeight;

    /// <inheritdoc />
    public float GetAscent(float fontSize) => fontSize * Ascent;
}

/// <summary>The glyph metrics labels lay out with; the backend replaces the headless default with the real font's.</summary>
public static class GlyphMetrics
{
    /// <summary>The metrics every label lays out with.</summary>
    public static IGlyphMetrics Current { get; set; } = new FixedAdvanceGlyphMetrics();

    /// <summary>True for characters that take a full em and may break a line on either side (CJK and full-width).</summary>
    public static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F          // Hangul Jamo
            or >= 0x2E80 and <= 0xA4CF       // CJK radicals, punctuation, kana, ideographs, Yi
            or >= 0xAC00 and <= 0xD7A3       // Hangul syllables
            or >= 0xF900 and <= 0xFAFF       // CJK compatibility ideographs
            or >= 0xFE30 and <= 0xFE4F       // CJK compatibility forms
            or >= 0xFF00 and <= 0xFF60       // full-width forms
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;    // ideograph extensions
}
