/*
 * Turns a level or a loose song file into a recorded map file. Run has Prepare check the options
 * and build a Plan, then hands that Plan to a windowed or a headless run, both of which start the
 * game through Session.Boot. Session carries the state of the run: the built scene, the count of
 * maps saved and whether a save failed. Saving hangs on the recorder's MapFinished event, and Save
 * may ask the game to quit, which is what ends the headless frame loop. Problems are reported as
 * text on the error writer and come back as exit codes.
 */
using System.Text.Json;
using Rollbeat.Content;
using Rollbeat.Authoring;
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.App;

/// <summary>
/// <c>rollbeat record --level N</c>: the map recorder in a window, or with --headless without one,
/// playing --keys FILE or else the level's own key script (keys_N.txt beside its map). Each win key writes the map file: --out FILE, or by default the level's map
/// in the source tree (the nearest folder upward holding Rollbeat.sln). The recorder's random draws
/// are seeded with --seed, or else with a fixed seed per level, so a key script records the same map
/// every time. The player's own progress is never touched: the recorder keeps its data in a temporary folder.
/// </summary>
public static class RecorderCommand
{
    /// <summary>
    /// ExitBadInput means Prepare refused and no recording started; ExitFailed means a recording
    /// started but its map could not be saved or its script never finished the map.
    /// </summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitBadInput = 2;

    public static int Run(GameOptions options) => Run(options, Directory.GetCurrentDirectory(), Console.Out, Console.Error);

