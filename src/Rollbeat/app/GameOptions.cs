/*
 * Turns the command line into one object that the rest of the program reads its launch settings
 * from. Parse takes the optional command word first, then walks the options with a shared index
 * that its local helpers move forward, and last checks what the chosen command cannot do without.
 * A bad value is thrown as a FormatException inside Parse and comes back as a null result with a
 * message, so callers see either a fully checked object or an error. WindowOptions and
 * ResolveDataDir then derive the window settings and data folder from the fields.
 */
using System.Globalization;
using Rollbeat.Core;

namespace Rollbeat.App;

/// <summary>What the command line asked for. Unknown or malformed options are refused with a message.</summary>
public sealed class GameOptions
{
    /// <summary>
    /// Parse sets this before it reads any option, because --tempo is accepted or refused according
    /// to the command.
    /// </summary>
    public string Command = "play"; // play | pack | record | keys | beats | import
    /// <summary>
    /// Null or empty means no folder was asked for, and ResolveDataDir then falls back to the
    /// platform's folder for this user.
    /// </summary>
    public string? DataDir;
    /// <summary>
    /// Either the word "embedded" or an absolute http or https address; Parse refuses anything
    /// else.
    /// </summary>
    public string ContentServer = BuildSettings.DefaultContentServer;
    /// <summary>Hosts a download may be redirected to besides the content server's own (a CDN, say).</summary>
    public List<string> ContentRedirectHosts = new();
    public string Ads = "house";
    public bool Autoplay;
    /// <summary>
    /// Null when no level was asked for. Parse accepts 1 and up, so a parsed value is never 0.
    /// </summary>
    public int? Level;
    /// <summary>
    /// The default comes from the system's tick counter, so runs differ unless --seed fixes it;
    /// SeedGiven tells the two cases apart.
    /// </summary>
    public int Seed = Environment.TickCount;
    public bool SeedGiven;
    public bool Headless;
    public bool Fast;
    /// <summary>
    /// Parse keeps a given size within 90 to 8192 wide and 160 to 8192 high.
    /// </summary>
    public int WindowWidth = 540, WindowHeight = 960;
    /// <summary>True when --window gave the size: it wins over the size the window had last time.</summary>
    public bool WindowSizeGiven;
    public bool Uncapped;
    /// <summary>
    /// Null means no time limit. HeadlessRun compares it with the host's time after each frame, so
    /// the run ends on the first frame at or past it.
    /// </summary>
    public double? QuitAfterSeconds;
    public string? ScreenshotPath;
    public double ScreenshotAt = 5;
    public string? OutPath;
    public string? KeysPath;
    /// <summary>record --song: the speed of a song outside the level list, and its length when its file's header does not say.</summary>
    public float? Speed;
    public double? SongLength;
    /// <summary>import: the difficulty to chart the song at.</summary>
    public string Difficulty = "normal";
    public bool ShowHelp;
    /// <summary>The song file of <c>beats FILE</c>, <c>import FILE</c> or <c>record --song FILE</c>, and whether only its tempo is wanted.</summary>
    public string? SongPath;
    public bool TempoOnly;
    public bool ShowVersion;
    /// <summary>"main" or "worker": fail on purpose there once the game runs (not in the help).</summary>
    public string? CrashTest;
    /// <summary>Print what a player should press next instead of pressing it (for a driver outside the process).</summary>
    public bool DriveHints;
    /// <summary>A file dropped on the window once the menu shows, <see cref="DropAfterSeconds"/> later (a scripted drag from a file manager).</summary>
    public string? DropPath;
    public double DropAfterSeconds = 3;
    /// <summary>Fill rate of the house ads, 0..1.</summary>
    public double AdFillRate = 0.85;

    /// <summary>
    /// The defaults quoted here (house, 540x960, 5 s, 3 s) are typed by hand and repeat the field
    /// initialisers above, so a change to one needs the other.
    /// </summary>
    public const string Usage = """
        rollbeat [options]                 play the game
        rollbeat pack --out DIR            write the downloadable level bundles for a static server
        rollbeat record --level N [--keys FILE] [--out FILE] [--seed S] [--headless --fast]
                                           record a level's map to its song
        rollbeat record --song FILE --speed UNITS [--length SECONDS] --keys FILE --out FILE [--seed S] --headless --fast
                                           record a map for any song file
        rollbeat import FILE [--difficulty easy|normal|hard]
                                           add a song of your own as a level and print its id
        rollbeat keys --level N [--out FILE]
                                           make a key script for the recorder from the level's beat grid
        rollbeat beats FILE [--tempo]      print a song file's beat times (one a line, seconds), or its tempo
        options:
          --data-dir DIR          where progress, the content cache and the log live
          --content-server URL    base address of the level server, or "embedded" (default)
          --content-redirect-host HOST   let downloads follow redirects to HOST too (repeatable)
          --ads house|none|code   the ad provider (default house)
          --autoplay              the game plays itself (demo mode)
          --level N               open level N at once (with --autoplay: play it to the results)
          --seed N                fix the random numbers
          --window WxH            window size (default 540x960)
          --uncapped              do not cap the frame rate
          --quit-after SECONDS    quit after this much real time (a paused game still counts)
          --screenshot-at SECONDS FILE   save a screenshot of the window at that game time
          --screenshot FILE       the same, at 5 s (or at --screenshot-at SECONDS)
          --version               print the version and quit
          --headless              run without a window or sound
          --fast                  with --headless: run as fast as the CPU allows
          --drop FILE [SECONDS]   drop FILE on the window SECONDS (default 3) after the menu shows,
                                  as a file manager would (for scripted runs)
          --drive-hints           print where a player should tap and steer next ("hint ..." lines on
                                  stdout), for a driver that sends real window input from outside
        """;

