namespace SyncManager.Tests.Lockstep;

public class UpdatableContainerTests
{
    private sealed class Entry(string name, List<string> log) : IEntity, ILateEntity
    {
        public Func<bool> Answer = () => true;
        public Func<bool> LateAnswer = () => true;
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
            return LateAnswer();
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
    public void ALateEntryThatAnswersFalseLeavesTheLateList()
    {
        var a = Add("A");
        var b = Add("B");
        _c.AddLateUpdatable(a);
        _c.AddLateUpdatable(b);
        a.LateAnswer = () => false;
        Assert.Equal("A,B,late A,late B", Pass());
        Assert.Equal(1, _c.LateUpdatableCount);
        Assert.Same(b, _c.GetLateUpdatable(0));
        Assert.Equal("A,B,late B", Pass());
    }

    [Theory]
    [InlineData(false, "Entity already be added!!")]
    [InlineData(true, "LateEntity already be added!!")]
    public void SameEntityTwice(bool late, string debugError)
    {
        var a = new Entry("A", _log);
        Action add = late ? () => _c.AddLateUpdatable(a) : () => _c.AddUpdatable(a);
        add();
#if DEBUG
        Assert.Equal(debugError, Assert.Throws<ArgumentException>(add).Message);
        Assert.Equal(1, late ? _c.LateUpdatableCount : _c.UpdatableCount);
#else
        add();
        Assert.Equal(late ? "late A,late A" : "A,A", Pass());
        _ = debugError; // a Debug build's check only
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
