using Rollbeat.Platform.Raylib;

namespace Rollbeat.Tests.Desktop;

/// <summary>The sprite painters: pictures stored for later never hold up a picture wanted now.</summary>
public class PaintWorkersTests
{
    [Fact]
    public void A_picture_wanted_now_is_painted_while_pictures_for_later_are_still_being_painted()
    {
        using var workers = new PaintWorkers(2);
        using var release = new ManualResetEventSlim();
        // More work for later than there are painters, each held until released (a first start's backdrops).
        var later = Enumerable.Range(0, 3).Select(_ => workers.Enqueue(PaintPriority.Later, () => { release.Wait(); return null; })).ToList();
        var now = workers.Enqueue(PaintPriority.Now, () => null);
        var soon = workers.Enqueue(PaintPriority.Soon, () => null);
        try
        {
            Assert.True(Task.WaitAll(new[] { now, soon }, TimeSpan.FromSeconds(30)), "a picture wanted now waited behind pictures for later");
            Assert.All(later, t => Assert.False(t.IsCompleted));
        }
        finally { release.Set(); }
        Assert.True(Task.WaitAll(later.ToArray(), TimeSpan.FromSeconds(30)));
    }
}
