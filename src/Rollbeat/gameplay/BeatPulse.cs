using Rollbeat.Platform;

namespace Rollbeat.Gameplay;

/// <summary>
/// The world's gentle throb on the song's beats. The rows of a map lie on beats, so the beat grid is read
/// from where they lie along the track (filled in through gaps and breaks at the map's own step), and the
/// pulse is taken where the ball is drawn: it peaks as the ball's centre reaches each beat, the instant a row's
/// feedback is seen and heard, and dies away within a fifth of a second. The track brightens, the horizon glows
/// and the row lines swell with it (<see cref="InfoNode"/> reads <see cref="Value"/>).
/// </summary>
public sealed class BeatPulse : Behaviour
{
    /// <summary>Seconds over which a beat's pulse falls to a third of its peak.</summary>
    public const double Decay = 0.11;
    /// <summary>A step between beats longer than this is taken for every other beat and halved (songs run above 80 bpm).</summary>
    public const double LongestBeat = 0.75;

    /// <summary>The track's strip, brightened by up to <see cref="TrackGlowPeak"/> on the beat.</summary>
    public WorldSprite? Track;
    public float TrackGlowPeak = 0.22f;
    /// <summary>The horizon's glow, brighter on the beat: from its colour's strength at rest to that of <see cref="HorizonPeak"/>.</summary>
    public WorldSprite? Horizon;
    public float HorizonRest = 0.55f, HorizonPeak = 1f;

    /// <summary>The pulse now: 1 on a beat, falling toward 0 until the next.</summary>
    public float Value { get; private set; }

    private readonly List<float> _beats = new();
    private List<Node>? _rowsRead;
    private float _speedRead;

    protected internal override void Awake() => world.Register(this);

    protected internal override void Update()
    {
        var ball = world.Get<PlayerController>();
        float v = 0;
        if (ball != null && ball.isRun && ball.vSpeed > 0)
        {
            if (!ReferenceEquals(_rowsRead, ball.lstMap) || _speedRead != ball.vSpeed || _beats.Count == 0) ReadBeats(ball.lstMap, ball.vSpeed);
            v = At(ball.node.position.Y + FixedStepMotion.LeadOf(ball.node).Y, ball.vSpeed);
        }
        else
        {
            // Stopped (armed, dead, won): the last throb fades out instead of freezing.
            v = Value * (float)Math.Exp(-world.Time.unscaledDeltaTime / Decay);
            if (v < 0.001f) v = 0;
        }
        Value = v;
        if (Track != null) Track.Brighten = TrackGlowPeak * v;
        // As light added over its colour at rest, so the still background can keep it at rest.
        if (Horizon != null) Horizon.Brighten = HorizonRest > 0 ? (HorizonPeak / HorizonRest - 1) * v : 0;
    }

    /// <summary>The pulse with the ball's centre at track y <paramref name="y"/>.</summary>
    public float At(float y, float speed)
    {
        if (_beats.Count == 0 || !(speed > 0)) return 0;
        int i = _beats.BinarySearch(y);
        if (i < 0) i = ~i - 1;
        if (i < 0) return 0;
        double since = (y - _beats[i]) / speed;
        return (float)Math.Exp(-since / Decay);
    }

    /// <summary>The beats along the track, as track y: for tests and measurements.</summary>
    public IReadOnlyList<float> Beats => _beats;

    /// <summary>
    /// Beats from the rows: each row's y (the win note aside), the typical step between rows (halved while it
    /// is longer than a beat can be, then measured over all gaps), and that step laid through every longer gap
    /// and before the first row.
    /// </summary>
    public void ReadBeats(List<Node> rows, float speed)
    {
        _rowsRead = rows;
        _speedRead = speed;
        _beats.Clear();
        var ys = new List<float>(rows.Count);
        foreach (var r in rows) if (r.tag != "win" && !r.IsDestroyed) ys.Add(r.position.Y);
        ys.Sort();
        if (ys.Count == 0 || !(speed > 0)) return;
        var steps = new List<float>();
        for (int i = 1; i < ys.Count; i++) if (ys[i] - ys[i - 1] > 1) steps.Add(ys[i] - ys[i - 1]);
        if (steps.Count == 0) { _beats.AddRange(ys); return; }
        steps.Sort();
        float step = steps[steps.Count / 2];
        while (step / speed > LongestBeat) step /= 2;
        // Rows lie on whole steps of play, so one gap is a rough measure of the beat; all of them together are a fine one.
        double span = 0, count = 0;
        foreach (var g in steps) { double n = Math.Round(g / step); if (n >= 1) { span += g; count += n; } }
        if (count > 0) step = (float)(span / count);

        for (float y = ys[0] - step; y > 0; y -= step) _beats.Add(y);
        _beats.Reverse();
        for (int i = 0; i < ys.Count; i++)
        {
            if (i > 0 && ys[i] - ys[i - 1] <= 1) continue;
            _beats.Add(ys[i]);
            if (i + 1 == ys.Count) break;
            float gap = ys[i + 1] - ys[i];
            int parts = (int)Math.Round(gap / step);
            for (int k = 1; k < parts; k++) _beats.Add(ys[i] + gap * k / parts);
        }
    }
}
