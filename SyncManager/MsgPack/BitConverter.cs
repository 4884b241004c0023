namespace SyncManager;

/// <summary>
/// Big-endian conversions on a byte array, as the MessagePack format stores every multi-byte number.
/// Not the platform's converter of the same name; indexes are checked only by the array itself.
/// </summary>
public static class BitConverter
{
    /// <summary>Signed 16-bit value whose high byte is at <paramref name="s"/>.</summary>
    public static short ToShort(byte[] b, int s) => (short)((b[s] << 8) | b[s + 1]);

    /// <summary>Signed 32-bit value whose highest byte is at <paramref name="s"/>.</summary>
    public static int ToInt(byte[] b, int s) => (b[s] << 24) | (b[s + 1] << 16) | (b[s + 2] << 8) | b[s + 3];

    /// <summary>Signed 64-bit value whose highest byte is at <paramref name="s"/>.</summary>
    public static long ToLong(byte[] b, int s) => ((long)ToInt(b, s) << 32) | (uint)ToInt(b, s + 4);

    /// <summary>The 32-bit pattern of <see cref="ToInt"/> taken as an IEEE 754 single.</summary>
    public static float ToFloat(byte[] b, int s) => System.BitConverter.Int32BitsToSingle(ToInt(b, s));

    /// <summary>The 64-bit pattern of <see cref="ToLong"/> taken as an IEEE 754 double.</summary>
    public static double ToDouble(byte[] b, int s) => System.BitConverter.Int64BitsToDouble(ToLong(b, s));

    /// <summary>Writes <paramref name="v"/> highest byte first at <paramref name="s"/>.</summary>
    public static void Fill(byte[] b, int s, short v)
    {
        b[s] = (byte)(v >> 8);
        b[s + 1] = (byte)v;
    }

    /// <summary>Writes <paramref name="v"/> highest byte first at <paramref name="s"/>.</summary>
    public static void Fill(byte[] b, int s, int v)
    {
        b[s] = (byte)(v >> 24);
        b[s + 1] = (byte)(v >> 16);
        b[s + 2] = (byte)(v >> 8);
        b[s + 3] = (byte)v;
    }

    /// <summary>Writes <paramref name="v"/> highest byte first at <paramref name="s"/>.</summary>
    public static void Fill(byte[] b, int s, long v)
    {
        Fill(b, s, (int)(v >> 32));
        Fill(b, s + 4, (int)v);
    }

    /// <summary>Writes the bit pattern of <paramref name="val"/> as the 32-bit <see cref="Fill(byte[], int, int)"/> does.</summary>
    public static void Fill(byte[] b, int s, float val) => Fill(b, s, System.BitConverter.SingleToInt32Bits(val));

    /// <summary>Writes the bit pattern of <paramref name="val"/> as the 64-bit <see cref="Fill(byte[], int, long)"/> does.</summary>
    public static void Fill(byte[] b, int s, double val) => Fill(b, s, System.BitConverter.DoubleToInt64Bits(val));
}
