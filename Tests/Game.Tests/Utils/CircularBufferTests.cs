/*
 * Checks CircularBuffer, a ring of fixed capacity that can be filled and emptied at both ends. The
 * main test runs random operations on the buffer and on a linked list side by side and compares
 * their whole content after each step. It repeats this from many starting slots, because mistakes
 * in a ring tend to show only where the indexes wrap. The smaller tests fix the capacity rule, the
 * refusal on full and empty, the error texts and the enumerator.
 */
using MyCode;

namespace Game.Tests.Utils;

public class CircularBufferTests
{
    /// <summary>
    /// Capacity 4 gives the offsets -4 to 3 and capacity 7 gives -7 to 6, 22 cases in all.
    /// </summary>
    public static TheoryData<int, int> RingOffsets()
    {
        var data = new TheoryData<int, int>();
        foreach (int cap in new[] { 4, 7 })
            for (int offset = -cap; offset < cap; offset++)
                data.Add(cap, offset);
        return data;
    }

    // A negative offset walks the front backwards from the reset state with PushFront, a positive one
    // forwards with Push: together they start the model run at every slot, from both reset-state paths.
    [Theory]
    [MemberData(nameof(RingOffsets))]
    public void RandomOperationsMatchADequeModelAtEveryRingOffset(int cap, int offset)
    {
        // The seed comes from the case, so each case repeats its own sequence: capacity 4 with
        // offset -4 uses 120.
        var rng = new System.Random(cap * 31 + offset);
        var buffer = new CircularBuffer<int>(cap);
        // Each round adds one element and takes it from the other end, so the buffer is empty
        // again but its position in the ring has moved.
        for (int i = 0; i < Math.Abs(offset); i++)
        {
            if (offset < 0)
            {
                buffer.PushFront(-1);
                Assert.Equal(-1, buffer.Pop());
            }
            else
            {
                buffer.Push(-1);
                Assert.Equal(-1, buffer.PopFront());
            }
        }
        var model = new LinkedList<int>();
        for (int step = 0; step < 2000; step++)
        {
            // Values run from 1 to 49, so a 0 that comes out can only mean an empty buffer.
            int v = rng.Next(1, 50);
            switch (rng.Next(6))
            {
                case 0:
                    // A full buffer must return false and keep its content, so the model is
                    // changed only when there is room.
                    Assert.Equal(model.Count < cap, buffer.Push(v));
                    if (model.Count < cap)
                        model.AddLast(v);
                    break;
                case 1:
                    Assert.Equal(model.Count < cap, buffer.PushFront(v));
                    if (model.Count < cap)
                        model.AddFirst(v);
                    break;
                case 2:
                    // Taking from an empty buffer gives the default value, 0, and no error.
                    Assert.Equal(model.Count > 0 ? model.Last!.Value : 0, buffer.Pop());
                    if (model.Count > 0)
                        model.RemoveLast();
                    break;
                case 3:
                    Assert.Equal(model.Count > 0 ? model.First!.Value : 0, buffer.PopFront());
                    if (model.Count > 0)
                        model.RemoveFirst();
                    break;
                // An empty buffer has no valid index, so the step then does nothing.
                case 4 when model.Count > 0:
                {
                    int i = rng.Next(-model.Count, model.Count);
                    buffer[i] = v;
                    var node = model.First!;
                    // A negative index counts from the back: with 3 elements, -1 becomes 2 and the
                    // walk takes two steps.
                    for (int k = i < 0 ? i + model.Count : i; k > 0; k--)
                        node = node.Next!;
                    node.Value = v;
                    break;
                }
                // Clearing is rare, about one step in 240, so that the buffer has time to fill up
                // between two clears.
                case 5 when rng.Next(40) == 0:
                    buffer.Clear();
                    model.Clear();
                    break;
            }
            var expected = model.ToArray();
            Assert.Equal(expected, buffer.ToArray());
            // Goes through the enumerator, where the line above uses ToArray, so both ways of
            // reading are checked.
            Assert.Equal(expected, buffer);
            Assert.Equal(expected.Length, buffer.Count);
            Assert.Equal(expected.Length == cap, buffer.IsFull);
            // Reads each element twice, once by its negative and once by its positive index.
            for (int i = -expected.Length; i < expected.Length; i++)
                Assert.Equal(expected[i < 0 ? i + expected.Length : i], buffer[i]);
            // v may have been refused, stored or not used in this step, so both answers of
            // Contains are tried.
            Assert.Equal(model.Contains(v), buffer.Contains(v));
        }
    }

