using System.Numerics;
using Rollbeat.Core;
using Rollbeat.Gameplay;
using Rollbeat.Platform;

namespace Rollbeat.Authoring;

/// <summary>
/// The map recorder. While the level's song plays it moves forward at the level's speed, and each key
/// drops a note row, a colour gate or the win note at its current height under <see cref="MAP"/>,
/// numbered, named and tagged for the current ball colour. The win key finishes the map.
/// </summary>
public sealed class PlayCreate : Behaviour
{
    public int idCreate = 1;
    public float speed;
    public Node MAP = null!;
    public Node? Cam;
    public Node b1 = null!, b2 = null!, b3 = null!, b4 = null!;
    public Node ConvertB = null!;
    public Node NoteWin = null!;
    public Node OneBall_1 = null!, OneBall_2 = null!, OneBall_3 = null!;
    public Node OneBallMove_1 = null!, OneBallMove_2 = null!, OneBallMove_3 = null!;
    public Node TwoBallNot_1 = null!, TwoBallNot_2 = null!, TwoBallNot_3 = null!;
    public bool isRun;
    public AudioSource? aSource;
    public AudioClip? aClip;
    public int countNote;
    public Color4 cl1 = Color4.FromBytes(253, 159, 40, 255);
    public Color4 cl2 = Color4.FromBytes(187, 38, 251, 255);
    public Color4 cl3 = Color4.FromBytes(44, 254, 249, 255);
    public int idConvertNow = 1;
    public Node? OneBallSpawn, OneBallMoveSpawn;

    /// <summary>Song file for a level that is not built in (read from its source folder); built-in songs come from the resources.</summary>
    public string? songFile;
    /// <summary>The song's length in seconds when its file's header does not say.</summary>
    public double? songLength;
    /// <summary>The forward speed for a song outside the level list; unset takes the listed level's speed.</summary>
    public float? fixedSpeed;

    /// <summary>
    /// The map exactly as keyed, outside the world. The rows under <see cref="MAP"/> are live, so moving
    /// balls sweep and rows sway while the designer watches; this twin is what gets saved.
    /// </summary>
    public Node keyedMap { get; private set; } = new("MAP");

    /// <summary>Raised after the win key has finished the map (named, first ten rows shown).</summary>
    public event Action<PlayCreate>? MapFinished;

    /// <summary>Raised after every key that placed something, with a short description for the designer's screen.</summary>
    public event Action<PlayCreate, string>? Placed;

    /// <summary>The recorder's height when the scene started: rows keyed before Space sit here.</summary>
    public float startHeight { get; private set; }

    /// <summary>How many times Space has started the song.</summary>
    public int songStarts { get; private set; }

    private Vector3 _origin;
    private double _travelled;

    protected internal override void Start()
    {
        isRun = false;
        countNote = 0;
        var data = world.Get<DATAMANAGER>();
        var levels = data?.listLevels ?? new List<InfoDataLevel>();
        if (levels.Count == 0) data?.getJsonDataLevel();
        aClip = songFile != null ? LoadSongFile(songFile, songLength) : Resources.Load<AudioClip>("Music/music_" + idCreate);
        if (aClip == null) Log.Error($"recorder: level {idCreate} has no song ({songFile ?? "Music/music_" + idCreate})");
        if (fixedSpeed > 0) speed = fixedSpeed.Value;
        else if (idCreate >= 1 && idCreate <= levels.Count) speed = levels[idCreate - 1].speed;
        else Log.Error($"recorder: level {idCreate} is not in the level list of {levels.Count} levels");
        _origin = node.position;
        startHeight = _origin.Y;
    }

