using System.Collections;
using Rollbeat.Ads;
using Rollbeat.Content;
using Rollbeat.Menu;
using Rollbeat.Platform;
using Rollbeat.Core;

namespace Rollbeat.App;

/// <summary>
/// The start-up sequencer on the start-up cover: wakes the managers one after another with short waits,
/// and removes the cover when the start-up interstitial is done.
/// </summary>
public sealed class LoadDataOpenGame : Behaviour
{

    public Node DATA = null!, ADS = null!, SFX = null!, MUSIC = null!, ASSETBUNDLE = null!, GAME = null!;

    protected internal override void Awake()
    {
        world.Register(this);
    }

    protected internal override void Start() => StartCoroutine(Sequence());

    private IEnumerator Sequence()
    {
        GAME.SetActive(true);
        DATA.SetActive(true);
        world.Get<DATAMANAGER>()!.getJsonDataLevel();
        yield return new WaitForSeconds(0.2);
        // The level list is laid out under the cover as soon as the levels are read, so its pictures are
        // painted during the waits and the menu shows whole when the cover lifts (the later call keeps it).
        world.Get<MENUGAMEMANAGER>()?.LoadDataLevel();
        ADS.SetActive(true);
        yield return new WaitForSeconds(0.2);
        world.Get<ADSMANAGER>()?.RequestInterstitial();
        yield return new WaitForSeconds(0.2);
        world.Get<ADSMANAGER>()?.RequestRewardBasedVideo();
        yield return new WaitForSeconds(0.2);
        SFX.SetActive(true);
        yield return new WaitForSeconds(0.2);
        MUSIC.SetActive(true);
        yield return new WaitForSeconds(0.2);
        world.Get<MENUGAMEMANAGER>()?.LoadDataLevel();
        yield return new WaitForSeconds(0.1);
        ASSETBUNDLE.SetActive(true);
        world.Get<LoadAssetbundles>()?.GetMusicSelected(world.Get<DATAMANAGER>()!.getLevelSelected());
        if (world.Get<ADSMANAGER>() is { } ads) ads.ShowAds_Video_OpenGame();
        else LoadDataDone();
    }

    /// <summary>Removes the start-up cover, and the sequencer with it.</summary>
    public void LoadDataDone()
    {
        if (node.IsDestroyed) return;
        Log.Write($"menu shown at {ProcessClock.SecondsSinceStart * 1000:0} ms after process start, game time {world.Time.time:0.000} s");
        world.Destroy(node);
        StartUpDone?.Invoke();
    }

    /// <summary>Raised once when the cover is gone and the menu is visible (autoplay, tests).</summary>
    public event Action? StartUpDone;
}
