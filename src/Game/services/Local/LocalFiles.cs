using System.Globalization;
using System.Text;
using System.Text.Json;
using Kelvara_SDK;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// An append-only text file in the data folder, rotated at <see cref="MaxBytes"/> keeping
/// <see cref="KeepFiles"/> older files (name.1 newest). A file that cannot be written switches the
/// writer off for the session with one log line; the game carries on.
/// </summary>
public sealed class AppendOnlyFile
{
    public const long MaxBytes = 1 << 20;
    public const int KeepFiles = 3;
    private readonly object _gate = new();
    private readonly PlatformLog _log;
    private readonly string _what;
    private bool _checked;

    public AppendOnlyFile(string path, PlatformLog log, string what)
    {
        FilePath = path;
        _log = log;
        _what = what;
    }

    public string FilePath { get; }
    /// <summary>False once a write has failed: nothing more is tried this session.</summary>
    public bool Working { get; private set; } = true;

    public void Append(string text)
    {
        lock (_gate)
        {
            if (!Working) return;
            try
            {
                var prefix = _checked ? "" : FirstWritePrefix();
                _checked = true;
                if (File.Exists(FilePath) && new FileInfo(FilePath).Length + text.Length > MaxBytes) { Rotate(); prefix = ""; }
                using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                var bytes = new UTF8Encoding(false).GetBytes(prefix + text);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
            {
                Working = false;
                _log.Error($"The {_what} {FilePath} cannot be written ({e.Message}); it is switched off for this session.");
            }
        }
    }

    // A file left by an earlier run may end in the middle of a line (a crash, a full disk): start on a fresh line.
    // One already over the limit is rotated before anything is added.
    private string FirstWritePrefix()
    {
        if (!File.Exists(FilePath)) return "";
        var info = new FileInfo(FilePath);
        if (info.Length == 0) return "";
        if (info.Length >= MaxBytes) { Rotate(); return ""; }
        using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        fs.Seek(-1, SeekOrigin.End);
        return fs.ReadByte() == '\n' ? "" : "\n";
    }

    private void Rotate()
    {
        for (int i = KeepFiles - 1; i >= 1; i--)
        {
            var from = $"{FilePath}.{i}";
            if (File.Exists(from)) File.Move(from, $"{FilePath}.{i + 1}", true);
        }
        File.Move(FilePath, $"{FilePath}.1", true);
    }
}

/// <summary>
/// The analytics stand-in: each event of Firebase, GameAnalytics or Facebook becomes one JSON line
/// ("time", "service", "name", "params" in the order sent) in analytics.jsonl of the data folder.
/// With the preference <see cref="EnabledKey"/> at 0 nothing is written.
/// </summary>
public sealed class LocalAnalytics : IFirebaseAnalytics, IGameAnalytics, IFacebook
{
    public const string FileName = "analytics.jsonl";
    public const string EnabledKey = "AnalyticsEnabled";
    private readonly GameRuntime _rt;
    private bool _collection = true;

    public LocalAnalytics(GameRuntime rt, string? folder = null)
    {
        _rt = rt;
        File = new AppendOnlyFile(Path.Combine(folder ?? rt.DataFolder, FileName), rt.Log, "analytics file");
    }

    public AppendOnlyFile File { get; }
    /// <summary>The dependency check's answer (tests make it fail).</summary>
    public DependencyStatus Dependencies { get; set; } = DependencyStatus.Available;
    public bool Enabled => _rt.Prefs.GetInt(EnabledKey, 1) != 0;