    private static AudioClip? LoadSongFile(string path, double? length)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var name = Path.GetFileNameWithoutExtension(path);
            // A song whose length its header does not give (an MP3) is taken with the length it was given.
            return AudioFiles.FromBytes(name, bytes)
                ?? (length > 0 ? new AudioClip(name, bytes, Path.GetExtension(path).ToLowerInvariant(), length.Value) : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"recorder: cannot read {path}: {e.Message}");
            return null;
        }
    }

    protected internal override void Update()
    {
        if (Cam != null)
        {
            var c = Cam.position;
            Cam.position = new Vector3(c.X, node.position.Y, c.Z);
        }
        if (Pressed(Key.Space)) PressSpace();
        if (Pressed(Key.A)) ThreeBallRow(b1);
        if (Pressed(Key.S)) ThreeBallRow(b2);
        if (Pressed(Key.D)) ThreeBallRow(b3);
        if (Pressed(Key.F)) ThreeBallRow(b4);
        if (Pressed(Key.Q)) OneBallRow(-120);
        if (Pressed(Key.W)) OneBallRow(0);
        if (Pressed(Key.E)) OneBallRow(120);
        if (Pressed(Key.R)) MovingBallRow();
        if (Pressed(Key.O)) TwoBallRow();
        if (Pressed(Key.Z)) ColourGate();
        if (Pressed(Key.P)) WinNote();
    }

    protected internal override void FixedUpdate()
    {
        if (!isRun) return;
        // The distance is summed in double and the position set from it, so a long song does not
        // pile up float rounding and every row stays on its beat.
        _travelled += speed * GameTime.FixedStep;
        node.position = _origin + node.up * (float)_travelled;
    }

    private void PressSpace()
    {
        if (isRun) return;
        if (aSource != null)
        {
            aSource.clip = aClip;
            aSource.loop = false;
            aSource.Play();
        }
        songStarts++;
        isRun = true;
        _songStartTime = _pressTime;
        Placed?.Invoke(this, "song started");
    }

    /// <summary>A key script's presses, when one plays the recorder: its rows go where its times say.</summary>
    public KeyScriptPlayer? script;

    private double? _pressTime, _songStartTime;

    private bool Pressed(Key key)
    {
        if (!world.Input.KeyDown(key)) return false;
        _pressTime = script?.PressTime(key);
        return true;
    }

    /// <summary>
    /// The height of the row being placed: where the recorder stands, or, for a scripted press, exactly where
    /// it stood at the press's own time. The recorder moves in whole fixed steps and a press comes in the
    /// first frame past its time, so the height it stands at may lie a step or a frame off the press's beat.
    /// </summary>
    private float Y => _pressTime is { } t && _songStartTime is { } s0
        ? (_origin + node.up * (float)(speed * (t - s0))).Y
        : node.position.Y;

    /// <summary>Places a copy of <paramref name="template"/> both in the live map and in its saved twin; <paramref name="shape"/> names, tags and tints it.</summary>
    private Node Place(Node template, Vector3 position, Quaternion rotation, Action<Node> shape)
    {
        var keyed = World.CopyDetached(template);
        keyed.localPosition = position;
        keyed.localRotation = rotation;
        shape(keyed);
        keyed.SetParent(keyedMap);
        // The copy keeps the twin's local place; the map stands at the origin, so that is the recorder's height.
        return world.Instantiate(keyed, MAP);
    }

    private static string Colour(int c) => c.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void ThreeBallRow(Node template)
    {
        countNote++;
        var name = countNote + "_ball_3";
        int current = idConvertNow;
        Place(template, new Vector3(0, Y, template.localPosition.Z), Quaternion.Identity, row =>
        {
            row.name = name;
            for (int i = 0; i < row.childCount; i++)
            {
                var child = row.GetChild(i);
                child.tag = child.name == Colour(current) ? "balltrue" : "ballfalse";
            }
        });
        Placed?.Invoke(this, $"{name}  three balls ({template.name})");
    }

    /// <summary>The colour of a one-ball row: the current one four times in five, else one of the other two.</summary>
    private (int colour, bool wrong) DrawOneBallColour()
    {
        int draw = world.Rng.Range(1, 6);
        if (draw != 5) return (idConvertNow, false);
        int pick = world.Rng.Range(1, 3);
        var others = new[] { 1, 2, 3 }.Where(c => c != idConvertNow).ToArray();
        return (others[pick - 1], true);
    }

    private Node OneBallTemplate(int colour) => colour switch { 2 => OneBall_2, 3 => OneBall_3, _ => OneBall_1 };
    private Node OneBallMoveTemplate(int colour) => colour switch { 2 => OneBallMove_2, 3 => OneBallMove_3, _ => OneBallMove_1 };
    private Node TwoBallTemplate(int colour) => colour switch { 2 => TwoBallNot_2, 3 => TwoBallNot_3, _ => TwoBallNot_1 };

    private static void TagSingleBall(Node row, bool wrong)
    {
        if (row.childCount > 0) row.GetChild(0).tag = wrong ? "ballfalse" : "balltrue_1";
    }

    private void OneBallRow(float x)
    {
        var (colour, wrong) = DrawOneBallColour();
        OneBallSpawn = OneBallTemplate(colour);
        countNote++;
        var name = countNote + "_ball_1";
        var template = OneBallSpawn;
        Place(template, new Vector3(x, Y, template.localPosition.Z), Quaternion.Identity, row =>
        {
            row.name = name;
            TagSingleBall(row, wrong);
        });
        Placed?.Invoke(this, $"{name}  one ball, colour {colour}{(wrong ? " (avoid)" : "")}");
    }

    private void MovingBallRow()
    {
        var (colour, wrong) = DrawOneBallColour();
        OneBallMoveSpawn = OneBallMoveTemplate(colour);
        countNote++;
        int x = world.Rng.Range(-170, 170);
        var name = countNote + "_ball_1_move";
        var template = OneBallMoveSpawn;
        Place(template, new Vector3(x, Y, template.localPosition.Z), Quaternion.Identity, row =>
        {
            row.name = name;
            TagSingleBall(row, wrong);
        });
        Placed?.Invoke(this, $"{name}  moving ball, colour {colour}{(wrong ? " (avoid)" : "")}");
    }

    private void TwoBallRow()
    {
        var template = TwoBallTemplate(idConvertNow);
        countNote++;
        var name = countNote + "_ball_2";
        Place(template, new Vector3(0, Y, template.localPosition.Z), Quaternion.Identity, row => row.name = name);
        Placed?.Invoke(this, $"{name}  two balls and a diamond");
    }

    private void ColourGate()
    {
        int next;
        do next = world.Rng.Range(1, 4);
        while (next == idConvertNow);
        idConvertNow = next;
        var tint = next == 3 ? cl3 : next == 2 ? cl2 : cl1;
        Place(ConvertB, new Vector3(0, Y, 0), EulerMath.FromEuler(new Vector3(-15, 0, 0)), gate =>
        {
            gate.name = "Convert";
            var info = gate.GetComponent<InfoConvert>() ?? gate.GetComponentInChildren<InfoConvert>();
            if (info != null) info.idColorConver = next;
            var sprite = gate.GetComponent<WorldSprite>() ?? gate.GetComponentInChildren<WorldSprite>();
            if (sprite != null) sprite.color = tint;
        });
        Placed?.Invoke(this, $"gate to colour {next}");
    }

    private void WinNote()
    {
        Place(NoteWin, new Vector3(0, Y, -175), EulerMath.FromEuler(new Vector3(-90, 0, 0)), win => win.name = "WIN");
        isRun = false;
        var mapName = "map_" + idCreate;
        MAP.name = mapName;
        keyedMap.name = mapName;
        ShowFirstTen(MAP);
        ShowFirstTen(keyedMap);
        Placed?.Invoke(this, $"win note: {mapName} finished with {countNote} rows");
        MapFinished?.Invoke(this);
    }

    private static void ShowFirstTen(Node map)
    {
        for (int i = 0; i < map.childCount; i++) map.GetChild(i).SetActive(i < 10);
    }
}
