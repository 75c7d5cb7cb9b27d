/*
 * Shows the recorder's state on screen and changes nothing in the recording itself. Build creates
 * the canvas and its texts and hands over the recorder, song, beat grid and key script. Start then
 * subscribes to the recorder's Placed event, and Update rereads the recorder's public fields to
 * refresh the texts and colours. The grid and script may be null, and the display then falls back
 * to the song's own clock and a steady recording dot.
 */
using System.Globalization;
using System.Numerics;
using Rollbeat.Core;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Authoring;

/// <summary>
/// What the designer sees over the track: the level, the current ball colour, the rows recorded, the
/// song time and section, what the last key placed, and the keys.
/// </summary>
public sealed class RecorderHud : Behaviour
{
    public PlayCreate recorder = null!;
    public AudioSource song = null!;
    public BeatGrid? grid;
    public KeyScriptPlayer? script;

    public UiText txtLevel = null!, txtColour = null!, txtRows = null!, txtTime = null!, txtSection = null!, txtState = null!, txtLast = null!;
    public UiSprite sprColour = null!, sprRecording = null!;
    public WorldSprite? nowLine;

    /// <summary>A line the command adds once the map is saved ("saved to ...").</summary>
    public string? savedNote;

    /// <summary>
    /// World time of the last Placed event; starting at -10 puts it well past the 1.6 s fade, so
    /// the line begins transparent.
    /// </summary>
    private double _lastShownAt = -10;

    protected internal override void Start()
    {
        // Needs recorder and txtLast already set, which Build does right after adding the
        // component. The handler only stores text and time; Update does the fading.
        recorder.Placed += (_, what) =>
        {
            txtLast.text = what;
            _lastShownAt = world.Time.time;
        };
    }

    /// <summary>
    /// Uses the same mapping as the recorder's gate tint, so swatch and gates match; a number other
    /// than 2 or 3 gives cl1.
    /// </summary>
    public Color4 ColourOf(int c) => c == 3 ? recorder.cl3 : c == 2 ? recorder.cl2 : recorder.cl1;

    protected internal override void Update()
    {
        var levels = world.Get<DATAMANAGER>()?.listLevels;
        // Levels are found by position, id 1 at index 0; an id outside the list gives null and
        // only the number is shown.
        var level = levels != null && recorder.idCreate >= 1 && recorder.idCreate <= levels.Count ? levels[recorder.idCreate - 1] : null;
        txtLevel.text = level != null ? $"LEVEL {level.id}  {level.name.ToUpperInvariant()}" : $"LEVEL {recorder.idCreate}";
        var colour = ColourOf(recorder.idConvertNow);
        sprColour.color = colour;
        if (nowLine != null) nowLine.color = colour.WithAlpha(recorder.isRun ? 0.95f : 0.5f);
        txtColour.text = $"COLOUR {recorder.idConvertNow}";
        txtRows.text = $"ROWS {recorder.countNote}";

        // A key script's time wins over the song's; without a script the clock reads 0 whenever
        // the song is not playing.
        double t = script?.Time ?? (song.isPlaying ? song.time : 0);
        double length = recorder.aClip?.length ?? grid?.Length ?? 0;
        txtTime.text = $"{Clock(t)} / {Clock(length)}";
        txtSection.text = grid != null && recorder.songStarts > 0 ? grid.SectionAt(t).Name.ToUpperInvariant() : "";

        // The win key renames MAP to "map_" plus the level id. The ordinal comparison keeps the
        // initial upper-case "MAP" from matching.
        bool finished = recorder.MAP.name.StartsWith("map_", StringComparison.Ordinal) && !recorder.isRun;
        if (recorder.isRun)
        {
            // Adding 1 before the second remainder keeps the phase in 0 to 1 before the first beat
            // too. With offset 0.2, beat length 0.5 and t 0.1, the phase is -0.2, then 0.8, so
            // pulse is 0.2.
            txtState.text = "RECORDING";
            // The red dot pulses on the beat while recording.
            float pulse = grid != null ? (float)(1 - ((t - grid.Offset) / grid.BeatLength % 1 + 1) % 1) : 1;
            sprRecording.color = RecorderLooks.Accent.WithAlpha(0.45f + 0.55f * pulse);
        }
        else
        {
            txtState.text = finished ? (savedNote ?? $"{recorder.MAP.name} FINISHED") : "PRESS SPACE TO START THE SONG";
            sprRecording.color = Color4.Clear;
        }

        double since = world.Time.time - _lastShownAt;
        // Full strength for the first 0.6 s, then a linear fade to nothing at 1.6 s.
        txtLast.color = RecorderLooks.Ink.WithAlpha((float)Math.Clamp(1.6 - since, 0, 1));
    }

