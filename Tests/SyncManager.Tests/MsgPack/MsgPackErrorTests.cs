/*
 * Feeds broken or mismatched bytes to MsgPackBufferReader and checks both the exception and CurPos
 * afterwards. The theories pick a getter by name from sGetters, and the loops reuse the same
 * table. A wrong type gives InvalidOperationException, a value out of range OverflowException, and
 * missing bytes IndexOutOfRangeException. A failed read leaves the reader at the start of the
 * value, except that getData and getDataSpan stand one byte further after a wrong type. The window
 * given to the constructor sets the limit, not the array's length.
 */
using System.Text;

namespace SyncManager.Tests.MsgPack;

/// <summary>Wrong types, truncated and malformed input: the typed error, exact texts, and where the reader stands after.</summary>
public class MsgPackErrorTests
{
    /// <summary>
    /// The reader is a value type, so it is passed by ref; with a copy the caller's CurPos would
    /// not show what the getter did. Func cannot declare a ref parameter.
    /// </summary>
    private delegate object? Get(ref MsgPackBufferReader r);

    /// <summary>
    /// Attribute arguments must be constants, so test rows carry a key and look the call up here.
    /// Members without a result return null to fit the delegate.
    /// </summary>
    private static readonly Dictionary<string, Get> sGetters = new()
    {
        ["getInt"] = (ref r) => r.getInt(),
        ["getUInt"] = (ref r) => r.getUInt(),
        ["getLong"] = (ref r) => r.getLong(),
        ["getULong"] = (ref r) => r.getULong(),
        ["getFloat"] = (ref r) => r.getFloat(),
        ["getDouble"] = (ref r) => r.getDouble(),
        ["getString"] = (ref r) => r.getString(false),
        ["getStringForced"] = (ref r) => r.getString(true),
        ["getData"] = (ref r) => r.getData(),
        ["getDataSpan"] = (ref r) => r.getDataSpan(),
        ["startArray"] = (ref r) => { r.startArray(); return null; },
        ["startMap"] = (ref r) => { r.startMap(); return null; },
        ["arrayLength"] = (ref r) => r.arrayLength,
        ["mapLength"] = (ref r) => r.mapLength,
        ["skipCurValue"] = (ref r) => { r.skipCurValue(); return null; },
        ["curType"] = (ref r) => r.curType,
        ["getBool"] = (ref r) => r.getBool(),
        ["getNil"] = (ref r) => r.getNil(),
    };

    /// <summary>
    /// The type byte decides before the value does: CF with the value 1 is refused by getInt, and
    /// 01 by getLong, though both numbers would fit. CE80000000 is 2147483648, one more than
    /// int.MaxValue, so there the type is accepted and the value overflows. C40141 is a binary
    /// block, which getString(true) refuses.
    /// </summary>
    [Theory]
    [InlineData("getInt", "C0", typeof(InvalidOperationException), "not int nor uint for getInt", 0)]
    [InlineData("getInt", "CF0000000000000001", typeof(InvalidOperationException), "not int nor uint for getInt", 0)]
    [InlineData("getInt", "CE80000000", typeof(OverflowException), "uint 32 value 2147483648 does not fit in int for getInt", 0)]
    [InlineData("getInt", "CEFFFFFFFF", typeof(OverflowException), "uint 32 value 4294967295 does not fit in int for getInt", 0)]
    [InlineData("getUInt", "A0", typeof(InvalidOperationException), "not int nor uint for getUInt", 0)]
    [InlineData("getUInt", "E0", typeof(OverflowException), "negative value -32 for getUInt", 0)]
    [InlineData("getUInt", "D0FF", typeof(OverflowException), "negative value -1 for getUInt", 0)]
    [InlineData("getUInt", "D1FFFF", typeof(OverflowException), "negative value -1 for getUInt", 0)]
    [InlineData("getUInt", "D280000000", typeof(OverflowException), "negative value -2147483648 for getUInt", 0)]
    [InlineData("getLong", "01", typeof(InvalidOperationException), "not Int64", 0)]
    [InlineData("getULong", "CE00000001", typeof(InvalidOperationException), "not UInt64", 0)]
    [InlineData("getFloat", "C3", typeof(InvalidOperationException), "not Float Nor Double", 0)]
    [InlineData("getDouble", "CA3F800000", typeof(InvalidOperationException), "not Double", 0)]
    [InlineData("getString", "E5", typeof(InvalidOperationException), "not String for getString", 0)]
    [InlineData("getString", "C0", typeof(InvalidOperationException), "not String for getString", 0)]
    [InlineData("getStringForced", "C40141", typeof(InvalidOperationException), "not String for getString", 0)]
    [InlineData("getData", "A0", typeof(InvalidOperationException), "Not Data Type", 1)]
    [InlineData("getDataSpan", "A3616263", typeof(InvalidOperationException), "Not Data Type", 1)]
    [InlineData("startArray", "80", typeof(InvalidOperationException), "Not an Array for start", 0)]
    [InlineData("startMap", "90", typeof(InvalidOperationException), "Not a Map for start", 0)]
    [InlineData("arrayLength", "DE0000", typeof(InvalidOperationException), "Not an Array to get length", 0)]
    [InlineData("mapLength", "DC0000", typeof(InvalidOperationException), "Not a map to get length", 0)]
    public void WrongTypeRaisesItsText(string getter, string hex, Type kind, string text, int posAfter)
    {
        var r = new MsgPackBufferReader(Convert.FromHexString(hex));
        // Assert.Throws wants exactly this type, not a derived one. The lambda works on the
        // captured r itself, so the position checked below is the one the getter left.
        var ex = Assert.Throws(kind, () => sGetters[getter](ref r));
        Assert.Equal(text, ex.Message);
        Assert.Equal(posAfter, r.CurPos);
    }

