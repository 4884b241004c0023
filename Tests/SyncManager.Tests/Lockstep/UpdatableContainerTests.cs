namespace SyncManager.Tests.Lockstep;

public class UpdatableContainerTests
{
    private sealed class Entry(string name, List<string> log) : IEntity, ILateEntity
    {
        public Func<bool> Answer = () => true;
        public Action? During;

        public bool OnUpdate(float dt)
        {
            log.Add(name);
            During?.Invoke();
            return Answer();
        }

        public bool OnLateUpdate(float dt)
        {
            log.Add("late " + name);
            return true;
        }
    }

    private readonly List<string> _log = [];
    private readonly UpdatableContainer _c = new();

    private Entry Add(string name)
    {
        var e = new Entry(name, _log);
        _c.AddUpdatable(e);
        return e;
    }

    private string Pass()
    {
        _log.Clear();
        _c.OnUpdate(0.1f);
        return string.Join(",", _log);
    }

    [Fact]
    public void FinishedAndRemovedEntriesLeaveInOrder()
    {
        var a = Add("A");
        var b = Add("B");
        var c = Add("C");
        b.Answer = () => false;
        Assert.Equal("A,B,C", Pass());
        Assert.Equal(2, _c.UpdatableCount);
        Assert.Equal("A,C", Pass());

        Assert.True(_c.RemoveUpdatable(a));
        Assert.False(_c.RemoveUpdatable(b));
        Assert.Equal(2, _c.UpdatableCount);
        Assert.Null(_c.GetUpdatable(0));
        Assert.Equal(-1, _c.IndexOfUpdatable(a));
        Assert.Equal("C", Pass());
        Assert.Same(c, _c.GetUpdatable(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => _c.GetUpdatable(1));
    }

    [Fact]
    public void AnEntryThatRemovesItselfDuringItsCallStopsRunning()
    {
        Add("A").Answer = () => false;
        var b = Add("B");
        b.During = () => _c.RemoveUpdatable(b);
        Assert.Equal("A,B", Pass());
        Assert.Equal("", Pass());
        Assert.Equal(0, _c.UpdatableCount);
    }

    [Fact]
    public void EntryAppendedDuringAPassRunsInIt()
    {
        var a = Add("A");
        Add("B");
        a.During = () => { _c.AddUpdatable(new Entry("D", _log)); a.During = null; };
        Assert.Equal("A,B,D", Pass());
    }

    [Fact]
    public void CleanupDuringAPassWaitsForItsEnd()
    {
        var a = Add("A");
        Add("B");
        _c.AddLateUpdatable(a);
        bool? answered = null;
        a.During = () => answered = _c.Cleanup();
        Assert.Equal("A,B,late A", Pass());
        Assert.False(answered);
        Assert.Equal(0, _c.UpdatableCount);
        Assert.Equal(0, _c.LateUpdatableCount);
        Assert.False(_c.IsUpdating);
        Add("E");
        Assert.True(_c.Cleanup());
        Assert.Equal(0, _c.UpdatableCount);
    }

    [Fact]
    public void LateEntriesRunAfterEveryUpdateEntry()
    {
        var a = Add("A");
        _c.AddLateUpdatable(a);
        Add("B");
        Assert.Equal("A,B,late A", Pass());
    }

    [Fact]
    public void SameEntityTwice()
    {
        var a = Add("A");
#if DEBUG
        Assert.Equal("Entity already be added!!", Assert.Throws<ArgumentException>(() => _c.AddUpdatable(a)).Message);
#else
        _c.AddUpdatable(a);
        Assert.Equal("A,A", Pass());
#endif
    }

    [Fact]
    public void AThrowingEntryLeavesNoEntryTwice()
    {
        // Regression: the compaction moved C over the finished B, then D threw with C still in its old slot too.
        Add("A");
        var b = Add("B");
        var c = Add("C");
        var d = Add("D");
        Add("E");
        b.Answer = () => false;
        d.Answer = () => throw new InvalidOperationException("boom");
        Assert.Throws<InvalidOperationException>(() => _c.OnUpdate(0.1f));
        Assert.False(_c.IsUpdating);

        d.Answer = () => true;
        Assert.Equal("A,C,D,E", Pass());
        Assert.Equal(4, _c.UpdatableCount);
        Assert.Equal(1, Enumerable.Range(0, _c.UpdatableCount).Count(i => _c.GetUpdatable(i) == c));
    }
}