    private static string Clock(double seconds)
    {
        if (seconds < 0) seconds = 0;
        int m = (int)(seconds / 60);
        double s = seconds - m * 60;
        return $"{m}:{s.ToString("00.0", CultureInfo.InvariantCulture)}";
    }

    public static RecorderHud Build(World w, PlayCreate recorder, AudioSource song, BeatGrid? grid, KeyScriptPlayer? script)
    {
        var canvas = w.CreateNode("RecorderHud");
        canvas.AddComponent<UiCanvas>().sortOrder = 10;
        UiRect.Of(canvas).size = new Vector2(InputState.VirtualWidth, InputState.VirtualHeight);

        var top = Ui.Sprite(canvas, "Top", 0, 530, 680, 190, RecorderLooks.Panel).node;
        var hud = canvas.AddComponent<RecorderHud>();
        hud.recorder = recorder;
        hud.song = song;
        hud.grid = grid;
        hud.script = script;
        hud.txtLevel = Ui.Text(top, "Level", 0, 58, 640, 44, "", 30, RecorderLooks.Ink, bold: true);

        hud.sprColour = Ui.Sprite(top, "Colour", -280, -14, 64, 64, RecorderLooks.Swatch);
        hud.txtColour = Ui.Text(top, "ColourText", -150, -14, 180, 40, "", 28, RecorderLooks.Ink, bold: true, align: TextAlign.Left);
        hud.txtRows = Ui.Text(top, "Rows", 20, -14, 170, 40, "", 28, RecorderLooks.Ink, bold: true, align: TextAlign.Left);
        hud.txtTime = Ui.Text(top, "Time", 230, -14, 200, 40, "", 28, RecorderLooks.Ink, bold: true, align: TextAlign.Right);
        hud.txtSection = Ui.Text(top, "Section", 230, -54, 200, 32, "", 22, RecorderLooks.Dim, align: TextAlign.Right);

        hud.sprRecording = Ui.Sprite(top, "RecDot", -300, -62, 22, 22, RecorderLooks.RecordDot);
        hud.txtState = Ui.Text(top, "State", -60, -62, 440, 32, "", 22, RecorderLooks.Dim, align: TextAlign.Left);

        hud.txtLast = Ui.Text(canvas, "LastKey", 0, 390, 680, 44, "", 30, RecorderLooks.Ink, bold: true, outline: new Color4(0, 0, 0, 0.6f));

        var help = Ui.Sprite(canvas, "Keys", 0, -560, 680, 130, RecorderLooks.Panel).node;
        Ui.Text(help, "Line1", 0, 28, 650, 32,
            "SPACE song   A S D F three balls   Q W E one ball   R moving", 22, RecorderLooks.Dim);
        Ui.Text(help, "Line2", 0, -16, 650, 32,
            "O two balls + diamond   Z colour gate   P win note and save", 22, RecorderLooks.Dim);

        // Looked up under the recorder's node, so the now-line must be built before this call; if
        // it is absent, Update skips the tint.
        hud.nowLine = recorder.node.Find("NowLine")?.GetComponent<WorldSprite>();
        return hud;
    }
}
