using System.Text;
using System.Text.Json;

namespace Rollbeat.Platform;

/// <summary>
/// The preference store: 32-bit integers by text key, an absent key reading 0, kept as one JSON object
/// in prefs.json. Every change reaches the disk by writing a temp file, flushing it and renaming it over
/// the old one, so a crash at any instant leaves the old or the new file, never a torn one; the file it
/// replaced stays beside it as prefs.json.prev. Several changes made inside <see cref="Batch"/> reach the
/// disk as one such write, so a player action that changes several keys is saved whole or not at all.
/// <para>
/// Loading never trusts the file: anything but a plain file of at most <see cref="MaxFileBytes"/> (a FIFO,
/// a device, a huge file) or a file that is not a JSON object is renamed aside, never read or copied, and
/// the store starts from prefs.json.prev when that one reads. A single value that is not a 32-bit integer
/// is dropped alone (a copy of the file is kept aside) and the rest is kept. When the disk refuses a write
/// the game keeps running on the values in memory and <see cref="SaveError"/> says why.
/// </para>
/// </summary>
public sealed class Prefs
{
    /// <summary>A real store is a few kilobytes; anything far bigger is not ours.</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly List<string> _droppedKeys = new();
    private int _batchDepth;
    private bool _batchDirty;

    /// <summary>Why the last save failed, or null when the store is safely on disk.</summary>
    public string? SaveError { get; private set; }

    /// <summary>Set when the stored file could not be read as it was: where the original now lies.</summary>
    public string? RecoveredFrom { get; private set; }

    /// <summary>True when prefs.json could not be read and the store started from the generation before it.</summary>
    public bool RestoredPrevious { get; private set; }

    /// <summary>Keys whose stored value was not a 32-bit integer and now read as absent.</summary>
    public IReadOnlyList<string> DroppedKeys => _droppedKeys;

    /// <summary>Where the last data reset kept the store it wiped, or null.</summary>
    public string? ResetCopy { get; private set; }

    /// <summary>How many times the store has been written to disk since it was opened.</summary>
    public int Writes { get; private set; }

    public event Action<string?>? SaveStateChanged;

    /// <summary>A store in memory only (tests, tools).</summary>
    public Prefs() { }

    public Prefs(string path)
    {
        _path = path;
        Load();
    }

