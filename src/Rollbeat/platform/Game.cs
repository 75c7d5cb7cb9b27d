namespace Rollbeat.Platform;

/// <summary>
/// One running game: its world, preference store, sound output, host services and scenes. The host
/// creates it, loads the first scene and calls <see cref="Frame"/> once per frame. Several games may run
/// side by side in one process (the tests do); game code finds its own through its world.
/// </summary>
public sealed class Game : IDisposable
{
    public World World { get; private set; } = new();
    public readonly Prefs Prefs;
    /// <summary>The player's desktop choices (volumes, audio offset, window, frame pacing), kept in <see cref="Prefs"/>.</summary>
    public readonly PlayerSettings Settings;
    public readonly IAudioBackend Audio;
    public readonly IPlatformServices Platform;
    public readonly string DataDir;
    /// <summary>This game's log lines (see <see cref="Log"/>).</summary>
    public readonly LogBook LogBook = new();

    private readonly Dictionary<string, Action<World>> _scenes = new();
    private string? _pendingScene;

    public string? SceneName { get; private set; }
    /// <summary>How many times a scene was built (the host draws a new scene from the frame after it).</summary>
    public int ScenesLoaded { get; private set; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>Things the game wants kept alive and disposed with it (servers, SDKs).</summary>
    public readonly List<IDisposable> Owned = new();

    private readonly PlayGarbage _garbage = new();

    public Game(string dataDir, IAudioBackend audio, IPlatformServices platform, Prefs? prefs = null)
    {
        DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        Audio = audio;
        Platform = platform;
        World.Register(this);
        Log.Use(LogBook);
        Prefs = prefs ?? new Prefs(Path.Combine(dataDir, "prefs.json"));
        Settings = new PlayerSettings(Prefs, (int)Math.Round(audio.OutputLatency * 1000));
        ApplySoundSettings();
        Settings.Changed += s => { if (s == PlayerSettings.AudioOffsetMs || s == PlayerSettings.MasterVolume) ApplySoundSettings(); };
    }

    /// <summary>The stored offset moves the song clock (of the next song started) and the effects' timing; the master volume scales all.</summary>
    private void ApplySoundSettings()
    {
        Audio.OutputLatency = Settings.AudioOffsetSeconds;
        Audio.MasterVolume = Settings.Level(PlayerSettings.MasterVolume);
    }

    public void RegisterScene(string name, Action<World> build) => _scenes[name] = build;

    /// <summary>Replaces the scene at the end of this frame (at once when called outside a frame).</summary>
    public void LoadScene(string name, bool immediately = false)
    {
        if (!_scenes.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'");
        _pendingScene = name;
        if (immediately) ApplySceneLoad();
    }

    private void ApplySceneLoad()
    {
        var name = _pendingScene;
        _pendingScene = null;
        if (name == null) return;
        foreach (var r in World.Roots.ToArray()) World.Destroy(r);
        SceneName = name;
        ScenesLoaded++;
        _scenes[name](World);
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds; the host has filled the world's input.</summary>
    public void Frame(double realDelta)
    {
        if (World.Time.frameCount == 0) Log.Write($"first frame at {ProcessClock.SecondsSinceStart * 1000:0} ms after process start");
        Log.Use(LogBook);
        World.Frame(realDelta);
        Audio.Update(World.Time.deltaTime);
        _garbage.Frame(World, Audio);
        ApplySceneLoad();
    }

    public void Quit(int exitCode = 0) { QuitRequested = true; ExitCode = exitCode; }

    public void Dispose()
    {
        _garbage.Finish(World, Audio);
        foreach (var d in Owned.AsEnumerable().Reverse())
        {
            try { d.Dispose(); }
            catch (Exception e) { Log.Write($"shutdown: {e.GetType().Name}: {e.Message}"); }
        }
        Owned.Clear();
        Audio.Dispose();
        LogBook.CloseFile();
    }
}
