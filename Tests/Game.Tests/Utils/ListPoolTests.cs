/*
 * Checks that the pool lends lists last in, first out, empties them on return, and keeps one copy
 * of a list released twice, whether directly or through a disposable holder. The pool is static,
 * so each test starts from an empty one only because it has an element type of its own.
 */
using MyCode;

namespace Game.Tests.Utils;

public class ListPoolTests
{
    // Each test uses its own element type: the pool is static per type.
    private sealed record A;
    private sealed record B;
    private sealed record C;

    [Fact]
    public void LastReleasedIsLentFirstAndComesBackEmpty()
    {
        var first = ListPool<A>.Get();
        Assert.NotSame(first, ListPool<A>.Get());
        var second = ListPool<A>.Get();
        first.Add(new A());
        ListPool<A>.Release(first);
        ListPool<A>.Release(second);
        Assert.Same(second, ListPool<A>.Get());
        var back = ListPool<A>.Get();
        Assert.Same(first, back);
        Assert.Empty(back);
        // Both released lists are out again, so the pool has to create a new one.
        Assert.NotSame(first, ListPool<A>.Get());
    }

    // Regression: a list released twice was held twice and lent to two borrowers at once.
    [Fact]
    public void ReleasingTwiceKeepsOneCopy()
    {
        var list = ListPool<B>.Get();
        ListPool<B>.Release(list);
        ListPool<B>.Release(list);
        Assert.Same(list, ListPool<B>.Get());
        Assert.NotSame(list, ListPool<B>.Get());
        Assert.Throws<ArgumentNullException>(() => ListPool<B>.Release(null!));
    }

    [Fact]
    public void DisposingAHolderReturnsItsListOnce()
    {
        var list = ListPool<C>.Get();
        var holder = new SAutoReleasedPool<C>(list);
        Assert.Same(list, holder.List);
        holder.Dispose();
        holder.Dispose();
        // A default holder has no list. Its Dispose has to do nothing, since releasing null
        // throws.
        default(SAutoReleasedPool<C>).Dispose();
        Assert.Same(list, ListPool<C>.Get());
        Assert.NotSame(list, ListPool<C>.Get());
    }
}
