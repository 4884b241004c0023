/*
 * Checks SPooledList<T>, a list that rents its array, so each test disposes what it has filled.
 * The random test mirrors List<int> step by step, and the others cover reuse of the first array,
 * life after Dispose and the argument checks. Dispose is not final here: it empties the list,
 * which may then be filled again.
 */
using MyCode;

namespace Game.Tests.Utils;

public class SPooledListTests
{
    [Fact]
    public void RandomOperationsMatchAListModel()
    {
        var rng = new System.Random(11);
        var model = new List<int>();
        var list = default(SPooledList<int>);
        for (int step = 0; step < 3000; step++)
        {
            int v = rng.Next(8);
            int n = model.Count;
            switch (rng.Next(7))
            {
                case 0:
                case 1:
                    model.Add(v);
                    list.Add(v);
                    break;
                case 2:
                {
                    // Negative indexes count from the end: with four elements, -1 becomes 3.
                    int i = rng.Next(-n, n + 1);
                    model.Insert(i < 0 ? i + n : i, v);
                    list.Insert(i, v);
                    break;
                }
                case 3 when n > 0:
                {
                    int i = rng.Next(-n, n);
                    model.RemoveAt(i < 0 ? i + n : i);
                    list.RemoveAt(i);
                    break;
                }
                case 4:
                    Assert.Equal(model.Remove(v), list.Remove(v));
                    break;
                case 5:
                    Assert.Equal(model.RemoveAll(x => x == v), list.RemoveAll(x => x == v));
                    break;
                case 6 when rng.Next(30) == 0:
                    // Clear and Dispose must both leave an empty list that later steps can add to.
                    model.Clear();
                    if (rng.Next(2) == 0)
                        list.Clear();
                    else
                        list.Dispose();
                    break;
            }
            Assert.Equal(model, list.ToArray());
            Assert.Equal(model.IndexOf(v), list.IndexOf(v));
        }
        list.Dispose();
    }

    [Fact]
    public void RentsAndReturnsItsArray()
    {
        var list = new SPooledList<int>(10);
        list.Add(0);
        // The reference pins down the address of the first slot; had an Add moved the list to
        // another array, list[0] would no longer be the same location.
        ref int first = ref list[0];
        for (int i = 1; i < 10; i++)
            list.Add(i);
        // Still the first array: nothing more was rented.
        Assert.True(System.Runtime.CompilerServices.Unsafe.AreSame(ref first, ref list[0]));
        Assert.Equal(Enumerable.Range(0, 10), list.ToArray());
        list.Dispose();
        Assert.Empty(list);
        Assert.Equal(-1, list.IndexOf(0));
        // A second Dispose must not return the array again, or two later renters could be given
        // the same one.
        list.Dispose();
        list.Add(7);
        Assert.Equal([7], list.ToArray());
        list.Dispose();

        var empty = new SPooledList<int>(0);
        empty.Add(1);
        Assert.Equal([1], empty.ToArray());
        empty.Dispose();
    }

    [Fact]
    public void CopyToOfAnEmptyListChecksNothing()
    {
        var list = default(SPooledList<int>);
        // With no elements the call returns before looking at its arguments, so even null and -5
        // pass. Once there is an element, the missing room is reported.
        list.CopyTo(null!, -5);
        list.Add(1);
        Assert.Throws<ArgumentException>(() => list.CopyTo(new int[1], 1));
        Assert.Equal("index out of range", Assert.Throws<IndexOutOfRangeException>(() => list[1]).Message);
        list.Dispose();
    }
}
