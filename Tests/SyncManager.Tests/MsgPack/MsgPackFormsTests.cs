/*
 * Pins the bytes MsgPackBufferWriter produces and the values and positions MsgPackBufferReader
 * gives back. The writer tests mostly go through Hex, which runs a Put on a writer with an empty
 * buffer and returns what was written. The reader tests start from literal bytes or from a
 * writer's output and compare CurPos as well as the result, since the next read starts there. The
 * rest covers buffer growth, windows, copies and the byte order of BitConverter.
 */
namespace SyncManager.Tests.MsgPack;

/// <summary>Exact byte forms, growth and the reader's documented edge results.</summary>
public class MsgPackFormsTests
{
    /// <summary>
    /// By ref, so that Hex reads Data from the very writer the delegate wrote to.
    /// </summary>
    private delegate void Put(ref MsgPackBufferWriter w);

    private static string Hex(Put put)
    {
        var w = new MsgPackBufferWriter([], 0);
        put(ref w);
        return Convert.ToHexString(w.Data);
    }

    /// <summary>
    /// The rows sit on both sides of each change of size. Negative numbers use two's complement:
    /// -33 no longer fits the one-byte form and becomes D0 DF, as 256 - 33 is 223, or DF.
    /// Non-negative numbers take the unsigned forms, so 128 is CC80.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(127, "7F")]
    [InlineData(128, "CC80")]
    [InlineData(255, "CCFF")]
    [InlineData(256, "CD0100")]
    [InlineData(65536, "CE00010000")]
    [InlineData(-1, "FF")]
    [InlineData(-32, "E0")]
    [InlineData(-33, "D0DF")]
    [InlineData(-128, "D080")]
    [InlineData(-129, "D1FF7F")]
    [InlineData(-32768, "D18000")]
    [InlineData(-32769, "D2FFFF7FFF")]
    [InlineData(int.MinValue, "D280000000")]
    public void PutIntWritesTheSmallestForm(int v, string hex) => Assert.Equal(hex, Hex((ref w) => w.putInt(v)));

    [Theory]
    [InlineData(65535u, "CDFFFF")]
    [InlineData(65536u, "CE00010000")]
    [InlineData(uint.MaxValue, "CEFFFFFFFF")]
    public void PutUIntWritesTheSmallestForm(uint v, string hex) => Assert.Equal(hex, Hex((ref w) => w.putUInt(v)));

    [Fact]
    public void FixedFormsAndHeaders()
    {
        Assert.Equal("C2C3C0", Hex((ref w) => { w.putBool(false); w.putBool(true); w.putNil(); }));
        // putLong and putULong write nine bytes even for small values, which matches getLong
        // refusing the short forms.
        Assert.Equal("D30000000000000005", Hex((ref w) => w.putLong(5)));
        Assert.Equal("CFFFFFFFFFFFFFFFFF", Hex((ref w) => w.putULong(ulong.MaxValue)));
        Assert.Equal("CA3F800000", Hex((ref w) => w.putFloat(1f)));
        Assert.Equal("CB3FF0000000000000", Hex((ref w) => w.putDouble(1d)));
        // Null becomes an empty binary block, not nil.
        Assert.Equal("C400", Hex((ref w) => w.putData(null)));
        // Six hex digits are the three header bytes: C5 and the length 300 as 012C.
        Assert.Equal("C5012C", Hex((ref w) => w.putData(new byte[300]))[..6]);
        // A count up to 15 sits in the low half of the first byte; 16 needs two extra bytes and
        // 65536 four.
        Assert.Equal("9F", Hex((ref w) => w.startArray(15)));
        Assert.Equal("DC0010", Hex((ref w) => w.startArray(16)));
        Assert.Equal("DD00010000", Hex((ref w) => w.startArray(65536)));
        Assert.Equal("8F", Hex((ref w) => w.startMap(15)));
        Assert.Equal("DE0010", Hex((ref w) => w.startMap(16)));
        Assert.Equal("DF00010000", Hex((ref w) => w.startMap(65536)));
    }

