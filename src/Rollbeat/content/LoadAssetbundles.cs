using System.Collections;
using System.Globalization;
using Rollbeat.Platform;
using Rollbeat.Core;
using Rollbeat.Gameplay;
using Rollbeat.Menu;

namespace Rollbeat.Content;

/// <summary>Makes a level's map and song ready: built in, from the cache, or downloaded once; spawns, resets and removes the live map.</summary>
public sealed class LoadAssetbundles : Behaviour, ILevelLoader
{

    /// <summary>Rows shown when a map is placed or reset; the ball reveals the rest as it goes.</summary>
    public const int ShownRows = 10;

    /// <summary>Where the downloadable levels come from: an http(s) base address, or "embedded".</summary>
    public string contentServer = BuildSettings.DefaultContentServer;

    protected internal override void Awake()
    {
        world.Register(this);
        world.Register<ILevelLoader>(this);
        if (string.IsNullOrEmpty(urlEditer))
        {
            var baseUrl = ContentServerSettings.BaseAddress(contentServer, world.Get<Game>()!);
            urlAndroid = baseUrl + "/android/ab_";
            urlEditer = baseUrl + "/win/ab_";
            indexUrl = baseUrl + "/" + BundleIndex.FileName;
        }
        RemoveLeftoverParts();
    }

    protected internal override void Start()
    {
        if (!string.IsNullOrEmpty(indexUrl)) StartCoroutine(FetchIndex());
        else IndexSettled = true;
    }

    /// <summary>Where the content server's bundle index is, or empty for none.</summary>
    public string indexUrl = "";

    /// <summary>The content server's bundle index: null until it answers, and when it has none.</summary>
    public BundleIndex? ServerIndex { get; private set; }

    /// <summary>How long a finished download waits for an index still on its way.</summary>
    public static readonly TimeSpan IndexPatience = TimeSpan.FromSeconds(5);

    /// <summary>True once the index request has ended, with an index or without one.</summary>
    public bool IndexSettled { get; private set; }

    /// <summary>Asks the content server for its index again (after the server has changed, say).</summary>
    public IEnumerator RefetchIndex()
    {
        IndexSettled = false;
        ServerIndex = null;
        return FetchIndex();
    }

    /// <summary>Asks the content server for its index once, while the menu shows; a server without one works as before.</summary>
    private IEnumerator FetchIndex()
    {
        var part = Path.Combine(world.Get<Game>()!.DataDir, "index." + Guid.NewGuid().ToString("N")[..8] + ".part");
        var request = WebRequest.Get(indexUrl, part, downloadTimeouts with { Total = TimeSpan.FromSeconds(60) }, BundleIndex.MaxBytes, new WebRedirects(5, redirectHosts));
        try
        {
            while (!request.isDone) yield return null;
            if (!request.succeeded) Log.Write($"content server index: none ({request.error})");
            else
            {
                try
                {
                    ServerIndex = BundleIndex.Parse(File.ReadAllBytes(part));
                    Log.Write($"content server index: {ServerIndex.Levels.Count} levels");
                }
                catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
                {
                    Log.Write($"content server index: unusable ({e.Message})");
                }
            }
        }
        finally
        {
            request.Dispose();
            TryDelete(part);
            IndexSettled = true;
        }
    }

    public Node? ErrorNetwork;
    public UiText? txtLoading;
    public string urlAndroid = "";
    public string urlEditer = "";
    public string savePathLevel = "";
    public int idDownload;
    public Node? MapAB;
    public Node? MapSpawn;

    /// <summary>The bar that fills while a level downloads (its parent is the bar's track, shown only then).</summary>
    public UiSprite? DownloadBar;

    /// <summary>Limits of one download: to connect, in all, and without a byte arriving.</summary>
    public WebRequestTimeouts downloadTimeouts = WebRequestTimeouts.Default;

    /// <summary>The song of the level being loaded, as handed to the music player.</summary>
    public AudioClip? SongLoaded { get; private set; }

    /// <summary>Why the last load ended on the error panel (for the log and for tests), or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>Hosts a download may be redirected to besides the content server's own.</summary>
    public IReadOnlyList<string> redirectHosts = Array.Empty<string>();

