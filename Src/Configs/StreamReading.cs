namespace MyCode.Configs;

/// <summary>Reading a stream to the byte count asked for: one Read call may return fewer bytes before the end.</summary>
internal static class StreamReading
{
    /// <summary>Fills <paramref name="into"/> unless the stream ends first; returns the bytes read.</summary>
    public static int ReadFully(Stream stream, Span<byte> into)
    {
        int total = 0;
        while (total < into.Length)
        {
            int n = stream.Read(into[total..]);
            if (n == 0)
                break;
            total += n;
        }
        return total;
    }

    /// <summary>The rest of the stream as one array.</summary>
    public static byte[] ReadToEnd(Stream stream)
    {
        if (stream.CanSeek)
        {
            long left = stream.Length - stream.Position;
            byte[] bytes = new byte[left];
            if (ReadFully(stream, bytes) == bytes.Length && stream.ReadByte() < 0)
                return bytes;
            throw new IOException("the stream changed length while it was read");
        }
        using MemoryStream copy = new();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
