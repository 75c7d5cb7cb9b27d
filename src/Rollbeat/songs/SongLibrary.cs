using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rollbeat.Core;
using Rollbeat.Platform;

namespace Rollbeat.Songs;

/// <summary>
/// The player's own songs in the data folder. Each song has a folder songs/&lt;sha256&gt;/ holding the
/// song file, its beats (beats.json), a key script and a map per charted difficulty and a small
/// meta.json; songs/library.json lists them in the order they were added. A new song is put together
/// in a staging folder and moved into place whole, and every file is written to a temp file and
/// renamed, so a crash or a full disk leaves the old state or the new one, never half a song. A song
/// whose folder is broken or gone stays listed, shown as unavailable. All methods may be called from
/// any thread; changes are serialised.
/// </summary>
public sealed class SongLibrary
{
    public const string FolderName = "songs";
    private const string IndexName = "library.json", MetaName = "meta.json", BeatsName = "beats.json";
    private const string StagingPrefix = ".staging-";

    private readonly object _gate = new();
    private List<MySong> _songs = new();
    private int _next = 1;

    public string Root { get; }

    public SongLibrary(string dataDir)
    {
        Root = Path.Combine(dataDir, FolderName);
        Reload();
    }

    public IReadOnlyList<MySong> Songs { get { lock (_gate) return _songs.ToList(); } }

    public MySong? FindBySha(string sha) { lock (_gate) return _songs.FirstOrDefault(s => s.Sha256 == sha); }

    /// <summary>The song a level id belongs to, whatever difficulty the id names.</summary>
    public MySong? FindByLevel(int levelId)
    {
        if (!MySongIds.IsMySong(levelId)) return null;
        int n = MySongIds.SongNumber(levelId);
        lock (_gate) return _songs.FirstOrDefault(s => s.Number == n);
    }

    public string FolderOf(MySong s) => Path.Combine(Root, s.Sha256);
    public string SongPath(MySong s) => Path.Combine(FolderOf(s), s.File);
    public string BeatsPath(MySong s) => Path.Combine(FolderOf(s), BeatsName);
    public string MapPath(MySong s, SongDifficulty d) => Path.Combine(FolderOf(s), MapName(d));
    public string KeysPath(MySong s, SongDifficulty d) => Path.Combine(FolderOf(s), KeysName(d));

    public static string MapName(SongDifficulty d) => $"map_{d.Name()}.json";
    public static string KeysName(SongDifficulty d) => $"keys_{d.Name()}.txt";
    public static string SongFileName(string format) => "song." + format;

    /// <summary>Why a song cannot be played at its difficulty right now, or null when it can.</summary>
    public string? Problem(MySong s) => Problem(s, s.Difficulty);

    public string? Problem(MySong s, SongDifficulty d)
    {
        try
        {
            if (!Directory.Exists(FolderOf(s))) return "its stored copy is gone";
            var song = new FileInfo(SongPath(s));
            if (!song.Exists || song.Length == 0) return "its stored song file is missing";
            if (!File.Exists(MapPath(s, d))) return "its map is missing";
            if (!File.Exists(BeatsPath(s))) return "its beats are missing";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "its folder cannot be read"; }
    }

