using Rollbeat.Ads;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Ads;

public class StartUpAdTests
{
    [Fact]
    public void The_start_up_cover_stays_over_a_shown_interstitial_and_goes_when_it_closes()
    {
        using var g = new AdsGame();
        // The start-up asks for the first interstitial in its third step; it loads before the last step.
        Assert.True(g.Host.RunUntil(() => g.Sdk.LatestInterstitial != null, 3));
        var ad = g.Sdk.LatestInterstitial!;
        ScriptedAdSdk.FromAnotherThread(ad.ReportLoaded);
        Assert.True(g.Host.RunUntil(() => ad.Shows == 1, 3), "the start-up interstitial was not shown");
        g.Host.RunSeconds(2);
        Assert.False(g.StartUpOver);

        ScriptedAdSdk.FromAnotherThread(ad.ReportClosed);
        Assert.False(g.StartUpOver); // the close only sets a flag; the cover goes on the main loop
        g.Host.Frame();
        Assert.True(g.StartUpOver);
        // The next interstitial starts loading at once.
        Assert.True(ad.Destroyed);
        Assert.Equal(1, g.Sdk.LatestInterstitial!.Loads);
        Assert.Equal(0, g.Ads.countloadIntersti);
    }

    [Fact]
    public void With_nothing_loaded_the_cover_goes_inside_the_show_request()
    {
        using var g = new AdsGame();
        // The last step wakes the content loader and asks for the interstitial in the same breath:
        // the cover is already gone after that very frame.
        Assert.True(g.Host.RunUntil(() => g.StartUpLastStepDone, 3));
        Assert.True(g.StartUpOver);
        Assert.Equal(0, g.Sdk.LatestInterstitial!.Shows);
        // The first load was still in flight, so no second one was started.
        Assert.Single(g.Sdk.Interstitials);
    }

    [Fact]
    public void Without_an_sdk_the_cover_goes_at_the_next_frame_and_the_requests_only_log()
    {
        Log.ClearTail();
        using var g = new AdsGame(options: o => o.Ads = "code");
        Assert.True(g.Host.RunUntil(() => g.StartUpLastStepDone, 3));
        Assert.True(g.Ads.isCodeGame);
        Assert.False(g.StartUpOver);
        g.Host.Frame();
        Assert.True(g.StartUpOver);

        Assert.Empty(g.Sdk.Initialised);
        Assert.Null(g.Sdk.PauseInBackground);
        Assert.Empty(g.Sdk.Interstitials);
        Assert.Equal(0, g.Sdk.Video.Loads);
        var lines = Log.Lines();
        Assert.Equal(1, lines.Count(l => l == "RequestInterstitial"));
        Assert.Equal(1, lines.Count(l => l == "RequestRewardBasedVideo"));
    }

    [Theory]
    [InlineData(false, AdSettings.OfficalAppId, AdSettings.OfficalVideoId, AdSettings.OfficalRewardId)]
    [InlineData(true, AdSettings.TestAppId, AdSettings.TestVideoId, AdSettings.TestRewardId)]
    public void The_test_switch_picks_all_three_identifiers_alike(bool testGame, string app, string interstitialUnit, string rewardUnit)
    {
        using var g = new AdsGame(prepare: (m, _) => m.isTestGame = testGame);
        Assert.True(g.Host.RunUntil(() => g.Sdk.Video.Loads == 1, 3));
        Assert.Equal(new[] { app }, g.Sdk.Initialised);
        Assert.True(g.Sdk.PauseInBackground);
        Assert.Equal(interstitialUnit, g.Sdk.LatestInterstitial!.AdUnitId);
        Assert.Equal(rewardUnit, g.Sdk.Video.Requests.Single().unit);
    }

    [Fact]
    public void Every_load_carries_a_fresh_targeting_request()
    {
        using var g = new AdsGame();
        Assert.True(g.Host.RunUntil(() => g.Sdk.Video.Loads == 1, 3));
        var forInterstitial = g.Sdk.LatestInterstitial!.Requests.Single();
        var forVideo = g.Sdk.Video.Requests.Single().request;
        Assert.NotSame(forInterstitial, forVideo);
        foreach (var r in new[] { forInterstitial, forVideo })
        {
            Assert.Equal(new[] { "SIMULATOR", AdSettings.TestDeviceId }, r.TestDevices);
            Assert.Matches("^[0-9A-F]{32}$", r.TestDevices[1]);
            Assert.Equal(new[] { "game" }, r.Keywords);
            Assert.Equal(AdGender.Male, r.Gender);
            Assert.Equal(new DateTime(1985, 1, 1), r.Birthday);
            Assert.False(r.ChildDirected);
            Assert.Equal("9B30FF", r.Extra("color_bg"));
        }
    }
}
