using System.Text;
using Engine.UI.Text;
using FontStashSharp;

namespace Desktop.Backend;

/// <summary>
/// Glyph metrics of the font chain the renderer draws labels with, so that wrapping and preferred sizes match
/// what is drawn. Advances are cached per character and pixel size.
/// </summary>
public sealed class FontGlyphMetrics(FontSystem fonts) : IGlyphMetrics
{
    private readonly Dictionary<(int Codepoint, int PixelSize), float> _advances = new();
    private readonly Dictionary<int, float> _lineHeights = new();

    /// <inheritdoc />
    public float GetAdvance(int codepoint, float fontSize)
    {
        int pixelSize = PixelSize(fontSize);
        if (!_advances.TryGetValue((codepoint, pixelSize), out float advance))
        {
            advance = fonts.GetFont(pixelSize).MeasureString(new Rune(codepoint).ToString()).X;
            _advances[(codepoint, pixelSize)] = advance;
        }
        return advance * fontSize / pixelSize;
    }

    /// <inheritdoc />
    public float GetLineHeight(float fontSize)
    {
        int pixelSize = PixelSize(fontSize);
        if (!_lineHeights.TryGetValue(pixelSize, out float height))
        {
            height = fonts.GetFont(pixelSize).LineHeight;
            _lineHeights[pixelSize] = height;
        }
        return height * fontSize / pixelSize;
    }

    /// <summary>The renderer places a run by the top of its line, so a character's box reaches a full line above its baseline.</summary>
    public float GetAscent(float fontSize) => GetLineHeight(fontSize);

    private static int PixelSize(float size) => Math.Max(1, (int)MathF.Round(size));
}
