using System.Globalization;
using System.Numerics;
using Rollbeat.Core;
using Rollbeat.Platform;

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

    private double _lastShownAt = -10;

    protected internal override void Start()
    {
        recorder.Placed += (_, what) =>
        {
            txtLast.text = what;
            _lastShownAt = world.Time.time;
        };
    }

    public Color4 ColourOf(int c) => c == 3 ? recorder.cl3 : c == 2 ? recorder.cl2 : recorder.cl1;

    protected internal override void Update()
    {
        var levels = world.Get<DATAMANAGER>()?.listLevels;
        var level = levels != null && recorder.idCreate >= 1 && recorder.idCreate <= levels.Count ? levels[recorder.idCreate - 1] : null;
        txtLevel.text = level != null ? $"LEVEL {level.id}  {level.name.ToUpperInvariant()}" : $"LEVEL {recorder.idCreate}";
        var colour = ColourOf(recorder.idConvertNow);
        sprColour.color = colour;
        if (nowLine != null) nowLine.color = colour.WithAlpha(recorder.isRun ? 0.95f : 0.5f);
        txtColour.text = $"COLOUR {recorder.idConvertNow}";
        txtRows.text = $"ROWS {recorder.countNote}";

        double t = script?.Time ?? (song.isPlaying ? song.time : 0);
        double length = recorder.aClip?.length ?? grid?.Length ?? 0;
        txtTime.text = $"{Clock(t)} / {Clock(length)}";
        txtSection.text = grid != null && recorder.songStarts > 0 ? grid.SectionAt(t).Name.ToUpperInvariant() : "";

        bool finished = recorder.MAP.name.StartsWith("map_", StringComparison.Ordinal) && !recorder.isRun;
        if (recorder.isRun)
        {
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

        var top = Panel(w, canvas, "Top", new Vector2(680, 190), new Vector3(0, 530, 0));
        var hud = canvas.AddComponent<RecorderHud>();
        hud.recorder = recorder;
        hud.song = song;
        hud.grid = grid;
        hud.script = script;
        hud.txtLevel = Text(w, top, "Level", 30, new Vector3(0, 58, 0), new Vector2(640, 44), RecorderLooks.Ink, bold: true);

        var swatch = w.CreateNode("Colour", top);
        UiRect.Of(swatch).size = new Vector2(64, 64);
        swatch.localPosition = new Vector3(-280, -14, 0);
        hud.sprColour = swatch.AddComponent<UiSprite>();
        hud.sprColour.sprite = RecorderLooks.Swatch;
        hud.sprColour.raycastTarget = false;
        hud.txtColour = Text(w, top, "ColourText", 28, new Vector3(-150, -14, 0), new Vector2(180, 40), RecorderLooks.Ink, bold: true, TextAlign.Left);
        hud.txtRows = Text(w, top, "Rows", 28, new Vector3(20, -14, 0), new Vector2(170, 40), RecorderLooks.Ink, bold: true, TextAlign.Left);
        hud.txtTime = Text(w, top, "Time", 28, new Vector3(230, -14, 0), new Vector2(200, 40), RecorderLooks.Ink, bold: true, TextAlign.Right);
        hud.txtSection = Text(w, top, "Section", 22, new Vector3(230, -54, 0), new Vector2(200, 32), RecorderLooks.Dim, bold: false, TextAlign.Right);

        var dot = w.CreateNode("RecDot", top);
        UiRect.Of(dot).size = new Vector2(22, 22);
        dot.localPosition = new Vector3(-300, -62, 0);
        hud.sprRecording = dot.AddComponent<UiSprite>();
        hud.sprRecording.sprite = RecorderLooks.RecordDot;
        hud.sprRecording.raycastTarget = false;
        hud.txtState = Text(w, top, "State", 22, new Vector3(-60, -62, 0), new Vector2(440, 32), RecorderLooks.Dim, bold: false, TextAlign.Left);

        hud.txtLast = Text(w, canvas, "LastKey", 30, new Vector3(0, 390, 0), new Vector2(680, 44), RecorderLooks.Ink, bold: true);
        hud.txtLast.outline = new Color4(0, 0, 0, 0.6f);

        var help = Panel(w, canvas, "Keys", new Vector2(680, 130), new Vector3(0, -560, 0));
        Text(w, help, "Line1", 22, new Vector3(0, 28, 0), new Vector2(650, 32), RecorderLooks.Dim, bold: false).text =
            "SPACE song   A S D F three balls   Q W E one ball   R moving";
        Text(w, help, "Line2", 22, new Vector3(0, -16, 0), new Vector2(650, 32), RecorderLooks.Dim, bold: false).text =
            "O two balls + diamond   Z colour gate   P win note and save";

        hud.nowLine = recorder.node.Find("NowLine")?.GetComponent<WorldSprite>();
        return hud;
    }

    private static Node Panel(World w, Node parent, string name, Vector2 size, Vector3 at)
    {
        var n = w.CreateNode(name, parent);
        UiRect.Of(n).size = size;
        n.localPosition = at;
        var s = n.AddComponent<UiSprite>();
        s.sprite = RecorderLooks.Panel;
        s.raycastTarget = false;
        return n;
    }

    private static UiText Text(World w, Node parent, string name, float size, Vector3 at, Vector2 box, Color4 colour, bool bold, TextAlign align = TextAlign.Center)
    {
        var n = w.CreateNode(name, parent);
        UiRect.Of(n).size = box;
        n.localPosition = at;
        var t = n.AddComponent<UiText>();
        t.fontSize = size;
        t.bold = bold;
        t.color = colour;
        t.align = align;
        return t;
    }
}
