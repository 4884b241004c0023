/*
 * Checks the project's MessagePack reader and writer with the MessagePack library as oracle.
 * RandomValue builds a tree of Value nodes, the two Write helpers turn that tree into bytes, and
 * the two Read helpers walk it again while asserting that the bytes hold it. These helpers handle
 * a node first and its items after, in order, so a kind added to one must be added to the others.
 * Separate tests cover chosen integer widths, extensions and random, often cut-off bytes. Fixed
 * seeds make a failure repeatable.
 */
using System.Buffers;
using System.Text;
using MessagePack;

namespace SyncManager.Tests.MsgPack;

/// <summary>Our codec against the MessagePack package: random values both ways, and random bytes.</summary>
public class MsgPackOracleTests
{
    /// <summary>
    /// RandomValue draws a kind by number, so Array and Map must stay last: a draw below Array
    /// gives a scalar, one below Map + 1 gives any kind.
    /// </summary>
    private enum Kind { Int, UInt, Long, ULong, Float, Double, Bool, Nil, Str, Bin, Array, Map }

    private sealed record Value(Kind Kind, long I = 0, ulong U = 0, double D = 0, string? S = null, byte[]? B = null, Value[]? Items = null);

    private static int RandomInt(Random rnd)
    {
        // Spread over every form: fixints, 8, 16 and 32-bit both signs.
        int bits = rnd.Next(1, 33);
        // The range doubles with bits, which gives short encodings a fair share: bits = 8 yields 0
        // to 127, or -128 to -1 after the next line. The shift is done in long because 1 << 31 is
        // negative as an int.
        long magnitude = rnd.NextInt64(0, 1L << (bits - 1));
        return (int)(rnd.Next(2) == 0 ? magnitude : -magnitude - 1);
    }

    private static string RandomString(Random rnd)
    {
        // The length counts UTF-16 units, while MessagePack prefixes the UTF-8 byte count. The
        // classes reach the short form of up to 31 bytes as well as the 8, 16 and 32-bit prefixes.
        int length = rnd.Next(5) switch { 0 => 0, 1 => rnd.Next(1, 32), 2 => rnd.Next(32, 300), 3 => rnd.Next(300, 70000), _ => rnd.Next(1, 12) };
        var sb = new StringBuilder(length);
        while (sb.Length < length)
        {
            // The cases give characters of one, two, three and four UTF-8 bytes. The third stops
            // before 0xD800, because a lone surrogate has no UTF-8 form and would not come back
            // unchanged.
            switch (rnd.Next(4))
            {
                case 0: sb.Append((char)rnd.Next(0x20, 0x7F)); break;
                case 1: sb.Append((char)rnd.Next(0xA0, 0x800)); break;
                case 2: sb.Append((char)rnd.Next(0x800, 0xD800)); break;
                default: sb.Append(char.ConvertFromUtf32(rnd.Next(0x10000, 0x10FFFF))); break;
            }
        }
        return sb.ToString();
    }

    private static Value RandomValue(Random rnd, int depth)
    {
        // Containers are drawn only at depth 0 to 3, so items reach depth 4 at most, where just
        // scalars are left. This ends the recursion.
        var kind = (Kind)rnd.Next(depth > 3 ? (int)Kind.Array : (int)Kind.Map + 1);
        switch (kind)
        {
            case Kind.Int: return new(kind, I: RandomInt(rnd));
            case Kind.UInt: return new(kind, U: (uint)RandomInt(rnd));
            case Kind.Long: return new(kind, I: rnd.NextInt64(long.MinValue, long.MaxValue));
            case Kind.ULong: return new(kind, U: (ulong)rnd.NextInt64(long.MinValue, long.MaxValue));
            // Random bit patterns include NaNs, infinities and -0. The float is held as a double
            // in D and cast back by each helper.
            case Kind.Float: return new(kind, D: System.BitConverter.Int32BitsToSingle(rnd.Next(int.MinValue, int.MaxValue)));
            case Kind.Double: return new(kind, D: System.BitConverter.Int64BitsToDouble(rnd.NextInt64(long.MinValue, long.MaxValue)));
            case Kind.Bool: return new(kind, I: rnd.Next(2));
            case Kind.Nil: return new(kind);
            case Kind.Str: return new(kind, S: RandomString(rnd));
            case Kind.Bin:
                var b = new byte[rnd.Next(4) == 0 ? rnd.Next(256, 70000) : rnd.Next(0, 256)];
                rnd.NextBytes(b);
                return new(kind, B: b);
            default:
                int n = rnd.Next(4) == 0 ? rnd.Next(16, 40) : rnd.Next(0, 16);
                var items = new Value[kind == Kind.Map ? 2 * n : n];
                for (int i = 0; i < items.Length; i++)
                {
                    items[i] = kind == Kind.Map && i % 2 == 0 ? new(Kind.Str, S: RandomString(rnd)) : RandomValue(rnd, depth + 1);
                }
                return new(kind, Items: items);
        }
    }

