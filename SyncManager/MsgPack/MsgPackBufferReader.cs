using System.Text;
using static SyncManager.MsgPackDefines;

namespace SyncManager;

/// <summary>
/// Reads MessagePack values in place from a window of a byte array. A value type: a copy carries the
/// position and then advances on its own. Every value is checked to lie wholly inside the window before
/// any of it is read; a value that does not (truncated input, or a 32-bit length of 2^31 or more) raises
/// <see cref="IndexOutOfRangeException"/> and consumes nothing.
/// </summary>
public struct MsgPackBufferReader
{
    // Malformed UTF-8 is refused rather than turned into replacement characters.
    private static readonly UTF8Encoding sStrictUtf8 = new(false, true);

    private readonly byte[] _buffer;
    private int _curPos;
    private readonly int _endPos;

    /// <summary>Reads the whole array.</summary>
    public MsgPackBufferReader(byte[] m)
    {
        ArgumentNullException.ThrowIfNull(m);
        _buffer = m;
        _curPos = 0;
        _endPos = m.Length;
    }

    /// <summary>Reads the window [<paramref name="startPos"/>, <paramref name="startPos"/> + <paramref name="l"/>) of the array.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The window does not lie inside the array.</exception>
    public MsgPackBufferReader(byte[] m, int startPos, int l)
    {
        ArgumentNullException.ThrowIfNull(m);
        if (startPos < 0 || l < 0 || (long)startPos + l > m.Length)
        {
            throw new ArgumentOutOfRangeException();
        }
        _buffer = m;
        _curPos = startPos;
        _endPos = startPos + l;
    }

    /// <summary>Reads the window of the array segment.</summary>
    public MsgPackBufferReader(ArraySegment<byte> data)
    {
        // A segment cannot pass its array's end: its own constructor refuses that.
        _buffer = data.Array ?? [];
        _curPos = data.Offset;
        _endPos = data.Offset + data.Count;
    }

    /// <summary>The absolute index of the next byte to read.</summary>
    public readonly int CurPos => _curPos;

    /// <summary>The kind of the value at the position; consumes nothing.</summary>
    public readonly DataType curType => TypeOf(TypeByteAt(_curPos));

    /// <summary>Consumes the whole current value, containers with all their elements.</summary>
    public void skipCurValue()
    {
        // Iterative: a deeply nested value must not exhaust the stack. The pending count cannot exceed the
        // bytes left in the window, since Describe refuses a container with more elements than that.
        long pending = 1;
        int pos = _curPos;
        while (pending > 0)
        {
            TypeByteAt(pos);
            var (size, elements) = Describe(pos);
            pos += size;
            pending += elements - 1;
        }
        _curPos = pos;
    }

    /// <summary>Consumes one byte; true exactly when it is true (0xC3).</summary>
    public bool getBool() => TakeByte() == True;

    /// <summary>Consumes one byte; true exactly when it is nil (0xC0).</summary>
    public bool getNil() => TakeByte() == Nil;

    /// <summary>Any integer form whose value fits in a signed 32-bit integer.</summary>
    /// <exception cref="InvalidOperationException">Not an integer of at most 32 bits; nothing consumed.</exception>
    /// <exception cref="OverflowException">A uint 32 of 2^31 or more; nothing consumed.</exception>
    public int getInt()
    {
        byte t = TypeByteAt(_curPos);
        if (t <= PosFixedNumHigh || t >= NegFixedNumLow)
        {
            _curPos++;
            return (sbyte)t;
        }
        int p = _curPos + 1;
        switch (t)
        {
            case Uint8: Take(2); return _buffer[p];
            case Uint16: Take(3); return (ushort)BitConverter.ToShort(_buffer, p);
            case Uint32:
                uint u = (uint)BitConverter.ToInt(_buffer, Peek(5));
                if (u > int.MaxValue)
                {
                    throw new OverflowException($"uint 32 value {u} does not fit in int for getInt");
                }
                _curPos += 5;
                return (int)u;
            case Int8: Take(2); return (sbyte)_buffer[p];
            case MsgPackDefines.Int16: Take(3); return BitConverter.ToShort(_buffer, p);
            case MsgPackDefines.Int32: Take(5); return BitConverter.ToInt(_buffer, p);
            default: throw new InvalidOperationException("not int nor uint for getInt");
        }
    }