    private WebRequest? _request;
    private Coroutine? _loading;

    /// <summary>True while a level is being fetched or read, before its map is placed or the error panel shows.</summary>
    public bool IsLoading => _loading is { IsRunning: true };

    public void DoanLoadAB(int idLevel)
    {
        idDownload = idLevel;
        DownloadDataFromServer(idLevel);
    }

    /// <summary>Where the player's own songs come from (set by the menu that lists them).</summary>
    public IExtraLevelSource? extraLevels;

    public void DownloadDataFromServer(int idLevel)
    {
        if (extraLevels != null && extraLevels.Owns(idLevel)) LoadExtraLevel(idLevel);
        else if (idLevel < BundlePacker.FirstDownloadableLevel) DownloadDataFromLocal(idLevel);
        else _loading = StartCoroutine(CheckAndDownloadLevel(idLevel));
    }

    public void DownloadDataFromLocal(int idLevel) => _loading = StartCoroutine(LoadBuiltIn(idLevel));

    private IEnumerator LoadBuiltIn(int idLevel)
    {
        var id = idLevel.ToString(CultureInfo.InvariantCulture);
        var work = world.Get<Game>()!.Platform.RunInBackground(() =>
        {
            var song = Resources.Load<AudioClip>("Music/music_" + id);
            string? mapFile = Resources.FindFile("Map/map_" + id, ".json");
            Node? map = null;
            string? why = null;
            if (mapFile != null)
            {
                try { map = MapFile.ReadFile(mapFile); }
                catch (InvalidDataException e) { why = e.Message; }
            }
            if (why == null && map != null && song != null) why = PlayableLevel.Problem(map, song);
            return (map, song, why);
        });
        while (!work.IsCompleted) yield return null;
        var (mapAB, songLoaded, problem) = work.IsCompletedSuccessfully ? work.Result : (null, null, work.Exception?.InnerException?.Message ?? "it could not be read");
        SongLoaded = songLoaded;
        world.Get<IMusicPlayer>()?.LoadMusic(songLoaded);
        MapAB = problem == null ? mapAB : null;
        // A level without its map or song could only sit on the loading screen: say so instead.
        if (problem != null)
        {
            Fail($"built-in level {id} cannot be played: {problem}");
            ShowErrorNetwork(LoadFailure.DamagedBuiltIn);
            yield break;
        }
        if (mapAB == null || songLoaded == null)
        {
            Fail($"built-in level {id} is missing its {(mapAB == null ? "map" : "song")}");
            ShowErrorNetwork(LoadFailure.MissingBuiltIn);
            yield break;
        }
        SpawnMap();
    }

    private void LoadExtraLevel(int idLevel)
    {
        LastError = null;
        if (!extraLevels!.TryLoad(idLevel, out var map, out var song, out var why) || map == null || song == null)
        {
            Fail($"level {idLevel} cannot be opened: {why}");
            ShowErrorNetwork(LoadFailure.SongUnavailable, why);
            return;
        }
        // A charted song is held to what any level is: rows, a win note, a song of sane length.
        if (PlayableLevel.Problem(map, song) is { } problem)
        {
            Fail($"level {idLevel} cannot be played: {problem}");
            ShowErrorNetwork(LoadFailure.SongUnavailable, problem);
            return;
        }
        SongLoaded = song;
        world.Get<IMusicPlayer>()?.LoadMusic(song);
        MapAB = map;
        SpawnMap();
    }

    /// <summary>The cache file of a downloaded level: the bare id, directly in the data folder.</summary>
    public string CachePath(int idLevel) =>
        Path.Combine(world.Get<Game>()!.DataDir, idLevel.ToString(CultureInfo.InvariantCulture));