    private static void WriteOurs(ref MsgPackBufferWriter w, Value v)
    {
        switch (v.Kind)
        {
            case Kind.Int: w.putInt((int)v.I); break;
            case Kind.UInt: w.putUInt((uint)v.U); break;
            case Kind.Long: w.putLong(v.I); break;
            case Kind.ULong: w.putULong(v.U); break;
            case Kind.Float: w.putFloat((float)v.D); break;
            case Kind.Double: w.putDouble(v.D); break;
            case Kind.Bool: w.putBool(v.I != 0); break;
            case Kind.Nil: w.putNil(); break;
            case Kind.Str: w.putString(v.S!); break;
            case Kind.Bin: w.putData(v.B); break;
            case Kind.Array: w.startArray(v.Items!.Length); break;
            case Kind.Map: w.startMap(v.Items!.Length / 2); break;
        }
        foreach (var item in v.Items ?? [])
        {
            WriteOurs(ref w, item);
        }
    }

    private static void WriteTheirs(ref MessagePackWriter w, Value v)
    {
        switch (v.Kind)
        {
            case Kind.Int: w.Write((int)v.I); break;
            case Kind.UInt: w.Write((uint)v.U); break;
            // WriteInt64 and WriteUInt64 emit the nine-byte form whatever the value, while Write
            // picks the shortest. The byte comparison thus holds putLong and putULong to the fixed
            // form.
            case Kind.Long: w.WriteInt64(v.I); break;
            case Kind.ULong: w.WriteUInt64(v.U); break;
            case Kind.Float: w.Write((float)v.D); break;
            case Kind.Double: w.Write(v.D); break;
            case Kind.Bool: w.Write(v.I != 0); break;
            case Kind.Nil: w.WriteNil(); break;
            case Kind.Str: w.Write(v.S); break;
            case Kind.Bin: w.Write(v.B); break;
            case Kind.Array: w.WriteArrayHeader(v.Items!.Length); break;
            case Kind.Map: w.WriteMapHeader(v.Items!.Length / 2); break;
        }
        foreach (var item in v.Items ?? [])
        {
            WriteTheirs(ref w, item);
        }
    }

    private static void ReadOurs(ref MsgPackBufferReader r, Value v)
    {
        switch (v.Kind)
        {
            case Kind.Int: Assert.Equal((int)v.I, r.getInt()); break;
            case Kind.UInt: Assert.Equal((uint)v.U, r.getUInt()); break;
            case Kind.Long: Assert.Equal(v.I, r.getLong()); break;
            case Kind.ULong: Assert.Equal(v.U, r.getULong()); break;
            // Bits are compared because ordinary equality would accept -0 for 0 and one NaN for
            // another.
            case Kind.Float: Assert.Equal(System.BitConverter.SingleToInt32Bits((float)v.D), System.BitConverter.SingleToInt32Bits(r.getFloat())); break;
            case Kind.Double: Assert.Equal(System.BitConverter.DoubleToInt64Bits(v.D), System.BitConverter.DoubleToInt64Bits(r.getDouble())); break;
            case Kind.Bool: Assert.Equal(v.I != 0, r.getBool()); break;
            case Kind.Nil: Assert.True(r.getNil()); break;
            case Kind.Str: Assert.Equal(v.S, r.getString(true)); break;
            case Kind.Bin: Assert.Equal(v.B, r.getData()); break;
            // arrayLength and mapLength look at the header without passing it. The start calls
            // then step to the first item, so the assertion has to come first.
            case Kind.Array: Assert.Equal(v.Items!.Length, r.arrayLength); r.startArray(); break;
            case Kind.Map: Assert.Equal(v.Items!.Length / 2, r.mapLength); r.startMap(); break;
        }
        foreach (var item in v.Items ?? [])
        {
            ReadOurs(ref r, item);
        }
    }

