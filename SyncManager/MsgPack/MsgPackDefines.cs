/*
 * Gives the one-byte tags that open a MessagePack value, and an enum that names the kind of a
 * value. MsgPackBufferWriter picks the smallest tag that fits: a short length or count is OR-ed
 * into a fixed form, so a 5-byte string starts with 0xA0 | 5 = 0xA5, while a longer one follows
 * its tag as big-endian bytes.
 */
namespace SyncManager;

/// <summary>The MessagePack type bytes and ranges that the buffer codec reads and writes.</summary>
public static class MsgPackDefines
{
    public const byte PosFixedNumMask = 0x80;
    /// <summary>
    /// The writer's limit for the bare one-byte form: 127 is written as 7F, 128 as CC 80.
    /// </summary>
    public const byte PosFixedNumHigh = 0x7F;
    /// <summary>
    /// Equals -32 as a signed byte, so -32 to -1 are the bytes E0 to FF.
    /// </summary>
    public const byte NegFixedNumLow = 0xE0;
    public const byte Nil = 0xC0;
    public const byte False = 0xC2;
    public const byte True = 0xC3;
    public const byte Float = 0xCA;
    public const byte Double = 0xCB;
    public const byte Uint8 = 0xCC;
    public const byte Uint16 = 0xCD;
    public const byte Uint32 = 0xCE;
    public const byte Uint64 = 0xCF;
    public const byte Int8 = 0xD0;
    public const byte Int16 = 0xD1;
    public const byte Int32 = 0xD2;
    public const byte Int64 = 0xD3;
    public const byte FixedStrLow = 0xA0;
    public const byte FixedStrHigh = 0xBF;
    public const byte FixedStrMask = 0x1F;
    public const byte Str8 = 0xD9;
    public const byte Str16 = 0xDA;
    public const byte Str32 = 0xDB;
    public const byte Bin8 = 0xC4;
    public const byte Bin16 = 0xC5;
    public const byte Bin32 = 0xC6;
    public const byte FixedArrayLow = 0x90;
    public const byte FixedArrayHigh = 0x9F;
    /// <summary>
    /// The writer tests map counts against this mask too, so it must stay equal to FixedMapMask.
    /// </summary>
    public const byte FixedArrayMask = 0x0F;
    public const byte Array16 = 0xDC;
    public const byte Array32 = 0xDD;
    public const byte FixedMapLow = 0x80;
    public const byte FixedMapHigh = 0x8F;
    public const byte FixedMapMask = 0x0F;
    public const byte Map16 = 0xDE;
    public const byte Map32 = 0xDF;
    public const byte FixExt1 = 0xD4;
    public const byte FixExt2 = 0xD5;
    public const byte FixExt4 = 0xD6;
    public const byte FixExt8 = 0xD7;
    public const byte FixExt16 = 0xD8;
    public const byte Ext8 = 0xC7;
    public const byte Ext16 = 0xC8;
    public const byte Ext32 = 0xC9;

    /// <summary>The kind of the value at a reader's position.</summary>
    public enum DataType
    {
        UnKnown = 0,
        Int8 = 1,
        Int16 = 2,
        Int32 = 4,
        Int64 = 8,
        /// <summary>Union of the four signed kinds; never returned by <c>curType</c>.</summary>
        Int = Int8 | Int16 | Int32 | Int64,
        UInt8 = 16,
        UInt16 = 32,
        UInt32 = 64,
        UInt64 = 128,
        /// <summary>Union of the four unsigned kinds; never returned by <c>curType</c>.</summary>
        UInt = UInt8 | UInt16 | UInt32 | UInt64,
        Float = 256,
        Double = 512,
        /// <summary>
        /// From here on the values are not separate bits: 768 is Float | Double, so compare these
        /// kinds with ==.
        /// </summary>
        String = 768,
        Data = 1024,
        Array = 1280,
        Map = 1536,
        Nil = 1792,
        Bool = 2048,
        /// <summary>
        /// Shares bit 1 with Int8, so a test with &amp; Int also matches Ext.
        /// </summary>
        Ext = 2049,
    }
}
