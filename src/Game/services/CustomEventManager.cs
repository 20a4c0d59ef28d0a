using System.Globalization;
using Kelvara_SDK;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The game's own analytics events (each with a timestamp and the player's cash and energy), the
/// session count and install date, and the error reports that go to the crash reporter.
/// </summary>
public sealed class CustomEventManager : Component
{
    public static CustomEventManager? Instance { get => Singleton<CustomEventManager>.Get(); set => Singleton<CustomEventManager>.Set(value); }

    public string _Timestamp = "Timestamp";
    public string _DayID = "day_id";
    public string _CashID = "cash";
    public string _EnergyID = "energy";
    public string _StepID = "step_id";
    public string _ExpandLevelID = "expand_level";
    public string _LicenseNumberID = "license_number";
    public string _StoreLevelID = "store_level";

    public int _SessionCount;
    public DateTime _InstallDate;

    protected override void OnCreated()
    {
        if (Instance is { IsDestroyed: false } live && live != this) return; // the first one created is the one
        Instance = this;
        StartSession();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnabled() => GlobalEventManager.OnStoreLevelUpgraded += OnStoreLevelUpgraded;
    protected override void OnDisabled() => GlobalEventManager.OnStoreLevelUpgraded -= OnStoreLevelUpgraded;

    private void StartSession()
    {
        var prefs = Runtime.Prefs;
        var now = Time.Now;
        int count = prefs.GetInt(DataStrings._SessionCount);
        var stored = DataStrings.LoadInstallDate();
        // A session count lost (say, with a damaged settings file) must not make a kept install date new.
        if (count > 0 || stored != DateTime.MinValue) _InstallDate = stored;
        else
        {
            _InstallDate = now;
            DataStrings.SaveInstallDate(now);
        }
        _SessionCount = count + 1;
        prefs.SetInt(DataStrings._SessionCount, _SessionCount);
    }

    private void OnStoreLevelUpgraded()
    {
        var save = SaveData.Instance;
        StoreLevelUp(Text(save.dayCounter), Text(save.storeLevel));
    }

    // ---- events -------------------------------------------------------------------------

    public void DayStart(string dayID) => Send("day_started", (_DayID, dayID));
    public void DayEnd(string dayID) => Send("day_ended", (_DayID, dayID));

    public void StoreExpand(string dayID, string Expandlevel)
    {
        if (Send("Store_Expand", (_DayID, dayID), (_ExpandLevelID, Expandlevel))) Logger.Log("Store Expand : " + Expandlevel);
    }

    public void LicenseUnlocked(string dayID, string licenseNo)
    {
        if (Send("License_Unlocked", (_DayID, dayID), (_LicenseNumberID, licenseNo))) Logger.Log("License Unlocked : " + licenseNo);
    }

    public void StoreLevelUp(string dayID, string StoreLevel)
    {
        if (Send("Store_Level_Up", (_DayID, dayID), (_StoreLevelID, StoreLevel))) Logger.Log("Store Level Up : " + StoreLevel);
    }

    public void CheckoutAfterFive(string dayID) => Send("Checkout_x5", (_DayID, dayID));

    public void TutorialStep(string dayID, string step)
    {
        if (SendWithStepLast("tutorial_step", dayID, step)) Runtime.Log.Info("Tutorial Step : " + step);
    }

    public void TaskComplete(string dayID, string step) => SendWithStepLast("Task_completion", dayID, step);

    /// <summary>Whether a <c>Checkout_x5</c> event goes with a payment that left the count at <paramref name="totalCheckOuts"/> (checked after the level-up test).</summary>
    public static bool IsCheckoutMilestone(int totalCheckOuts) => totalCheckOuts % 5 == 0;

    // ---- error reports ------------------------------------------------------------------

    /// <summary>Reports a caught problem: to the log and to the crash reporter's log.</summary>
    public void SendCustomLog(string error)
    {
        Runtime.Log.Error(error);
        KelvaraServices.Current?.Crashlytics.Log(error);
    }

    /// <summary>Reports a caught exception: its message to the log, the exception to the crash reporter.</summary>
    public void SendCustomException(Exception e)
    {
        Runtime.Log.Error(e.Message);
        KelvaraServices.Current?.Crashlytics.RecordException(e);
    }

    /// <summary>Reports through the scene's manager, or straight to the log and crash reporter when there is none.</summary>
    public static void Report(string error)
    {
        if (Instance is { IsDestroyed: false } m) { m.SendCustomLog(error); return; }
        var rt = GameRuntime.CurrentOrNull;
        if (rt == null) return;
        rt.Log.Error(error);
        KelvaraServices.Current?.Crashlytics.Log(error);
    }

    // ---- sending ------------------------------------------------------------------------

    /// <summary>The guard of every game event: silent without the remote-configuration component, an error before analytics is up.</summary>
    internal static bool AnalyticsReady()
    {
        var rc = RemoteConfigFirebase.Instance;
        if (rc == null || rc.IsDestroyed) return false;
        if (!rc._FirebaseInitialized)
        {
            GameRuntime.CurrentOrNull?.Log.Error("Firebase Not Initialized");
            return false;
        }
        return true;
    }

    // Timestamp, then the event's own values, then cash and energy.
    private bool Send(string name, params (string Key, string Value)[] values)
    {
        if (!AnalyticsReady()) return false;
        var p = new List<KeyValuePair<string, string>> { new(_Timestamp, Utilities.GetDateTimeNowInString(Time.Now)) };
        foreach (var (k, v) in values) p.Add(new(k, v ?? ""));
        AddCashAndEnergy(p);
        return Fire(name, p);
    }

    // Timestamp, day, cash, energy, then the step.
    private bool SendWithStepLast(string name, string dayID, string step)
    {
        if (!AnalyticsReady()) return false;
        var p = new List<KeyValuePair<string, string>> { new(_Timestamp, Utilities.GetDateTimeNowInString(Time.Now)), new(_DayID, dayID ?? "") };
        AddCashAndEnergy(p);
        p.Add(new(_StepID, step ?? ""));
        return Fire(name, p);
    }

    private void AddCashAndEnergy(List<KeyValuePair<string, string>> p)
    {
        var save = SaveData.Instance;
        p.Add(new(_CashID, save.TotalCash.ToString(CultureInfo.InvariantCulture)));
        p.Add(new(_EnergyID, Text(save.TotalEnergy)));
    }

    private static bool Fire(string name, List<KeyValuePair<string, string>> p)
    {
        var fb = KelvaraServices.Current?.Firebase;
        if (fb == null) return false;
        fb.LogEvent(name, p);
        return true;
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
