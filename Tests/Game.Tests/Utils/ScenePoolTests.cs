/*
 * Covers two ways of reusing objects. PrefabInstancePool keeps one pool per template in static
 * state, so its tests clean that state before and after each run. PoolObjectTimedRecycler counts
 * entries down in Update and hands each due object back to its pool, or destroys it when it has
 * none; a recording pool shows what came back. Destroying takes effect when the loop runs a frame,
 * so tests run one before checking whether an object is alive.
 */
using Engine;
using Engine.Mathematics;
using Engine.Scene;
using MyCode;

namespace Game.Tests.Utils;

public sealed class Effect : Component
{
}

/// <summary>A pool that records what it is given and can be told to refuse.</summary>
internal sealed class RecordingPool : IObjectPool
{
    public List<object?> Puts { get; } = [];
    public int Purges { get; private set; }
    public bool Refuse { get; set; }

    /// <summary>
    /// The recycler is only meant to give objects back; if it took one, the test would fail here.
    /// </summary>
    public object Get() => throw new NotSupportedException();

    public void Put(object o)
    {
        // Refusing comes before recording, so Puts lists accepted objects only.
        if (Refuse)
            throw new InvalidOperationException("refused");
        Puts.Add(o);
    }

    public void Purge() => Purges++;

    public int ActiveCount => 0;
}

[Collection(SceneCollection.Name)]
public sealed class PrefabInstancePoolTests : IDisposable
{
    private readonly EngineLoop _loop = new(1f / 60f);

    /// <summary>
    /// xUnit creates a new instance for each test, so the constructor and Dispose bracket every one
    /// and no pool leaks into the next.
    /// </summary>
    public PrefabInstancePoolTests() => PrefabInstancePool<Effect>.Clean();

    public void Dispose() => PrefabInstancePool<Effect>.Clean();

    private static Effect Template() => new SceneObject("fx").AddComponent<Effect>();

    [Fact]
    public void OnePoolPerTemplateWithInactiveCopiesAtTheRoot()
    {
        var template = Template();
        var parent = new SceneObject("parent");
        // The template gets a parent so that the null parent of the copy further down means
        // something.
        template.transform.SetParent(parent.transform);
        var pool = PrefabInstancePool<Effect>.Get(template);
        Assert.Same(pool, PrefabInstancePool<Effect>.Get(template));
        // A second template with the same name gets its own pool, so identity decides and not the
        // name.
        Assert.NotSame(pool, PrefabInstancePool<Effect>.Get(Template()));
        Assert.False(template.sceneObject.activeSelf);

        var copy = pool.Get();
        Assert.NotSame(template, copy);
        Assert.False(copy.sceneObject.activeSelf);
        Assert.Null(copy.transform.parent);
    }

    [Fact]
    public void FindingTheNextCopyOfAKnownTemplateAllocatesNothing()
    {
        var template = Template();
        var pool = PrefabInstancePool<Effect>.Get(template);
        // This warms up the pool, so the first copy's allocations fall outside the measurement.
        pool.Put(pool.Get());
        // The counter covers the current thread only, so work on other threads does not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1_000; i++)
            pool = PrefabInstancePool<Effect>.Get(template);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AnIdleCopyDestroyedOutsideThePoolIsReplaced()
    {
        var pool = (ObjectPool<Effect>)PrefabInstancePool<Effect>.Get(Template());
        var copy = pool.Get();
        pool.Put(copy);
        EngineObject.Destroy(copy.sceneObject);
        _loop.RunFrame();
        // The pool still holds the destroyed copy as idle and must notice that it is dead before
        // handing anything out.
        var fresh = pool.Get();
        Assert.NotSame(copy, fresh);
        Assert.True(EngineObject.IsAlive(fresh));
        // The sequence stays at 1 although two different copies have been handed out.
        Assert.Equal(1, pool.Sequence);
    }

    [Fact]
    public void CleanDestroysEveryCopyAndForgetsThePools()
    {
        var template = Template();
        var pool = PrefabInstancePool<Effect>.Get(template);
        // Clean has to cope with a copy in use, an idle one and one already destroyed elsewhere;
        // the template itself survives, still inactive.
        var handedOut = pool.Get();
        var idle = pool.Get();
        var gone = pool.Get();
        pool.Put(idle);
        EngineObject.Destroy(gone.sceneObject);
        _loop.RunFrame();
        PrefabInstancePool<Effect>.Clean();
        _loop.RunFrame();
        Assert.False(EngineObject.IsAlive(handedOut));
        Assert.False(EngineObject.IsAlive(idle));
        Assert.True(EngineObject.IsAlive(template));
        Assert.False(template.sceneObject.activeSelf);
        Assert.NotSame(pool, PrefabInstancePool<Effect>.Get(template));
    }
}

[Collection(SceneCollection.Name)]
public sealed class PoolObjectTimedRecyclerTests
{
    private readonly EngineLoop _loop = new(1f / 60f);

    [Fact]
    public void EntriesAreRecycledWhenTheirTimeRunsOut()
    {
        var recycler = new PoolObjectTimedRecycler();
        var pool = new RecordingPool();
        var three = new object();
        var zero = new object();
        recycler.Add(pool, three, 3);
        recycler.Add(pool, zero, 0);
        // An entry is due as soon as its time reaches zero: the zero entry goes at the first
        // update, and 3 - 1 - 1 - 1 = 0 goes at the third.
        recycler.Update(1);
        Assert.Equal([zero], pool.Puts);
        recycler.Update(1);
        recycler.Update(1);
        Assert.Equal([zero, three], pool.Puts);
        Assert.Equal(0, recycler.Count);
    }

