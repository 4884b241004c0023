using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace MyCode;

/// <summary>
/// Finds the words of a fixed list in a text and masks or removes them. The list is a character trie prepared
/// offline: a file of two little-endian 32-bit counts (roots, all nodes) followed by the nodes, 8 bytes each.
/// </summary>
public sealed class DirtyWordFilter
{
    /// <summary>One trie node exactly as stored in the file.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct SCharNode
    {
        private const uint kCanBeEndBit = 0x80000000;

        public char Char;
        public ushort ChildrenCount;
        private uint _firstChildIndex;

        /// <summary>Array index of the first child (bits 0-30).</summary>
        public int FirstChildIndex
        {
            readonly get => (int)(_firstChildIndex & ~kCanBeEndBit);
            set => _firstChildIndex = (_firstChildIndex & kCanBeEndBit) | ((uint)value & ~kCanBeEndBit);
        }

        /// <summary>A word ends at this node (bit 31).</summary>
        public bool CanBeEnd
        {
            readonly get => (_firstChildIndex & kCanBeEndBit) != 0;
            set => _firstChildIndex = value ? _firstChildIndex | kCanBeEndBit : _firstChildIndex & ~kCanBeEndBit;
        }
    }

    private const int kHeaderSize = 8;
    private const int kNodeSize = 8;

    private int _initialsCount;
    private SCharNode[] _charNodes = [];

    public int InitialsCount => _initialsCount;

    public int TotalChars => _charNodes.Length;

    /// <summary>Loads the file at <paramref name="dataPath"/>; a missing file raises <see cref="FileNotFoundException"/>.</summary>
    public void LoadData(string dataPath)
    {
        using var stream = File.OpenRead(dataPath);
        LoadData(stream);
    }

    public void LoadData(byte[] data)
    {
        using var stream = new MemoryStream(data, writable: false);
        LoadData(stream);
    }

    /// <summary>
    /// Loads from a stream that holds exactly the file, positioned at its start; the stream stays open. A damaged
    /// file raises <see cref="InvalidOperationException"/> and leaves the filter as it was.
    /// </summary>
    public void LoadData(Stream stream)
    {
        var length = stream.Length;
        if (length < kHeaderSize)
        {
            throw new InvalidOperationException($"file is currupted! length {length} is shorter than the header");
        }

        Span<byte> header = stackalloc byte[kHeaderSize];
        stream.ReadExactly(header);
        var initials = BinaryPrimitives.ReadInt32LittleEndian(header);
        var total = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);

        // Check the counts against the length before allocating anything: the counts come from the file.
        if (total < 0 || length - kHeaderSize != (long)kNodeSize * total)
        {
            throw new InvalidOperationException($"file is currupted! length mismatch, initials {initials}, total count {total}");
        }
        if (initials < 0 || initials > total)
        {
            throw new InvalidOperationException($"file is currupted! initials {initials} out of range, total count {total}");
        }

        var nodes = new SCharNode[total];
        try
        {
            stream.ReadExactly(MemoryMarshal.AsBytes(nodes.AsSpan()));
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidOperationException($"file is currupted! short read, initials {initials}, total count {total}", e);
        }
        ValidateChildRanges(nodes);