    public void Write(string service, string name, IEnumerable<KeyValuePair<string, string>> parameters)
    {
        if (!Enabled || !_collection) return;
        using var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms))
        {
            j.WriteStartObject();
            j.WriteString("time", _rt.Clock.Now.ToString("yyyy-MM-ddTHH:mm:ss.fff", CultureInfo.InvariantCulture));
            j.WriteString("service", service);
            j.WriteString("name", name);
            j.WriteStartObject("params");
            foreach (var (k, v) in parameters) j.WriteString(k, v);
            j.WriteEndObject();
            j.WriteEndObject();
        }
        File.Append(Encoding.UTF8.GetString(ms.ToArray()) + "\n");
    }

    // Firebase
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(Dependencies);
    public void SetAnalyticsCollectionEnabled(bool on) => _collection = on;
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) => Write("firebase", name, parameters);

    // GameAnalytics
    void IGameAnalytics.Initialize(string gameKey, string secretKey) => _rt.Log.Info("Analytics: local GameAnalytics stand-in started.");
    public void SubscribeToImpressionRevenue(IAdMediation mediation)
    {
        void Revenue(string format, AdInfo info) => Write("gameanalytics", "impression", new[]
        {
            P("format", format), P("network", info.NetworkName), P("ad_unit", info.AdUnitIdentifier),
            P("placement", info.Placement), P("revenue", info.Revenue.ToString(CultureInfo.InvariantCulture)),
        });
        mediation.Interstitials.RevenuePaid += (_, i) => Revenue("interstitial", i);
        mediation.RewardedAds.RevenuePaid += (_, i) => Revenue("rewarded", i);
        mediation.Banners.RevenuePaid += (_, i) => Revenue("banner", i);
    }
    public void ProgressionEvent(ProgressionStatus status, string name) => Write("gameanalytics", "progression", new[] { P("status", status.ToString()), P("progression", name) });
    public void AdEvent(string action, string adType, string adNetwork, string placement) =>
        Write("gameanalytics", "ad", new[] { P("action", action), P("ad_type", adType), P("ad_network", adNetwork), P("placement", placement) });

    // Facebook
    public bool IsInitialized { get; private set; }
    public void Init(string appId, string clientToken, Action onInitialized) { IsInitialized = true; onInitialized(); }
    public void ActivateApp() => Write("facebook", "activate_app", Array.Empty<KeyValuePair<string, string>>());

    private static KeyValuePair<string, string> P(string k, string v) => new(k, v);
}

/// <summary>The crash-reporter stand-in: messages and exceptions appended to crash.log of the data folder.</summary>
public sealed class LocalCrashReporter : ICrashReporter
{
    public const string FileName = "crash.log";
    private readonly GameRuntime _rt;

    public LocalCrashReporter(GameRuntime rt, string? folder = null)
    {
        _rt = rt;
        File = new AppendOnlyFile(Path.Combine(folder ?? rt.DataFolder, FileName), rt.Log, "crash log");
    }

    public AppendOnlyFile File { get; }

    public void Log(string message) => File.Append(Line("LOG", message));
    public void RecordException(Exception e) => File.Append(Line("EXCEPTION", e.ToString()));

    private string Line(string kind, string text) =>
        _rt.Clock.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " [" + kind + "] " + text + "\n";

    /// <summary>
    /// Writes an exception that is about to end the process, with its stack, to crash.log in
    /// <paramref name="dataFolder"/>. Never throws: the process is ending anyway.
    /// </summary>
    public static void WriteUnhandled(string dataFolder, object? exception)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            var text = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)
                       + " [FATAL] Unhandled exception: " + (exception?.ToString() ?? "(none)") + "\n";
            System.IO.File.AppendAllText(Path.Combine(dataFolder, FileName), text);
        }
        catch (Exception e)
        {
            try { Console.Error.WriteLine($"crash.log could not be written: {e.Message}"); } catch (IOException) { }
        }
    }

    /// <summary>Sends exceptions that end the process to crash.log of <paramref name="dataFolder"/>.</summary>
    public static void InstallUnhandledHandler(string dataFolder) =>
        AppDomain.CurrentDomain.UnhandledException += (_, e) => WriteUnhandled(dataFolder, e.ExceptionObject);
}

/// <summary>The attribution stand-in: logs its start and attribution changes, nothing more.</summary>
public sealed class LocalAttribution : IAttribution
{
    private readonly GameRuntime _rt;
    private Action<AttributionRecord>? _changed;

    public LocalAttribution(GameRuntime rt) { _rt = rt; }

    public bool Started { get; private set; }

    public void Start(string appToken, string environment, Action<AttributionRecord> attributionChanged)
    {
        _changed += attributionChanged;
        if (Started) return; // a second start request only adds its listener
        Started = true;
        _rt.Log.Info($"Attribution: local stand-in started ({environment}); nothing leaves this machine.");
        // An install without a campaign is "organic".
        ReportAttribution(new AttributionRecord("Organic", ""));
    }