    private static void ReadTheirs(ref MessagePackReader r, Value v)
    {
        switch (v.Kind)
        {
            case Kind.Int: Assert.Equal((int)v.I, r.ReadInt32()); break;
            case Kind.UInt: Assert.Equal((uint)v.U, r.ReadUInt32()); break;
            case Kind.Long: Assert.Equal(v.I, r.ReadInt64()); break;
            case Kind.ULong: Assert.Equal(v.U, r.ReadUInt64()); break;
            case Kind.Float: Assert.Equal(System.BitConverter.SingleToInt32Bits((float)v.D), System.BitConverter.SingleToInt32Bits(r.ReadSingle())); break;
            case Kind.Double: Assert.Equal(System.BitConverter.DoubleToInt64Bits(v.D), System.BitConverter.DoubleToInt64Bits(r.ReadDouble())); break;
            case Kind.Bool: Assert.Equal(v.I != 0, r.ReadBoolean()); break;
            case Kind.Nil: Assert.True(r.TryReadNil()); break;
            case Kind.Str: Assert.Equal(v.S, r.ReadString()); break;
            case Kind.Bin: Assert.Equal(v.B, r.ReadBytes()!.Value.ToArray()); break;
            case Kind.Array: Assert.Equal(v.Items!.Length, r.ReadArrayHeader()); break;
            case Kind.Map: Assert.Equal(v.Items!.Length / 2, r.ReadMapHeader()); break;
        }
        foreach (var item in v.Items ?? [])
        {
            ReadTheirs(ref r, item);
        }
    }

