using Engine.Entities;

namespace MyCode.Systems;

/// <summary>
/// How the battle's chunk jobs (cruising, following a group, the transform pass) run. Their results do not depend on it: the switch
/// exists so that a determinism check can compare a run on worker threads with one on the calling thread.
/// </summary>
public static class BattleJobs
{
    /// <summary>True (the default) runs the jobs on the worker threads; false runs them on the calling thread.</summary>
    public static bool Parallel { get; set; } = true;

    /// <summary>Runs <paramref name="job"/> over the query's chunks in the chosen mode.</summary>
    public static void Run<TJob>(EntityQuery query, in TJob job)
        where TJob : struct, IJobChunk
    {
        if (Parallel)
        {
            query.RunParallel(job);
            return;
        }
        var serial = job;
        query.Run(ref serial);
    }
}