    [Fact]
    public void WrongTypeLeavesTheValueForAnotherGetter()
    {
        // Nil followed by a uint 32 of 4294967295. Each failed getInt has to leave the position
        // alone, or the getter after it would start inside the value or past it.
        var r = new MsgPackBufferReader([0xC0, 0xCE, 0xFF, 0xFF, 0xFF, 0xFF]);
        Assert.Throws<InvalidOperationException>(() => r.getInt());
        Assert.True(r.getNil());
        Assert.Throws<OverflowException>(() => r.getInt());
        Assert.Equal(uint.MaxValue, r.getUInt());
    }

    [Fact]
    public void EveryGetterAtTheWindowEndRaisesIndexOutOfRange()
    {
        byte[] m = [0x01, 0x02];
        foreach (var (name, get) in sGetters)
        {
            // The window starts at index 1 and holds zero bytes. The array still has 0x02 there,
            // so a reader that checked only the array's length would return 2. CurPos is an index
            // into the array, hence 1.
            var r = new MsgPackBufferReader(m, 1, 0);
            var ex = Assert.Throws<IndexOutOfRangeException>(() => get(ref r));
            // Comparing with a fresh exception's message keeps the check independent of the
            // machine's language.
            Assert.Equal(new IndexOutOfRangeException().Message, ex.Message);
            Assert.True(r.CurPos == 1, name);
        }
    }

    /// <summary>
    /// Read as a signed int, 80000000 becomes -2147483648 and would pass a plain "fits in what is
    /// left" test. DC0003C0C0 announces three elements with two bytes left, and each element needs
    /// at least one. 82C0C0C0 announces two pairs, so four values, with three bytes left.
    /// </summary>
    [Theory]
    // 32-bit lengths and counts of 2^31 and more: never a negative length.
    [InlineData("getString", "DB80000000")]
    [InlineData("getData", "C6FFFFFFFF")]
    [InlineData("arrayLength", "DD80000000")]
    [InlineData("mapLength", "DFFFFFFFFF")]
    [InlineData("startArray", "DDFFFFFFFF")]
    [InlineData("skipCurValue", "C980000000AA")]
    [InlineData("skipCurValue", "DD80000000")]
    // Counts that more elements than bytes left could not hold.
    [InlineData("arrayLength", "DC0003C0C0")]
    [InlineData("mapLength", "82C0C0C0")]
    // Lengths past the window, though the array goes on.
    [InlineData("getString", "A5616263")]
    public void OverlongLengthsRaiseIndexOutOfRange(string getter, string hex)
    {
        var r = new MsgPackBufferReader(Convert.FromHexString(hex));
        Assert.Throws<IndexOutOfRangeException>(() => sGetters[getter](ref r));
        Assert.Equal(0, r.CurPos);
    }