    public static int Run(GameOptions options, string workingDir, TextWriter output, TextWriter err)
    {
        // Checked before the temporary folder is named or a host is started, so a refusal leaves
        // nothing to clean up.
        var prepared = Prepare(options, workingDir, err);
        if (prepared == null) return ExitBadInput;
        // The first 12 hex digits of a fresh GUID keep recordings that run side by side out of
        // each other's folder.
        var dataDir = Path.Combine(Path.GetTempPath(), "rollbeat-recorder-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            return options.Headless ? RunHeadless(prepared, options, dataDir, output, err) : RunWindow(prepared, options, dataDir, output, err);
        }
        finally
        {
            // Runs after the host has returned. A folder that cannot be deleted is left behind, so
            // that the clean-up does not replace the recording's own exit code or exception.
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Everything a recording needs, checked before anything runs.</summary>
    public sealed class Plan
    {
        /// <summary>
        /// What the recorder scene is built from: the level, its song, the beat grid, the key
        /// script and the level list.
        /// </summary>
        public required RecorderSetup Setup;
        /// <summary>
        /// A full path, written to on each win key, so a later win in the same session goes to the
        /// same file.
        /// </summary>
        public required string OutPath;
        public required int Seed;
    }

    /// <summary>Checks the level, its song, the key script and where the map goes; on a fault reports it to <paramref name="err"/> and returns null.</summary>
    public static Plan? Prepare(GameOptions options, string workingDir, TextWriter err)
    {
        // A song given by path skips the level list, the source tree and the beat guide.
        if (options.SongPath != null) return PrepareSong(options, err);
        // No level given becomes 0, which the range check below refuses.
        int level = options.Level ?? 0;
        var sources = LevelSources.Find(workingDir);
        // The game's own resources come first and the source tree's copy is the fallback. The text
        // counted here is also the one handed to the recorder in the plan.
        var levelList = Resources.LoadText("levels") ?? (sources != null && File.Exists(sources.LevelListPath) ? File.ReadAllText(sources.LevelListPath) : null);
        int levels = CountLevels(levelList);
        // Levels count from 1: with 20 in the list, 20 passes and 21 is refused. A missing or
        // unreadable list counts as 0, so then no level passes.
        if (level < 1 || level > levels)
        {
            err.WriteLine($"rollbeat record: there is no level {level}; the level list has {levels} levels");
            return null;
        }

        // Stays null for a built-in level, whose song is found among the resources; otherwise it
        // is the path in the source tree.
        string? songFile = null;
        string? beatsText;
        if (LevelSources.IsBuiltIn(level))
        {
            if (Resources.FindFile($"Music/music_{level}", ".ogg", ".wav") == null)
            {
                err.WriteLine($"rollbeat record: level {level} has no built-in song Music/music_{level} under {Resources.Root}");
                return null;
            }
            beatsText = Resources.LoadText($"Music/music_{level}.beats");
        }
        else
        {
            // Only a level that is not built in needs the source tree for its song; a built-in one
            // can be recorded without it if --out is given.
            if (sources == null)
            {
                err.WriteLine($"rollbeat record: level {level}'s song lives in the source tree; run this inside the Rollbeat repository");
                return null;
            }
            songFile = sources.SongPath(level);
            if (!File.Exists(songFile))
            {
                err.WriteLine($"rollbeat record: level {level} has no song at {songFile}");
                return null;
            }
            beatsText = File.Exists(sources.BeatsPath(level)) ? File.ReadAllText(sources.BeatsPath(level)) : null;
        }
        BeatGrid? grid = null;
        if (beatsText != null)
        {
            // The beat guide is optional: a malformed one is reported, grid stays null and the
            // recording goes on.
            try { grid = BeatGrid.Parse(beatsText, $"music_{level}.beats.json"); }
            catch (InvalidDataException e) { err.WriteLine($"rollbeat record: the beat guide is left out: {e.Message}"); }
        }

        KeyScript? keys = null;
        // Without a window nobody is at the keyboard: the level's own key script plays unless another is given.
        var keysPath = options.KeysPath ?? (options.Headless && sources != null && File.Exists(sources.KeysPath(level)) ? sources.KeysPath(level) : null);
        // Without a path, keys stays null; that is accepted only with a window, where the player
        // presses the keys.
        if (keysPath != null)
        {
            string text;
            try { text = File.ReadAllText(keysPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                err.WriteLine($"rollbeat record: cannot read the key script {keysPath}: {e.Message}");
                return null;
            }
            try { keys = KeyScript.Parse(text, keysPath); }
            catch (FormatException e)
            {
                err.WriteLine($"rollbeat record: {e.Message}; nothing was written");
                return null;
            }
        }
        if (options.Headless)
        {
            if (keys == null)
            {
                err.WriteLine($"rollbeat record: without a window there is nobody at the keyboard, and level {level} has no key script; give one with --keys FILE");
                return null;
            }
            // The count is tested first because [^1] throws on an empty list. The last press has
            // to be P, since the headless run ends through the save that the win note sets off.
            if (keys.Presses.Count == 0 || keys.Presses[^1].Key != Key.P)
            {
                err.WriteLine($"rollbeat record: {keysPath} must end with P (the win note), or the map is never finished; nothing was written");
                return null;
            }
        }

        // An explicit --out wins over the level's map in the source tree; with neither there is
        // nowhere to write.
        var outPath = options.OutPath ?? sources?.MapPath(level);
        if (outPath == null)
        {
            err.WriteLine("rollbeat record: no source tree found (no Rollbeat.sln above this folder); say where the map goes with --out FILE");
            return null;
        }
        string fullOut;
        try { fullOut = Path.GetFullPath(outPath); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            err.WriteLine($"rollbeat record: \"{outPath}\" is not a usable file name ({e.Message}); nothing was written");
            return null;
        }
        // Caught here, as otherwise it would only show when the first win key tries to save.
        if (Directory.Exists(fullOut))
        {
            err.WriteLine($"rollbeat record: {fullOut} is a folder; --out wants the map file's name; nothing was written");
            return null;
        }
        return new Plan
        {
            Setup = new RecorderSetup { Level = level, SongFile = songFile, Grid = grid, Keys = keys, LevelList = levelList },
            OutPath = fullOut,
            Seed = options.SeedGiven ? options.Seed : LevelSources.DefaultSeed(level),
        };
    }

    /// <summary>A song outside the level list: its file, speed and key script are all given; the map goes to --out.</summary>
    private static Plan? PrepareSong(GameOptions options, TextWriter err)
    {
        var song = options.SongPath!;
        if (!File.Exists(song))
        {
            err.WriteLine($"rollbeat record: there is no song file {song}");
            return null;
        }
        // All three are required together: a loose song has no level entry from which a script or
        // map path could be taken.
        if (options.KeysPath == null || options.OutPath == null || !options.Headless)
        {
            err.WriteLine("rollbeat record: --song records a key script without a window: give --keys FILE, --out FILE and --headless");
            return null;
        }
        KeyScript keys;
        // Reading and parsing share one try, as either failure ends the same way: one message and
        // no plan.
        try { keys = KeyScript.Parse(File.ReadAllText(options.KeysPath), options.KeysPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            err.WriteLine($"rollbeat record: {e.Message}; nothing was written");
            return null;
        }
        if (keys.Presses.Count == 0 || keys.Presses[^1].Key != Key.P)
        {
            err.WriteLine($"rollbeat record: {options.KeysPath} must end with P (the win note); nothing was written");
            return null;
        }
        // Not checked against the level list here; without --level it is 0, and the default seed
        // is then the one for level 0.
        int level = options.Level ?? 0;
        return new Plan
        {
            Setup = new RecorderSetup { Level = level, SongFile = Path.GetFullPath(song), Keys = keys, Speed = options.Speed, SongLength = options.SongLength },
            OutPath = Path.GetFullPath(options.OutPath),
            Seed = options.SeedGiven ? options.Seed : LevelSources.DefaultSeed(level),
        };
    }

    /// <summary>
    /// Counts the entries of the top-level "Level" array: {"Level":[{},{},{}]} gives 3. Null text,
    /// broken JSON or any other shape gives 0 rather than an exception.
    /// </summary>
    private static int CountLevels(string? levelList)
    {
        if (levelList == null) return 0;
        try
        {
            using var doc = JsonDocument.Parse(levelList);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("Level", out var a) && a.ValueKind == JsonValueKind.Array
                ? a.GetArrayLength() : 0;
        }
        catch (JsonException) { return 0; }
    }

    /// <summary>A running recording: boots the recorder scene into a game and saves the map on every win key.</summary>
    public sealed class Session
    {
        private readonly Plan _plan;
        /// <summary>
        /// True for the headless run, which must end by itself; false with a window, which stays
        /// open for further recordings.
        /// </summary>
        private readonly bool _quitWhenScriptEnds;
        private readonly TextWriter _out, _err;

        /// <summary>
        /// Null until Boot has run the scene builder.
        /// </summary>
        public RecorderRefs? Scene { get; private set; }
        public int MapsWritten { get; private set; }
        public bool Failed { get; private set; }

        public Session(Plan plan, bool quitWhenScriptEnds, TextWriter output, TextWriter errors)
        {
            _plan = plan;
            _quitWhenScriptEnds = quitWhenScriptEnds;
            _out = output;
            _err = errors;
        }

        /// <summary>
        /// Passed to the hosts as their boot callback. The generator is seeded before the scene is
        /// built, so draws made during the build follow the seed too.
        /// </summary>
        public void Boot(Game game)
        {
            game.World.Rng.Seed(_plan.Seed);
            game.RegisterScene(RecorderScene.SceneName, w =>
            {
                Scene = RecorderScene.Build(w, _plan.Setup);
                Scene.Recorder.MapFinished += rec => Save(game, rec);
            });
            // Loaded immediately so that Scene is already set when Boot returns; the headless run
            // reads it straight after creating its host.
            game.LoadScene(RecorderScene.SceneName, immediately: true);
        }

        private void Save(Game game, PlayCreate rec)
        {
            try
            {
                MapFile.WriteFile(rec.keyedMap, _plan.OutPath);
                // Reached only when the write did not throw, so failed saves are not counted.
                MapsWritten++;
                var note = $"{rec.keyedMap.name}: {rec.countNote} rows written to {_plan.OutPath}";
                _out.WriteLine($"rollbeat record: {note}");
                if (Scene != null) Scene.Hud.savedNote = $"SAVED {rec.countNote} ROWS TO {Path.GetFileName(_plan.OutPath)}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // A failed save ends the game in both modes. The flag is kept as well, because the
                // run methods let it override the exit code the host reports.
                Failed = true;
                _err.WriteLine($"rollbeat record: the map could not be written to {_plan.OutPath}: {e.Message}");
                if (Scene != null) Scene.Hud.savedNote = "NOT SAVED: " + e.Message;
                game.Quit(ExitFailed);
                return;
            }
            // A win key in the middle of a script saves without quitting; the game ends only once
            // the script is done.
            if (_quitWhenScriptEnds && Scene?.Script is { Done: true }) game.Quit(ExitOk);
        }
    }

    private static int RunHeadless(Plan plan, GameOptions options, string dataDir, TextWriter output, TextWriter err)
    {
        // The previous setting is put back in the finally, so a caller in the same process keeps
        // its own even when the recording throws.
        bool echo = Log.Echo;
        Log.Echo = false;
        try { return RecordHeadless(plan, options.Fast, dataDir, output, err); }
        finally { Log.Echo = echo; }
    }

    private static int RecordHeadless(Plan plan, bool fast, string dataDir, TextWriter output, TextWriter err)
    {
        var session = new Session(plan, quitWhenScriptEnds: true, output, err);
        using var host = new HeadlessHost(session.Boot, dataDir);
        // Neither is null here: creating the host has booted the session, and Prepare refuses a
        // headless run without a key script.
        var script = session.Scene!.Script!;
        // A script that ends with P finishes within a frame of its last press; the margin only stops a runaway.
        double limit = script.LastTime + 30;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!host.Game.QuitRequested)
        {
            host.Frame();
            // With a last press at 95 s, the run is given up once script time passes 125 s. Maps
            // saved by earlier win keys stay on disk.
            if (script.Time > limit)
            {
                err.WriteLine("rollbeat record: the key script ran out without finishing the map; nothing more was written");
                return ExitFailed;
            }
            if (!fast)
            {
                // The wait is measured from the start of the run, not per frame, so a slow frame
                // is made up by shorter waits after it. If 120 frames make 2.0 s of game time and
                // the clock shows 1.9 s, it sleeps 0.1 s; when behind, it does not sleep.
                var wait = host.World.Time.frameCount * HeadlessHost.FrameTime - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        return session.Failed ? ExitFailed : host.Game.ExitCode;
    }

    private static int RunWindow(Plan plan, GameOptions options, string dataDir, TextWriter output, TextWriter err)
    {
        var session = new Session(plan, quitWhenScriptEnds: false, output, err);
        int code = Platform.Raylib.DesktopHost.Run(options.WindowOptions(dataDir), session.Boot);
        return session.Failed ? ExitFailed : code;
    }
}
