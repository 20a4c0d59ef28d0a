using System.Runtime.CompilerServices;
using System.Text.Json;
using Zorvik.Engine;
using Zorvik.Tests.Play;

namespace Zorvik.Tests.Days;

/// <summary>
/// The whole game booted headless on a data folder of its own, with the real HUD, played through the
/// player's aim, keys and pointer. Interstitial breaks are switched off (remote settings) unless asked
/// for, and the machine always has a network, so a day runs without covers.
/// </summary>
internal sealed class DayWorld : IDisposable
{
    public DayWorld(string folder, float? dayTime = null, int? dayCounter = null, bool ads = false, Action<PlayWorld>? beforeStart = null)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        if (!ads) File.WriteAllText(Path.Combine(folder, LocalRemoteConfig.FileName), "{ \"allow_ads\": false }");
        Play = new PlayWorld(withHud: true, folder: folder, beforeStart: w =>
        {
            GameController.Instance!.reachability = () => true;
            if (dayTime is { } t) SaveData.Instance.dayTime = t;
            if (dayCounter is { } d) SaveData.Instance.dayCounter = d;
            beforeStart?.Invoke(w);
        });
    }

    public string Folder { get; }
    public PlayWorld Play { get; }
    public HeadlessHost Host => Play.Host;
    public GameRuntime Rt => Play.Rt;
    public UIManager Ui => UIManager.Instance!;
    public DayTimer Clock => DayTimer.instance!;
    public SuperMarketManager Market => Play.Scene.Market;
    public InputState Input => Play.Input;

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "zorvik-days-" + Guid.NewGuid().ToString("N"));

    public static string Fixture(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name);

    /// <summary>Walks up to the sign board, aims at it and presses the interact key.</summary>
    public void OpenStore()
    {
        var sign = Market.signBoard!;
        Play.Face(sign.Transform.Position, new System.Numerics.Vector3(0, 0, -1), 1.5f);
        if (Play.Pm.interactedObject != sign.GameObject) throw new InvalidOperationException("the sign board is not aimed at");
        Play.PressKey(Ui.Keys[HudAction.Interact]);
        if (!sign.isObjectOpened) throw new InvalidOperationException("the store did not open");
    }

    /// <summary>Runs frame by frame until the day has ended (at most <paramref name="maxSeconds"/> of real time).</summary>
    public void RunUntilDayEnded(float maxSeconds = 60f)
    {
        if (!Host.RunUntil(() => Market.isDayEnded, maxSeconds)) throw new InvalidOperationException("the day did not end");
    }

    /// <summary>Clicks a widget with the pointer as the player does: where it is drawn, press and release on later frames.</summary>
    public void Click(Widget w)
    {
        Play.Step();
        if (!w.ActiveInHierarchy) throw new InvalidOperationException(w.Name + " is not on screen");
        Rt.Ui.Layout(Input.ScreenSize);
        Input.PointerPosition = Rt.Ui.PixelCenterOf(w);
        Input.MouseDown(MouseButton.Left); Play.Step();
        Input.MouseUp(MouseButton.Left); Play.Step();
    }

    /// <summary>Ends the day (running the clock from close to 21:00) and opens the summary with the End Day button's key (the cursor is captured then).</summary>
    public void EndDayAndOpenSummary()
    {
        if (!Market.isDayEnded)
        {
            if (!Market.signBoard!.isObjectOpened) OpenStore();
            RunUntilDayEnded();
        }
        if (!Ui.endDayButton.ActiveInHierarchy) throw new InvalidOperationException("the End Day button is not shown");
        Play.PressKey(Ui.Keys[HudAction.EndDay]);
        if (!Ui.daySummaryPanel.ActiveSelf) throw new InvalidOperationException("the day summary did not open");
    }

    /// <summary>The texts drawn on screen this frame.</summary>
    public List<string> ScreenTexts() => Rt.Ui.BuildDrawList(Input.ScreenSize).Texts.ToList();

    public List<JsonElement> Events(string name)
    {
        var path = Path.Combine(Folder, LocalAnalytics.FileName);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(e => e.GetProperty("name").GetString() == name).ToList();
    }

    public static string DayId(JsonElement e) => e.GetProperty("params").GetProperty("day_id").GetString()!;

    public void Dispose() => Play.Dispose();
}

/// <summary>Runs a test body under a culture that writes decimals with a comma.</summary>
internal sealed class CommaCulture : IDisposable
{
    private readonly System.Globalization.CultureInfo _was = System.Globalization.CultureInfo.CurrentCulture;
    public CommaCulture()
    {
        // Built by hand: the test host may run without culture data.
        var c = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        c.NumberFormat.CurrencyDecimalSeparator = ",";
        System.Globalization.CultureInfo.CurrentCulture = c;
        if (1.5f.ToString() != "1,5") throw new InvalidOperationException("the comma culture did not take");
    }
    public void Dispose() => System.Globalization.CultureInfo.CurrentCulture = _was;
}
