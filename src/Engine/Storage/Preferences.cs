using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zorvik.Engine;

/// <summary>
/// Stored key-value preferences (integers, floats, texts) kept in one JSON file in the data folder.
/// Changes are held in memory until <see cref="Flush"/> (also done on pause and quit); the file is
/// replaced atomically. A file that does not parse is moved aside and the defaults are used; a file
/// with parts that are not understood is read for the rest and a copy kept aside before it is
/// rewritten; a file that cannot be reached is left untouched and not written this session.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, string> _texts = new();
    private readonly PlatformLog _log;
    private readonly Func<DateTime> _now;
    private bool _dirty;

    /// <param name="now">The game's clock; it stamps the name of an unreadable file kept aside.</param>
    public Preferences(string path, PlatformLog log, Func<DateTime>? now = null)
    {
        FilePath = path;
        _log = log;
        _now = now ?? (() => DateTime.Now);
        Load();
    }

    public string FilePath { get; }
    public bool IsDirty => _dirty;
    /// <summary>Where the unreadable file went, if the file on disk could not be read at start.</summary>
    public string? MovedAsidePath { get; private set; }

    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;
    public float GetFloat(string key, float fallback = 0f) => _floats.TryGetValue(key, out var v) ? v : fallback;
    public string GetString(string key, string fallback = "") => _texts.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value) { Remove(key); _ints[key] = value; _dirty = true; }
    /// <summary>Stores a float; a non-finite value cannot be written to the file and is refused (logged, the old value kept).</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _log.Error(string.Create(CultureInfo.InvariantCulture, $"Preference \"{key}\" not set: {value} is not a finite number."));
            return;
        }
        Remove(key); _floats[key] = value; _dirty = true;
    }
    public void SetString(string key, string value) { Remove(key); _texts[key] = value ?? ""; _dirty = true; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _texts.ContainsKey(key);
    public void DeleteKey(string key) { if (Remove(key)) _dirty = true; }
    public void DeleteAll() { _ints.Clear(); _floats.Clear(); _texts.Clear(); _dirty = true; }
    public IEnumerable<string> Keys => _ints.Keys.Concat(_floats.Keys).Concat(_texts.Keys);
    public IEnumerable<string> IntKeys => _ints.Keys;
    public IEnumerable<string> FloatKeys => _floats.Keys;

    private bool Remove(string key) => _ints.Remove(key) | _floats.Remove(key) | _texts.Remove(key);

    /// <summary>Writes the preferences to disk. Returns false (and logs why) when the write fails.</summary>
    public bool Flush()
    {
        if (_writeBlocked)
        {
            _log.Error($"Preferences not written: {FilePath} could not be read or kept aside at start, so it is left untouched.");
            return false;
        }
        if (!_dirty && File.Exists(FilePath)) return true;
        var root = new JsonObject
        {
            ["ints"] = ToNode(_ints, v => JsonValue.Create(v)),
            ["floats"] = ToNode(_floats, v => JsonValue.Create(v)),
            ["texts"] = ToNode(_texts, v => JsonValue.Create(v)),
        };
        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            _dirty = false;
            if (_writeFailing) { _writeFailing = false; _log.Notices.Resolve(FileName); }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error($"Could not write preferences to {FilePath}: {e.Message}");
            if (!_writeFailing)
            {
                _writeFailing = true;
                _log.Notices.Add(FileName, $"The settings could not be saved ({e.Message}); they are tried again later.", lasting: true);
            }
            return false;
        }
    }

    private static JsonObject ToNode<T>(Dictionary<string, T> d, Func<T, JsonNode?> f)
    {
        var o = new JsonObject();
        foreach (var kv in d.OrderBy(k => k.Key, StringComparer.Ordinal)) o[kv.Key] = f(kv.Value);
        return o;
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = DataFile.ReadAllBytes(FilePath); }
        catch (Exception e) when (DataFile.IsAccessError(e))
        {
            // Not damaged, only out of reach: it is left as it is and never written over this session.
            _writeBlocked = true;
            _log.Notices.Add(FileName, $"The settings could not be read ({e.Message}). Default settings are used for now and the file is left untouched; settings changed now are not kept.", lasting: true);
            return;
        }
        var unknown = new List<string>();
        try
        {
            Read(bytes, unknown);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _ints.Clear(); _floats.Clear(); _texts.Clear();
            try
            {
                MovedAsidePath = AtomicFile.MoveAside(FilePath, _now());
                _log.Warn($"Preferences file {FilePath} could not be read ({e.Message}); kept it as {MovedAsidePath} and started with defaults.");
                _log.Notices.Add(FileName, "The settings file could not be read; default settings are used.", MovedAsidePath);
            }
            catch (Exception moveErr) when (DataFile.IsAccessError(moveErr))
            {
                _log.Error($"Preferences file {FilePath} could not be read ({e.Message}) nor moved aside ({moveErr.Message}); using defaults and leaving it untouched.");
                _log.Notices.Add(FileName, "The settings file could not be read nor kept aside; default settings are used and the file is left untouched.", lasting: true);
                _writeBlocked = true;
            }
            return;
        }
        if (unknown.Count == 0) return;
        // Something in the file was not understood: keep it as it is before the next write drops it.
        try
        {
            var kept = AtomicFile.CopyAside(FilePath, bytes, _now());
            _log.Warn($"Preferences file {FilePath} held things that were not understood ({string.Join("; ", unknown)}); kept a copy as {kept}.");
            _log.Notices.Add(FileName, "Part of the settings file was not understood and is not used.", kept);
            _dirty = true;
        }
        catch (Exception e) when (DataFile.IsAccessError(e))
        {
            _log.Error($"Preferences file {FilePath} held things that were not understood ({string.Join("; ", unknown)}) and no copy could be kept ({e.Message}); it is not written over.");
            _log.Notices.Add(FileName, "Part of the settings file was not understood and no copy could be kept, so the file is left untouched; settings changed now are not kept.", lasting: true);
            _writeBlocked = true;
        }
    }

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 16 };

    // Fills the maps from the file. Throws when the file is not a clean object of sections (not
    // UTF-8, not JSON, a member twice, a value of the wrong kind); collects what it skips in
    // <paramref name="unknown"/>: sections it does not know and numbers it refuses.
    private void Read(byte[] bytes, List<string> unknown)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        using var doc = JsonDocument.Parse(span.ToArray(), ReadOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
        var sections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (!sections.Add(section.Name)) throw new JsonException($"the section \"{section.Name}\" is there twice");
            switch (section.Name)
            {
                case "ints": ReadSection(section.Value, section.Name, v => (true, v.GetInt32()), _ints, unknown); break;
                case "floats": ReadSection(section.Value, section.Name, ReadFloat, _floats, unknown); break;
                case "texts": ReadSection(section.Value, section.Name, v => (true, v.GetString()!), _texts, unknown); break;
                default: unknown.Add($"section \"{section.Name}\""); break;
            }
        }
    }

    // A number too large for a float would read as infinity, which cannot be written back.
    private static (bool, float) ReadFloat(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new JsonException($"a float key holds a {v.ValueKind}");
        var f = v.TryGetDouble(out var d) ? (float)d : float.NaN;
        return (float.IsFinite(f), f);
    }

    private static void ReadSection<T>(JsonElement section, string name, Func<JsonElement, (bool Ok, T Value)> read, Dictionary<string, T> into, List<string> unknown)
    {
        if (section.ValueKind != JsonValueKind.Object) throw new JsonException($"the section \"{name}\" is not an object");
        foreach (var kv in section.EnumerateObject())
        {
            if (into.ContainsKey(kv.Name)) throw new JsonException($"the key \"{kv.Name}\" is there twice");
            if (kv.Value.ValueKind is not (JsonValueKind.Number or JsonValueKind.String)) throw new JsonException($"the key \"{kv.Name}\" holds a {kv.Value.ValueKind}");
            var (ok, v) = read(kv.Value);
            if (!ok) { unknown.Add($"{name} \"{kv.Name}\" = {kv.Value.GetRawText()}"); continue; }
            into[kv.Name] = v;
        }
    }

    private bool _writeBlocked;
    private bool _writeFailing;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Preferences({_ints.Count + _floats.Count + _texts.Count} keys)");
}
