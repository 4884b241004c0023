using System.Numerics;

namespace MyCode;

/// <summary>
/// Growable set of bits in 32-bit words (bit i in word i / 32, least significant bit first) with a running count
/// of the set bits. <see cref="Count"/> is always the number of set bits in the word array.
/// </summary>
public class BitSet
{
    private const int kWordShift = 5;
    private const int kWordBits = 32;
    private const int kBytesPerWord = 4;
    private const int kBitsPerByte = 8;

    private uint[] _bits;
    private uint _totalBits;
    private uint _numSetBits;

    /// <summary>A set of <paramref name="nBits"/> clear bits.</summary>
    public BitSet(uint nBits)
    {
        _bits = new uint[((ulong)nBits + kWordBits - 1) / kWordBits];
        _totalBits = nBits;
    }

    /// <summary>A set over the caller's own words (not copied) of length <paramref name="totalBits"/>.</summary>
    public BitSet(uint[] data, uint totalBits)
    {
        ArgumentNullException.ThrowIfNull(data);
        _bits = data;
        _totalBits = totalBits;
        _numSetBits = CountBits(data);
    }

    /// <summary>
    /// A set holding the bit patterns of <paramref name="count"/> integers from <paramref name="off"/>
    /// (0: all to the end).
    /// </summary>
    public BitSet(int[] data, int off, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (count == 0)
            count = data.Length - off;
        ThrowIfNegativeCount(count);
        var source = data.AsSpan(off, count);
        _bits = new uint[count];
        for (int i = 0; i < count; i++)
            _bits[i] = (uint)source[i];
        _totalBits = (uint)count * kWordBits;
        _numSetBits = CountBits(_bits);
    }

    /// <summary>
    /// A set holding <paramref name="count"/> bytes from <paramref name="off"/> (0: all to the end); byte k
    /// becomes bits 8k to 8k + 7.
    /// </summary>
    public BitSet(byte[] data, int off, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (count == 0)
            count = data.Length - off;
        ThrowIfNegativeCount(count);
        var source = data.AsSpan(off, count);
        _bits = new uint[(count + kBytesPerWord - 1) / kBytesPerWord];
        for (int k = 0; k < count; k++)
            _bits[k / kBytesPerWord] |= (uint)source[k] << (k % kBytesPerWord * kBitsPerByte);
        _totalBits = (uint)count * kBitsPerByte;
        _numSetBits = CountBits(_bits);
    }

    /// <summary>The length of the set in bits.</summary>
    public uint Length => _totalBits;

    /// <summary>The number of set bits.</summary>
    public uint Count => _numSetBits;

    /// <summary>The live word array (shared with the caller when the set was built on one).</summary>
    public uint[] Bits => _bits;

    /// <summary>Reads or writes bit <paramref name="idx"/>; a write past the end grows the set.</summary>
    /// <exception cref="IndexOutOfRangeException"><paramref name="idx"/> is negative.</exception>
    public bool this[int idx]
    {
        get
        {
            if (idx < 0)
                throw new IndexOutOfRangeException();
            int w = idx >> kWordShift;
            return w < _bits.Length && (_bits[w] & (1u << idx)) != 0;
        }
        set
        {
            if (idx < 0)
                throw new IndexOutOfRangeException();
            int w = idx >> kWordShift;
            if (w >= _bits.Length)
                Array.Resize(ref _bits, w + 1);
            if ((uint)idx >= _totalBits)
                _totalBits = (uint)idx + 1;
            uint mask = 1u << idx;
            bool isSet = (_bits[w] & mask) != 0;
            if (value && !isSet)
            {
                _bits[w] |= mask;
                _numSetBits++;
            }
            else if (!value && isSet)
            {
                _bits[w] &= ~mask;
                _numSetBits--;
            }
        }
    }

    /// <summary>Sets or clears every bit below <see cref="Length"/>; bits past it are cleared.</summary>
    public void SetAll(bool val)
    {
        if (!val)
        {
            Clear();
            return;
        }
        Array.Fill(_bits, uint.MaxValue);
        // Bits past Length stay clear, or a later write there would find them set and leave Count behind.
        ulong full = _totalBits / kWordBits;
        int rest = (int)(_totalBits % kWordBits);
        if (full < (ulong)_bits.Length)
        {
            _bits[full] = rest == 0 ? 0 : uint.MaxValue >> (kWordBits - rest);
            Array.Clear(_bits, (int)full + 1, _bits.Length - (int)full - 1);
        }
        _numSetBits = CountBits(_bits);
    }

    /// <summary>Clears every bit; <see cref="Length"/> and the words stay.</summary>
    public void Clear()
    {
        Array.Clear(_bits);
        _numSetBits = 0;
    }

    private static uint CountBits(uint[] words)
    {
        uint n = 0;
        foreach (uint w in words)
            n += (uint)BitOperations.PopCount(w);
        return n;
    }

    private static void ThrowIfNegativeCount(int count)
    {
        if (count < 0)
            throw new OverflowException("negative count");
    }
}
