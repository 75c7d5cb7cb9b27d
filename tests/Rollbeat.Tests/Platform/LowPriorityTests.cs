using Rollbeat.Platform;

namespace Rollbeat.Tests.Platform;

public class LowPriorityTests
{
    /// <summary>The painters and the ahead-of-time compiler must really yield: the thread's nice value is what the scheduler reads.</summary>
    [SkippableFact]
    public void The_calling_thread_alone_gets_the_nice_value_asked()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "thread nice values are read from /proc on Linux");
        int before = Nice(), inside = 0, after = 0;
        var t = new Thread(() =>
        {
            LowPriority.ForThisThread(before + 7);
            inside = Nice();
        });
        t.Start();
        t.Join();
        after = Nice();
        Assert.Equal(before + 7, inside);
        Assert.Equal(before, after);
    }

    /// <summary>The nice value of the calling thread, field 19 of its /proc stat line.</summary>
    private static int Nice()
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.Parse(fields[16]);
    }
}
