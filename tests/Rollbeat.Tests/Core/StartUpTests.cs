using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.Core;

public class StartUpTests
{
    /// <summary>
    /// 0.5 s in the first scene; then in "Gameplay": step 1 | 0.2 | 2 | 0.2 | 3 | 0.2 | 4 | 0.2 | 5 | 0.2 | 6 | 0.2 | 7 | 0.1 | 8.
    /// With no interstitial ready the cover goes at step 8: 1.8 s after launch, give or take a frame or two.
    /// </summary>
    /// <remarks>The window rehearses the play scene's build on a worker first: the waits and the scene are the same.</remarks>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Managers_wake_in_order_with_the_prescribed_waits_and_the_cover_goes_without_an_interstitial(bool rehearse)
    {
        using var host = TestGame.Start(o => o.Ads = "none", rehearse: rehearse);
        var woke = new Dictionary<string, double>();
        bool Track()
        {
            var r = host.World.Get<SceneRefs>();
            if (r == null || host.Game.SceneName != "Gameplay") return false;
            foreach (var (name, n) in new[] { ("GAME", r.GAME), ("DATA", r.DATA), ("ADS", r.ADS), ("SFX", r.SFX), ("MUSIC", r.MUSIC), ("ASSETBUNDLE", r.ASSETBUNDLE) })
                if (n.activeSelf && !woke.ContainsKey(name)) woke[name] = host.Time;
            return r.StartCover.IsDestroyed;
        }
        Assert.True(host.RunUntil(Track, 5));
        double menu = host.Time;
        Assert.InRange(menu, 1.8, 1.8 + 3 * HeadlessHost.FrameTime);
        Assert.Equal(new[] { "GAME", "DATA", "ADS", "SFX", "MUSIC", "ASSETBUNDLE" }, woke.OrderBy(p => p.Value).ThenBy(p => p.Key == "GAME" ? 0 : 1).Select(p => p.Key));
        double start = woke["DATA"];
        // Step 1 runs in the frame after the scene is first drawn, and its wait is that frame shorter.
        Assert.InRange(start, 0.5, 0.5 + 3 * HeadlessHost.FrameTime);
        Assert.Equal(0.2, woke["ADS"] - start, 1);
        Assert.Equal(0.8, woke["SFX"] - start, 1);
        Assert.Equal(1.0, woke["MUSIC"] - start, 1);
        Assert.Equal(1.3, woke["ASSETBUNDLE"] - start, 1);
        // The catalogue was read once; going on does not read it again.
        Assert.Equal(12, host.World.Get<DATAMANAGER>()!.listLevels.Count);
        host.RunSeconds(3);
        Assert.Equal(12, host.World.Get<DATAMANAGER>()!.listLevels.Count);
        // The rehearsal got through the whole build in its sandbox game (a builder that needs more stops it early).
        Assert.DoesNotContain(host.Game.LogBook.Lines(), l => l.Contains("rehearsal"));
    }

    [Fact]
    public void Under_the_code_switch_the_cover_goes_a_frame_after_step_eight()
    {
        using var host = TestGame.Start(o => o.Ads = "code");
        // Under the build switch the interstitial counts as watched at the next frame.
        Assert.True(host.RunUntil(() => host.World.Get<SceneRefs>()?.StartCover.IsDestroyed == true, 5));
        Assert.InRange(host.Time, 1.8, 1.8 + 4 * HeadlessHost.FrameTime);
    }
}
