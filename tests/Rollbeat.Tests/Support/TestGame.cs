using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Tests.Support;

/// <summary>A whole game on the headless host: fixed seed, temp data folder, scripted pointer.</summary>
public static class TestGame
{
    /// <summary>Boots a game. <paramref name="configure"/> may change the options first (ads, seed, content server);
    /// <paramref name="prepareAds"/> runs on the ad manager before it wakes; <paramref name="rehearse"/> as the window boots.</summary>
    public static HeadlessHost Start(Action<GameOptions>? configure = null, string? dataDir = null, Action<Prefs>? seedPrefs = null,
        Action<ADSMANAGER, SceneRefs>? prepareAds = null, bool rehearse = false)
    {
        Log.Echo = false;
        var o = new GameOptions { Seed = 1234, SeedGiven = true, Ads = "none" };
        configure?.Invoke(o);
        bool madeHere = false;
        if (seedPrefs != null)
        {
            madeHere = dataDir == null;
            dataDir ??= Path.Combine(Path.GetTempPath(), "rollbeat-test-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(dataDir);
            var p = new Prefs(Path.Combine(dataDir, "prefs.json"));
            seedPrefs(p);
        }
        // A folder made here for the seeded prefs goes with the host, as one the host makes itself does.
        return new HeadlessHost(g => GameBoot.Boot(g, o, prepareAds, rehearse), dataDir, ownsDataDir: madeHere);
    }
}