    public IEnumerator CheckAndDownloadLevel(int idLevel)
    {
        LastError = null;
        savePathLevel = CachePath(idLevel);
        SetText("LOADING: " + 0 + "%");
        Log.Write("CheckAndDownloadLevel" + savePathLevel);
        if (File.Exists(savePathLevel))
        {
            Log.Write("LOCAL" + savePathLevel);
            SetText("LOADING: " + 99 + "%");
            // An index that has not answered yet is not waited for: the kept copy plays, and is checked next time.
            var cached = ReadBundle(savePathLevel, idLevel, IndexSettled ? ServerIndex?.For(idLevel) : null);
            while (!cached.IsCompleted) yield return null;
            var read = cached.Result;
            if (read.Bundle != null)
            {
                Take(read.Bundle);
                yield return new WaitForSeconds(1f);
                SpawnMap();
                yield break;
            }
            // A damaged cache file is put aside (an unplayable or outdated one removed) and the level fetched afresh, instead of failing on every play.
            if (read.Outdated) Report($"cached bundle {savePathLevel} is not the server's, fetching it again: {read.Why}");
            else Report($"cached bundle {savePathLevel} cannot be {(read.Damaged ? "opened" : "played")}, fetching it again: {read.Why}");
            if (read.Damaged) MoveAside(savePathLevel);
            else TryDelete(savePathLevel);
            SetText("LOADING: " + 0 + "%");
        }

        var url = (world.Get<Game>()!.Platform.IsAndroid ? urlAndroid : urlEditer) + idLevel.ToString(CultureInfo.InvariantCulture);
        Log.Write("SV" + savePathLevel);
        _request?.Dispose();
        RemoveStaleParts(idLevel);
        var partPath = savePathLevel + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        var request = WebRequest.Get(url, partPath, downloadTimeouts, redirects: new WebRedirects(5, redirectHosts));
        _request = request;
        try
        {
            ShowDownloadBar(true);
            while (!request.isDone)
            {
                SetText("DOWNLOADING: " + (int)(request.downloadProgress * 100) + "% (JUST THE FIRST TIME)");
                if (DownloadBar != null) DownloadBar.fill = request.downloadProgress;
                yield return null;
            }
            if (DownloadBar != null) DownloadBar.fill = request.downloadProgress;
            if (!request.succeeded)
            {
                Fail($"download of {url} failed: {request.error}");
                var failure = request.failure switch
                {
                    WebFailure.Http or WebFailure.Refused => LoadFailure.ServerRefused,
                    WebFailure.TooSlow => LoadFailure.TooSlow,
                    WebFailure.DiskFull => LoadFailure.DiskFull,
                    WebFailure.CannotWrite => LoadFailure.CannotWrite,
                    _ => LoadFailure.NoConnection,
                };
                yield return new WaitForSeconds(1.5f);
                ShowErrorNetwork(failure);
                yield break;
            }
            // The body is complete: only now does it become the cache file, and only if it is a level that can be played.
            // The index was asked for at start-up; a server slow to give it does not hold a finished download for long.
            var indexWait = System.Diagnostics.Stopwatch.StartNew();
            while (!IndexSettled && indexWait.Elapsed < IndexPatience) yield return null;
            if (!IndexSettled) Log.Write("content server index: not here yet; the download is kept unchecked");
            var reading = ReadBundle(partPath, idLevel, IndexSettled ? ServerIndex?.For(idLevel) : null);
            while (!reading.IsCompleted) yield return null;
            var (downloaded, why) = (reading.Result.Bundle, reading.Result.Why);
            if (downloaded == null)
            {
                Fail($"download of {url} is not a usable bundle: {why}");
                TryDelete(partPath);
                yield return new WaitForSeconds(1.5f);
                ShowErrorNetwork(LoadFailure.DamagedDownload);
                yield break;
            }
            Take(downloaded);
            try { File.Move(partPath, savePathLevel, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The level is loaded and playable; it is just fetched again next time.
                Log.Write($"ERROR cannot keep {savePathLevel}: {e.Message}");
                TryDelete(partPath);
            }
            SetText("DOWNLOAD DONE");
            ReleaseRequest(request);
            yield return new WaitForSeconds(1f);
            SpawnMap();
        }
        finally
        {
            ReleaseRequest(request);
            ShowDownloadBar(false);
        }
    }

    private void ShowDownloadBar(bool shown)
    {
        if (DownloadBar == null) return;
        if (shown) DownloadBar.fill = 0;
        DownloadBar.node.parent?.SetActive(shown);
    }

    /// <summary>Opens and checks a bundle file away from the game loop: the bundle, or why it cannot be played.</summary>
    /// <summary>A bundle file as read: the bundle, or why not (damaged: unreadable; outdated: not the bundle the server's index names).</summary>
    private sealed record BundleRead(ContentBundle? Bundle, string? Why, bool Damaged, bool Outdated);

    private Task<BundleRead> ReadBundle(string path, int idLevel, BundleEntry? expected) =>
        world.Get<Game>()!.Platform.RunInBackground(() =>
        {
            if (expected != null)
            {
                string sha;
                try { sha = BundleIndex.Sha256OfFile(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new BundleRead(null, e.Message, true, false); }
                if (sha != expected.Sha256)
                    return new BundleRead(null, $"its SHA-256 is {sha}, the server's version {expected.Version} has {expected.Sha256}", false, true);
            }
            var (bundle, why, damaged) = PlayableLevel.Open(path, idLevel);
            return new BundleRead(bundle, why, damaged, false);
        });

    private void Take(ContentBundle bundle)
    {
        MapAB = bundle.Map;
        SongLoaded = bundle.Song;
        world.Get<IMusicPlayer>()?.LoadMusic(bundle.Song);
    }

    /// <summary>Esc or the loading screen's Home: the download stops and the player is back in the menu.</summary>
    public void CancelAndGoHome()
    {
        if (_loading != null) StopCoroutine(_loading);
        _loading = null;
        if (_request != null) { Log.Write("download cancelled by the player"); ReleaseRequest(_request); }
        ShowDownloadBar(false);
        world.Get<GAMEPLAYMANAGER>()?.ABBackHome();
    }

    protected internal override void Update()
    {
        if (!world.Input.KeyDown(Key.Escape)) return;
        if (IsLoading || (ErrorNetwork != null && ErrorNetwork.activeInHierarchy)) CancelAndGoHome();
    }

    private void Fail(string why)
    {
        LastError = why;
        Report(why);
    }

    private static void Report(string why)
    {
        Log.Write("ERROR");
        Log.Write(why);
    }

    private void ShowErrorNetwork(LoadFailure failure, string? detail = null)
    {
        if (ErrorNetwork == null) return;
        ErrorNetwork.GetComponent<NetworkErrorPanel>()?.Explain(failure, detail);
        ErrorNetwork.SetActive(true);
    }

    private void ReleaseRequest(WebRequest request)
    {
        request.Dispose();
        if (_request == request) _request = null;
    }

    /// <summary>Downloads a killed game left half-written: nothing can resume them, so they go at start-up.</summary>
    private void RemoveLeftoverParts()
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(world.Get<Game>()!.DataDir, "*.part"))
            {
                Log.Write($"removing an unfinished download: {Path.GetFileName(f)}");
                TryDelete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Write($"cannot look for old downloads: {e.Message}"); }
    }

