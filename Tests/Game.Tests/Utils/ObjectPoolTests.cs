/*
 * Checks ObjectPool by running it against a small reference model and through fixed scenarios.
 * Make builds each pool except the failing-factory and zero-capacity ones, with a factory that
 * numbers its objects from 1 and a list that records deletions. Ids therefore show creation order,
 * while reference checks show whether an object was reused. Enumerating the pool is expected to
 * give handed-out objects first, then idle ones in hand-out order.
 */
using MyCode;

namespace Game.Tests.Utils;

public class ObjectPoolTests
{
    private sealed class Thing(int id)
    {
        public int Id { get; } = id;
        public override string ToString() => $"#{Id}";
    }

    /// <summary>
    /// The lambda captures made, so ids keep counting for the life of one pool, even across a
    /// Purge, and start again at 1 for the next pool.
    /// </summary>
    private static (ObjectPool<Thing> Pool, List<Thing> Deleted) Make(int cap = ObjectPool<Thing>.kDefaultCapacity)
    {
        int made = 0;
        var deleted = new List<Thing>();
        return (new ObjectPool<Thing>(cap, () => new Thing(++made), deleted.Add), deleted);
    }

    // Model: the handed-out set and the idle objects in hand-out order (a put-back object goes first,
    // a foreign one last).
    [Fact]
    public void RandomGetAndPutMatchAModel()
    {
        var rng = new System.Random(9);
        // Starting with room for one object forces the pool to grow during the run.
        var (pool, _) = Make(cap: 1);
        var active = new List<Thing>();
        var idle = new LinkedList<Thing>();
        int created = 0, foreign = 1000;
        for (int step = 0; step < 3000; step++)
        {
            switch (rng.Next(5))
            {
                case 0 or 1:
                {
                    var got = pool.Get();
                    if (idle.Count > 0)
                    {
                        Assert.Same(idle.First!.Value, got);
                        idle.RemoveFirst();
                    }
                    else
                    {
                        Assert.Equal(++created, got.Id);
                    }
                    active.Add(got);
                    break;
                }
                // With nothing handed out the guard fails and the step changes nothing, but the
                // checks below still run.
                case 2 or 3 when active.Count > 0:
                {
                    var back = active[rng.Next(active.Count)];
                    active.Remove(back);
                    pool.Put(back);
                    idle.AddFirst(back);
                    break;
                }
                case 4:
                {
                    var stranger = new Thing(++foreign);
                    pool.Put(stranger);
                    idle.AddLast(stranger);
                    break;
                }
            }
            Assert.Equal(created, pool.Sequence);
            Assert.Equal(active.Count, ((IObjectPool)pool).ActiveCount);
            // The order among handed-out objects is not fixed here, so they are compared as sets;
            // the idle tail must match the model exactly.
            Assert.Equal(active.ToHashSet(), pool.Take(active.Count).ToHashSet());
            Assert.Equal(idle, pool.Skip(active.Count));
        }
    }

    [Fact]
    public void ReuseIsLastInFirstOut()
    {
        var (pool, _) = Make();
        var a = pool.Get();
        Assert.Equal(1, pool.Sequence);
        pool.Put(a);
        Assert.Same(a, pool.Get());

        var b = pool.Get();
        pool.Put(a);
        // b is handed out and a is idle. Putting b back places it ahead of a, so the next two Gets
        // return b, then a, and nothing new is created.
        Assert.Equal([b, a], pool);
        pool.Put(b);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(2, pool.Sequence);
    }

    [Fact]
    public void PurgeDeletesEveryObjectActiveFirst()
    {
        var (pool, deleted) = Make();
        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get();
        pool.Put(c);
        pool.Purge();
        Assert.Equal([a, b, c], deleted);
        Assert.Equal(0, ((IObjectPool)pool).ActiveCount);
        Assert.Empty(pool);
        // Three objects were made before the purge, so the next is number 4: Purge resets
        // ActiveCount but not Sequence.
        Assert.Equal(4, pool.Get().Id);
        Assert.Equal(4, pool.Sequence);
    }

    [Fact]
    public void GrowsPastItsCapacity()
    {
        var (pool, _) = Make();
        var all = Enumerable.Range(0, 17).Select(_ => pool.Get()).ToList();
        Assert.Equal(all, pool);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ObjectPool<Thing>(0, () => new Thing(0), null));
    }

    // Regression: null was stored and handed out, and an object put back twice went to two users.
    [Fact]
    public void NullAndDoublePutsAreIgnored()
    {
        var (pool, _) = Make();
        var a = pool.Get();
        pool.Put(null!);
        ((IObjectPool)pool).Put(null!);
        pool.Put(a);
        pool.Put(a);
        var first = pool.Get();
        // Had the second put stored a again, this Get would return a too; instead the pool is
        // empty and makes a new object.
        var second = pool.Get();
        Assert.Same(a, first);
        Assert.NotSame(first, second);
        Assert.NotNull(second);
    }

    [Fact]
    public void UntypedPutRefusesAnotherType()
    {
        var (pool, _) = Make();
        IObjectPool untyped = pool;
        Assert.Throws<InvalidCastException>(() => untyped.Put("not a thing"));
        // The cast fails before anything is stored, so the pool is still empty.
        Assert.Empty(pool);
        Assert.IsType<Thing>(untyped.Get());
    }

    [Fact]
    public void ACreateErrorLeavesTheCountsAlone()
    {
        var pool = new ObjectPool<Thing>(() => throw new InvalidOperationException("no"), null);
        Assert.Throws<InvalidOperationException>(() => pool.Get());
        // A throwing factory must leave no trace, or ActiveCount would include an object that
        // nobody holds.
        Assert.Equal(0, pool.Sequence);
        Assert.Equal(0, ((IObjectPool)pool).ActiveCount);
        Assert.Throws<NotSupportedException>(() => pool.GetEnumerator().Reset());
    }
}
