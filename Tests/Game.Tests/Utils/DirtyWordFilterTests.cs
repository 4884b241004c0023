/*
 * Exercises DirtyWordFilter with word lists built in memory. BuildFile turns words into a trie and
 * writes it in the binary layout the filter loads: an 8-byte header with the root count and the
 * node count, then 8 bytes per node. Filter loads such a list, and the tests then mask, remove or
 * search for words in short texts. Others use Header or overwrite bytes to produce inconsistent
 * files, and check that loading refuses them.
 */
using System.Buffers.Binary;
using MyCode;

namespace Game.Tests.Utils;

public class DirtyWordFilterTests
{
    /// <summary>Lays a word list out as the filter's file: roots first, each node's children contiguous and sorted.</summary>
    internal static byte[] BuildFile(params string[] words)
    {
        // This node only holds the first letters as its children. It is never added to the written
        // order, so its children become the roots of the file.
        var root = new TrieNode('\0');
        foreach (var word in words)
        {
            var node = root;
            foreach (var c in word)
            {
                // Reuses the child for this letter or creates and stores one, so words with a
                // common start share nodes: "ab" and "abc" need three nodes, not five.
                node = node.Children.TryGetValue(c, out var child) ? child : node.Children[c] = new TrieNode(c);
            }
            node.End = true;
        }

        var order = new List<TrieNode>();
        var firstChild = new Dictionary<TrieNode, int>();
        var queue = new System.Collections.Generic.Queue<TrieNode>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            // The children are about to be appended together, so the current count is the index of
            // the first one. For "ab" and "abc" the order is a, b, c, with a's children starting
            // at 1 and b's at 2.
            firstChild[node] = order.Count;
            foreach (var child in node.Children.Values.OrderBy(c => c.Char))
            {
                order.Add(child);
                queue.Enqueue(child);
            }
        }

