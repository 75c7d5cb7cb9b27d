using System.Diagnostics;
using Rollbeat.Authoring;

namespace Rollbeat.Songs;

/// <summary>How far an import has come: what is being done, the share of the whole job done (0..1), and the seconds it should still take (null until it can be told).</summary>
public readonly record struct ImportProgress(string Stage, double Fraction, double? SecondsLeft);

/// <summary>What an import made: the stored song and whether it was there already.</summary>
public sealed record ImportResult(MySong Song, bool Reused)
{
    public int LevelId => Song.LevelId;
}

/// <summary>A song that could not be made into a level; the message is written for the player.</summary>
public sealed class SongImportException : Exception
{
    public SongImportException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Makes a song file into a level: reads and fingerprints it, decodes it, finds its beats and
/// sections, writes a key script for the difficulty, has the recorder record the map, and stores the
/// lot in the song library in one step. The same file added again reuses what was stored (charting it
/// at a new difficulty when asked for one it lacks). Every refusal is a <see cref="SongImportException"/>
/// with a message for the player; a refused or cancelled import leaves the library as it was.
/// </summary>
public sealed class SongImporter
{
    /// <summary>Fewer beats than this make no level worth playing.</summary>
    public const int MinBeats = 16;

    private readonly SongLibrary _library;

    public SongImporter(SongLibrary library) { _library = library; }

    // Shares of the whole job, by stage, as the stages take their time in the game (a 1- and a 4-minute Ogg song:
    // reading and fingerprinting 5-7%, decoding 42-49%, the beats 16-17%, charting 26-35%), so the time left
    // the progress card extrapolates from them holds from the start.
    private const double ReadEnd = 0.06, DecodeEnd = 0.51, AnalyseEnd = 0.68, ChartEnd = 0.98;

