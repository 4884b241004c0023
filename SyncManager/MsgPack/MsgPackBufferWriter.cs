using System.Text;
using static SyncManager.MsgPackDefines;

namespace SyncManager;

/// <summary>
/// Appends MessagePack values to a byte array from a start index, in the smallest integer and header forms.
/// A value type: the holder keeps the one copy that it writes through. When a value does not fit, the array
/// is replaced by a larger one, so read <see cref="Buffer"/> after writing instead of keeping the array.
/// </summary>
public struct MsgPackBufferWriter
{
    private const float kGrowthFactor = 1.5f;

    private byte[] _buffer;
    private int _curPos;
    private readonly int _startPos;

    /// <summary>Writes into <paramref name="b"/> from index <paramref name="p"/> (which may lie past its end: the array grows).</summary>
    public MsgPackBufferWriter(byte[] b, int p)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentOutOfRangeException.ThrowIfNegative(p);
        _buffer = b;
        _startPos = _curPos = p;
    }

    /// <summary>The index of the next byte to write.</summary>
    public readonly int CurPos => _curPos;

    /// <summary>The index where this writer began.</summary>
    public readonly int StartPos => _startPos;

    /// <summary>The number of bytes written since <see cref="StartPos"/>.</summary>
    public readonly int DataLen => _curPos - _startPos;

    /// <summary>The current array: a new one after growth.</summary>
    public readonly byte[] Buffer => _buffer;

    /// <summary>A new array with the bytes written since <see cref="StartPos"/>.</summary>
    public readonly byte[] Data => _buffer.AsSpan(_startPos, DataLen).ToArray();

    /// <summary>Moves back to <see cref="StartPos"/>; the bytes stay until overwritten.</summary>
    public void rewind() => _curPos = _startPos;

    public void putBool(bool v) => PutByte(v ? True : False);

    public void putNil() => PutByte(Nil);

    public void putUInt(uint v)
    {
        if (v <= PosFixedNumHigh)
        {
            PutByte((byte)v);
        }
        else if (v <= byte.MaxValue)
        {
            PutHeader(Uint8, 1, v);
        }
        else if (v <= ushort.MaxValue)
        {
            PutHeader(Uint16, 2, v);
        }
        else
        {
            PutHeader(Uint32, 4, v);
        }
    }

    public void putInt(int v)
    {
        if (v >= 0)
        {
            putUInt((uint)v);
        }
        else if (v >= -32)
        {
            PutByte((byte)v);
        }
        else if (v >= sbyte.MinValue)
        {
            PutHeader(Int8, 1, (uint)v);
        }
        else if (v >= short.MinValue)
        {
            PutHeader(MsgPackDefines.Int16, 2, (uint)v);
        }
        else
        {
            PutHeader(MsgPackDefines.Int32, 4, (uint)v);
        }
    }

    /// <summary>Always the 9-byte int 64 form.</summary>
    public void putLong(long v)
    {
        int p = Reserve(9);
        _buffer[p] = MsgPackDefines.Int64;
        BitConverter.Fill(_buffer, p + 1, v);
    }

    /// <summary>Always the 9-byte uint 64 form.</summary>
    public void putULong(ulong v)
    {
        int p = Reserve(9);
        _buffer[p] = Uint64;
        BitConverter.Fill(_buffer, p + 1, (long)v);
    }

    public void putFloat(float v)
    {
        int p = Reserve(5);
        _buffer[p] = Float;
        BitConverter.Fill(_buffer, p + 1, v);
    }

    public void putDouble(double d)
    {
        int p = Reserve(9);
        _buffer[p] = MsgPackDefines.Double;
        BitConverter.Fill(_buffer, p + 1, d);
    }

    /// <summary>A string of the UTF-8 bytes of <paramref name="s"/> (a lone surrogate becomes U+FFFD).</summary>
    public void putString(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        int n = Encoding.UTF8.GetByteCount(s);
        if (n <= FixedStrMask)
        {
            PutByte((byte)(FixedStrLow | n), n);
        }
        else
        {
            PutLengthHeader(n, Str8, Str16, Str32, n);
        }
        _curPos += Encoding.UTF8.GetBytes(s, _buffer.AsSpan(_curPos, n));
    }

    /// <summary>A bin of the bytes; no array writes an empty bin.</summary>
    public void putData(byte[]? data)
    {
        int n = data?.Length ?? 0;
        PutLengthHeader(n, Bin8, Bin16, Bin32, n);
        data?.CopyTo(_buffer, _curPos);
        _curPos += n;
    }

    /// <summary>An array header for <paramref name="l"/> elements, which the caller writes after it.</summary>
    public void startArray(int l) => PutCountHeader(l, FixedArrayLow, Array16, Array32);

    /// <summary>A map header for <paramref name="l"/> key/value pairs, which the caller writes after it, alternating.</summary>
    public void startMap(int l) => PutCountHeader(l, FixedMapLow, Map16, Map32);

    private void PutCountHeader(int l, byte fixedLow, byte form16, byte form32)
    {
        // A negative count has no form: it would write a wrong header.
        ArgumentOutOfRangeException.ThrowIfNegative(l);
        if (l <= FixedArrayMask)
        {
            PutByte((byte)(fixedLow | l));
        }
        else if (l <= ushort.MaxValue)
        {
            PutHeader(form16, 2, (uint)l);
        }
        else
        {
            PutHeader(form32, 4, (uint)l);
        }
    }

    /// <summary>A str or bin header in the 8, 16 or 32-bit length form, with room for <paramref name="payload"/> bytes after it.</summary>
    private void PutLengthHeader(int n, byte form8, byte form16, byte form32, int payload)
    {
        if (n <= byte.MaxValue)
        {
            PutHeader(form8, 1, (uint)n, payload);
        }
        else if (n <= ushort.MaxValue)
        {
            PutHeader(form16, 2, (uint)n, payload);
        }
        else
        {
            PutHeader(form32, 4, (uint)n, payload);
        }
    }

    /// <summary>A type byte and the low <paramref name="bytes"/> bytes of <paramref name="v"/>, big-endian.</summary>
    private void PutHeader(byte type, int bytes, uint v, int payload = 0)
    {
        int p = Reserve(1 + bytes, payload);
        _buffer[p] = type;
        for (int i = bytes; i > 0; i--)
        {
            _buffer[p + i] = (byte)v;
            v >>= 8;
        }
    }

    private void PutByte(byte b, int payload = 0)
    {
        // Reserve first: it may replace the array.
        int p = Reserve(1, payload);
        _buffer[p] = b;
    }

    /// <summary>Makes room for the whole value, advances past its first <paramref name="size"/> bytes and returns where they start.</summary>
    private int Reserve(int size, int payload = 0)
    {
        ensureSize(size + payload);
        int p = _curPos;
        _curPos += size;
        return p;
    }

    /// <summary>Makes room for <paramref name="s"/> more bytes at <see cref="CurPos"/>.</summary>
    private void ensureSize(int s)
    {
        long needed = (long)_curPos + s;
        if (needed <= _buffer.Length)
        {
            return;
        }
        if (needed > Array.MaxLength)
        {
            throw new OverflowException($"MessagePack buffer cannot hold {needed} bytes");
        }
        int grown = (int)Math.Min(_buffer.Length * kGrowthFactor, Array.MaxLength);
        var bigger = new byte[Math.Max((int)needed, grown)];
        _buffer.AsSpan(0, Math.Min(_curPos, _buffer.Length)).CopyTo(bigger);
        _buffer = bigger;
    }
}
