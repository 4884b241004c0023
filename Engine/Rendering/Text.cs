using Engine.Mathematics;

namespace Engine.Rendering;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>Measures text as the backend's fonts will draw it.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of <paramref name="text"/> (lines split at '\n') at a font size of <paramref name="size"/>.</summary>
    float2 Measure(string text, float size);
}

/// <summary>
/// Text measurement for layout. The backend installs its fonts' measurer at start-up; headless runs use an
/// estimate (Latin glyphs about half the size wide, CJK glyphs the full size).
/// </summary>
public static class TextMetrics
{
    private const float kLatinAdvance = 0.55f;
    private const float kWideAdvance = 1f;
    private const float kLineHeight = 1.2f;
    private const char kFirstWideChar = '\u2E80';

    /// <summary>The measurer in use; null means the estimate.</summary>
    public static ITextMeasurer? Measurer { get; set; }

    public static float2 Measure(string text, float size) => Measurer?.Measure(text, size) ?? Estimate(text, size);

    private static float2 Estimate(string text, float size)
    {
        float widest = 0, line = 0;
        int lines = 1;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            line += (c >= kFirstWideChar ? kWideAdvance : kLatinAdvance) * size;
        }
        return new float2(MathF.Max(widest, line), lines * size * kLineHeight);
    }
}
