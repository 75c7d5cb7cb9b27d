using Rollbeat.Content;
using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Tests.Support;

namespace Rollbeat.Tests.Content;

/// <summary>
/// A whole game on the headless host, pointed at a scripted content server of its own, started up to
/// the menu. <see cref="Play"/> starts a level the way the menu hands one over.
/// </summary>
public sealed class LevelSession : IDisposable
{
    public readonly ScriptedContentServer Server;
    public readonly HeadlessHost Host;

    /// <summary>Short limits, so a stalled server fails within a test's patience.</summary>
    public static readonly WebRequestTimeouts QuickTimeouts = new(TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(20), TimeSpan.FromMilliseconds(400));

    public LevelSession(Action<Prefs>? seedPrefs = null, string? dataDir = null, Action<string>? seedDataDir = null)
    {
        Server = new ScriptedContentServer();
        bool callersDir = dataDir != null;
        if (seedDataDir != null)
        {
            dataDir ??= Path.Combine(Path.GetTempPath(), "rollbeat-test-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(dataDir);
            seedDataDir(dataDir);
        }
        Host = TestGame.Start(o => o.ContentServer = Server.BaseUrl, dataDir, seedPrefs);
        OwnsDataDir = !callersDir && (seedDataDir != null || seedPrefs != null);
        if (!Host.RunUntil(() => Host.World.Get<LoadAssetbundles>() is { isActiveAndEnabled: true }, 10))
            throw new InvalidOperationException("the content loader never woke");
        // The start-up cover goes when the start-up interstitial is done; with no ad at hand that is at once.
        if (!Host.RunUntil(() => Scene.StartCover.IsDestroyed, 3)) Host.World.Get<LoadDataOpenGame>()?.LoadDataDone();
        Host.Frame();
        Loader.downloadTimeouts = QuickTimeouts;
        Log.ClearTail();
    }

    private bool OwnsDataDir { get; }

    public World World => Host.World;
    public LoadAssetbundles Loader => Host.World.Get<LoadAssetbundles>()!;
    public GAMEPLAYMANAGER Manager => Host.World.Get<GAMEPLAYMANAGER>()!;
    public SceneRefs Scene => Host.World.Get<SceneRefs>()!;
    public string DataDir => Host.Game.DataDir;
    public string CacheFile(int id) => Path.Combine(DataDir, id.ToString());
    public bool ErrorShown => Scene.ErrorNetwork!.activeInHierarchy;
    public string LoadingText => Scene.LoadingText.text;

    /// <summary>Starts a level as the menu does: loading cover up, gameplay view shown, the level handed over, menu hidden.</summary>
    public void Play(int id, string name = "Test Song", float speed = 600)
    {
        Scene.LoadingCover.SetActive(true);
        Scene.LoadingCoverSprite.color = Color4.White;
        Scene.GameplayView.SetActive(true);
        Manager.LoadGamePlay(new LevelToPlay(id, name, speed));
        Scene.MenuView.SetActive(false);
    }

    /// <summary>Runs frames until the condition holds, giving the network real time between frames.</summary>
    public bool RunUntilReal(Func<bool> condition, double realSeconds = 10) => Host.RunUntilReal(condition, realSeconds);

    public static bool Logged(string line) => Log.Lines().Contains(line);

    public void Dispose()
    {
        var dir = DataDir;
        Server.ReleaseStalls();
        Host.Dispose();
        Server.Dispose();
        if (OwnsDataDir) try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