    [Theory]
    [InlineData(0, "A0")]
    [InlineData(31, "BF")]
    [InlineData(32, "D920")]
    [InlineData(255, "D9FF")]
    [InlineData(256, "DA0100")]
    [InlineData(65536, "DB00010000")]
    public void PutStringHeaderCountsUtf8Bytes(int bytes, string header)
    {
        Assert.StartsWith(header, Hex((ref w) => w.putString(new string('a', bytes))));
        // Two-byte characters: the header counts bytes, not characters.
        if (bytes % 2 == 0)
        {
            // 'é' takes two bytes in UTF-8, so 16 of them must give D920 just as 32 times 'a'
            // does. Odd sizes cannot be built from it and are left out.
            Assert.StartsWith(header, Hex((ref w) => w.putString(new string('é', bytes / 2))));
        }
    }

    [Fact]
    public void NegativeCountsAndNullStringsAreRefused()
    {
        var w = new MsgPackBufferWriter(new byte[4], 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.startArray(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.startMap(-1));
        Assert.Throws<ArgumentNullException>(() => w.putString(null!));
        // The refusal has to come before any byte is written, or the buffer would keep a stray
        // header.
        Assert.Equal(0, w.CurPos);
    }

    [Fact]
    public void WriterGrowsByHalfAndKeepsBytesBeforeItsStart()
    {
        var w = new MsgPackBufferWriter(new byte[10], 0);
        // The header takes two bytes, so 11 are needed; 10 plus its half is 15, which is enough.
        w.putData(new byte[9]);
        Assert.Equal(15, w.Buffer.Length);

        // Half of nothing is nothing, so an empty buffer has to grow to the size needed, here one
        // byte.
        var empty = new MsgPackBufferWriter([], 0);
        empty.putNil();
        Assert.Single(empty.Buffer);

        byte[] front = [1, 2, 3];
        // Writing starts at index 2 and needs four bytes, 6 in all. Growing 3 by half would not
        // reach that, so the needed size wins. The bytes before the start survive the move to the
        // new buffer, Data and DataLen leave them out, and rewind returns to 2, not to 0.
        var behind = new MsgPackBufferWriter(front, 2);
        behind.putString("abc");
        Assert.Equal(6, behind.Buffer.Length);
        Assert.Equal(new byte[] { 1, 2 }, behind.Buffer[..2]);
        Assert.Equal(4, behind.DataLen);
        Assert.Equal("A3616263", Convert.ToHexString(behind.Data));
        behind.rewind();
        Assert.Equal(2, behind.CurPos);
        Assert.Equal(0, behind.DataLen);
    }

    /// <summary>
    /// The type byte decides the sign: D1FFFF is a signed 16-bit -1, while CDFFFF is an unsigned
    /// 65535. CE7FFFFFFF is the largest uint 32 an int can hold.
    /// </summary>
    [Theory]
    [InlineData("CE7FFFFFFF", int.MaxValue)]
    [InlineData("D0FF", -1)]
    [InlineData("D1FFFF", -1)]
    [InlineData("D2FFFFFFFF", -1)]
    [InlineData("E0", -32)]
    [InlineData("CDFFFF", 65535)]
    public void GetIntReadsEveryFormThatFits(string hex, int expected)
    {
        var r = new MsgPackBufferReader(Convert.FromHexString(hex));
        Assert.Equal(expected, r.getInt());
        Assert.Equal(hex.Length / 2, r.CurPos);
    }

    [Fact]
    public void GetStringEdgeResults()
    {
        // With false the getter also takes binary blocks: an empty one gives null, and 41 decodes
        // to "A". An empty string value gives "" instead of null.
        Assert.Null(new MsgPackBufferReader([0xC4, 0x00]).getString(false));
        Assert.Equal("", new MsgPackBufferReader([0xA0]).getString(true));
        Assert.Equal("A", new MsgPackBufferReader([0xC4, 0x01, 0x41]).getString(false));
        Assert.Equal("ü", new MsgPackBufferReader([0xA2, 0xC3, 0xBC]).getString(true));
    }

    [Fact]
    public void BigHeadersAndSkipsMeasureAllTheirBytes()
    {
        var arr = new byte[3 + 32768];
        arr[0] = 0xDC;
        // 80 00 is 32768; read as a signed 16-bit number it would be -32768. The zero bytes behind
        // the header each count as the integer 0, so the announced elements are really there.
        arr[1] = 0x80;
        Assert.Equal(32768, new MsgPackBufferReader(arr).arrayLength);

        // The spare byte at the end tells a skip of the right length, 3 + 32768 = 32771, from one
        // that just runs to the end of the array.
        var str = new byte[3 + 32768 + 1];
        str[0] = 0xDA;
        str[1] = 0x80;
        var r = new MsgPackBufferReader(str);
        r.skipCurValue();
        Assert.Equal(32771, r.CurPos);
    }

    /// <summary>
    /// An ext value carries a type byte that its length does not count: C7 03 AA 01 02 03 is
    /// marker, length, type and three bytes, so 6. In a container the elements are walked as well.
    /// </summary>
    [Theory]
    [InlineData("D6AA01020304", 6)] // fixext 4
    [InlineData("C703AA010203", 6)] // ext 8
    [InlineData("C80003AA010203", 7)] // ext 16
    [InlineData("C900000003AA010203", 9)] // ext 32
    [InlineData("D8AA00000000000000000000000000000000", 18)] // fixext 16
    [InlineData("C1", 1)]
    [InlineData("82A16101A1629290C0", 9)] // {a: 1, b: [[], nil]}
    public void SkipConsumesWholeValues(string hex, int consumed)
    {
        // The appended nil is the next value; reading it shows that the skip stopped exactly
        // between the two.
        var bytes = Convert.FromHexString(hex + "C0");
        var r = new MsgPackBufferReader(bytes);
        r.skipCurValue();
        Assert.Equal(consumed, r.CurPos);
        Assert.True(r.getNil());
    }

    [Fact]
    public void CurTypeClassifiesEveryTypeByte()
    {
        for (int b = 0; b < 256; b++)
        {
            // The arms are tried from the top, so their order carries meaning. "<= 0xC6" only sees
            // C4 to C6 because the smaller values were taken above it, and the last arm is left
            // with D3 alone. One-byte integers count as UInt8 or Int8 by their sign.
            var expected = b switch
            {
                <= 0x7F => MsgPackDefines.DataType.UInt8,
                <= 0x8F or 0xDE or 0xDF => MsgPackDefines.DataType.Map,
                <= 0x9F or 0xDC or 0xDD => MsgPackDefines.DataType.Array,
                <= 0xBF or 0xD9 or 0xDA or 0xDB => MsgPackDefines.DataType.String,
                >= 0xE0 or 0xD0 => MsgPackDefines.DataType.Int8,
                0xC0 => MsgPackDefines.DataType.Nil,
                0xC1 => MsgPackDefines.DataType.UnKnown,
                0xC2 or 0xC3 => MsgPackDefines.DataType.Bool,
                <= 0xC6 => MsgPackDefines.DataType.Data,
                <= 0xC9 or (>= 0xD4 and <= 0xD8) => MsgPackDefines.DataType.Ext,
                0xCA => MsgPackDefines.DataType.Float,
                0xCB => MsgPackDefines.DataType.Double,
                0xCC => MsgPackDefines.DataType.UInt8,
                0xCD => MsgPackDefines.DataType.UInt16,
                0xCE => MsgPackDefines.DataType.UInt32,
                0xCF => MsgPackDefines.DataType.UInt64,
                0xD1 => MsgPackDefines.DataType.Int16,
                0xD2 => MsgPackDefines.DataType.Int32,
                _ => MsgPackDefines.DataType.Int64,
            };
            Assert.Equal(expected, new MsgPackBufferReader([(byte)b]).curType);
        }
    }

    [Fact]
    public void StringTableLoaderPath()
    {
        // Two arrays of ints, then a raw block that starts where the reader stands.
        var w = new MsgPackBufferWriter(new byte[8], 0);
        w.startArray(2);
        w.putInt(7);
        w.putInt(-70000);
        w.startArray(1);
        w.startArray(2);
        w.putInt(300);
        w.putInt(40000);
        int rawStart = w.CurPos;

        var r = new MsgPackBufferReader(w.Buffer);
        // arrayLength only looks at the header, so it can be asked before startArray moves past
        // it.
        Assert.Equal(2, r.arrayLength);
        Assert.Equal(0, r.CurPos);
        r.startArray();
        Assert.Equal(7, r.getInt());
        Assert.Equal(-70000, r.getInt());
        Assert.Equal(1, r.arrayLength);
        // startArray consumes the header and nothing more, and no call closes an array. The outer
        // array of one and the inner one of two therefore take two calls in a row, and after the
        // last element the reader stands at rawStart.
        r.startArray();
        r.startArray();
        Assert.Equal(300, r.getInt());
        Assert.Equal(40000, r.getInt());
        Assert.Equal(rawStart, r.CurPos);
    }

    [Fact]
    public void ReaderWindowsAndCopies()
    {
        byte[] m = [0xC0, 0x01, 0x02, 0x03];
        // Offset 2 plus count 3 is 5, one more than the array holds.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new MsgPackBufferReader(m, 2, 3));
        Assert.Equal(new ArgumentOutOfRangeException().Message, ex.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new MsgPackBufferReader(m, -1, 1));

        // The window covers indexes 1 and 2. The reader stops at 3 although m[3] exists, and the
        // copy keeps its own position, so it still reads 1 after r has moved on.
        var r = new MsgPackBufferReader(new ArraySegment<byte>(m, 1, 2));
        var copy = r;
        Assert.Equal(1, r.getInt());
        Assert.Equal(2, r.getInt());
        Assert.Equal(1, copy.getInt());
        Assert.Throws<IndexOutOfRangeException>(() => r.getInt());
        Assert.Equal(3, r.CurPos);
        // A default segment has no array; constructing the reader works, and the first read
        // reports the end.
        Assert.Throws<IndexOutOfRangeException>(() => new MsgPackBufferReader(default(ArraySegment<byte>)).getNil());
    }

    [Fact]
    public void GetDataCopiesAndGetDataSpanViews()
    {
        byte[] m = [0xC4, 0x02, 0x05, 0x06, 0xC4, 0x00];
        var r = new MsgPackBufferReader(m);
        var span = r.getDataSpan();
        Assert.Same(m, span.Array);
        // The offset points past the two header bytes into the caller's array, so a change to m
        // would show through the span. getData returns the bytes in an array of their own.
        Assert.Equal(2, span.Offset);
        Assert.Equal(2, span.Count);
        var empty = r.getDataSpan();
        Assert.Null(empty.Array);
        r = new MsgPackBufferReader(m);
        var copy = r.getData();
        Assert.Equal(new byte[] { 5, 6 }, copy);
        Assert.Same(Array.Empty<byte>(), r.getData());
    }

    [Fact]
    public void BitConverterIsBigEndian()
    {
        // A fixed seed repeats the same values on each run, so a failure can be reproduced.
        var rnd = new Random(11);
        var b = new byte[8];
        for (int i = 0; i < 200; i++)
        {
            long v = rnd.NextInt64(long.MinValue, long.MaxValue);
            BitConverter.Fill(b, 0, v);
            Assert.Equal(v, System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(b));
            Assert.Equal(v, BitConverter.ToLong(b, 0));
            // In big-endian order the highest bytes come first, so the first four bytes are the
            // upper half of v and the first two its top 16 bits.
            Assert.Equal((int)(v >> 32), BitConverter.ToInt(b, 0));
            Assert.Equal((short)(v >> 48), BitConverter.ToShort(b, 0));
            float f = (float)rnd.NextDouble();
            BitConverter.Fill(b, 1, f);
            Assert.Equal(f, BitConverter.ToFloat(b, 1));
            double d = rnd.NextDouble();
            BitConverter.Fill(b, 0, d);
            Assert.Equal(d, System.Buffers.Binary.BinaryPrimitives.ReadDoubleBigEndian(b));
            BitConverter.Fill(b, 0, (short)v);
            Assert.Equal((short)v, BitConverter.ToShort(b, 0));
        }
        // From index 6 only two of the four bytes needed are left.
        Assert.Throws<IndexOutOfRangeException>(() => BitConverter.ToInt(b, 6));
    }

    [Fact]
    public void PutStringOfALoneSurrogateWritesTheReplacementCharacter()
    {
        // A surrogate without its partner has no UTF-8 form, so U+FFFD is written as EF BF BD and
        // the header counts 1 + 3 = 4 bytes. The writer replaces where the reader refuses
        // malformed bytes, so such a string does not come back unchanged.
        var w = new MsgPackBufferWriter([], 0);
        w.putString("a\uD800");
        Assert.Equal("A461EFBFBD", Convert.ToHexString(w.Data));
        Assert.Equal("a\uFFFD", new MsgPackBufferReader(w.Data).getString(true));
    }
}