    public string? FilePath => _path;
    public string? PreviousPath => _path == null ? null : _path + ".prev";
    public IReadOnlyDictionary<string, int> All => _values;

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value && SaveError == null) return;
        _values[key] = value;
        Changed();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Changed();
    }

    /// <summary>Wipes the store. What it held is first kept as prefs.json.reset-&lt;time&gt;, so no reset loses progress for good.</summary>
    public void DeleteAll()
    {
        if (_values.Count > 0 && _path != null) KeepResetCopy();
        _values.Clear();
        Changed();
    }

    /// <summary>
    /// Runs <paramref name="change"/> with every write held back, then saves once: all of its changes
    /// reach the disk in one atomic write. If it throws, the store goes back to what it was and nothing is
    /// written. A batch inside a batch is part of the outer one.
    /// </summary>
    public void Batch(Action change)
    {
        if (_batchDepth > 0) { change(); return; }
        var before = new Dictionary<string, int>(_values, StringComparer.Ordinal);
        _batchDepth++;
        _batchDirty = false;
        try { change(); }
        catch
        {
            _values.Clear();
            foreach (var (k, v) in before) _values[k] = v;
            _batchDirty = false;
            throw;
        }
        finally { _batchDepth--; }
        if (_batchDirty) { _batchDirty = false; Save(); }
    }

    private void Changed()
    {
        if (_batchDepth > 0) _batchDirty = true;
        else Save();
    }

    private static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A name beside prefs.json that nothing holds yet.</summary>
    private string FreeName(string suffix)
    {
        var name = _path + suffix + Stamp();
        for (int n = 2; FileKind.Of(name).kind != FileKind.Kind.Missing; n++)
            name = _path + suffix + Stamp() + "-" + n;
        return name;
    }

    private void Load()
    {
        if (_path == null || FileKind.Of(_path).kind == FileKind.Kind.Missing) return;
        if (TryRead(_path, out var values, out var dropped, out var why))
        {
            foreach (var (k, v) in values) _values[k] = v;
            if (dropped.Count == 0) return;
            _droppedKeys.AddRange(dropped);
            // The file is a plain small one (it was just read), so a copy is safe to make.
            var copy = FreeName(".corrupt-");
            try { File.Copy(_path, copy); RecoveredFrom = copy; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { RecoveredFrom = _path; }
            Log.Error($"prefs: {string.Join(", ", dropped.Select(k => $"'{k}'"))} in {_path} did not hold a whole number and now read as unset; the rest is kept, the file as it was is in {RecoveredFrom}");
            return;
        }

        // Never copy what could not be read: it may be a FIFO, a device or gigabytes. Rename it aside.
        RecoveredFrom = MoveAside(_path) ?? _path;
        if (TryRead(PreviousPath!, out var prev, out var prevDropped, out _))
        {
            foreach (var (k, v) in prev) _values[k] = v;
            _droppedKeys.AddRange(prevDropped);
            RestoredPrevious = true;
            Log.Error($"prefs: {_path} could not be read ({why}); kept as {RecoveredFrom}, starting from the save before it ({PreviousPath})");
        }
        else Log.Error($"prefs: {_path} could not be read ({why}); kept as {RecoveredFrom}, starting fresh");
    }

    /// <summary>Renames whatever is at <paramref name="path"/> to a free ".corrupt-" name beside prefs.json; the new name, or null if it could not be moved.</summary>
    private string? MoveAside(string path)
    {
        var aside = FreeName(".corrupt-");
        try
        {
            if (FileKind.Of(path).kind == FileKind.Kind.Directory) Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs: could not move {path} aside: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a store file that is a plain JSON object; values that are not 32-bit integers are left out and named.</summary>
    private static bool TryRead(string path, out Dictionary<string, int> values, out List<string> dropped, out string why)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        dropped = new List<string>();
        if (!FileKind.IsReadableRegular(path, MaxFileBytes, out why)) return false;
        try
        {
            byte[] bytes;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                // The size was checked, but the file may have grown since: never read past the limit.
                bytes = new byte[Math.Min(fs.Length, MaxFileBytes) + 1];
                int got = 0, n;
                while (got < bytes.Length && (n = fs.Read(bytes, got, bytes.Length - got)) > 0) got += n;
                if (got > MaxFileBytes) { why = "it grew past the size a save can be"; return false; }
                Array.Resize(ref bytes, got);
            }
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "it is not a JSON object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) { values[p.Name] = v; dropped.Remove(p.Name); }
                else { values.Remove(p.Name); if (!dropped.Contains(p.Name)) dropped.Add(p.Name); }
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException or InvalidOperationException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>Reads a prefs text: one object of integer members. Anything else is an error.</summary>
    public static Dictionary<string, int> Parse(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("prefs file is not a JSON object");
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                throw new InvalidDataException($"prefs key '{p.Name}' is not a 32-bit integer");
            d[p.Name] = v;
        }
        return d;
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private void KeepResetCopy()
    {
        var copy = FreeName(".reset-");
        try
        {
            WriteDurably(copy + ".tmp", Encoding.UTF8.GetBytes(ToJson()));
            File.Move(copy + ".tmp", copy);
            ResetCopy = copy;
            Log.Write($"prefs: the stored progress is being reset; what it held is kept as {copy}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs: could not keep a copy before the reset: {e.Message}");
        }
    }

    private static void WriteDurably(string path, byte[] bytes)
    {
        // A stray entry of another kind under the temp name (a FIFO would block the open) is removed first.
        if (FileKind.Of(path).kind is not FileKind.Kind.Missing) File.Delete(path);
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    private void Save()
    {
        if (_path == null) return;
        var tmp = _path + ".tmp";
        try
        {
            WriteDurably(tmp, Encoding.UTF8.GetBytes(ToJson()));
            // The file being replaced becomes prefs.json.prev (a second name for it, no copy), then the
            // new one takes its place in one rename.
            // Something other than a file under the earlier save's name (a folder, say) is moved out of its way.
            if (FileKind.Of(PreviousPath!).kind is not (FileKind.Kind.Missing or FileKind.Kind.Regular)) MoveAside(PreviousPath!);
            if (FileKind.Of(_path).kind == FileKind.Kind.Regular) File.Replace(tmp, _path, PreviousPath, ignoreMetadataErrors: true);
            else File.Move(tmp, _path, overwrite: true);
            Writes++;
            if (SaveError != null) { SaveError = null; SaveStateChanged?.Invoke(null); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            bool changed = SaveError == null;
            SaveError = e.Message;
            if (changed) { Log.Error($"prefs: cannot save to {_path}: {e.Message}"); SaveStateChanged?.Invoke(SaveError); }
        }
    }
}
