using Engine.Entities;

namespace Engine.Tests.Entities;

public class JobWorkersTests
{
    /// <summary>Counts how often each of its items ran; short items, so helpers of one run overlap the next.</summary>
    private sealed class CountingWork(int items) : IParallelWork
    {
        public readonly int[] Runs = new int[items];

        public void Execute(int index) => Interlocked.Increment(ref Runs[index]);
    }

    private sealed class FailingWork(int items, params int[] failing) : IParallelWork
    {
        public readonly int[] Runs = new int[items];

        public void Execute(int index)
        {
            Interlocked.Increment(ref Runs[index]);
            if (failing.Contains(index))
                throw new InvalidOperationException($"item {index}");
        }
    }

    [Fact]
    public void EveryItemOfEveryRunRunsOnceWhenRunsFollowEachOtherFromSeveralThreads()
    {
        Assert.True(JobWorkers.WorkerCount > 0, "This test needs a worker thread.");
        const int kThreads = 3, kRunsEach = 2000;
        var works = new CountingWork[kThreads, kRunsEach];
        var callers = Enumerable.Range(0, kThreads).Select(t => new Thread(() =>
        {
            for (int r = 0; r < kRunsEach; r++)
            {
                // Sizes from one item per helper to many, so some helpers of a run find nothing left.
                var work = works[t, r] = new CountingWork(2 + (r * 7 % 61));
                JobWorkers.Run(work, work.Runs.Length, 1 + r % (JobWorkers.WorkerCount + 1));
            }
        }) { IsBackground = true }).ToList();
        callers.ForEach(c => c.Start());
        // A lost item would hold its run forever.
        Assert.All(callers, c => Assert.True(c.Join(TimeSpan.FromMinutes(1)), "A run never finished."));
        // Checked after all runs: a helper late from one run must not have run an item of a later one as its own.
        foreach (var work in works)
            Assert.All(work.Runs, n => Assert.Equal(1, n));
    }

    /// <summary>Each item waits until every thread of the run holds one: it passes only when every helper came.</summary>
    private sealed class MeetingWork(int threads) : IParallelWork
    {
        private readonly Barrier _all = new(threads);
        public int Met;

        public void Execute(int index)
        {
            if (_all.SignalAndWait(TimeSpan.FromSeconds(20)))
                Interlocked.Increment(ref Met);
        }
    }

    [Fact]
    public void EveryHelperIsWokenForARunAfterAQuietSpell()
    {
        Assert.True(JobWorkers.WorkerCount > 0, "This test needs a worker thread.");
        int threads = JobWorkers.WorkerCount + 1;
        for (int round = 0; round < 3; round++)
        {
            // Longer than helpers watch for work: they are asleep when the run comes.
            Thread.Sleep(50);
            var work = new MeetingWork(threads);
            JobWorkers.Run(work, threads, threads);
            Assert.Equal(threads, work.Met);
        }
    }

    [Fact]
    public void AFailedRunStillRunsEveryItemAndTheNextRunIsClean()
    {
        var failing = new FailingWork(200, 150, 40, 90);
        var ex = Assert.Throws<InvalidOperationException>(() => JobWorkers.Run(failing, 200, JobWorkers.WorkerCount + 1));
        Assert.Equal("item 40", ex.Message);
        Assert.All(failing.Runs, n => Assert.Equal(1, n));
        var next = new CountingWork(200);
        JobWorkers.Run(next, 200, JobWorkers.WorkerCount + 1);
        Assert.All(next.Runs, n => Assert.Equal(1, n));
    }
}