    // Regression: Pop after PushFront on a reset buffer left the back on the taken element, so the next
    // Push stored into the wrong slot and the old element came out a second time.
    [Fact]
    public void PopAfterPushFrontOnAResetBufferDoesNotHandTheElementOutTwice()
    {
        var buffer = new CircularBuffer<string>();
        buffer.PushFront("x");
        Assert.Equal("x", buffer.Pop());
        Assert.True(buffer.IsEmpty);
        buffer.Push("y");
        Assert.Equal("y", buffer[0]);
        Assert.Equal("y", buffer.PopFront());
        // For a reference type the value handed out by an empty buffer is null.
        Assert.Null(buffer.PopFront());
    }

    [Theory]
    [InlineData(7, 7)]
    [InlineData(2, 4)]
    [InlineData(0, 4)]
    [InlineData(-5, 4)]
    public void CapacityIsAtLeastFour(int requested, int expected)
    {
        // Requests below 4, even negative ones, are raised to 4; larger ones such as 7 are kept as
        // they are.
        Assert.Equal(expected, new CircularBuffer<int>(requested).Capacity);
        Assert.Equal(4, new CircularBuffer<int>().Capacity);
    }

    [Fact]
    public void FullAndEmptyRefuseWithoutErrors()
    {
        var buffer = new CircularBuffer<int>();
        for (int i = 1; i <= 4; i++)
            Assert.True(buffer.Push(i));
        Assert.False(buffer.Push(5));
        Assert.False(buffer.PushFront(5));
        Assert.True(buffer.IsFull);
        // The refused 5 must not have overwritten anything at either end.
        Assert.Equal([1, 2, 3, 4], buffer.ToArray());
        buffer.Clear();
        Assert.True(buffer.IsEmpty);
        Assert.Equal(0, buffer.Pop());
        Assert.Equal(0, buffer.PopFront());
        Assert.Equal(0, buffer.Count);
        // Pushing after Clear and two refused takes shows that none of them left the indexes out
        // of step.
        buffer.Push(9);
        Assert.Equal(9, buffer[0]);
    }

    [Fact]
    public void IndexerCountsFromBothEndsWithExactErrors()
    {
        var buffer = new CircularBuffer<char>();
        buffer.Push('a');
        buffer.Push('b');
        buffer.Push('c');
        Assert.Equal('a', buffer[0]);
        Assert.Equal('c', buffer[-1]);
        Assert.Equal('a', buffer[-3]);
        // The message shows the index and the count, 3, not the capacity, which is 4.
        Assert.Equal("index out of range 3/3", Assert.Throws<IndexOutOfRangeException>(() => buffer[3]).Message);
        Assert.Equal("index out of range -4/3", Assert.Throws<IndexOutOfRangeException>(() => buffer[-4]).Message);
        buffer[1] = 'x';
        Assert.Equal("axc", new string(buffer.ToArray()));
        Assert.Equal('c', buffer.Pop());
        // Contains must look only at the elements still held, whatever the freed slot contains.
        Assert.False(buffer.Contains('c'));
    }

    [Fact]
    public void EnumeratorWalksFrontToBackAndResets()
    {
        var buffer = new CircularBuffer<int>();
        for (int i = 1; i <= 4; i++)
            buffer.Push(i);
        // Taking 1 and 2 frees two slots, and 5 and 6 then fill them in a buffer of capacity 4, so
        // the walk has to cross the end of the ring.
        buffer.PopFront();
        buffer.PopFront();
        buffer.Push(5);
        buffer.Push(6);
        var e = buffer.GetEnumerator();
        var seen = new List<int>();
        while (e.MoveNext())
            seen.Add(e.Current);
        Assert.Equal([3, 4, 5, 6], seen);
        // Another call after the end still returns false, and only Reset starts the walk again at
        // 3.
        Assert.False(e.MoveNext());
        e.Reset();
        Assert.True(e.MoveNext());
        Assert.Equal(3, e.Current);
    }
}
