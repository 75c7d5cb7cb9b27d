using System.Text;
using System.Text.Json;

namespace Rollbeat.Platform;

/// <summary>
/// The preference store: 32-bit integers by text key, an absent key reading 0, kept as one JSON object
/// in prefs.json. Every change reaches the disk by writing a temp file, flushing it and renaming it over
/// the old one, so a crash at any instant leaves the old or the new file, never a torn one. A file that
/// cannot be read is moved aside (never deleted) and the game starts from an empty store. When the disk
/// refuses a write the game keeps running on the values in memory and <see cref="SaveError"/> says why.
/// </summary>
public sealed class Prefs
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;

    /// <summary>Why the last save failed, or null when the store is safely on disk.</summary>
    public string? SaveError { get; private set; }

    /// <summary>Set when the stored file could not be read and was moved aside at start.</summary>
    public string? RecoveredFrom { get; private set; }

    public event Action<string?>? SaveStateChanged;

    /// <summary>A store in memory only (tests, tools).</summary>
    public Prefs() { }

    public Prefs(string path)
    {
        _path = path;
        Load();
    }

    public string? FilePath => _path;
    public IReadOnlyDictionary<string, int> All => _values;

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value && SaveError == null) return;
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        try
        {
            var text = File.ReadAllText(_path, Encoding.UTF8);
            foreach (var (k, v) in Parse(text)) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            _values.Clear();
            var aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff");
            try { File.Move(_path, aside); RecoveredFrom = aside; }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { RecoveredFrom = _path; }
            Log.Error($"prefs: {_path} could not be read ({e.Message}); kept as {RecoveredFrom}, starting fresh");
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

    private void Save()
    {
        if (_path == null) return;
        var tmp = _path + ".tmp";
        try
        {
            var bytes = Encoding.UTF8.GetBytes(ToJson());
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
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
