using Rollbeat.Audio;
using Rollbeat.Platform;

namespace Rollbeat.Menu;

/// <summary>
/// The "Calibrate timing" page: a metronome of clicks on a steady beat, four to find the beat and sixteen to
/// tap along to with Space or a click; the median lateness of the taps is the player's audio offset, stored
/// at once. Beside it the offset can be set by hand in 1 ms steps, and tried on a short loop of clicks where a
/// marker crosses the line when each click is heard with the stored offset.
/// </summary>
public sealed class TimingCalibrator : Behaviour
{
    public enum Mode { Idle, Listening, Trying }

    public const double Beat = 0.6;
    public const int LeadIn = 4, Tapped = 16;
    /// <summary>Clicks are handed to the sound device this far ahead, so each is started on time.</summary>
    public const double ScheduleAhead = 0.45;

    public UiText? txtStatus, txtOffset, txtTry;
    public Node? Marker;
    public UiSprite? Flash;
    public float MarkerTravel = 240;

    public Mode mode { get; private set; } = Mode.Idle;
    public TimingCalibration.Result? LastResult { get; private set; }
    /// <summary>When the first click is heard, on the unscaled clock.</summary>
    public double StartedAt => _start;

    private AudioClip? _click;
    private AudioSource? _source;
    private double _start;
    private int _scheduled;
    private readonly List<double> _sent = new(), _taps = new();

    private PlayerSettings? Settings => world.Get<Game>()?.Settings;
    private double Now => world.Time.unscaledTime;

    private World? _hooked;

    protected internal override void Awake()
    {
        world.Register(this);
        // Taps are read ahead of the UI, so Space is a tap here rather than a press of the focused control.
        _hooked = world;
        _hooked.InputHook += TakeTap;
    }

    protected internal override void OnDestroy()
    {
        if (_hooked != null) _hooked.InputHook -= TakeTap;
        _hooked = null;
    }

    private bool _spaceTap;

    private void TakeTap(InputState input)
    {
        if (mode == Mode.Listening && isActiveAndEnabled && input.ConsumeKeyDown(Key.Space)) _spaceTap = true;
    }

    protected internal override void OnEnable()
    {
        _click ??= ClickSound.Make();
        _source ??= node.GetComponent<AudioSource>() ?? node.AddComponent<AudioSource>();
        ShowOffset();
    }

    protected internal override void OnDisable() => Stop();

    public void StartListening()
    {
        Stop();
        world.Get<MUSICMANAGER>()?.MusicPause();
        mode = Mode.Listening;
        _start = Now + 0.5;
        _scheduled = 0;
        _sent.Clear();
        _taps.Clear();
        if (txtStatus != null) txtStatus.text = "Listen for four clicks, then tap on each of the next sixteen";
    }

    public void ToggleTry()
    {
        if (mode == Mode.Trying) { Stop(); return; }
        Stop();
        world.Get<MUSICMANAGER>()?.MusicPause();
        mode = Mode.Trying;
        _start = Now + 0.5;
        _scheduled = 0;
        if (txtTry != null) txtTry.text = "STOP";
        if (txtStatus != null) txtStatus.text = "The marker crosses the line as you hear each click";
    }

    public void Stop()
    {
        if (mode == Mode.Idle) return;
        mode = Mode.Idle;
        if (txtTry != null) txtTry.text = "TRY IT";
        if (Flash != null) Flash.color = Flash.color.WithAlpha(0);
        _source?.Stop();
        if (node.World != null) world.Get<MUSICMANAGER>()?.ContinuesMusic();
    }

    public void Nudge(int ms)
    {
        if (Settings is not { } s) return;
        s.Set(PlayerSettings.AudioOffsetMs, s.Get(PlayerSettings.AudioOffsetMs) + ms);
        ShowOffset();
    }

    public void Earlier() => Nudge(-1);
    public void Later() => Nudge(1);

    private void ShowOffset()
    {
        if (txtOffset != null && Settings is { } s) txtOffset.text = $"{s.Get(PlayerSettings.AudioOffsetMs)} ms";
    }

    protected internal override void Update()
    {
        if (mode == Mode.Idle) return;
        double now = Now;
        var backend = world.Get<Game>()?.Audio;
        double latency = backend?.OutputLatency ?? 0;
        int total = mode == Mode.Listening ? LeadIn + Tapped : int.MaxValue;
        // Hand the clicks due soon to the device; each is heard at its beat, started the device's latency before.
        while (_scheduled < total && _start + _scheduled * Beat - now < ScheduleAhead)
        {
            double heardAt = _start + _scheduled * Beat;
            _source?.PlayOneShotIn(_click, Math.Max(0, heardAt - now));
            if (_scheduled >= LeadIn) _sent.Add(heardAt - latency);
            _scheduled++;
        }
        if (mode == Mode.Listening) Listen(now);
        else DrawTry(now);
    }

    private void Listen(double now)
    {
        var input = world.Input;
        bool tap = _spaceTap || input.KeyDown(Key.Space) || (input.PointerDown && !OnAControl(input.Pointer));
        _spaceTap = false;
        // Taps from half a beat before the first tapped click count.
        if (tap && now >= _start + (LeadIn - 0.5) * Beat) _taps.Add(now);
        if (txtStatus != null && _taps.Count > 0) txtStatus.text = $"Tap on each click: {_taps.Count} of {Tapped}";
        if (now < _start + (LeadIn + Tapped - 0.5) * Beat + 0.5) return;
        mode = Mode.Idle;
        if (node.World != null) world.Get<MUSICMANAGER>()?.ContinuesMusic();
        LastResult = TimingCalibration.Measure(_sent, _taps);
        if (LastResult is { } r && Settings is { } s)
        {
            s.Set(PlayerSettings.AudioOffsetMs, r.OffsetMs);
            if (txtStatus != null)
                txtStatus.text = $"Your offset: {s.Get(PlayerSettings.AudioOffsetMs)} ms ({r.TapsUsed} taps" + (r.TapsThrownAway > 0 ? $", {r.TapsThrownAway} left out)" : ")");
        }
        else if (txtStatus != null) txtStatus.text = "Too few taps on the beat. Try again";
        ShowOffset();
    }

    private bool OnAControl(System.Numerics.Vector2 p)
    {
        for (Node? n = world.Ui.HitTest(p)?.node; n != null; n = n.parent)
            if (n.GetComponent<UiButton>() != null) return true;
        return false;
    }

    /// <summary>The marker sweeps across a beat and meets the line when the click of that beat is heard.</summary>
    private void DrawTry(double now)
    {
        if (now < _start - Beat / 2) return;
        double phase = (now - _start) / Beat;
        double frac = phase - Math.Floor(phase + 0.5);
        if (Marker != null) Marker.localPosition = Marker.localPosition with { X = (float)(frac * 2 * MarkerTravel) };
        if (Flash != null) Flash.color = Flash.color.WithAlpha((float)Math.Max(0, 1 - Math.Abs(frac) * 8));
    }
}