        _initialsCount = initials;
        _charNodes = nodes;
    }

    private static void ValidateChildRanges(SCharNode[] nodes)
    {
        for (var i = 0; i < nodes.Length; i++)
        {
            ref readonly var node = ref nodes[i];
            if (node.ChildrenCount != 0 && (long)node.FirstChildIndex + node.ChildrenCount > nodes.Length)
            {
                throw new InvalidOperationException(
                    $"file is currupted! node {i} has children {node.FirstChildIndex}..{node.FirstChildIndex + node.ChildrenCount - 1}, total count {nodes.Length}");
            }
        }
    }

    /// <summary>Whether any word occurs in <paramref name="s"/> (whitespace may stand between its letters).</summary>
    public bool ContainsAny(ReadOnlySpan<char> s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (MatchEnd(s, i, shortest: true) >= 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Masks every non-whitespace character of every match with <paramref name="replaceChar"/>, or with the null
    /// character removes them (keeping whitespace inside matches). A text without matches comes back as itself.
    /// </summary>
    public string Replace(string s, char replaceChar)
    {
        if (replaceChar == '\0')
        {
            return Filter(s);
        }

        char[]? buffer = null;
        try
        {
            var i = 0;
            while (i < s.Length)
            {
                var end = MatchEnd(s, i, shortest: false);
                if (end < 0)
                {
                    i++;
                    continue;
                }
                if (buffer is null)
                {
                    buffer = ArrayPool<char>.Shared.Rent(s.Length);
                    s.CopyTo(0, buffer, 0, s.Length);
                }
                for (var k = i; k <= end; k++)
                {
                    if (!char.IsWhiteSpace(s[k]))
                    {
                        buffer[k] = replaceChar;
                    }
                }
                i = end + 1;
            }
            return buffer is null ? s : new string(buffer, 0, s.Length);
        }
        finally
        {
            if (buffer is not null)
            {
                ArrayPool<char>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>
    /// In place: masks matches and returns the number of characters masked, or with the null character removes
    /// every character of every match (whitespace included), compacting the span, and returns how many went.
    /// </summary>
    public int Replace(Span<char> s, char replaceChar)
    {
        if (replaceChar == '\0')
        {
            return Filter(s);
        }

        var replaced = 0;
        var i = 0;
        while (i < s.Length)
        {
            var end = MatchEnd(s, i, shortest: false);
            if (end < 0)
            {
                i++;
                continue;
            }
            for (var k = i; k <= end; k++)
            {
                if (!char.IsWhiteSpace(s[k]))
                {
                    s[k] = replaceChar;
                    replaced++;
                }
            }
            i = end + 1;
        }
        return replaced;
    }

    private string Filter(string s)
    {
        char[]? buffer = null;
        var written = 0;
        try
        {
            var i = 0;
            while (i < s.Length)
            {
                var end = MatchEnd(s, i, shortest: false);
                if (end < 0)
                {
                    if (buffer is not null)
                    {
                        buffer[written++] = s[i];
                    }
                    i++;
                    continue;
                }
                if (buffer is null)
                {
                    buffer = ArrayPool<char>.Shared.Rent(s.Length);
                    s.CopyTo(0, buffer, 0, i);
                    written = i;
                }
                for (var k = i; k <= end; k++)
                {
                    if (char.IsWhiteSpace(s[k]))
                    {
                        buffer[written++] = s[k];
                    }
                }
                i = end + 1;
            }
            if (buffer is null)
            {
                return s;
            }
            return written == 0 ? "" : new string(buffer, 0, written);
        }
        finally
        {
            if (buffer is not null)
            {
                ArrayPool<char>.Shared.Return(buffer);
            }
        }
    }

    private int Filter(Span<char> s)
    {
        var written = 0;
        var i = 0;
        while (i < s.Length)
        {
            // Reads stay at or ahead of writes, so matching sees the original characters.
            var end = MatchEnd(s, i, shortest: false);
            if (end < 0)
            {
                s[written++] = s[i];
                i++;
                continue;
            }
            i = end + 1;
        }
        return s.Length - written;
    }

    /// <summary>
    /// Index of the last character of the longest match starting at <paramref name="i"/> (with
    /// <paramref name="shortest"/>: of the first node that ends a word or has no children), or −1.
    /// </summary>
    private int MatchEnd(ReadOnlySpan<char> s, int i, bool shortest)
    {
        if (char.IsWhiteSpace(s[i]))
        {
            return -1;
        }
        var index = BinarySearchForChar(s[i], 0, _initialsCount);
        if (index < 0)
        {
            return -1;
        }
        var node = _charNodes[index];
        // A root that ends a word matches alone, even when longer words begin with it.
        if (node.CanBeEnd || node.ChildrenCount == 0)
        {
            return i;
        }

        var end = -1;
        for (var j = i + 1; j < s.Length; j++)
        {
            if (char.IsWhiteSpace(s[j]))
            {
                continue;
            }
            index = BinarySearchForChar(s[j], node.FirstChildIndex, node.ChildrenCount);
            if (index < 0)
            {
                break;
            }
            node = _charNodes[index];
            if (shortest && (node.CanBeEnd || node.ChildrenCount == 0))
            {
                return j;
            }
            if (node.CanBeEnd)
            {
                end = j;
            }
            if (node.ChildrenCount == 0)
            {
                break;
            }
        }
        return end;
    }

    /// <summary>Binary search among the sorted nodes [index, index + length): the node's index or ~insertion point.</summary>
    private int BinarySearchForChar(char c, int index, int length)
    {
        var lo = index;
        var hi = index + length - 1;
        while (lo <= hi)
        {
            var mid = lo + ((hi - lo) >> 1);
            var midChar = _charNodes[mid].Char;
            if (midChar == c)
            {
                return mid;
            }
            if (midChar < c)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return ~lo;
    }
}
