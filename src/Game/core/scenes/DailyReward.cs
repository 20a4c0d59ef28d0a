using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// The daily-reward calendar: seven days, one claim per calendar day (local date). Each day of the
/// week gives more cash and energy than the one before; a day missed starts the week again. The
/// claimed reward waits in the preferences until the store next starts.
/// </summary>
public static class DailyReward
{
    public const int Days = 7;
    public const string PrefStreak = "DailyRewardStreak";
    public const string PrefLastClaim = "DailyRewardLastClaim";
    public const string PrefPendingCash = "DailyRewardPendingCash";
    public const string PrefPendingEnergy = "DailyRewardPendingEnergy";
    private const string DateFormat = "yyyy-MM-dd";

    public static (float Cash, int Energy) RewardOf(int day) => (100f * (day + 1), 5 * (day + 1));

    private static DateTime? LastClaim(Preferences prefs) =>
        DateTime.TryParseExact(prefs.GetString(PrefLastClaim), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d.Date : null;

    public static bool ClaimedToday(Preferences prefs, DateTime now) => LastClaim(prefs) == now.Date;

    /// <summary>Index (0..6) of the day that is claimed next, or was claimed today.</summary>
    public static int CurrentDay(Preferences prefs, DateTime now)
    {
        var last = LastClaim(prefs);
        int streak = Math.Clamp(prefs.GetInt(PrefStreak), 0, Days);
        if (last == now.Date) return Math.Max(0, streak - 1);
        if (last == now.Date.AddDays(-1)) return streak % Days;
        return 0;
    }

    /// <summary>Claims today's reward; false when it was claimed already today.</summary>
    public static bool Claim(Preferences prefs, DateTime now)
    {
        if (ClaimedToday(prefs, now)) return false;
        int day = CurrentDay(prefs, now);
        var (cash, energy) = RewardOf(day);
        prefs.SetInt(PrefStreak, day + 1);
        prefs.SetString(PrefLastClaim, now.Date.ToString(DateFormat, CultureInfo.InvariantCulture));
        prefs.SetFloat(PrefPendingCash, prefs.GetFloat(PrefPendingCash) + cash);
        prefs.SetInt(PrefPendingEnergy, prefs.GetInt(PrefPendingEnergy) + energy);
        prefs.Flush();
        return true;
    }

    /// <summary>Adds a claimed reward to the record as the store scene is built (the HUD takes cash and energy from it a second later) and saves.</summary>
    public static void ApplyPending(GameRuntime rt)
    {
        float cash = rt.Prefs.GetFloat(PrefPendingCash);
        int energy = rt.Prefs.GetInt(PrefPendingEnergy);
        if (cash <= 0 && energy <= 0) return;
        var save = SaveData.Instance;
        save.TotalCash += Math.Max(0, cash);
        save.TotalEnergy += Math.Max(0, energy);
        GSF_SaveLoad.SaveProgress();
        rt.Prefs.DeleteKey(PrefPendingCash);
        rt.Prefs.DeleteKey(PrefPendingEnergy);
        rt.Prefs.Flush();
        rt.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Daily reward given: ${cash:0} and {energy} energy."));
    }
}
