using System.Runtime.CompilerServices;
using System.Text.Json;
using Kelvara_SDK;
using Zorvik.Engine;

namespace Zorvik.Tests.Services;

/// <summary>
/// A headless game with the hub, the play-time tracker and the services on their local stand-ins
/// (quick loads), optionally the real HUD. Results of worker threads are waited for, never slept on.
/// </summary>
internal sealed class ServiceWorld : IDisposable
{
    public ServiceWorld(string? folder = null, Action<LocalServiceSet>? configure = null, bool hud = false, bool gameAds = true,
        Func<DateTime>? wallClock = null, Action<GameRuntime>? beforeBuild = null)
    {
        Host = new HeadlessHost(folder, wallClock: wallClock);
        Rt.Prefs.SetInt("TasksSession", 1);
        beforeBuild?.Invoke(Rt);
        CoreServices.Build(Rt);
        Set = ServicesScene.Build(Rt, s =>
        {
            s.Mediation.InitSeconds = 0.2f;
            s.Mediation.LoadSeconds = 0.5f;
            configure?.Invoke(s);
        });
        // Switched off before its first frame, the game's ad manager never starts: the layer is then on its own.
        if (!gameAds) AdManager.Instance!.Enabled = false;
        if (hud) Ui = HudScene.Build(Rt);
    }

    public HeadlessHost Host { get; }
    public GameRuntime Rt => Host.Runtime;
    public LocalServiceSet Set { get; }
    public LocalAdMediation Mediation => Set.Mediation;
    public UIManager? Ui { get; }
    public AdManager Ads => AdManager.Instance!;
    public string DataFolder => Host.DataFolder;
    public double Now => Rt.Clock.Time;

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(float seconds) => Host.RunFor(seconds);

    /// <summary>Steps frames until the condition holds; when work of another thread is awaited, blocks on its hand-back signal.</summary>
    public void RunUntil(Func<bool> condition, float maxGameSeconds = 30f, string? what = null)
    {
        var queue = MainThreadQueue.For(Rt);
        int handBackWaits = 0;
        for (float t = 0; t <= maxGameSeconds; t += 1f / 60f)
        {
            if (condition()) return;
            Host.Step();
        }
        // Nothing more happens by frames alone: what is missing comes from a worker thread.
        while (!condition() && handBackWaits++ < 20)
        {
            queue.WaitForPost(TimeSpan.FromSeconds(5));
            Host.Step();
        }
        Xunit.Assert.True(condition(), "never happened: " + (what ?? "condition"));
    }

    /// <summary>Runs until the remote values have been handed on twice (defaults, then the fetch) or once for a failed fetch.</summary>
    public void RunUntilConfigSettled()
    {
        RunUntil(() => RemoteConfigHelper.IsRemoteConfigReady, what: "remote defaults installed");
        RunUntil(() => RemoteConfigHelper.FetchFinished, 1f, "fetch dealt with");
        Step();
    }

    public void WriteRemoteConfig(string json) => File.WriteAllText(Path.Combine(DataFolder, LocalRemoteConfig.FileName), json);

    public string AnalyticsPath => Path.Combine(DataFolder, LocalAnalytics.FileName);

    /// <summary>The analytics lines written so far, parsed.</summary>
    public List<JsonElement> AnalyticsLines()
    {
        if (!File.Exists(AnalyticsPath)) return new();
        return File.ReadAllLines(AnalyticsPath).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    public List<JsonElement> Events(string name) => AnalyticsLines().Where(e => e.GetProperty("name").GetString() == name).ToList();

    public static List<string> ParamNames(JsonElement line) => line.GetProperty("params").EnumerateObject().Select(p => p.Name).ToList();
    public static string Param(JsonElement line, string name) => line.GetProperty("params").GetProperty(name).GetString()!;

    /// <summary>Game times at which the stand-in did something ("show Interstitial ...", "failed Rewarded").</summary>
    public List<double> TimesOf(string prefix) => Mediation.History.Where(h => h.What.StartsWith(prefix, StringComparison.Ordinal)).Select(h => h.Time).ToList();

    public void WaitUntilLoaded()
    {
        var s = KelvaraSettings.Instance;
        RunUntil(() => Mediation.IsInterstitialReady(s.InterstitialId) && Mediation.IsRewardedReady(s.RewardedId), 10f, "both ads loaded");
    }

    /// <summary>Closes the break card the way the player does: its close button, once it may be closed.</summary>
    public void CloseCard()
    {
        var card = Mediation.ShownCard ?? throw new InvalidOperationException("no break card is shown");
        RunUntil(() => card.CloseButton.Interactable, 12f, "the close button may be used");
        Rt.Ui.Layout(Host.Input.ScreenSize);
        Host.Input.PointerPosition = Rt.Ui.PixelCenterOf(card.CloseButton);
        Host.Input.MouseDown(MouseButton.Left); Step();
        Host.Input.MouseUp(MouseButton.Left); Step();
    }

    public static string Fixture(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    public void Dispose() => Host.Dispose();
}
