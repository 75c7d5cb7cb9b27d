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

    /// <summary>Longest the menu waits for its song still being read before reading it again itself.</summary>
    private static readonly TimeSpan SongPatience = TimeSpan.FromSeconds(1);

    private IEnumerator Sequence()
    {
        double start = world.Time.time;
        long firstFrame = world.Time.frameCount;
        // The managers wake in the frame after the scene's first drawn frame rather than in it (2-15 ms of logic,
        // 65 on a loaded machine, in a frame that is shown): the cover does not change then, so that frame keeps
        // the shown picture. The first wait is shorter by that frame, so the waits add up as before.
        yield return new WaitUntil(() => world.Time.frameCount > firstFrame);
        GAME.SetActive(true);
        DATA.SetActive(true);
        world.Get<DATAMANAGER>()!.getJsonDataLevel();
        // The menu's song is read on a worker while the waits run and its stream opened under the cover, so the
        // frame the menu first shows in only starts it (reading and opening it there took 4-6 ms of that frame).
        int songLevel = world.Get<DATAMANAGER>()!.getLevelSelected();
        var loader = ASSETBUNDLE.GetComponent<LoadAssetbundles>();
        var menuSong = loader == null ? null : world.Get<Game>()!.Platform.RunInBackground(loader.MenuSongReader(songLevel));
        yield return new WaitForSeconds(0.2 - (world.Time.time - start));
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
        if (menuSong is { IsCompletedSuccessfully: true }) world.Get<IMusicPlayer>()?.CueMainMusic(menuSong.Result);
        yield return new WaitForSeconds(0.2);
        world.Get<MENUGAMEMANAGER>()?.LoadDataLevel();
        yield return new WaitForSeconds(0.1);
        ASSETBUNDLE.SetActive(true);
        int level = world.Get<DATAMANAGER>()!.getLevelSelected();
        // A song still being read on a loaded machine is waited for: reading it here would take as long.
        if (menuSong != null && level == songLevel && Settled(menuSong) && menuSong.IsCompletedSuccessfully) loader!.PlayMenuSong(menuSong.Result);
        else world.Get<LoadAssetbundles>()?.GetMusicSelected(level);
        if (world.Get<ADSMANAGER>() is { } ads) ads.ShowAds_Video_OpenGame();
        else LoadDataDone();
    }

    private static bool Settled(Task t)
    {
        try { return t.Wait(SongPatience); }
        catch (AggregateException) { return true; }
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
