using System.Numerics;

namespace Rollbeat.Platform;

/// <summary>
/// Runs a game with no window and no sound device: frames of exactly 1/60 s as fast as the CPU allows,
/// a scripted pointer and keys, and a temporary data folder (removed on dispose unless given).
/// Tests and the headless command-line modes drive the game through it as a player would.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    public readonly Game Game;
    private readonly bool _ownsDataDir;
    private Vector2 _pointer = new(360, 900);
    private bool _held;
    private float _wheel;
    private readonly HashSet<Key> _keysHeld = new();
    private readonly List<Key> _pressOnce = new();
    private PadState _pad = PadState.None;
    private bool _focused = true;

    public World World => Game.World;
    public HeadlessPlatform Platform { get; }

    /// <summary>A game on a data folder of its own (deleted on dispose) unless <paramref name="dataDir"/> is given;
    /// <paramref name="ownsDataDir"/> hands a given folder over too, so it goes with the host.</summary>
    public HeadlessHost(Action<Game> boot, string? dataDir = null, IAudioBackend? audio = null, bool ownsDataDir = false)
    {
        _ownsDataDir = dataDir == null || ownsDataDir;
        dataDir ??= Path.Combine(Path.GetTempPath(), "rollbeat-test-" + Guid.NewGuid().ToString("N")[..12]);
        Platform = new HeadlessPlatform();
        Game = new Game(dataDir, audio ?? new SilentAudioBackend(), Platform);
        boot(Game);
    }

    public double Time => World.Time.time;

    /// <summary>The host's own time: frames it has run times the frame length, whatever holds or slows the game's clock.</summary>
    public double HostTime => _framesRun * FrameTime;
    private long _framesRun;

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            World.Input.BeginFrame(_pointer, _held, _wheel, _keysHeld);
            World.Input.SetWindowFocus(_focused);
            foreach (var k in _pressOnce) World.Input.PressKey(k);
            _pressOnce.Clear();
            World.Input.SetPad(_pad);
            World.Input.DropFiles(_dropOnce);
            _dropOnce.Clear();
            _wheel = 0;
            Game.Frame(FrameTime);
            _framesRun++;
        }
    }

    public void RunSeconds(double seconds) => Frame((int)Math.Ceiling(seconds / FrameTime - 1e-6));

    /// <summary>Runs frames until the condition holds (checked after each frame); false on timeout.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        int frames = (int)Math.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    // ---- scripted pointer and keys ------------------------------------------------------------

    public void PointerDown(Vector2 p) { _pointer = p; _held = true; Frame(); }
    public void PointerMove(Vector2 p) { _pointer = p; Frame(); }
    public void PointerUp() { _held = false; Frame(); }
    public void Wheel(float notches) { _wheel = notches; Frame(); }

    /// <summary>Press and release at a point, one frame each.</summary>
    public void Tap(Vector2 p) { PointerDown(p); PointerUp(); }

    /// <summary>Taps the screen centre of a node's drawn rect; false when it is not on screen.</summary>
    public bool Tap(Node node)
    {
        var c = World.Ui.ScreenCenterOf(node);
        if (c == null) return false;
        Tap(c.Value);
        return true;
    }

    /// <summary>Taps a node found by name; throws when it is not shown.</summary>
    public void Tap(string nodeName)
    {
        var n = World.Find(nodeName) ?? throw new InvalidOperationException($"no node '{nodeName}'");
        if (!n.activeInHierarchy || !Tap(n)) throw new InvalidOperationException($"'{nodeName}' is not on screen");
    }

    private readonly List<string> _dropOnce = new();

    /// <summary>Drops files on the window, as a file manager would, for one frame.</summary>
    public void DropFiles(params string[] paths) { _dropOnce.AddRange(paths); Frame(); }

    /// <summary>The window gains or loses focus (or is minimised), from the next frame on.</summary>
    public void SetFocus(bool focused) => _focused = focused;

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(Key k) { _pressOnce.Add(k); Frame(); }
    public void HoldKey(Key k, bool held) { if (held) _keysHeld.Add(k); else _keysHeld.Remove(k); }

    /// <summary>Plugs a scripted gamepad in (or out, with <see cref="PadState.None"/>); it stays as set until the next call.</summary>
    public void SetPad(PadState pad) => _pad = pad;

    /// <summary>Plugs in a pad with the stick at (x, y) and these buttons held.</summary>
    public void SetPad(float stickX, float stickY = 0, params PadButton[] held) => _pad = new PadState(true, stickX, stickY, new HashSet<PadButton>(held));

    /// <summary>Presses a pad button for one frame and lets it go the next (the stick stays where it is).</summary>
    public void PressPad(PadButton b)
    {
        var stick = _pad;
        SetPad(stick.LeftX, stick.LeftY, stick.Held.Append(b).ToArray());
        Frame();
        SetPad(stick.LeftX, stick.LeftY, stick.Held.Where(h => h != b).ToArray());
        Frame();
    }

    /// <summary>The texts currently drawn on screen, back to front.</summary>
    public List<string> VisibleTexts() =>
        World.Ui.Build().Select(i => i.Graphic).OfType<UiText>().Where(t => t.color.A > 0.01f).Select(t => t.text).ToList();

    public void Dispose()
    {
        Game.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(Game.DataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Host services without a window: links are recorded, not opened.</summary>
public sealed class HeadlessPlatform : IPlatformServices
{
    public readonly List<string> OpenedUrls = new();
    public bool IsAndroid => false;
    public bool HasWindow => false;
    /// <summary>False for a system with no browser or opener: links report that they could not be opened.</summary>
    public bool CanOpenLinks = true;
    public void OpenUrl(string url, Action? couldNotOpen = null)
    {
        if (CanOpenLinks) OpenedUrls.Add(url);
        else couldNotOpen?.Invoke();
    }

    /// <summary>
    /// Background work runs at once on the calling thread, so a test's frames stay on one clock; a test of
    /// the loading screen's own frames sets this false to get real worker threads.
    /// </summary>
    public bool BackgroundWorkInline = true;

    public Task<T> RunInBackground<T>(Func<T> work)
    {
        if (!BackgroundWorkInline) return Task.Run(work);
        try { return Task.FromResult(work()); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }
}