        // Three nodes, for example, take 8 + 8 · 3 = 32 bytes.
        var bytes = new byte[8 + 8 * order.Count];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, root.Children.Count);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), order.Count);
        for (var i = 0; i < order.Count; i++)
        {
            var node = order[i];
            var at = bytes.AsSpan(8 + 8 * i);
            BinaryPrimitives.WriteUInt16LittleEndian(at, node.Char);
            BinaryPrimitives.WriteUInt16LittleEndian(at[2..], (ushort)node.Children.Count);
            // A childless node also has an entry in firstChild, but it points at whatever follows,
            // so 0 is written instead. The top bit of the same field marks the end of a word: b in
            // the list above becomes 0x80000002.
            var first = node.Children.Count == 0 ? 0u : (uint)firstChild[node];
            BinaryPrimitives.WriteUInt32LittleEndian(at[4..], first | (node.End ? 0x80000000u : 0u));
        }
        return bytes;
    }

    /// <summary>
    /// Equality is by reference, so two nodes with the same letter in different branches stay
    /// separate keys in firstChild.
    /// </summary>
    private sealed class TrieNode(char c)
    {
        public char Char { get; } = c;
        public bool End { get; set; }
        public Dictionary<char, TrieNode> Children { get; } = [];
    }

    private static DirtyWordFilter Filter(params string[] words)
    {
        var filter = new DirtyWordFilter();
        filter.LoadData(BuildFile(words));
        return filter;
    }

    /// <summary>
    /// The extra bytes stay zero, and the counts are written unchecked, so a header can contradict
    /// the size of its file.
    /// </summary>
    private static byte[] Header(int initials, int total, int extraBytes)
    {
        var bytes = new byte[8 + extraBytes];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, initials);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), total);
        return bytes;
    }

    /// <summary>
    /// Whitespace inside a match is skipped but kept, and an unfinished word such as "a b" stays as
    /// it is. The search resumes after a match, so "abcd" loses abc and the overlapping bcd is not
    /// found. A one-letter word ends the match at once, which gives "*b".
    /// </summary>
    [Theory]
    [InlineData(new[] { "ab", "abc" }, "xabcx", "x***x")]
    [InlineData(new[] { "ab", "abc" }, "xab x", "x** x")]
    [InlineData(new[] { "abc" }, "a b c", "* * *")]
    [InlineData(new[] { "abc" }, "a b", "a b")]
    [InlineData(new[] { "a", "ab" }, "ab", "*b")]
    [InlineData(new[] { "abc", "bcd" }, "abcd", "***d")]
    [InlineData(new[] { "ab" }, "abab ab", "**** **")]
    public void Masking_covers_the_longest_word_along_the_path(string[] words, string text, string expected)
    {
        var filter = Filter(words);
        Assert.Equal(expected, filter.Replace(text, '*'));

        var span = text.ToCharArray();
        var masked = filter.Replace(span.AsSpan(), '*');
        Assert.Equal(expected, new string(span));
        // The returned count covers masked characters only, not the whitespace between them: "a b
        // c" counts 3. Stars already in the input are subtracted so that only new ones count.
        Assert.Equal(expected.Count(c => c == '*') - text.Count(c => c == '*'), masked);
    }

    [Fact]
    public void Removal_keeps_whitespace_in_text_form_and_drops_it_in_span_form()
    {
        var filter = Filter("abc");
        // A replacement of '\0' means removal. The three letters go and the two spaces between
        // them remain.
        Assert.Equal("  ", filter.Replace("a b c", '\0'));
        Assert.Equal("", filter.Replace("abc", '\0'));
        Assert.Equal("x y", filter.Replace("xabc y", '\0'));

        var span = "a b c".ToCharArray();
        // Here the count includes the two spaces inside the match, so all five characters go.
        Assert.Equal(5, filter.Replace(span.AsSpan(), '\0'));

        var mixed = "xa b cy".ToCharArray();
        var removed = filter.Replace(mixed.AsSpan(), '\0');
        Assert.Equal(5, removed);
        // The kept characters are moved to the front and the array keeps its size, so the caller
        // must cut it to the length minus the returned count: 7 - 5 = 2.
        Assert.Equal("xy", new string(mixed, 0, mixed.Length - removed));
    }

    [Fact]
    public void Texts_without_matches_come_back_as_the_same_object()
    {
        var filter = Filter("abc");
        const string text = "nothing here";
        // Checks identity rather than equal content, so a text without matches must not be
        // rebuilt.
        Assert.Same(text, filter.Replace(text, '*'));
        Assert.Same(text, filter.Replace(text, '\0'));
        Assert.Equal(0, filter.Replace(text.ToCharArray().AsSpan(), '\0'));
    }

    [Fact]
    public void ContainsAny_finds_words_across_whitespace_and_the_shortest_suffices()
    {
        var filter = Filter("abc", "x");
        Assert.True(filter.ContainsAny("za b cz"));
        Assert.True(filter.ContainsAny("--x--"));
        Assert.False(filter.ContainsAny("ab"));
        Assert.False(filter.ContainsAny("     "));
        Assert.False(new DirtyWordFilter().ContainsAny("abc"));
    }

    [Fact]
    public void An_empty_word_list_loads_and_matches_nothing()
    {
        var filter = new DirtyWordFilter();
        filter.LoadData(Header(0, 0, 0));
        Assert.Equal(0, filter.TotalChars);
        Assert.False(filter.ContainsAny("anything"));
        Assert.Equal("anything", filter.Replace("anything", '*'));
    }

    /// <summary>
    /// Each row holds a label, the file and the complete expected message, so rewording a message
    /// in the filter means changing it here too. The row with two roots and one node has a
    /// consistent length of 16 bytes, so only the range check can catch it.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        { "one byte too long", Header(1, 1, 9), "file is currupted! length mismatch, initials 1, total count 1" },
        // 8 × 0x20000001 wraps to 8 in 32 bits: a check in int arithmetic would accept this file.
        { "count that overflows the length check", Header(1, 0x20000001, 8), "file is currupted! length mismatch, initials 1, total count 536870913" },
        { "negative total", Header(0, -1, 0), "file is currupted! length mismatch, initials 0, total count -1" },
        { "huge total with no nodes", Header(0, int.MaxValue, 0), "file is currupted! length mismatch, initials 0, total count 2147483647" },
        { "more roots than nodes", Header(2, 1, 8), "file is currupted! initials 2 out of range, total count 1" },
        { "truncated header", new byte[5], "file is currupted! length 5 is shorter than the header" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_files_are_refused_and_the_loaded_list_survives(string why, byte[] file, string message)
    {
        // A good list is loaded first, so the checks after the failed load can show that its root,
        // its three nodes and its matching are untouched.
        var filter = Filter("abc");
        var error = Assert.Throws<InvalidOperationException>(() => filter.LoadData(file));
        // Uses True instead of Equal so that a failure reports the label of the damaged file.
        Assert.True(message == error.Message, why);
        Assert.Equal(1, filter.InitialsCount);
        Assert.Equal(3, filter.TotalChars);
        Assert.Equal("x***", filter.Replace("xabc", '*'));
    }

    [Fact]
    public void A_child_range_outside_the_nodes_is_refused_at_load()
    {
        var file = BuildFile("ab");
        // Offset 8 skips the header and 4 more reach the child index of node 0. Only nodes 0 and 1
        // exist, so index 7 lies outside the file.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8 + 4), 7);
        var error = Assert.Throws<InvalidOperationException>(() => new DirtyWordFilter().LoadData(file));
        Assert.StartsWith("file is currupted! node 0", error.Message);
    }

    [Fact]
    public void A_stream_that_ends_early_is_a_short_read()
    {
        // Claims the length of a whole file but delivers only the header.
        using var stream = new LyingLengthStream(Header(1, 1, 0), claimedLength: 16);
        // The claimed 16 bytes fit a header with one node, so the length check passes and the
        // failure comes from reading past the 8 bytes that exist.
        var error = Assert.Throws<InvalidOperationException>(() => new DirtyWordFilter().LoadData(stream));
        Assert.StartsWith("file is currupted! short read", error.Message);
    }

    [Fact]
    public void Loading_from_a_path()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, BuildFile("abc"));
            var filter = new DirtyWordFilter();
            filter.LoadData(path);
            Assert.True(filter.ContainsAny("abc"));
        }
        finally
        {
            File.Delete(path);
        }
        // Runs after the finally block has deleted the file, so the path is known to be missing.
        Assert.Throws<FileNotFoundException>(() => new DirtyWordFilter().LoadData(path));
    }

    [Fact]
    public void Node_properties_keep_each_others_bits()
    {
        // The index and the end flag share one 32-bit value. The largest 31-bit index fills each
        // bit below the flag, so a setter that disturbs the other property's bits would be
        // noticed.
        var node = new DirtyWordFilter.SCharNode { FirstChildIndex = 0x7FFFFFFF };
        node.CanBeEnd = true;
        Assert.Equal(0x7FFFFFFF, node.FirstChildIndex);
        node.FirstChildIndex = 5;
        Assert.True(node.CanBeEnd);
        node.CanBeEnd = false;
        Assert.Equal(5, node.FirstChildIndex);
    }

    private sealed class LyingLengthStream(byte[] data, long claimedLength) : MemoryStream(data)
    {
        public override long Length => claimedLength;
    }
}