    [Fact]
    public void TheMovedEntryIsCountedDownOncePerUpdate()
    {
        var recycler = new PoolObjectTimedRecycler();
        var pool = new RecordingPool();
        object a = "a", b = "b", c = "c";
        recycler.Add(pool, a, 0.5f);
        recycler.Add(pool, b, 2);
        recycler.Add(pool, c, 1.5f);
        // Removing a from the front shifts another entry into its place. Counted once, c has 1.5 -
        // 1 = 0.5 left and goes at the next update; counted twice it would go now, and skipped it
        // would still have 1 left then. For b, 2 - 1 - 0.5 - 0.5 = 0.
        recycler.Update(1);
        Assert.Equal([a], pool.Puts);
        recycler.Update(0.5f);
        Assert.Equal([a, c], pool.Puts);
        recycler.Update(0.5f);
        Assert.Equal([a, c, b], pool.Puts);

        for (int i = 0; i < 20; i++)
            recycler.Add(pool, i, float.NaN);
        recycler.Add(pool, "due", 0);
        recycler.Update(1);
        Assert.Equal(20, recycler.Count);
    }

    [Fact]
    public void EngineObjectsAreDeactivatedDetachedAndPutBack()
    {
        var recycler = new PoolObjectTimedRecycler(1);
        var pool = new RecordingPool();
        var parent = new SceneObject("parent");
        parent.transform.position = new float3(10, 0, 0);
        var effect = new SceneObject("fx").AddComponent<Effect>();
        effect.transform.SetParent(parent.transform, worldPositionStays: false);
        // The local position (1, 2, 3) is (11, 2, 3) in the world. After recycling the world
        // position reads (1, 2, 3), so detaching keeps the local values.
        effect.transform.localPosition = new float3(1, 2, 3);
        var loose = new SceneObject("loose");
        var doomed = new SceneObject("doomed").AddComponent<Effect>();
        var plain = new SceneObject("plain");
        recycler.Add(pool, effect, 1);
        recycler.Add(pool, loose, 1);
        // Without a pool to return to, the object is destroyed when its time is up.
        recycler.Add(null, doomed, 1);
        recycler.Add(pool, plain, 1);
        // This one dies before its time, so it must be dropped and not put back.
        EngineObject.Destroy(plain);
        _loop.RunFrame();

        recycler.Update(1);
        _loop.RunFrame();
        Assert.Equal([effect, loose], pool.Puts);
        Assert.False(effect.sceneObject.activeSelf);
        Assert.False(loose.activeSelf);
        Assert.Null(effect.transform.parent);
        Assert.Equal(new float3(1, 2, 3), effect.transform.position);
        Assert.False(EngineObject.IsAlive(doomed));
    }

    [Fact]
    public void CleanUpPurgesTheEntriesPoolsOnly()
    {
        var recycler = new PoolObjectTimedRecycler();
        var used = new RecordingPool();
        var untouched = new RecordingPool();
        var orphan = new SceneObject("orphan");
        recycler.Add(used, new object(), 5);
        recycler.Add(used, new object(), 5);
        recycler.Add(null, orphan, 5);
        recycler.CleanUp();
        _loop.RunFrame();
        Assert.Equal(0, recycler.Count);
        // Purge is called once per entry, so a pool with two entries is purged twice. The waiting
        // objects are not put back.
        Assert.Equal(2, used.Purges);
        Assert.Equal(0, untouched.Purges);
        Assert.False(EngineObject.IsAlive(orphan));
        Assert.Empty(used.Puts);
    }

    // Regression: an entry whose return failed stayed in the list and failed every later update, and the
    // entries behind it were never counted down.
    [Fact]
    public void AFailedReturnRaisesOnceAndDoesNotBlockTheOthers()
    {
        var recycler = new PoolObjectTimedRecycler();
        var refusing = new RecordingPool { Refuse = true };
        var pool = new RecordingPool();
        // The refusing entry comes first, so the good one is reached only if the update carries on
        // after a failure.
        recycler.Add(refusing, "bad", 1);
        recycler.Add(pool, "good", 1);
        Assert.Equal("refused", Assert.Throws<InvalidOperationException>(() => recycler.Update(1)).Message);
        Assert.Equal(["good"], pool.Puts);
        // The failed entry is dropped as well, so the next update raises nothing.
        Assert.Equal(0, recycler.Count);
        recycler.Update(1);

        recycler.Add(refusing, "bad", 1);
        recycler.Add(refusing, "worse", 1);
        // A single failure surfaces as itself; several are gathered into one AggregateException.
        Assert.Equal(2, Assert.Throws<AggregateException>(() => recycler.Update(1)).InnerExceptions.Count);
        recycler.Add(refusing, "bad", 1);
        // Remove follows the same rule: the error is raised, yet the entry is gone.
        Assert.Throws<InvalidOperationException>(() => recycler.Remove("bad"));
        Assert.Equal(0, recycler.Count);
    }

    [Fact]
    public void RemoveRecyclesAtOnce()
    {
        var recycler = new PoolObjectTimedRecycler();
        var pool = new RecordingPool();
        object a = "a", b = "b";
        recycler.Add(pool, a, 9);
        recycler.Add(pool, b, 9);
        // No update runs here, so the object goes back with all of its nine units left. The second
        // call finds no entry and must not put it back twice.
        Assert.True(recycler.Remove(a));
        Assert.False(recycler.Remove(a));
        Assert.Equal([a], pool.Puts);
        Assert.Equal(1, recycler.Count);
        Assert.NotNull(PoolObjectTimedRecycler.Shared);
        Assert.Same(PoolObjectTimedRecycler.Shared, PoolObjectTimedRecycler.Shared);
    }
}
