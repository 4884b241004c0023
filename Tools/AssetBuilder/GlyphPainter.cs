/*
 * Renders a line of text to PNG bytes using TrueType fonts in order of preference. Paint loads and
 * scales the fonts, lays the characters out along a pen position, sizes the picture from that
 * layout, and then merges each glyph's coverage into one alpha plane. Png turns the plane into
 * RGBA rows and wraps them in chunks, each closed by a checksum from Crc32. Layout has to be
 * complete before drawing, since the width and baseline depend on it.
 */
using System.IO.Compression;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace AssetBuilder;

/// <summary>
/// Draws one line of text in white on a clear background with a chain of fonts (each character from the first
/// font that has it) and returns it as a PNG picture.
/// </summary>
public sealed class GlyphPainter
{
    /// <summary>Height of the text in pixels, from the fonts' lowest descent to their highest ascent.</summary>
    public const int kPixelHeight = 96;

    /// <summary>Clear pixels around the text.</summary>
    public const int kPadding = 8;

    private readonly List<byte[]> _fonts;

    public GlyphPainter(List<byte[]> fonts)
    {
        if (fonts.Count == 0)
            throw new SourceError("fonts", 0, "no font of the game's chain is installed: the title pictures cannot be drawn");
        _fonts = fonts;
    }

    public unsafe byte[] Paint(string text)
    {
        // The font info keeps a raw pointer into the font's bytes and reads through it in later
        // calls, so the arrays must not move until the last glyph is drawn.
        var handles = _fonts.Select(f => System.Runtime.InteropServices.GCHandle.Alloc(f, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var faces = new List<(stbtt_fontinfo Info, float Scale, int Ascent, int Descent)>();
            for (int i = 0; i < _fonts.Count; i++)
            {
                var info = new stbtt_fontinfo();
                if (stbtt_InitFont(info, (byte*)handles[i].AddrOfPinnedObject(), 0) == 0)
                    throw new SourceError("fonts", 0, $"font {i} of the chain does not load");
                int ascent, descent, gap;
                stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
                float scale = stbtt_ScaleForPixelHeight(info, kPixelHeight);
                // Font units become whole pixels, rounded up so that no ink row is lost; descent
                // is negative in the font, hence the sign change. With ascent 800 and descent -200
                // the scale is 0.096, which gives 77 and 20.
                faces.Add((info, scale, (int)MathF.Ceiling(ascent * scale), (int)MathF.Ceiling(-descent * scale)));
            }
            var glyphs = new List<(int Face, int Glyph, int X)>();
            int pen = 0;
            foreach (var rune in text.EnumerateRunes())
            {
                // Glyph index 0 means the font lacks the character, so the search goes on to the
                // next font.
                int face = faces.FindIndex(f => stbtt_FindGlyphIndex(f.Info, rune.Value) != 0);
                if (face < 0)
                    throw new SourceError("fonts", 0, $"no font of the chain has a glyph for '{rune}' of \"{text}\"");
                int glyph = stbtt_FindGlyphIndex(faces[face].Info, rune.Value);
                int advance, bearing;
                stbtt_GetGlyphHMetrics(faces[face].Info, glyph, &advance, &bearing);
                glyphs.Add((face, glyph, pen));
                pen += (int)MathF.Round(advance * faces[face].Scale);
            }
            // Fonts after the last one used do not affect the height, but those before it do: a
            // text drawn from fonts 0 and 2 also counts font 1. Empty text counts font 0.
            int used = glyphs.Count == 0 ? 0 : glyphs.Max(g => g.Face);
            int baseline = kPadding + faces.Take(used + 1).Max(f => f.Ascent);
            int width = pen + 2 * kPadding, height = baseline + faces.Take(used + 1).Max(f => f.Descent) + kPadding;
            var alpha = new byte[width * height];
            foreach (var (face, glyph, x) in glyphs)
            {
                var f = faces[face];
                int x0, y0, x1, y1;
                stbtt_GetGlyphBitmapBox(f.Info, glyph, f.Scale, f.Scale, &x0, &y0, &x1, &y1);
                int w = x1 - x0, h = y1 - y0;
                // A space has no ink; its advance is already in the later glyphs' positions.
                if (w <= 0 || h <= 0)
                    continue;
                var bitmap = new byte[w * h];
                fixed (byte* b = bitmap)
                    stbtt_MakeGlyphBitmap(f.Info, b, w, h, w, f.Scale, f.Scale, glyph);
                for (int row = 0; row < h; row++)
                {
                    for (int col = 0; col < w; col++)
                    {
                        // x0 and y0 are offsets from the pen and the baseline, with y growing
                        // downwards: baseline 85 and y0 = -70 put the first row at 15.
                        int px = kPadding + x + x0 + col, py = baseline + y0 + row;
                        if (px < 0 || py < 0 || px >= width || py >= height)
                            continue;
                        ref byte a = ref alpha[py * width + px];
                        // Boxes of neighbouring glyphs may overlap; taking the maximum keeps one
                        // from erasing the other.
                        a = Math.Max(a, bitmap[row * w + col]);
                    }
                }
            }
            return Png(width, height, alpha);
        }
        finally
        {
            foreach (var h in handles)
                h.Free();
        }
    }

    /// <summary>An 8-bit RGBA PNG of white pixels with the given alpha, rows from the top.</summary>
    private static byte[] Png(int width, int height, byte[] alpha)
    {
        var raw = new byte[height * (1 + width * 4)];
        for (int y = 0, o = 0; y < height; y++)
        {
            raw[o++] = 0; // no filter
            for (int x = 0; x < width; x++)
            {
                raw[o++] = 255;
                raw[o++] = 255;
                raw[o++] = 255;
                raw[o++] = alpha[y * width + x];
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: the standard compression and filter methods, and no
        // interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // The stream must be closed before packed is read, because closing writes the last
            // block and the checksum.
            using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
                z.Write(raw);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data, which is why
    /// those two are joined first. The header chunk has length 13 and takes 25 bytes in all.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        s.Write(word);
    }

    private static readonly uint[] s_crcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++)
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(byte[] bytes)
    {
        // PNG's CRC-32 starts with all bits set and is inverted at the end; the table replaces
        // eight single-bit steps per byte. The empty IEND chunk gives 0xAE426082.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes)
            c = s_crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