    /// <summary>Any integer form of at most 32 bits whose value is not negative.</summary>
    /// <exception cref="InvalidOperationException">Not an integer of at most 32 bits; nothing consumed.</exception>
    /// <exception cref="OverflowException">A negative value; nothing consumed.</exception>
    public uint getUInt()
    {
        byte t = TypeByteAt(_curPos);
        int p = _curPos + 1;
        long value;
        int size;
        if (t <= PosFixedNumHigh || t >= NegFixedNumLow)
        {
            (value, size) = ((sbyte)t, 1);
        }
        else
        {
            size = t switch
            {
                Uint8 or Int8 => 2,
                Uint16 or MsgPackDefines.Int16 => 3,
                Uint32 or MsgPackDefines.Int32 => 5,
                _ => throw new InvalidOperationException("not int nor uint for getUInt"),
            };
            Peek(size);
            value = t switch
            {
                Uint8 => _buffer[p],
                Uint16 => (ushort)BitConverter.ToShort(_buffer, p),
                Uint32 => (uint)BitConverter.ToInt(_buffer, p),
                Int8 => (sbyte)_buffer[p],
                MsgPackDefines.Int16 => BitConverter.ToShort(_buffer, p),
                _ => BitConverter.ToInt(_buffer, p),
            };
        }
        if (value < 0)
        {
            throw new OverflowException($"negative value {value} for getUInt");
        }
        _curPos += size;
        return (uint)value;
    }

    /// <summary>The int 64 form only.</summary>
    /// <exception cref="InvalidOperationException">Any other form; nothing consumed.</exception>
    public long getLong() => BitConverter.ToLong(_buffer, TakeFixed(MsgPackDefines.Int64, 9, "not Int64"));

    /// <summary>The uint 64 form only.</summary>
    /// <exception cref="InvalidOperationException">Any other form; nothing consumed.</exception>
    public ulong getULong() => (ulong)BitConverter.ToLong(_buffer, TakeFixed(Uint64, 9, "not UInt64"));

    /// <summary>A float 32, or a float 64 narrowed to single precision.</summary>
    /// <exception cref="InvalidOperationException">Any other form; nothing consumed.</exception>
    public float getFloat()
    {
        if (TypeByteAt(_curPos) == MsgPackDefines.Double)
        {
            return (float)getDouble();
        }
        return BitConverter.ToFloat(_buffer, TakeFixed(Float, 5, "not Float Nor Double"));
    }

    /// <summary>The float 64 form only (a float 32 is refused).</summary>
    /// <exception cref="InvalidOperationException">Any other form; nothing consumed.</exception>
    public double getDouble() => BitConverter.ToDouble(_buffer, TakeFixed(MsgPackDefines.Double, 9, "not Double"));

    /// <summary>
    /// A string decoded as UTF-8 ("" for length 0); unless <paramref name="forceString"/>, also a bin,
    /// where a bin of length 0 gives null.
    /// </summary>
    /// <exception cref="InvalidOperationException">Not a string (nor a bin when allowed); nothing consumed.</exception>
    /// <exception cref="DecoderFallbackException">The bytes are not valid UTF-8; nothing consumed.</exception>
    public string? getString(bool forceString)
    {
        var kind = curType;
        if (kind != DataType.String && (forceString || kind != DataType.Data))
        {
            throw new InvalidOperationException("not String for getString");
        }
        var (offset, length) = Payload(_curPos);
        string? text = length == 0
            ? (kind == DataType.String ? "" : null)
            : sStrictUtf8.GetString(_buffer, offset, length);
        _curPos = offset + length;
        return text;
    }

    /// <summary>A bin, copied into a new array (the shared empty array for length 0).</summary>
    /// <exception cref="InvalidOperationException">Not a bin; the type byte stays consumed.</exception>
    public byte[] getData()
    {
        var span = getDataSpan();
        return span.Count == 0 ? [] : span.ToArray();
    }

