/*
 * Checks BitSet, a growing set of bits kept in 32-bit words, by comparing it with a plain bool
 * array and by small exact cases. Length is one past the highest index written or the length given
 * at the start, and Count is the number of set bits. The random test holds both against the model
 * after each write, and the others pin down growth, the constructors and SetAll.
 */
using MyCode;

namespace Game.Tests.Utils;

public class BitSetTests
{
    [Fact]
    public void RandomWritesMatchABoolArrayModel()
    {
        // The fixed seed repeats the same writes on each run, so a failure can be reproduced.
        var rng = new System.Random(5);
        var model = new bool[400];
        var set = new BitSet(0);
        int length = 0;
        for (int step = 0; step < 5000; step++)
        {
            int i = rng.Next(model.Length);
            bool v = rng.Next(2) == 0;
            set[i] = v;
            model[i] = v;
            // Writing false extends the length as well, so v plays no part here.
            length = Math.Max(length, i + 1);
            Assert.Equal((uint)length, set.Length);
            Assert.Equal((uint)model.Count(b => b), set.Count);
            // The full comparison is slow, so it runs on each 16th step. It also reads past
            // Length, where the answer must be false.
            if (step % 16 == 0)
                Assert.Equal(model, Enumerable.Range(0, model.Length).Select(k => set[k]));
            if (step == 2500)
            {
                set.SetAll(true);
                // Only the bits below length are filled, as SetAll must not touch those beyond it.
                Array.Fill(model, true, 0, length);
                Assert.Equal((uint)length, set.Count);
            }
        }
    }

    [Fact]
    public void GrowthOnWriteOnly()
    {
        var set = new BitSet(40);
        // 40 bits need two words of 32.
        Assert.Equal(2, set.Bits.Length);
        Assert.Equal((40u, 0u), (set.Length, set.Count));
        // Reading past the end gives false and must not allocate.
        Assert.False(set[1000]);
        Assert.Equal(2, set.Bits.Length);

        var small = new BitSet(0);
        small[5] = true;
        Assert.Equal((1, 6u, 1u), (small.Bits.Length, small.Length, small.Count));
        // Setting a set bit, or clearing a clear one, must not move the count.
        small[5] = true;
        Assert.Equal(1u, small.Count);
        small[5] = false;
        small[5] = false;
        Assert.Equal(0u, small.Count);

        var far = new BitSet(0);
        far[100] = false;
        // Index 100 lies in word 3, so four words are needed, although the value written is false.
        Assert.Equal((4, 101u, 0u), (far.Bits.Length, far.Length, far.Count));

        Assert.Throws<IndexOutOfRangeException>(() => far[-1]);
        Assert.Throws<IndexOutOfRangeException>(() => far[-1] = true);
    }

    [Fact]
    public void Constructors()
    {
        uint[] words = [0xF0, 0x1];
        var shared = new BitSet(words, 40);
        // 0xF0 has four set bits and 0x1 has one, which makes 5.
        Assert.Equal((5u, 40u), (shared.Count, shared.Length));
        // The set works on the caller's array without copying it, so this write turns 0xF0 into
        // 0xF1 there.
        shared[0] = true;
        Assert.Equal(0xF1u, words[0]);
        Assert.Same(words, shared.Bits);

        // A count of 0 takes the whole array, and -1 has all 32 bits set.
        var ints = new BitSet(new[] { -1 }, 0, 0);
        Assert.Equal((1, 0xFFFFFFFFu, 32u, 32u), (ints.Bits.Length, ints.Bits[0], ints.Length, ints.Count));

        var bytes = new BitSet(new byte[] { 0x01, 0x80, 0xFF }, 0, 0);
        // The first byte is the lowest: 01, 80, FF become 0x00FF8001, with 1 + 1 + 8 = 10 set
        // bits.
        Assert.Equal((0x00FF8001u, 24u, 10u), (bytes.Bits[0], bytes.Length, bytes.Count));
        foreach (int i in new[] { 0, 15, 16, 23 })
            Assert.True(bytes[i]);
        Assert.False(bytes[1]);

        // Three bytes from position 1 give 24 bits, which fit in one word.
        var part = new BitSet(new byte[5], 1, 3);
        Assert.Equal((1, 24u), (part.Bits.Length, part.Length));

        Assert.Throws<ArgumentNullException>(() => new BitSet((uint[])null!, 1));
        Assert.ThrowsAny<ArgumentException>(() => new BitSet(new byte[2], 1, 5));
        Assert.Throws<OverflowException>(() => new BitSet(new int[2], 0, -1));
    }

    // SetAll(true) leaves the bits past Length clear: a later write there must still count.
    [Fact]
    public void SetAllCountsOnlyTheBitsBelowLength()
    {
        var set = new BitSet(40);
        set.SetAll(true);
        Assert.Equal(40u, set.Count);
        Assert.False(set[50]);
        set[50] = true;
        Assert.Equal((41u, 51u), (set.Count, set.Length));

        // 64 bits fill two words exactly, so there is no partly used last word.
        var full = new BitSet(64);
        full.SetAll(true);
        Assert.Equal(64u, full.Count);
        full.SetAll(false);
        Assert.Equal((0u, 64u), (full.Count, full.Length));
        full.SetAll(true);
        // Clear empties the bits but keeps the length.
        full.Clear();
        Assert.Equal((0u, 64u), (full.Count, full.Length));
    }
}
