using Rollbeat.Platform;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.Authoring;

/// <summary>Every shipped level can be won: the autopilot plays it from the menu to the results.</summary>
public class ShippedLevelsPlayTests
{
    public static TheoryData<int> Levels => new(Enumerable.Range(1, 12));

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_plays_the_level_to_the_win_with_all_three_stars(int level)
    {
        // Levels from 6 on come from the embedded content server, as a first play downloads them.
        using var host = TestGame.Start(o => { o.Level = level; o.Autoplay = true; });
        // A download runs in real time on its own thread: until the map is placed, frames wait a little for it.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!host.Game.QuitRequested && host.Time < 300 && wall.Elapsed.TotalSeconds < 60)
        {
            host.Frame();
            if (host.World.Get<LoadAssetbundles>()?.MapSpawn == null) Thread.Sleep(1);
        }
        Assert.True(host.Game.QuitRequested, $"level {level} did not reach its results: {string.Join(" | ", Log.Lines().TakeLast(8))}");
        Assert.Equal(0, host.Game.ExitCode);
        var result = Log.Lines().LastOrDefault(l => l.StartsWith($"RESULT level={level} ", StringComparison.Ordinal));
        Assert.True(result != null, $"no result for level {level}: {string.Join(" | ", Log.Lines().Where(l => l.Contains("ERROR") || l.Contains("autoplay")).TakeLast(5))}");
        var lost = host.World.Get<PlayerController>()?.objCollFalse;
        Assert.True(result!.Contains(" stars=3 "), $"{result}; the run ended on {lost?.name ?? "nothing"}");
    }
}