    /// <summary>A bin, as a view on the reader's array; length 0 gives a segment of no array.</summary>
    /// <exception cref="InvalidOperationException">Not a bin; the type byte stays consumed.</exception>
    public ArraySegment<byte> getDataSpan()
    {
        if (curType != DataType.Data)
        {
            _curPos++;
            throw new InvalidOperationException("Not Data Type");
        }
        var (offset, length) = Payload(_curPos);
        _curPos = offset + length;
        return length == 0 ? default : new ArraySegment<byte>(_buffer, offset, length);
    }

    /// <summary>Consumes an array header; the elements follow.</summary>
    /// <exception cref="InvalidOperationException">Not an array; nothing consumed.</exception>
    public void startArray() => _curPos += Header(DataType.Array, "Not an Array for start").headerSize;

    /// <summary>Consumes a map header; the keys and values follow, alternating.</summary>
    /// <exception cref="InvalidOperationException">Not a map; nothing consumed.</exception>
    public void startMap() => _curPos += Header(DataType.Map, "Not a Map for start").headerSize;

    /// <summary>The element count of the array header at the position; consumes nothing.</summary>
    /// <exception cref="InvalidOperationException">Not an array.</exception>
    public readonly int arrayLength => Header(DataType.Array, "Not an Array to get length").count;

    /// <summary>The pair count of the map header at the position; consumes nothing.</summary>
    /// <exception cref="InvalidOperationException">Not a map.</exception>
    public readonly int mapLength => Header(DataType.Map, "Not a map to get length").count;

    private static DataType TypeOf(byte t) => t switch
    {
        <= PosFixedNumHigh => DataType.UInt8,
        <= FixedMapHigh => DataType.Map,
        <= FixedArrayHigh => DataType.Array,
        <= FixedStrHigh => DataType.String,
        >= NegFixedNumLow => DataType.Int8,
        Nil => DataType.Nil,
        False or True => DataType.Bool,
        Bin8 or Bin16 or Bin32 => DataType.Data,
        Ext8 or Ext16 or Ext32 or (>= FixExt1 and <= FixExt16) => DataType.Ext,
        Float => DataType.Float,
        MsgPackDefines.Double => DataType.Double,
        Uint8 => DataType.UInt8,
        Uint16 => DataType.UInt16,
        Uint32 => DataType.UInt32,
        Uint64 => DataType.UInt64,
        Int8 => DataType.Int8,
        MsgPackDefines.Int16 => DataType.Int16,
        MsgPackDefines.Int32 => DataType.Int32,
        MsgPackDefines.Int64 => DataType.Int64,
        Str8 or Str16 or Str32 => DataType.String,
        Array16 or Array32 => DataType.Array,
        Map16 or Map32 => DataType.Map,
        _ => DataType.UnKnown,
    };

