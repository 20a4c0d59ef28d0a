using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zorvik.Engine;

namespace Kelvara_SDK;

/// <summary>Where the service layer keeps its settings records, and how they are read.</summary>
public static class KelvaraResources
{
    public const string AssetFolder = "Assets";
    public const string ResourceFolder = "Resources";
    public const string SettingsFolder = "Kelvara SDK";
    public const string ResourcePath = AssetFolder + "/" + ResourceFolder;
    public const string SettingsPath = ResourcePath + "/" + SettingsFolder;
    public static readonly Color KelvaraSDKLogColor = new(255, 102, 255);
    /// <summary>The same colour as fractions (1, 0.4, 1, 1), as the coloured log prefix uses it.</summary>
    public static readonly (float R, float G, float B, float A) KelvaraSDKLogColorF = (1f, 0.4f, 1f, 1f);
    /// <summary>A settings record larger than this is not read.</summary>
    public const long MaxSettingsBytes = 256 * 1024;

    /// <summary>The game's resource folder beside its program files.</summary>
    public static string ResourceRoot => Path.Combine(AppContext.BaseDirectory, ResourceFolder);

    /// <summary>The first record of type <typeparamref name="T"/> in the settings folder of the game's resources.</summary>
    public static T? LoadFromResources<T>() where T : class => LoadFrom<T>(Path.Combine(ResourceRoot, SettingsFolder));

    /// <summary>
    /// The first record of type <typeparamref name="T"/> in <paramref name="folder"/>: the file named after the type
    /// ("KelvaraSettings.json"). A missing file logs " Settings File Missing !"; a file that cannot be read
    /// (empty, truncated, wrong types, too large) is reported with its reason and gives none.
    /// </summary>
    public static T? LoadFrom<T>(string folder) where T : class
    {
        var path = Path.Combine(folder, typeof(T).Name + ".json");
        if (!File.Exists(path))
        {
            KelvaraExtensions.KelvaraLog(" Settings File Missing !".RichTextColor(KelvaraExtensions.White));
            return null;
        }
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxSettingsBytes)
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"{info.Length} bytes, more than {MaxSettingsBytes}"));
            var text = File.ReadAllText(path);
            if (string.IsNullOrWhiteSpace(text)) throw new InvalidDataException("the file is empty");
            return JsonSerializer.Deserialize<T>(text, JsonOptions) ?? throw new InvalidDataException("the file holds no record");
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
        {
            KelvaraExtensions.KelvaraLog($" Settings file {path} could not be read ({e.Message}); using the built-in defaults.");
            return null;
        }
    }

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };
}

/// <summary>
/// Base of the settings records: <see cref="Instance"/> loads the record on first use, under a lock
/// (check, lock, check again), from the game's resources. A running game may be given its own record
/// (tests, tools), which then wins for that game.
/// </summary>
public abstract class SingletonSettings<T> where T : SingletonSettings<T>, new()
{
    private static readonly object Gate = new();
    private static T? _loaded;

    public static T Instance
    {
        get
        {
            var own = GameRuntime.CurrentOrNull?.Singletons.Get<Override>();
            if (own != null) return own.Record;
            var v = Volatile.Read(ref _loaded);
            if (v != null) return v;
            lock (Gate)
            {
                if (_loaded == null) Volatile.Write(ref _loaded, KelvaraResources.LoadFromResources<T>() ?? new T());
                return _loaded!;
            }
        }
    }

    /// <summary>Gives the running game its own record instead of the one from the resources.</summary>
    public static void UseForGame(GameRuntime rt, T record) => rt.Singletons.Set(new Override(record));

    private sealed class Override(T record) { public readonly T Record = record; }
}