    [Fact]
    public void WindowEndBindsThoughTheArrayGoesOn()
    {
        byte[] m = [0xA3, 0x61, 0x62, 0x63, 0xCD, 0x01, 0x02];
        // Three bytes cover the header and "ab"; the "c" lies in the array but outside the window.
        var r = new MsgPackBufferReader(m, 0, 3);
        Assert.Throws<IndexOutOfRangeException>(() => r.getString(true));
        // The window holds CD 01, so the low byte of the uint 16 is cut off although it follows in
        // the array.
        r = new MsgPackBufferReader(m, 4, 2);
        Assert.Throws<IndexOutOfRangeException>(() => r.getInt());
        Assert.Equal(4, r.CurPos);
    }

    [Fact]
    public void EveryPrefixOfEveryFormIsRefusedWithoutMoving()
    {
        var w = new MsgPackBufferWriter([], 0);
        var ends = new List<(int end, string getter)>();
        // Records where a value ends and which getter reads it; the previous end is the next
        // value's start.
        void Mark(string getter, int end) => ends.Add((end, getter));
        w.putInt(-70000); Mark("getInt", w.CurPos);
        w.putUInt(70000); Mark("getUInt", w.CurPos);
        w.putLong(-5); Mark("getLong", w.CurPos);
        w.putULong(5); Mark("getULong", w.CurPos);
        w.putFloat(1.5f); Mark("getFloat", w.CurPos);
        w.putDouble(2.5); Mark("getDouble", w.CurPos);
        w.putString(new string('x', 300)); Mark("getString", w.CurPos);
        w.putData(new byte[70000]); Mark("getData", w.CurPos);
        // One value for skipCurValue: an array of 1, a map from "k" to nil, and true. A cut
        // anywhere inside must send the reader back to the outer array's first byte.
        w.startArray(3); w.putInt(1); w.startMap(1); w.putString("k"); w.putNil(); w.putBool(true); Mark("skipCurValue", w.CurPos);
        // Only the three header bytes are written, so the cuts fall inside the 16-bit count.
        w.startArray(20); Mark("arrayLength", w.CurPos);
        byte[] all = w.Buffer;

        int start = 0;
        foreach (var (end, getter) in ends)
        {
            // Samples cuts in the header, in the middle and one byte before the end. The filter
            // drops those outside a short value: for the three-byte array header only start + 1
            // and start + 2 remain.
            foreach (int cut in new[] { start + 1, start + 2, start + 3, (start + end) / 2, end - 1 }.Where(c => c > start && c < end))
            {
                var r = new MsgPackBufferReader(all, start, cut - start);
                Assert.Throws<IndexOutOfRangeException>(() => sGetters[getter](ref r));
                Assert.Equal(start, r.CurPos);
            }
            start = end;
        }
    }

    [Fact]
    public void DeepNestingIsSkippedWithoutRecursion()
    {
        const int depth = 1_000_000;
        var bytes = new byte[depth + 1];
        // 0x91 is an array of one element, so this is a million arrays inside each other around a
        // single nil. Recursion that deep would overflow the stack, which ends the process and not
        // just the test.
        Array.Fill(bytes, (byte)0x91);
        bytes[depth] = 0xC0;
        var r = new MsgPackBufferReader(bytes);
        r.skipCurValue();
        Assert.Equal(bytes.Length, r.CurPos);

        // Without the final nil the innermost array lacks its element, and the position must
        // return to 0 after a million headers were passed.
        var cut = new MsgPackBufferReader(bytes, 0, depth);
        Assert.Throws<IndexOutOfRangeException>(() => cut.skipCurValue());
        Assert.Equal(0, cut.CurPos);
    }

    [Fact]
    public void MalformedUtf8IsRefusedWithoutMoving()
    {
        // A two-byte string whose C3 opens a two-byte sequence, while 28 is not a continuation
        // byte (80 to BF).
        var r = new MsgPackBufferReader([0xA2, 0xC3, 0x28]);
        Assert.ThrowsAny<DecoderFallbackException>(() => r.getString(true));
        Assert.Equal(0, r.CurPos);
    }
}