    /// <summary>
    /// The size of the value at <paramref name="pos"/> without its elements, and how many elements follow
    /// it (keys and values counted apart). Checks that the type byte, the length bytes and the payload lie
    /// in the window, and that the elements could: each takes at least one byte.
    /// </summary>
    private readonly (int size, long elements) Describe(int pos)
    {
        byte t = _buffer[pos];
        long payload = 0;
        long elements = 0;
        int header;
        switch (t)
        {
            case <= PosFixedNumHigh or >= NegFixedNumLow or Nil or False or True or 0xC1:
                header = 1;
                break;
            case <= FixedMapHigh:
                (header, elements) = (1, 2 * (t & FixedMapMask));
                break;
            case <= FixedArrayHigh:
                (header, elements) = (1, t & FixedArrayMask);
                break;
            case <= FixedStrHigh:
                (header, payload) = (1, t & FixedStrMask);
                break;
            case Float: header = 5; break;
            case MsgPackDefines.Double: header = 9; break;
            case Uint8 or Int8: header = 2; break;
            case Uint16 or MsgPackDefines.Int16: header = 3; break;
            case Uint32 or MsgPackDefines.Int32: header = 5; break;
            case Uint64 or MsgPackDefines.Int64: header = 9; break;
            case >= FixExt1 and <= FixExt16:
                (header, payload) = (2, 1 << (t - FixExt1));
                break;
            case Bin8 or Str8: (header, payload) = (2, Length(pos, 1)); break;
            case Bin16 or Str16: (header, payload) = (3, Length(pos, 2)); break;
            case Bin32 or Str32: (header, payload) = (5, Length(pos, 4)); break;
            case Ext8: (header, payload) = (3, Length(pos, 1)); break;
            case Ext16: (header, payload) = (4, Length(pos, 2)); break;
            case Ext32: (header, payload) = (6, Length(pos, 4)); break;
            case Array16: (header, elements) = (3, Length(pos, 2)); break;
            case Array32: (header, elements) = (5, Length(pos, 4)); break;
            case Map16: (header, elements) = (3, 2 * Length(pos, 2)); break;
            default: (header, elements) = (5, 2 * Length(pos, 4)); break; // Map32, the last byte left
        }
        long size = header + payload;
        if (size + elements > (long)_endPos - pos)
        {
            throw new IndexOutOfRangeException();
        }
        return ((int)size, elements);
    }

    /// <summary>An unsigned length of <paramref name="bytes"/> bytes just after the type byte at <paramref name="pos"/>.</summary>
    private readonly long Length(int pos, int bytes)
    {
        if ((long)pos + 1 + bytes > _endPos)
        {
            throw new IndexOutOfRangeException();
        }
        int p = pos + 1;
        return bytes switch
        {
            1 => _buffer[p],
            2 => (ushort)BitConverter.ToShort(_buffer, p),
            _ => (uint)BitConverter.ToInt(_buffer, p),
        };
    }

    /// <summary>Offset and length of the payload of the string or bin at <paramref name="pos"/>.</summary>
    private readonly (int offset, int length) Payload(int pos)
    {
        int size = Describe(pos).size;
        int header = _buffer[pos] switch
        {
            Str8 or Bin8 => 2,
            Str16 or Bin16 => 3,
            Str32 or Bin32 => 5,
            _ => 1,
        };
        return (pos + header, size - header);
    }

    /// <summary>Header size and count of the array or map header at the position.</summary>
    private readonly (int headerSize, int count) Header(DataType kind, string error)
    {
        byte t = TypeByteAt(_curPos);
        if (TypeOf(t) != kind)
        {
            throw new InvalidOperationException(error);
        }
        long elements = Describe(_curPos).elements;
        int header = t is Array16 or Map16 ? 3 : t is Array32 or Map32 ? 5 : 1;
        return (header, (int)(kind == DataType.Map ? elements / 2 : elements));
    }

    /// <summary>The byte at <paramref name="pos"/>, which must lie before the window end.</summary>
    private readonly byte TypeByteAt(int pos)
    {
        if (pos >= _endPos)
        {
            throw new IndexOutOfRangeException();
        }
        return _buffer[pos];
    }

    private byte TakeByte()
    {
        byte t = TypeByteAt(_curPos);
        _curPos++;
        return t;
    }

    /// <summary>Checks that <paramref name="size"/> bytes from the position lie in the window; returns the index after the type byte.</summary>
    private readonly int Peek(int size)
    {
        if ((long)_curPos + size > _endPos)
        {
            throw new IndexOutOfRangeException();
        }
        return _curPos + 1;
    }

    /// <summary>Consumes a value of <paramref name="size"/> bytes; returns the index after its type byte.</summary>
    private int Take(int size)
    {
        int p = Peek(size);
        _curPos += size;
        return p;
    }

    /// <summary>Consumes the fixed-size form <paramref name="type"/>, or raises <paramref name="error"/> and consumes nothing.</summary>
    private int TakeFixed(byte type, int size, string error)
    {
        if (TypeByteAt(_curPos) != type)
        {
            throw new InvalidOperationException(error);
        }
        return Take(size);
    }
}
