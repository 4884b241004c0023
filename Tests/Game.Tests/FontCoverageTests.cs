/*
 * Reads the character maps of two font files and checks that together they cover what the string
 * tables print. The coverage test merges the code points of both fonts into one set, walks the
 * strings of three languages and lists each character absent from that set. The second test checks
 * the reader itself against characters known to be in or out of each font. CmapReader works on raw
 * big-endian bytes: it finds the cmap table, then hands each subtable to the reader for its
 * format, and these add to one shared set.
 */
using System.Buffers.Binary;
using System.Text;
using MyCode;

namespace Game.Tests;

/// <summary>Every character of every string table must have a glyph in one of the fonts the game loads.</summary>
public class FontCoverageTests
{
    /// <summary>
    /// Order matters: the reader test takes index 0 as the Latin font and index 1 as the CJK one.
    /// Both files must exist on the machine, since a missing one makes ReadAllBytes throw.
    /// </summary>
    private static readonly string[] kFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    [Fact]
    public void EveryCharacterOfEveryTableHasAGlyph()
    {
        HashSet<int> covered = [];
        foreach (string font in kFonts)
            covered.UnionWith(CmapReader.CodePoints(File.ReadAllBytes(font)));

        // Gaps are collected rather than asserted one at a time, so a single run reports them all.
        List<string> missing = [];
        foreach (ELang lang in new[] { ELang.CN, ELang.EN, ELang.CN_TW })
        {
            StringTable table = StringTable.Parse(DataFiles.LangFile(lang));
            for (int i = 0; i < table.EnumValues.Length; i++)
            {
                // Runes join surrogate pairs into one code point, which is the unit the covered
                // set holds; single chars would look up each half of a pair and miss.
                foreach (Rune r in table[i].EnumerateRunes())
                {
                    // Line breaks and tabs are layout, not glyphs.
                    if (!Rune.IsControl(r) && !covered.Contains(r.Value))
                        missing.Add($"{lang} string {(EStrID)table.EnumValues[i]}: U+{r.Value:X4} '{r}'");
                }
            }
        }
        Assert.True(missing.Count == 0, string.Join('\n', missing));
    }

    [Fact]
    public void ReaderFindsKnownGlyphsAndNotOthers()
    {
        HashSet<int> latin = CmapReader.CodePoints(File.ReadAllBytes(kFonts[0]));
        HashSet<int> cjk = CmapReader.CodePoints(File.ReadAllBytes(kFonts[1]));
        Assert.Contains('A', latin);
        Assert.Contains('ö', latin);
        Assert.DoesNotContain('确', latin);
        Assert.Contains('确', cjk);
        Assert.Contains('確', cjk);
        // This value lies above 0xFFFF, so only a format 12 subtable could have added it.
        Assert.DoesNotContain(0x20000, latin);
    }

    /// <summary>
    /// The character-to-glyph table of a TrueType font: the table directory, then every format 4 (16-bit
    /// segments) and format 12 (32-bit groups) subtable of the "cmap" table. A code point counts when it maps to
    /// a glyph other than 0, the missing-glyph box.
    /// </summary>
    private static class CmapReader
    {
        public static HashSet<int> CodePoints(byte[] font)
        {
            ReadOnlySpan<byte> f = font;
            int numTables = U16(f, 4);
            int cmap = -1;
            for (int t = 0; t < numTables; t++)
            {
                // The directory header takes 12 bytes and each record 16, with the table's offset
                // at byte 8: record 2 starts at 44 and its offset is read at 52.
                int record = 12 + 16 * t;
                if (f.Slice(record, 4).SequenceEqual("cmap"u8))
                    cmap = (int)U32(f, record + 8);
            }
            Assert.True(cmap >= 0, "no cmap table");

            HashSet<int> points = [];
            int subtables = U16(f, cmap + 2);
            for (int s = 0; s < subtables; s++)
            {
                // Subtable offsets count from the start of cmap, not of the file, hence the added
                // base.
                int sub = cmap + (int)U32(f, cmap + 4 + 8 * s + 4);
                switch (U16(f, sub))
                {
                    case 4: ReadFormat4(f, sub, points); break;
                    case 12: ReadFormat12(f, sub, points); break;
                }
            }
            return points;
        }

        private static void ReadFormat4(ReadOnlySpan<byte> f, int sub, HashSet<int> points)
        {
            int segCount = U16(f, sub + 6) / 2;
            int ends = sub + 14;
            // Two padding bytes follow the end codes. With 3 segments the ends start at sub + 14,
            // the starts at sub + 22, the deltas at sub + 28 and the range offsets at sub + 34.
            int starts = ends + 2 * segCount + 2;
            int deltas = starts + 2 * segCount;
            int rangeOffsets = deltas + 2 * segCount;
            for (int i = 0; i < segCount; i++)
            {
                int end = U16(f, ends + 2 * i), start = U16(f, starts + 2 * i);
                int delta = (short)U16(f, deltas + 2 * i);
                int rangeOffsetAt = rangeOffsets + 2 * i;
                int rangeOffset = U16(f, rangeOffsetAt);
                // The closing segment ends at 0xFFFF, which is no character and is left out. Since
                // c is an int, it can step past that value without wrapping.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0)
                        glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // A nonzero range offset counts in bytes from its own position in the
                        // file, so the address starts at rangeOffsetAt. A stored 0 means no glyph
                        // and must not have the delta added, or it would look like a real one.
                        glyph = U16(f, rangeOffsetAt + rangeOffset + 2 * (c - start));
                        if (glyph != 0)
                            glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0)
                        points.Add(c);
                }
            }
        }

        private static void ReadFormat12(ReadOnlySpan<byte> f, int sub, HashSet<int> points)
        {
            long groups = U32(f, sub + 12);
            for (long g = 0; g < groups; g++)
            {
                int group = sub + 16 + (int)(12 * g);
                long start = U32(f, group), end = U32(f, group + 4), glyph = U32(f, group + 8);
                // The glyph number rises with the code point. A group that starts at glyph 0 loses
                // only its first character; the rest still count.
                for (long c = start; c <= end; c++, glyph++)
                {
                    if (glyph != 0)
                        points.Add((int)c);
                }
            }
        }

        private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f[at..]);

        private static long U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f[at..]);
    }
}