    public bool HasChart(MySong s, SongDifficulty d)
    {
        try { return File.Exists(MapPath(s, d)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // ---- reading --------------------------------------------------------------------------------

    /// <summary>Reads the list again. A list that cannot be read is put aside and rebuilt from the song folders.</summary>
    public void Reload()
    {
        lock (_gate)
        {
            _songs = new List<MySong>();
            _next = 1;
            if (!Directory.Exists(Root)) return;
            RemoveStaging();
            var index = Path.Combine(Root, IndexName);
            bool readable = false;
            if (File.Exists(index))
            {
                try
                {
                    var root = JsonNode.Parse(File.ReadAllText(index)) as JsonObject ?? throw new JsonException("not an object");
                    _next = Math.Max(1, (int?)root["next"] ?? 1);
                    if (root["songs"] is JsonArray arr)
                        foreach (var e in arr)
                            if (e is JsonObject o && FromJson(o) is { } s && _songs.All(x => x.Sha256 != s.Sha256 && x.Number != s.Number)) _songs.Add(s);
                    readable = true;
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
                {
                    Log.Write($"songs: {index} cannot be read ({e.Message}); rebuilt from the song folders");
                    try { File.Move(index, index + ".damaged", overwrite: true); }
                    catch (Exception m) when (m is IOException or UnauthorizedAccessException) { }
                }
            }
            // A song moved into place whose listing was cut short by a crash is complete: take it in.
            bool adopted = false;
            foreach (var dir in SafeDirectories())
            {
                var sha = Path.GetFileName(dir);
                if (!IsSha(sha) || _songs.Any(s => s.Sha256 == sha)) continue;
                var meta = ReadMeta(dir);
                if (meta == null) continue;
                int number = meta.Number > 0 && _songs.All(s => s.Number != meta.Number) ? meta.Number : Math.Max(_next, NextFree());
                _songs.Add(meta with { Number = number, Sha256 = sha });
                adopted = true;
            }
            _songs.Sort((a, b) => a.Number.CompareTo(b.Number));
            _next = Math.Max(_next, NextFree());
            if (adopted || (!readable && _songs.Count > 0))
            {
                try { WriteIndex(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Write($"songs: cannot rewrite the song list: {e.Message}"); }
            }
        }
    }

    private int NextFree() => _songs.Count == 0 ? 1 : _songs.Max(s => s.Number) + 1;

    private IEnumerable<string> SafeDirectories()
    {
        try { return Directory.GetDirectories(Root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    private void RemoveStaging()
    {
        foreach (var dir in SafeDirectories())
            if (Path.GetFileName(dir).StartsWith(StagingPrefix, StringComparison.Ordinal)) TryDeleteFolder(dir);
    }

    private static MySong? ReadMeta(string folder)
    {
        try
        {
            var o = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, MetaName))) as JsonObject;
            return o == null ? null : FromJson(o, Path.GetFileName(folder));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static bool IsSha(string s) => s.Length == 64 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static MySong? FromJson(JsonObject o, string? sha = null)
    {
        sha ??= (string?)o["sha256"];
        var title = (string?)o["title"];
        var file = (string?)o["file"];
        double length = (double?)o["length"] ?? 0;
        if (sha == null || !IsSha(sha) || string.IsNullOrWhiteSpace(title) || file == null || !IsSongFileName(file) || !(length > 0)) return null;
        SongDifficulties.TryParse((string?)o["difficulty"], out var d);
        return new MySong
        {
            Number = (int?)o["number"] ?? 0,
            Sha256 = sha,
            Title = title,
            Artist = (string?)o["artist"] is { Length: > 0 } a ? a : null,
            Length = length,
            Difficulty = d,
            File = file,
            Bpm = (double?)o["bpm"] ?? 0,
        };
    }

    /// <summary>Only the names this library writes: a listing cannot point outside the song's folder.</summary>
    private static bool IsSongFileName(string f) => f is "song.ogg" or "song.mp3" or "song.wav";

    private static JsonObject ToJson(MySong s) => new()
    {
        ["number"] = s.Number,
        ["sha256"] = s.Sha256,
        ["title"] = s.Title,
        ["artist"] = s.Artist,
        ["length"] = Math.Round(s.Length, 3),
        ["difficulty"] = s.Difficulty.Name(),
        ["file"] = s.File,
        ["bpm"] = Math.Round(s.Bpm, 2),
    };

    // ---- writing --------------------------------------------------------------------------------

    /// <summary>The number a song of this fingerprint gets when committed now (its old one when it is listed already).</summary>
    public int NumberFor(string sha)
    {
        lock (_gate) return _songs.FirstOrDefault(s => s.Sha256 == sha)?.Number ?? _next;
    }

    /// <summary>A fresh, empty folder to put a new song together in; it vanishes at the next start if never committed.</summary>
    public string CreateStaging()
    {
        Directory.CreateDirectory(Root);
        var dir = Path.Combine(Root, StagingPrefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Discard(string staging) => TryDeleteFolder(staging);

    /// <summary>
    /// Moves a complete staged song folder into place and lists it; returns the song with its number.
    /// A broken folder of the same song is replaced. When the listing cannot be written the folder is
    /// taken back out, so nothing is half-stored.
    /// </summary>
    public MySong Commit(string staging, MySong draft)
    {
        lock (_gate)
        {
            var existing = _songs.FirstOrDefault(s => s.Sha256 == draft.Sha256);
            // Kept as the listing keeps it, so the song in hand equals the song read back.
            var song = draft with { Number = existing?.Number ?? _next, Length = Math.Round(draft.Length, 3), Bpm = Math.Round(draft.Bpm, 2) };
            WriteJsonFile(Path.Combine(staging, MetaName), ToJson(song));
            var folder = FolderOf(song);
            string? aside = null;
            if (Directory.Exists(folder))
            {
                aside = Path.Combine(Root, StagingPrefix + "old-" + Guid.NewGuid().ToString("N")[..8]);
                Directory.Move(folder, aside);
            }
            Directory.Move(staging, folder);
            var before = _songs;
            int nextBefore = _next;
            _songs = _songs.Where(s => s.Sha256 != song.Sha256).Append(song).OrderBy(s => s.Number).ToList();
            _next = Math.Max(_next, song.Number + 1);
            try { WriteIndex(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _songs = before;
                _next = nextBefore;
                TryDeleteFolder(folder);
                if (aside != null) { try { Directory.Move(aside, folder); } catch (IOException) { } }
                throw;
            }
            if (aside != null) TryDeleteFolder(aside);
            return song;
        }
    }

    /// <summary>Adds a chart (map and key script, already written in <paramref name="staging"/>) to a stored song and makes it the song's difficulty.</summary>
    public MySong AddChart(MySong song, SongDifficulty d, string staging)
    {
        lock (_gate)
        {
            var folder = FolderOf(song);
            if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"{song.Title}: its stored copy is gone");
            // The key script first: a map is only ever there with the script that recorded it.
            File.Move(Path.Combine(staging, KeysName(d)), KeysPath(song, d), overwrite: true);
            File.Move(Path.Combine(staging, MapName(d)), MapPath(song, d), overwrite: true);
            return SetDifficultyLocked(song, d);
        }
    }

    /// <summary>Switches a song to a difficulty it already has a chart for.</summary>
    public MySong SetDifficulty(MySong song, SongDifficulty d)
    {
        lock (_gate) return SetDifficultyLocked(song, d);
    }

    private MySong SetDifficultyLocked(MySong song, SongDifficulty d)
    {
        var changed = song with { Difficulty = d };
        WriteJsonFile(Path.Combine(FolderOf(song), MetaName), ToJson(changed));
        var before = _songs;
        _songs = _songs.Select(s => s.Sha256 == song.Sha256 ? changed : s).ToList();
        try { WriteIndex(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _songs = before; throw; }
        return changed;
    }

    /// <summary>Takes a song off the list and removes its folder; its progress is the caller's to clear.</summary>
    public void Delete(MySong song)
    {
        lock (_gate)
        {
            var before = _songs;
            _songs = _songs.Where(s => s.Sha256 != song.Sha256).ToList();
            try { WriteIndex(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _songs = before; throw; }
            TryDeleteFolder(FolderOf(song));
        }
    }

    private void WriteIndex()
    {
        Directory.CreateDirectory(Root);
        var arr = new JsonArray();
        foreach (var s in _songs) arr.Add(ToJson(s));
        WriteJsonFile(Path.Combine(Root, IndexName), new JsonObject { ["version"] = 1, ["next"] = _next, ["songs"] = arr });
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private static void WriteJsonFile(string path, JsonNode node) => WriteFileAtomically(path, System.Text.Encoding.UTF8.GetBytes(node.ToJsonString(Indented)));

    /// <summary>Writes to a temp file beside <paramref name="path"/>, flushes it to the disk and renames it over the old file.</summary>
    public static void WriteFileAtomically(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private static void TryDeleteFolder(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Write($"songs: cannot remove {dir}: {e.Message}"); }
    }

    public static string Hex(byte[] hash) => Convert.ToHexString(hash).ToLower(CultureInfo.InvariantCulture);
}
