using Engine.Mathematics;
using Engine.Rendering;
using FontStashSharp;

namespace Desktop.Backend;

/// <summary>Measures text with the same fonts the renderer draws it with.</summary>
public sealed class FontMeasurer(FontSystem fonts) : ITextMeasurer
{
    public float2 Measure(string text, float size)
    {
        int pixelSize = Math.Max(1, (int)MathF.Round(size));
        SpriteFontBase font = fonts.GetFont(pixelSize);
        var s = font.MeasureString(text);
        // Font sizes are whole pixels; scale the measurement back to the size asked for.
        float k = size / pixelSize;
        return new float2(s.X * k, s.Y * k);
    }
}
