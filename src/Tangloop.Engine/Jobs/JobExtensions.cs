/*
 * Passes each call straight to JobScheduler; leaving out dependsOn gives the default handle, which
 * reads as already completed.
 */
using System.Collections;

namespace Tangloop.Engine.Jobs;

/// <summary>Scheduling calls written on the job value itself (<c>job.Schedule(previous)</c>).</summary>
public static class JobExtensions
{
    /// <summary>
    /// The struct is passed by value, so fields the job sets while running don't change the
    /// caller's variable.
    /// </summary>
    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default) where T : struct, IJob
        => JobScheduler.Schedule(job, dependsOn);

    /// <summary>
    /// Non-generic ICollection lets arrays and List&lt;T&gt; of any element type share this
    /// overload.
    /// </summary>
    public static JobHandle ScheduleParallel<T>(this T job, ICollection list, int batchSize, JobHandle dependsOn = default)
        where T : struct, IJobParallelFor
        => JobScheduler.ScheduleParallel(job, list, batchSize, dependsOn);

    public static JobHandle ScheduleParallel<T>(this T job, int length, int batchSize, JobHandle dependsOn = default)
        where T : struct, IJobParallelFor
        => JobScheduler.ScheduleParallel(job, length, batchSize, dependsOn);
}