    /// <summary>Removes what a download of this level cut short by a crash or a kill left behind.</summary>
    private void RemoveStaleParts(int idLevel)
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(world.Get<Game>()!.DataDir, idLevel.ToString(CultureInfo.InvariantCulture) + ".*.part"))
                TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Write($"cannot look for old downloads: {e.Message}"); }
    }

    private static void MoveAside(string path)
    {
        try { File.Move(path, path + ".damaged", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TryDelete(path); }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Write($"cannot remove {path}: {e.Message}"); }
    }

    private void SetText(string text)
    {
        if (txtLoading != null) txtLoading.text = text;
    }

    public void RetryButton()
    {
        world.Get<ISoundEffects>()?.ClipClick();
        ErrorNetwork?.SetActive(false);
        DownloadDataFromServer(idDownload);
    }

    public void ButtonBackHome()
    {
        world.Get<ISoundEffects>()?.ClipClick();
        ErrorNetwork?.SetActive(false);
        world.Get<IHomeScreen>()?.ABBackHome();
    }

    public void SpawnMap()
    {
        if (MapAB == null)
        {
            Fail("there is no map to place");
            ShowErrorNetwork(LoadFailure.MissingBuiltIn);
            return;
        }
        MapSpawn = world.Instantiate(MapAB);
        Log.Write($"SpawnMap {MapSpawn.name}: {MapSpawn.childCount} rows");
        int idBall = world.Get<DATAMANAGER>()?.getBallSelected() ?? 1;
        if (idBall != 1) Recolour(MapSpawn, idBall);
        getListMap(MapSpawn);
        world.Get<GAMEPLAYMANAGER>()?.DownloadABDone();
    }

    /// <summary>Gives the map's coloured balls the selected ball's looks: one private copy per colour, shared by the map.</summary>
    private static void Recolour(Node map, int idBall)
    {
        Log.Write("THAY BALL");
        var looks = new Material?[3];
        for (int k = 1; k <= 3; k++)
        {
            looks[k - 1] = BallLooks.Load(idBall, k)?.Clone();
            // A ball without one of its looks keeps the map's own look for that colour.
            if (looks[k - 1] == null) Log.Write($"ball {idBall} has no look {k}; the map keeps its own");
        }
        foreach (var row in map.children)
        {
            foreach (var i in ColouredChildren(row.layer))
            {
                if (i >= row.childCount) break;
                var ball = row.GetChild(i);
                var renderer = ball.GetComponent<MeshRenderer>();
                var look = ball.name switch { "1" => looks[0], "2" => looks[1], _ => looks[2] };
                if (renderer != null && look != null) renderer.material = look;
            }
        }
    }

    /// <summary>Which children of a row are its coloured balls, by the row's layer.</summary>
    private static int[] ColouredChildren(int layer) => layer switch
    {
        9 => [0],
        10 => [1, 2],
        11 => [0, 1, 2],
        _ => [],
    };

    public void getListMap(Node obj)
    {
        var rows = new List<Node>(obj.childCount);
        for (int i = 0; i < obj.childCount; i++) rows.Add(obj.GetChild(i));
        world.Get<PlayerController>()?.getListMap(rows);
    }

    public void restartMap()
    {
        if (MapSpawn == null) return;
        for (int i = 0; i < MapSpawn.childCount; i++) MapSpawn.GetChild(i).SetActive(i < ShownRows);
    }

    public void DestroyMap()
    {
        if (MapSpawn == null) return;
        world.Destroy(MapSpawn);
        MapSpawn = null;
    }

    /// <summary>Loops the level's song in the menu (when there is one to be had; otherwise the song playing stays).</summary>
    public void GetMusicSelected(int idLevel) => PlayMenuSong(MenuSongReader(idLevel)());

    /// <summary>Loops <paramref name="song"/> in the menu, as read by <see cref="MenuSongReader"/>; null leaves the music as it is.</summary>
    public void PlayMenuSong(AudioClip? song)
    {
        if (song == null) return;
        world.Get<IMusicPlayer>()?.LoadMusic(song);
        world.Get<IMusicPlayer>()?.PlayMainMusic();
    }

    /// <summary>
    /// What reads the song the menu loops for a level, null when there is none: a built-in level's from the
    /// assets, a downloaded level's from the bundle cached under its bare id. The reading may run on any thread
    /// (the start-up runs it on a worker); a player's own song is read here, as its library is the game's.
    /// </summary>
    public Func<AudioClip?> MenuSongReader(int idLevel)
    {
        var id = idLevel.ToString(CultureInfo.InvariantCulture);
        if (extraLevels != null && extraLevels.Owns(idLevel))
        {
            var own = extraLevels.TryLoad(idLevel, out _, out var song, out _) ? song : null;
            return () => own;
        }
        if (idLevel < BundlePacker.FirstDownloadableLevel) return () => Resources.Load<AudioClip>("Music/music_" + id);
        savePathLevel = CachePath(idLevel);
        var path = savePathLevel;
        return () =>
        {
            if (!File.Exists(path)) return null;
            try { return ContentBundle.OpenSong(path, idLevel); }
            catch (InvalidDataException e)
            {
                Log.Write($"ERROR menu music from {path}: {e.Message}");
                return null;
            }
        };
    }

    protected internal override void OnDisable()
    {
        _request?.Dispose();
        ShowDownloadBar(false);
    }
    protected internal override void OnDestroy() => _request?.Dispose();
}
