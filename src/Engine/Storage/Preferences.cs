using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zorvik.Engine;

/// <summary>
/// Stored key-value preferences (integers, floats, texts) kept in one JSON file in the data folder.
/// Changes are held in memory until <see cref="Flush"/> (also done on pause and quit); the file is
/// replaced atomically. A file that does not parse is moved aside and the defaults are used.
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
    public void SetFloat(string key, float value) { Remove(key); _floats[key] = value; _dirty = true; }
    public void SetString(string key, string value) { Remove(key); _texts[key] = value ?? ""; _dirty = true; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _texts.ContainsKey(key);
    public void DeleteKey(string key) { if (Remove(key)) _dirty = true; }
    public void DeleteAll() { _ints.Clear(); _floats.Clear(); _texts.Clear(); _dirty = true; }
    public IEnumerable<string> Keys => _ints.Keys.Concat(_floats.Keys).Concat(_texts.Keys);

    private bool Remove(string key) => _ints.Remove(key) | _floats.Remove(key) | _texts.Remove(key);

    /// <summary>Writes the preferences to disk. Returns false (and logs why) when the write fails.</summary>
    public bool Flush()
    {
        if (_writeBlocked)
        {
            _log.Error($"Preferences not written: {FilePath} is unreadable and could not be moved aside.");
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
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not write preferences to {FilePath}: {e.Message}");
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
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                       ?? throw new JsonException("not a JSON object");
            foreach (var kv in Section(root, "ints")) _ints[kv.Key] = kv.Value!.GetValue<int>();
            foreach (var kv in Section(root, "floats")) _floats[kv.Key] = (float)kv.Value!.GetValue<double>();
            foreach (var kv in Section(root, "texts")) _texts[kv.Key] = kv.Value!.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException or IOException)
        {
            _ints.Clear(); _floats.Clear(); _texts.Clear();
            try
            {
                MovedAsidePath = AtomicFile.MoveAside(FilePath, _now());
                _log.Warn($"Preferences file {FilePath} could not be read ({e.Message}); kept it as {MovedAsidePath} and started with defaults.");
            }
            catch (Exception moveErr) when (moveErr is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Preferences file {FilePath} could not be read ({e.Message}) nor moved aside ({moveErr.Message}); using defaults and leaving it untouched.");
                _writeBlocked = true;
            }
        }
    }

    private bool _writeBlocked;

    private static IEnumerable<KeyValuePair<string, JsonNode?>> Section(JsonObject root, string name) =>
        root[name] is JsonObject o ? o : Enumerable.Empty<KeyValuePair<string, JsonNode?>>();

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Preferences({_ints.Count + _floats.Count + _texts.Count} keys)");
}