    public void ReportAttribution(AttributionRecord record)
    {
        _rt.Log.Info($"Attribution changed: {record.Network} {record.Campaign}".TrimEnd());
        _changed?.Invoke(record);
    }

    public void TrackAdRevenue(AdRevenueRecord record) { }
}

/// <summary>
/// The remote-configuration stand-in: defaults installed in memory; a fetch reads remote-config.json
/// of the data folder on a worker thread. A missing, unreadable or malformed file is an unsuccessful
/// fetch (the log says why) and the defaults stay in use.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfig
{
    public const string FileName = "remote-config.json";
    public const long MaxBytes = 64 * 1024;
    private readonly GameRuntime _rt;
    private readonly string _path;
    private readonly object _gate = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private Dictionary<string, string>? _active;

    public LocalRemoteConfig(GameRuntime rt, string? folder = null)
    {
        _rt = rt;
        _path = Path.Combine(folder ?? rt.DataFolder, FileName);
    }

    public LastFetchStatus LastFetchStatus { get; private set; } = LastFetchStatus.Pending;
    public DateTime LastFetchTime { get; private set; }
    /// <summary>When set, a fetch waits for it before reading the file (tests hold the fetch back with it).</summary>
    public ManualResetEventSlim? FetchGate { get; set; }
    /// <summary>Why the last fetch failed, if it did.</summary>
    public string? LastFailure { get; private set; }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in defaults) d[k] = v switch
        {
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => v?.ToString() ?? "",
        };
        lock (_gate) _defaults = d;
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var now = _rt.Clock.Now;
        var log = _rt.Log;
        var gate = FetchGate;
        return Task.Run(() =>
        {
            gate?.Wait();
            var (values, why) = Read(_path);
            lock (_gate)
            {
                LastFetchTime = now;
                _fetched = values;
                LastFetchStatus = values != null ? LastFetchStatus.Success : LastFetchStatus.Failure;
                LastFailure = why;
            }
            if (why != null) log.Warn($"Remote configuration: {why}; the built-in defaults stay in use.");
        });
    }

    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            if (_fetched == null) return Task.FromResult(false);
            _active = _fetched;
            return Task.FromResult(true);
        }
    }

    public ConfigValue? GetValue(string key)
    {
        lock (_gate)
        {
            if (_active != null && _active.TryGetValue(key, out var v)) return new ConfigValue(v, true);
            return _defaults.TryGetValue(key, out var d) ? new ConfigValue(d, false) : null;
        }
    }

    public ConfigValue? GetDefault(string key)
    {
        lock (_gate) return _defaults.TryGetValue(key, out var d) ? new ConfigValue(d, false) : null;
    }

    /// <summary>The values of a remote-config.json: one JSON object of texts, numbers and true/false; or why it cannot be used.</summary>
    public static (Dictionary<string, string>? Values, string? Why) Read(string path)
    {
        try
        {
            if (!System.IO.File.Exists(path)) return (null, $"no {FileName} in the data folder");
            var len = new FileInfo(path).Length;
            if (len > MaxBytes) return (null, string.Create(CultureInfo.InvariantCulture, $"{FileName} is {len} bytes, more than {MaxBytes}"));
            var text = System.IO.File.ReadAllText(path);
            if (string.IsNullOrWhiteSpace(text)) return (null, $"{FileName} is empty");
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, $"{FileName} is not a JSON object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            var skipped = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: values[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number: values[p.Name] = p.Value.GetRawText(); break;
                    case JsonValueKind.True: values[p.Name] = "true"; break;
                    case JsonValueKind.False: values[p.Name] = "false"; break;
                    default: skipped.Add(p.Name); break;
                }
            }
            return (values, skipped.Count == 0 ? null : $"{FileName}: ignored values that are not a text, number or true/false ({string.Join(", ", skipped)})");
        }
        catch (JsonException e) { return (null, $"{FileName} is not valid JSON ({e.Message})"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, $"{FileName} could not be read ({e.Message})"); }
    }
}