/// <summary>Keys, ad units and interstitial pacing of the service layer.</summary>
public sealed class KelvaraSettings : SingletonSettings<KelvaraSettings>
{
    public string facebookID = "", facebookClientToken = "";
    public string androidGameKey = "", androidSecretKey = "", iOSGameKey = "", iOSSecretKey = "";
    public string androidAppToken = "", iOSAppToken = "";
    public string maxSdkKey = "";
    public string androidAdmobAppID = "", iOSAdmobAppID = "";
    public string androidBannerAdUnitId = "", androidInterstitialAdUnitId = "", androidRewardedAdUnitId = "";
    public string iOSBannerAdUnitId = "", iOSInterstitialAdUnitId = "", iOSRewardedAdUnitId = "";
    /// <summary>Seconds before the first interstitial may be shown.</summary>
    public int InitialInterstitialDuration = 120;
    /// <summary>Seconds between later interstitials.</summary>
    public int InterstitialInterval = 90;

    private static string T(string? s) => (s ?? "").Trim();
    private static bool IOS => ServicePlatform.Current == RuntimePlatformKind.IOS;

    [JsonIgnore] public string MaxSDKKey => T(maxSdkKey);
    [JsonIgnore] public string FacebookID => T(facebookID);
    [JsonIgnore] public string FacebookClientToken => T(facebookClientToken);
    [JsonIgnore] public string AndroidGameKey => T(androidGameKey);
    [JsonIgnore] public string AndroidSecretKey => T(androidSecretKey);
    [JsonIgnore] public string IOSGameKey => T(iOSGameKey);
    [JsonIgnore] public string IOSSecretKey => T(iOSSecretKey);
    [JsonIgnore] public string AndroidAdmobAppID => T(androidAdmobAppID);
    [JsonIgnore] public string IOSAdmobAppID => T(iOSAdmobAppID);
    [JsonIgnore] public string AppToken => T(IOS ? iOSAppToken : androidAppToken);
    [JsonIgnore] public string BannerId => T(IOS ? iOSBannerAdUnitId : androidBannerAdUnitId);
    [JsonIgnore] public string InterstitialId => T(IOS ? iOSInterstitialAdUnitId : androidInterstitialAdUnitId);
    [JsonIgnore] public string RewardedId => T(IOS ? iOSRewardedAdUnitId : androidRewardedAdUnitId);
}

public enum RemoteConfigValueTypes { String = 0, Long = 1, Double = 2, Boolean = 3 }

public sealed class RemoteConfigData
{
    public string ID = "";
    public string Value = "";
    public RemoteConfigValueTypes ValueType;
}

/// <summary>The remote-configuration defaults installed before anything is fetched.</summary>
public sealed class KelvaraRemoteConfigSettings : SingletonSettings<KelvaraRemoteConfigSettings>
{
    public List<RemoteConfigData> DataList = new();
}

public enum RuntimePlatformKind { Android, IOS, Other }

/// <summary>
/// Which platform's settings the layer and the ad manager take. The desktop game takes the Android
/// values (ad units, tokens, "allow_ads"); a running game may be told otherwise.
/// </summary>
public static class ServicePlatform
{
    public static RuntimePlatformKind Current
    {
        get => GameRuntime.CurrentOrNull?.Singletons.Get<Choice>()?.Kind ?? RuntimePlatformKind.Android;
        set
        {
            var rt = GameRuntime.Current;
            rt.Singletons.Set(new Choice(value));
        }
    }

    private sealed record Choice(RuntimePlatformKind Kind);
}

public static class KelvaraExtensions
{
    public static readonly (float R, float G, float B, float A) White = (1f, 1f, 1f, 1f);

    /// <summary>The text wrapped in a colour tag: "&lt;color=#RRGGBB&gt;text&lt;/color&gt;".</summary>
    public static string RichTextColor(this string log, (float R, float G, float B, float A) color) =>
        string.Format(CultureInfo.InvariantCulture, "<color=#{0:X2}{1:X2}{2:X2}>{3}</color>",
            ToByte(color.R), ToByte(color.G), ToByte(color.B), log);

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)(channel * 255f), 0, 255);

    /// <summary>A warning in the platform log: the coloured "Kelvara SDK :" followed by the message.</summary>
    public static void KelvaraLog(string message)
    {
        var text = "Kelvara SDK :".RichTextColor(KelvaraResources.KelvaraSDKLogColorF) + message;
        var rt = GameRuntime.CurrentOrNull;
        if (rt != null) rt.Log.Warn(text);
        else Console.Error.WriteLine(text);
    }
}
