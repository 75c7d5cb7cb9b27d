namespace Rollbeat.Tests.Ads;

public class AdStressTests
{
    /// <summary>
    /// Rewards reported from thread-pool threads while the main loop runs frames, with other threads
    /// firing load reports for both ad types all the while: every reward is granted once, on the main loop.
    /// </summary>
    [Fact]
    public async Task Rewards_reported_from_many_threads_are_each_granted_exactly_once()
    {
        const int rounds = 5000;
        using var g = new AdsGame(recordEffects: true);
        g.RunStartUp();
        g.Effects!.Clear();
        var sdk = g.Sdk;
        sdk.Video.Ready = true;
        Task? report = null;
        sdk.Video.WhenShown = () => report = Task.Run(() =>
        {
            sdk.Video.ReportRewarded();
            sdk.Video.Ready = true;
            sdk.Video.ReportClosed();
        });

        using var stop = new CancellationTokenSource();
        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var noise = Enumerable.Range(0, 4).Select(n => Task.Run(() =>
        {
            var rnd = new Random(n);
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    var ad = sdk.LatestInterstitial;
                    switch (rnd.Next(4))
                    {
                        case 0: ad?.ReportFailed(); break;
                        case 1: ad?.ReportLoaded(); break;
                        case 2: sdk.Video.ReportFailed(); break;
                        default: sdk.Video.ReportLoaded(); sdk.Video.Ready = true; break;
                    }
                }
                catch (Exception e) { errors.Enqueue(e); }
                Thread.SpinWait(50);
            }
        })).ToArray();

        for (int round = 1; round <= rounds; round++)
        {
            g.Ads.ShowAds_Reward_Continues();
            Assert.NotNull(report);
            while (!report!.IsCompleted) g.Host.Frame(); // frames run while the report arrives
            Assert.True(report.IsCompletedSuccessfully);
            g.Host.Frame();
            Assert.Equal(round, g.Effects.Count("ContinueRun"));
        }
        stop.Cancel();
        await Task.WhenAll(noise);

        Assert.Empty(errors);
        Assert.Equal(rounds, g.Effects.Count("ContinueRun"));
        Assert.Equal(0, g.Effects.Count("ShowLevelEndNoVideo"));
        Assert.Equal(0, g.Effects.OffMainLoop);
        Assert.InRange(g.Ads.countloadIntersti, 0, g.Ads.maxLoadAds);
        Assert.InRange(g.Ads.countloadReward, 0, g.Ads.maxLoadAds);
    }

    //  frame N: grant A ──(B reported on another thread while A's grant runs)──► frame N+1: grant B
    [Fact]
    public void A_reward_reported_while_the_last_grant_runs_is_granted_at_the_next_frame()
    {
        using var g = new AdsGame(recordEffects: true);
        g.RunStartUp();
        g.Effects!.Clear();
        g.Sdk.Video.Ready = true;
        bool reportedDuringGrant = false;
        g.Effects.During = call =>
        {
            if (call != "ContinueRun" || reportedDuringGrant) return;
            reportedDuringGrant = true;
            // The next video is shown and watched while this grant runs.
            g.Ads.ShowAds_Reward_Continues();
            ScriptedAdSdk.FromAnotherThread(g.Sdk.Video.ReportRewarded);
        };
        g.Ads.ShowAds_Reward_Continues();
        ScriptedAdSdk.FromAnotherThread(g.Sdk.Video.ReportRewarded);
        g.Host.Frame();
        Assert.True(reportedDuringGrant);
        Assert.Equal(1, g.Effects.Count("ContinueRun"));
        g.Host.Frame();
        Assert.Equal(2, g.Effects.Count("ContinueRun"));
        g.Host.Frame(5);
        Assert.Equal(2, g.Effects.Count("ContinueRun"));
    }
}