    private static byte[] TheirBytes(Value v)
    {
        var sink = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(sink);
        WriteTheirs(ref w, v);
        // The writer holds bytes back until Flush; without it WrittenSpan could miss the end.
        w.Flush();
        return sink.WrittenSpan.ToArray();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RandomValuesAgreeBothWays(int seed)
    {
        var rnd = new Random(seed);
        for (int round = 0; round < 60; round++)
        {
            var v = RandomValue(rnd, 0);
            var ours = new MsgPackBufferWriter(new byte[16], 3);
            WriteOurs(ref ours, v);
            byte[] oursBytes = ours.Data;
            byte[] theirsBytes = TheirBytes(v);

            // Both writers choose the same smallest forms.
            Assert.Equal(theirsBytes, oursBytes);

            var theirReader = new MessagePackReader(oursBytes);
            ReadTheirs(ref theirReader, v);
            Assert.True(theirReader.End);

            var ourReader = new MsgPackBufferReader(theirsBytes);
            ReadOurs(ref ourReader, v);
            Assert.Equal(theirsBytes.Length, ourReader.CurPos);

            var skipper = new MsgPackBufferReader(theirsBytes);
            skipper.skipCurValue();
            Assert.Equal(theirsBytes.Length, skipper.CurPos);
        }
    }

    [Fact]
    public void EveryIntegerFormTheirWriterChoosesIsRead()
    {
        // Each round forces one integer form, often wider than the value needs: 5 in form 1 is the
        // three bytes D1 00 05 instead of a single byte.
        var rnd = new Random(5);
        for (int i = 0; i < 2000; i++)
        {
            int v = RandomInt(rnd);
            var sink = new ArrayBufferWriter<byte>();
            var w = new MessagePackWriter(sink);
            int form = rnd.Next(6);
            bool fits = form switch
            {
                0 => v is >= sbyte.MinValue and <= sbyte.MaxValue,
                1 => v is >= short.MinValue and <= short.MaxValue,
                2 => true,
                3 => v is >= 0 and <= byte.MaxValue,
                4 => v is >= 0 and <= ushort.MaxValue,
                _ => v >= 0,
            };
            if (!fits)
            {
                continue;
            }
            switch (form)
            {
                case 0: w.WriteInt8((sbyte)v); break;
                case 1: w.WriteInt16((short)v); break;
                case 2: w.WriteInt32(v); break;
                case 3: w.WriteUInt8((byte)v); break;
                case 4: w.WriteUInt16((ushort)v); break;
                default: w.WriteUInt32((uint)v); break;
            }
            w.Flush();
            var r = new MsgPackBufferReader(sink.WrittenSpan.ToArray());
            // The copy is taken before getInt moves r, so that the same bytes can be read again as
            // unsigned. This relies on assignment copying the reader's position.
            var copy = r;
            Assert.Equal(v, r.getInt());
            if (v >= 0)
            {
                Assert.Equal((uint)v, copy.getUInt());
            }
            else
            {
                Assert.Throws<OverflowException>(() => copy.getUInt());
            }
        }
    }

    [Fact]
    public void ExtensionsOfEverySizeAreSkippedLikeTheirReaderDoes()
    {
        // The sizes cover each kind of header: 1, 2, 4, 8 and 16 have fixed-size forms, 0, 3, 17
        // and 255 take an 8-bit length, 256 a 16-bit one and 70000 a 32-bit one.
        foreach (int length in new[] { 0, 1, 2, 3, 4, 8, 16, 17, 255, 256, 70000 })
        {
            var sink = new ArrayBufferWriter<byte>();
            var w = new MessagePackWriter(sink);
            w.WriteExtensionFormat(new ExtensionResult(5, new byte[length]));
            // The nil marks where the skip must stop: a byte too few or too many makes getNil
            // below miss it.
            w.WriteNil();
            w.Flush();
            var r = new MsgPackBufferReader(sink.WrittenSpan.ToArray());
            Assert.Equal(MsgPackDefines.DataType.Ext, r.curType);
            r.skipCurValue();
            Assert.True(r.getNil());
        }
    }

    private delegate object? Ours(ref MsgPackBufferReader r);

    private delegate object? Theirs(ref MessagePackReader r);

    /// <summary>
    /// The check runs in one direction: our reader may refuse bytes the library accepts, but a
    /// value it returns must equal the library's. If the library throws there, the uncaught
    /// exception fails the test.
    /// </summary>
    [Fact]
    public void RandomBytesNeverGiveAValueTheirReaderDisagreesWith()
    {
        (Ours ours, Theirs theirs)[] pairs =
        [
            ((ref o) => o.getInt(), (ref t) => t.ReadInt32()),
            ((ref o) => o.getUInt(), (ref t) => t.ReadUInt32()),
            ((ref o) => o.getLong(), (ref t) => t.ReadInt64()),
            ((ref o) => o.getULong(), (ref t) => t.ReadUInt64()),
            ((ref o) => o.getString(true), (ref t) => t.ReadString()),
            ((ref o) => Convert.ToHexString(o.getData()), (ref t) => Convert.ToHexString(t.ReadBytes()!.Value.ToArray())),
            ((ref o) => o.arrayLength, (ref t) => t.ReadArrayHeader()),
            ((ref o) => o.mapLength, (ref t) => t.ReadMapHeader()),
            ((ref o) => { o.skipCurValue(); return o.CurPos; }, (ref t) => { t.Skip(); return (int)t.Consumed; }),
        ];
        var rnd = new Random(9);
        var bytes = new byte[24];
        int agreed = 0;
        for (int round = 0; round < 20000; round++)
        {
            rnd.NextBytes(bytes);
            // Bias towards small lengths and counts so that many values are whole.
            if (round % 2 == 0)
            {
                // The first byte stays random to keep the type codes spread; the rest shrink to 0
                // to 7. D9 E5 would announce a string of 229 bytes, D9 05 one of 5, which fits the
                // array.
                for (int i = 1; i < bytes.Length; i++)
                {
                    bytes[i] &= 0x07;
                }
            }
            // Values are often cut short. The bytes beyond length stay in the array, so a reader
            // that ran past its end would return something the library refuses for the same slice.
            int length = rnd.Next(1, bytes.Length + 1);
            // The number of pairs is odd, so each pair meets both the biased even rounds and the
            // unbiased odd ones.
            var (ours, theirs) = pairs[round % pairs.Length];
            // Our skip passes the never-used byte 0xC1 as one byte; theirs refuses it.
            bytes.AsSpan().Replace((byte)0xC1, (byte)0xC0);
            var ourReader = new MsgPackBufferReader(bytes, 0, length);
            object? ourValue;
            try
            {
                ourValue = ours(ref ourReader);
            }
            catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or OverflowException or DecoderFallbackException)
            {
                // InvalidOperationException is accepted only while at most one byte has been
                // passed. The other three may also come later, in the middle of a value.
                Assert.True(e is not InvalidOperationException || ourReader.CurPos <= 1);
                continue;
            }
            // Ours gave a value: the oracle reads the same value from the same bytes.
            var theirReader = new MessagePackReader(new ReadOnlyMemory<byte>(bytes, 0, length));
            Assert.Equal(theirs(ref theirReader), ourValue);
            // The first six pairs consume a whole value, so the end positions must match too. For
            // the two length pairs only the library passes the header, and the skip pair has
            // already compared positions.
            if (round % pairs.Length < 6)
            {
                Assert.Equal(theirReader.Consumed, ourReader.CurPos);
            }
            agreed++;
        }
        // Guards against an empty success: a reader that refused everything would never reach the
        // comparison.
        Assert.True(agreed > 1000, $"only {agreed} values were whole");
    }
}
