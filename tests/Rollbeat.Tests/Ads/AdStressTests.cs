namespace Rollbeat.Tests.Ads;

public class AdStressTests
{
    /// <summary>
    /// Rewards reported from thread-pool threads while the main loop runs frames, with other threads
    /// firing load reports for both ad types all the while: every reward is granted once, on the main loop.
    /// </summary>
    [Fact]
    public void Rewards_reported_from_many_threads_are_each_granted_exactly_once()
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
            report.Wait();
            g.Host.Frame();
            Assert.Equal(round, g.Effects.Count("ContinueRun"));
        }
        stop.Cancel();
        Task.WaitAll(noise);

        Assert.Empty(errors);
        Assert.Equal(rounds, g.Effects.Count("ContinueRun"));
        Assert.Equal(0, g.Effects.Count("ShowLevelEndNoVideo"));
        Assert.Equal(0, g.Effects.OffMainLoop);
        Assert.InRange(g.Ads.countloadIntersti, 0, g.Ads.maxLoadAds);
        Assert.InRange(g.Ads.countloadReward, 0, g.Ads.maxLoadAds);
    }
}