    public ImportResult Import(string path, SongDifficulty difficulty, IProgress<ImportProgress>? progress = null, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        void Report(string stage, double fraction)
        {
            double? left = null;
            if (fraction > 0.06 && clock.Elapsed.TotalSeconds > 0.3) left = clock.Elapsed.TotalSeconds * (1 - fraction) / fraction;
            progress?.Report(new ImportProgress(stage, Math.Clamp(fraction, 0, 1), left));
        }
        IProgress<SongProgress> Part(string stage, double from, double to) => new InlineProgress<SongProgress>(p => Report(stage, from + (to - from) * p.Fraction));
        try
        {
            Report("Reading the song", 0);
            var name = Path.GetFileName(path);
            var info = new FileInfo(path);
            if (!info.Exists) throw new SongImportException($"The file {name} is not there.");
            if (info.Length == 0) throw new SongImportException($"{name} is empty: there is no song in it.");
            if (info.Length > SongLimits.MaxBytes)
                throw new SongImportException($"{name} is {Math.Ceiling(info.Length / (1024.0 * 1024)):0} MB; songs over {SongLimits.MaxBytes / (1024 * 1024)} MB are refused.");
            var sha = Fingerprint(path, name, cancel);
            Report("Reading the song", ReadEnd);

            var known = _library.FindBySha(sha);
            if (known != null && _library.Problem(known, difficulty) == null)
            {
                var again = known.Difficulty == difficulty ? known : _library.SetDifficulty(known, difficulty);
                Report("Done", 1);
                return new ImportResult(again, Reused: true);
            }
            if (known != null && _library.Problem(known, known.Difficulty) == null && _library.HasChart(known, known.Difficulty))
            {
                // The song is stored: only the new difficulty needs charting, from the stored beats.
                var grid = BeatGrid.Parse(File.ReadAllText(_library.BeatsPath(known)), "beats.json");
                Report("Charting the level", AnalyseEnd);
                var staging = _library.CreateStaging();
                try
                {
                    Chart(grid, known, difficulty, _library.SongPath(known), staging, cancel);
                    cancel.ThrowIfCancellationRequested();
                    var charted = _library.AddChart(known, difficulty, staging);
                    Report("Done", 1);
                    return new ImportResult(charted, Reused: true);
                }
                finally { SongLibrary.Discard(staging); }
            }

            var decoded = SongDecoder.Decode(path, Part("Decoding", ReadEnd, DecodeEnd), cancel);
            cancel.ThrowIfCancellationRequested();
            var found = SongAnalyzer.Analyze(decoded, Part("Finding the beats", DecodeEnd, AnalyseEnd), cancel).RequireSteadyBeat();
            cancel.ThrowIfCancellationRequested();
            if (found.Beats.Count < MinBeats) throw new SongImportException($"{name} has too few beats to lay a level on.");

            Report("Charting the level", AnalyseEnd);
            var format = decoded.Format;
            var song = new MySong
            {
                // The number it will most likely be stored under, so the recorded map bears its level's name.
                Number = _library.NumberFor(sha),
                Sha256 = sha,
                Title = string.IsNullOrWhiteSpace(decoded.Title) ? Path.GetFileNameWithoutExtension(path) : decoded.Title.Trim(),
                Artist = string.IsNullOrWhiteSpace(decoded.Artist) ? null : decoded.Artist.Trim(),
                Length = decoded.Duration,
                Difficulty = difficulty,
                File = SongLibrary.SongFileName(format),
                Bpm = found.Tempo,
            };
            // The chart follows the song as it will be heard.
            double shift = PlaybackAlignment.Offset(decoded, path);
            double Shift(double t) => Math.Max(0, t + shift);
            var beatGrid = SongChart.Grid(found.Beats.Select(Shift).Distinct().ToList(), found.Tempo, found.BeatsPerBar, found.Downbeats.Select(Shift).Distinct().ToList(),
                found.Sections.Select(x => new SongSection(x.Name, Shift(x.Start), Shift(x.End))), decoded.Duration);
            var stage = _library.CreateStaging();
            try
            {
                // The copy is fingerprinted again: a file that changed or went away while it was read is refused.
                var stored = Path.Combine(stage, song.File);
                File.Copy(path, stored);
                if (Fingerprint(stored, name, cancel) != sha)
                    throw new SongImportException($"{name} changed while it was read; try again once it is complete.");
                SongLibrary.WriteFileAtomically(Path.Combine(stage, "beats.json"), System.Text.Encoding.UTF8.GetBytes(SongChart.GridJson(beatGrid)));
                Chart(beatGrid, song, difficulty, stored, stage, cancel);
                Report("Storing", ChartEnd);
                cancel.ThrowIfCancellationRequested();
                var committed = _library.Commit(stage, song);
                Report("Done", 1);
                return new ImportResult(committed, Reused: false);
            }
            finally { SongLibrary.Discard(stage); }
        }
        catch (SongFileException e) { throw new SongImportException(e.Message, e); }
        catch (OperationCanceledException) { throw; }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new SongImportException($"{Path.GetFileName(path)} was moved or deleted while it was read.", e);
        }
        catch (IOException e) when (IsDiskFull(e))
        {
            throw new SongImportException("There is not enough room on the disk to store the song. Free some space and try again.", e);
        }
        catch (IOException e) { throw new SongImportException($"The song could not be stored: {e.Message}", e); }
        catch (UnauthorizedAccessException e) { throw new SongImportException($"The song could not be read or stored: {e.Message}", e); }
        catch (InvalidDataException e) { throw new SongImportException($"The stored beats of this song are damaged: {e.Message}", e); }
    }

    /// <summary>Writes the key script and records the map for one difficulty into <paramref name="folder"/>.</summary>
    private static void Chart(BeatGrid grid, MySong song, SongDifficulty d, string songPath, string folder, CancellationToken cancel)
    {
        var keysPath = Path.Combine(folder, SongLibrary.KeysName(d));
        SongLibrary.WriteFileAtomically(keysPath, System.Text.Encoding.UTF8.GetBytes(SongChart.KeyScript(grid, song, d)));
        SongRecorder.Record(songPath, song.Length, d, SongChart.Seed(song.Sha256, d), song.LevelIdAt(d), keysPath, Path.Combine(folder, SongLibrary.MapName(d)), cancel);
    }

    private static string Fingerprint(string path, string name, CancellationToken cancel)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
            var sha = new Platform.Sha256();
            var buf = new byte[1 << 16];
            int n;
            while ((n = f.Read(buf, 0, buf.Length)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                sha.Append(buf.AsSpan(0, n));
            }
            return SongLibrary.Hex(sha.Finish());
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new SongImportException($"{name} was moved or deleted before it could be read.", e);
        }
    }

    /// <summary>ENOSPC on Unix, ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows.</summary>
    public static bool IsDiskFull(IOException e) =>
        (e.HResult & 0xFFFF) is 28 or 0x70 or 0x27 || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reports straight away on the reporting thread (unlike <see cref="Progress{T}"/>, which posts).</summary>
    private sealed class InlineProgress<T>(Action<T> report) : IProgress<T>
    {
        public void Report(T value) => report(value);
    }
}
