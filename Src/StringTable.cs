using SyncManager;

namespace MyCode;

/// <summary>
/// The contents of one string file "Lang/{n}.bytes": a MessagePack array of the identifier of every string
/// index, a MessagePack array of [first code unit, length] pairs, then the character block as little-endian
/// UTF-16 code units to the end of the file. The asset builder writes the files with <see cref="Write"/>; the
/// string manager reads them with <see cref="Parse"/> before it replaces anything.
/// </summary>
public sealed class StringTable
{
    /// <summary>The <see cref="EStrID"/> value of every string index.</summary>
    public int[] EnumValues { get; }

    /// <summary>Where every string lies in <see cref="Chars"/>.</summary>
    public SStrSeg[] Segs { get; }

    /// <summary>The character block.</summary>
    public char[] Chars { get; }

    private StringTable(int[] enumValues, SStrSeg[] segs, char[] chars)
    {
        EnumValues = enumValues;
        Segs = segs;
        Chars = chars;
    }

    /// <summary>The string at index <paramref name="idx"/>.</summary>
    public string this[int idx] => new(Chars, Segs[idx].Idx, Segs[idx].Count);

    /// <summary>
    /// Reads a string file. The reader's own errors ("Not an Array to get length", "not int nor uint for getInt",
    /// ...) propagate; a file whose parts disagree raises <see cref="InvalidDataException"/>.
    /// </summary>
    public static StringTable Parse(byte[] file)
    {
        MsgPackBufferReader reader = new(file);
        int n = reader.arrayLength;
        reader.startArray();
        int[] ids = new int[n];
        for (int i = 0; i < n; i++)
            ids[i] = reader.getInt();

        int m = reader.arrayLength;
        reader.startArray();
        SStrSeg[] segs = new SStrSeg[m];
        for (int i = 0; i < m; i++)
        {
            reader.startArray();
            segs[i].Idx = reader.getInt();
            segs[i].Count = reader.getInt();
        }

        int rest = file.Length - reader.CurPos;
        if (rest % sizeof(char) != 0)
            throw new InvalidDataException($"string file malformed: the character block has an odd length {rest}");
        char[] chars = new char[rest / sizeof(char)];
        for (int i = 0; i < chars.Length; i++)
            chars[i] = (char)(file[reader.CurPos + 2 * i] | file[reader.CurPos + 2 * i + 1] << 8);

        // A language change keeps labels on their identifiers and looks strings up by index, so every part must
        // agree before the table may replace the loaded one.
        if (m != n)
            throw new InvalidDataException($"string file malformed: {n} identifiers but {m} segments");
        for (int i = 0; i < n; i++)
        {
            if (segs[i].Idx < 0 || segs[i].Count < 0 || (long)segs[i].Idx + segs[i].Count > chars.Length)
                throw new InvalidDataException($"string file malformed: segment {i} ({segs[i].Idx}, {segs[i].Count}) lies outside the {chars.Length} characters");
        }
        return new StringTable(ids, segs, chars);
    }

    /// <summary>
    /// A string file of <paramref name="strings"/> with the identifiers <paramref name="ids"/> (the dense ones
    /// 0 to 43 first, then the sparse ones ascending), the characters in index order without separators.
    /// </summary>
    public static byte[] Write(IReadOnlyList<int> ids, IReadOnlyList<string> strings)
    {
        if (ids.Count != strings.Count)
            throw new ArgumentException($"{ids.Count} identifiers but {strings.Count} strings");
        int chars = 0;
        foreach (string s in strings)
            chars += s.Length;
        const int kArrayHeader = 5, kInt = 5;
        byte[] buffer = new byte[2 * kArrayHeader + ids.Count * (kInt + 1 + kArrayHeader + 2 * kInt) + 2 * chars];
        MsgPackBufferWriter writer = new(buffer, 0);
        writer.startArray(ids.Count);
        foreach (int id in ids)
            writer.putInt(id);
        writer.startArray(strings.Count);
        int at = 0;
        foreach (string s in strings)
        {
            writer.startArray(2);
            writer.putInt(at);
            writer.putInt(s.Length);
            at += s.Length;
        }
        int pos = writer.CurPos;
        foreach (string s in strings)
        {
            foreach (char c in s)
            {
                buffer[pos++] = (byte)c;
                buffer[pos++] = (byte)(c >> 8);
            }
        }
        return buffer.AsSpan(0, pos).ToArray();
    }
}
