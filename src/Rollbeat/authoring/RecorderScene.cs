using System.Numerics;
using Rollbeat.Core;
using Rollbeat.Gameplay;
using Rollbeat.Platform;
using Rollbeat.Skin;

namespace Rollbeat.Authoring;

/// <summary>What a recorder scene is made for: the level, where its song is, its beat grid and an optional key script.</summary>
public sealed class RecorderSetup
{
    public required int Level;
    /// <summary>The song of a level that is not built in; null reads "Music/music_&lt;id&gt;" from the resources.</summary>
    public string? SongFile;
    public BeatGrid? Grid;
    public KeyScript? Keys;
    /// <summary>The level data text; null reads the built-in one.</summary>
    public string? LevelList;
    /// <summary>For a song outside the level list: its forward speed, and its length when the file's header does not give it.</summary>
    public float? Speed;
    public double? SongLength;
}

/// <summary>The parts of a recorder scene that its command and its tests work with.</summary>
public sealed class RecorderRefs
{
    public required World World;
    public required PlayCreate Recorder;
    public required AudioSource Song;
    public required Node Camera;
    public required RecorderHud Hud;
    public KeyScriptPlayer? Script;
}

/// <summary>
/// The recorder's scene: the player data store (for the level list), the row templates, the camera
/// looking down on the track, the recorder with its now-line, the song, the beat guide ahead and the HUD.
/// </summary>
public static class RecorderScene
{
    public const string SceneName = "Recorder";
    /// <summary>How high above the track the camera hangs, and how far it leans to look ahead.</summary>
    public const float CameraHeight = 1600, CameraLeanDegrees = 0;

    public static RecorderRefs Build(World w, RecorderSetup setup)
    {
        var managers = w.CreateNode("Managers");
        // The store wakes on activation and takes the level data text then, so it is given before.
        var dataNode = w.CreateNode("DATA", managers);
        dataNode.SetActive(false);
        dataNode.AddComponent<DATAMANAGER>().AssetData = setup.LevelList ?? Resources.LoadText("levels") ?? "";
        dataNode.SetActive(true);

        var world3d = w.CreateNode("World3D");
        var cam = w.CreateNode("Main Camera", world3d);
        var view = cam.AddComponent<CameraView>();
        view.clearColor = Color4.FromHex(0x0B0B1E);
        view.far = 9000;
        cam.localPosition = new Vector3(0, 0, -CameraHeight);
        cam.localEulerAngles = new Vector3(CameraLeanDegrees, 0, 0);

        var map = w.CreateNode("MAP");

        var templates = RowTemplateSet.Build();
        var recorderNode = w.CreateNode("Recorder", world3d);
        var songNode = w.CreateNode("Song", managers);
        var song = songNode.AddComponent<AudioSource>();

        var rec = recorderNode.AddComponent<PlayCreate>();
        rec.idCreate = setup.Level;
        rec.songFile = setup.SongFile;
        rec.songLength = setup.SongLength;
        rec.fixedSpeed = setup.Speed;
        rec.MAP = map;
        rec.Cam = cam;
        rec.aSource = song;
        rec.b1 = templates.b1; rec.b2 = templates.b2; rec.b3 = templates.b3; rec.b4 = templates.b4;
        rec.ConvertB = templates.ConvertB;
        rec.NoteWin = templates.NoteWin;
        rec.OneBall_1 = templates.OneBall_1; rec.OneBall_2 = templates.OneBall_2; rec.OneBall_3 = templates.OneBall_3;
        rec.OneBallMove_1 = templates.OneBallMove_1; rec.OneBallMove_2 = templates.OneBallMove_2; rec.OneBallMove_3 = templates.OneBallMove_3;
        rec.TwoBallNot_1 = templates.TwoBallNot_1; rec.TwoBallNot_2 = templates.TwoBallNot_2; rec.TwoBallNot_3 = templates.TwoBallNot_3;

        RecorderLooks.BuildNowLine(w, recorderNode);
        RecorderLooks.BuildTrack(w, recorderNode);
        if (setup.Grid != null)
        {
            var guide = w.CreateNode("BeatGuide", world3d).AddComponent<BeatGuide>();
            guide.grid = setup.Grid;
            guide.recorder = rec;
        }

        w.MasterClock = new RecorderSongClock(w, song);

        KeyScriptPlayer? script = null;
        if (setup.Keys != null)
        {
            script = new KeyScriptPlayer(setup.Keys, song);
            script.Attach(w);
            rec.script = script;
        }

        var hud = RecorderHud.Build(w, rec, song, setup.Grid, script);
        return new RecorderRefs { World = w, Recorder = rec, Song = song, Camera = cam, Hud = hud, Script = script };
    }
}
