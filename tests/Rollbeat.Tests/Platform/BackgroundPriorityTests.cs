/*
 * Lowers the priority of a worker thread and reads nice values from the kernel, checking that the
 * worker changed and the calling thread did not.
 */
using Rollbeat.Platform;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.Platform;

public class BackgroundPriorityTests
{
    /// <summary>The calling thread's nice value, from the kernel's own account of it.</summary>
    private static int Nice() => int.Parse(File.ReadAllText("/proc/thread-self/stat").Split(") ")[1].Split(' ')[16]);

    [SkippableFact]
    public void A_lowered_worker_runs_below_the_game_and_the_threads_beside_it_stay_as_they_were()
    {
        if (!OperatingSystem.IsLinux()) throw new SkipException("thread nice values are Linux's");
        int before = Nice(), lowered = int.MinValue;
        bool took = false;
        var worker = new Thread(() => { took = BackgroundPriority.LowerCurrentThread(); lowered = Nice(); });
        worker.Start();
        worker.Join();
        Assert.True(took);
        // A higher nice value means a lower priority, so a process already started above
        // BackgroundPriority.Nice must keep its own value.
        Assert.Equal(Math.Max(before, BackgroundPriority.Nice), lowered);
        Assert.Equal(before, Nice());
    }
}