    /// <summary>Parses the arguments; on an error returns null and sets <paramref name="error"/>.</summary>
    public static GameOptions? Parse(string[] args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        int i = 0;
        // Only a first argument without a leading dash is a command. "--level 3" leaves the
        // command at "play" and the index at 0, while "keys --level 3" starts the options at index
        // 1.
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            o.Command = args[0];
            if (o.Command is not ("play" or "pack" or "record" or "keys" or "beats" or "import")) { error = $"unknown command '{args[0]}'"; return null; }
            i = 1;
            // The song file may follow the command directly: "beats a.ogg --tempo" sets SongPath
            // to a.ogg and leaves the index at 2, on --tempo. Without a file SongPath stays null,
            // which the checks at the end refuse unless --song filled it.
            if (o.Command is "beats" or "import" && i < args.Length && !args[i].StartsWith("--")) o.SongPath = args[i++];
        }
        // Moves the shared index from the option to its value, and the loop's own i++ then steps
        // past both. The value is taken as it stands, so a negative number such as "--seed -5"
        // works.
        string Next(string name)
        {
            if (i + 1 >= args.Length) throw new FormatException($"{name} needs a value");
            return args[++i];
        }
        int NextInt(string name, int min, int max)
        {
            var s = Next(name);
            // Text too large for an int fails TryParse, so overflow is refused with the same
            // message as a word or a number out of range.
            if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                throw new FormatException($"{name} wants a whole number from {min} to {max}, not '{s}'");
            return v;
        }
        double NextDouble(string name, double min, double max)
        {
            var s = Next(name);
            // NaN needs its own test because it parses as a number and every comparison with it is
            // false, so the range checks would let it through. Infinity is caught by v > max, as
            // the callers' limits are finite.
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v < min || v > max || double.IsNaN(v))
                throw new FormatException($"{name} wants a number from {min} to {max}, not '{s}'");
            return v;
        }
        // The helpers and cases report bad input by throwing; the single catch below turns that
        // into the error text and the null result.
        try
        {
            for (; i < args.Length; i++)
            {
                var a = args[i];
                switch (a)
                {
                    case "--data-dir": o.DataDir = Next(a); break;
                    case "--content-server": o.ContentServer = Next(a); break;
                    case "--content-redirect-host": o.ContentRedirectHosts.Add(Next(a)); break;
                    case "--ads":
                        o.Ads = Next(a);
                        if (o.Ads is not ("house" or "none" or "code")) throw new FormatException($"--ads wants house, none or code, not '{o.Ads}'");
                        break;
                    case "--ad-fill": o.AdFillRate = NextDouble(a, 0, 1); break;
                    case "--autoplay": o.Autoplay = true; break;
                    case "--level": o.Level = NextInt(a, 1, int.MaxValue); break;
                    // The whole int range is allowed, negatives included.
                    case "--seed": o.Seed = NextInt(a, int.MinValue, int.MaxValue); o.SeedGiven = true; break;
                    case "--headless": o.Headless = true; break;
                    case "--fast": o.Fast = true; break;
                    case "--uncapped": o.Uncapped = true; break;
                    // The upper limit of 1e7 seconds is about 115 days.
                    case "--quit-after": o.QuitAfterSeconds = NextDouble(a, 0, 1e7); break;
                    case "--screenshot": o.ScreenshotPath = Next(a); break;
                    case "--screenshot-at":
                        // The time and the file can come from separate options in either order:
                        // "--screenshot a.png --screenshot-at 8" saves a.png at 8 s. If both name
                        // a file, the later one wins.
                        o.ScreenshotAt = NextDouble(a, 0, 1e7);
                        // "--screenshot-at SECONDS PATH" names the file too.
                        if (i + 1 < args.Length && !args[i + 1].StartsWith("--")) o.ScreenshotPath = args[++i];
                        break;
                    case "--out": o.OutPath = Next(a); break;
                    case "--keys": o.KeysPath = Next(a); break;
                    case "--song": o.SongPath = Next(a); break;
                    // In level units, from 50 to 5000; "record --song" has no level list entry to
                    // take a speed from.
                    case "--speed": o.Speed = (float)NextDouble(a, 50, 5000); break;
                    // From a tenth of a second to 86,400 seconds, which is one day.
                    case "--length": o.SongLength = NextDouble(a, 0.1, 86_400); break;
                    case "--difficulty":
                        o.Difficulty = Next(a);
                        if (o.Difficulty is not ("easy" or "normal" or "hard")) throw new FormatException($"--difficulty wants easy, normal or hard, not '{o.Difficulty}'");
                        break;
                    case "--window":
                    {
                        var s = Next(a);
                        // The separator is a lower-case x: "540x960" gives two parts, while "540"
                        // gives one and is refused. TryParse writes straight into the fields even
                        // when it fails, but the exception makes Parse return null, so a half-set
                        // size never gets out.
                        var parts = s.Split('x');
                        if (parts.Length != 2 || !int.TryParse(parts[0], out o.WindowWidth) || !int.TryParse(parts[1], out o.WindowHeight)
                            || o.WindowWidth < 90 || o.WindowHeight < 160 || o.WindowWidth > 8192 || o.WindowHeight > 8192)
                            throw new FormatException($"--window wants WIDTHxHEIGHT, like 540x960, not '{s}'");
                        // Set only after the size has passed every check, since it makes this size
                        // win over the remembered one.
                        o.WindowSizeGiven = true;
                        break;
                    }
                    case "--drive-hints": o.DriveHints = true; break;
                    case "--drop":
                        o.DropPath = Next(a);
                        // An argument after the file that does not begin with "--" is taken as the
                        // delay, so it must be a number from 0 to 3600; otherwise the default of 3
                        // s stays.
                        if (i + 1 < args.Length && !args[i + 1].StartsWith("--")) o.DropAfterSeconds = NextDouble(a, 0, 3600);
                        break;
                    // With any command but beats the guard fails and --tempo falls through to the
                    // unknown option error.
                    case "--tempo" when o.Command == "beats": o.TempoOnly = true; break;
                    case "--help" or "-h": o.ShowHelp = true; break;
                    case "--version": o.ShowVersion = true; break;
                    case "--crash-test":
                        // The place is optional: at the end of the line or before another "--"
                        // option it is "main". A given place must be in the list that
                        // Platform.CrashTest keeps.
                        o.CrashTest = i + 1 < args.Length && !args[i + 1].StartsWith("--") ? args[++i] : "main";
                        if (!Platform.CrashTest.Places.Contains(o.CrashTest)) throw new FormatException($"--crash-test wants main or worker, not '{o.CrashTest}'");
                        break;
                    default: throw new FormatException($"unknown option '{a}'");
                }
            }
        }
        catch (FormatException e)
        {
            error = e.Message;
            return null;
        }
        if (o.ContentServer != "embedded" && !(Uri.TryCreate(o.ContentServer, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"))
        {
            error = $"--content-server wants an http(s) address or \"embedded\", not '{o.ContentServer}'";
            return null;
        }
        // These checks wait until all options are read, so the order on the command line does not
        // matter: --speed may come before --song.
        if (o.Command == "record" && o.Level == null && o.SongPath == null) { error = "record needs --level N or --song FILE"; return null; }
        // Applies even when --level is given as well: naming a song file always calls for a speed.
        if (o.Command == "record" && o.SongPath != null && o.Speed == null) { error = "record --song needs --speed UNITS"; return null; }
        if (o.Command == "import" && o.SongPath == null) { error = "import needs the song file: rollbeat import FILE"; return null; }
        if (o.Command == "keys" && o.Level == null) { error = "keys needs --level N"; return null; }
        if (o.Command == "beats" && o.SongPath == null) { error = "beats needs a song FILE"; return null; }
        if (o.Command == "pack" && o.OutPath == null) { error = "pack needs --out DIR"; return null; }
        return o;
    }

    /// <summary>How the desktop window is to be opened for these options.</summary>
    public Platform.Raylib.DesktopHostOptions WindowOptions(string dataDir) => new()
    {
        DataDir = dataDir,
        Width = WindowWidth,
        Height = WindowHeight,
        SizeGiven = WindowSizeGiven,
        Uncapped = Uncapped,
        QuitAfterSeconds = QuitAfterSeconds,
        ScreenshotPath = ScreenshotPath,
        ScreenshotAt = ScreenshotAt,
    };

    /// <summary>The data folder: --data-dir, else the desktop's own place for it (see <see cref="Platform.DataFolder"/>).</summary>
    public string ResolveDataDir() =>
        !string.IsNullOrEmpty(DataDir) ? Path.GetFullPath(DataDir) : Platform.DataFolder.ForThisUser();
}
