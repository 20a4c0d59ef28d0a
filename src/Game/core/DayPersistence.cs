namespace Zorvik;

/// <summary>
/// The persistence steps of the day clock and of the HUD's day totals. Each owner registers its own
/// step when it starts (<see cref="DayTimer"/> the clock, <see cref="UIManager"/> the totals).
/// </summary>
public static class DayPersistence
{
    public const string DayClockStep = "day clock";
    public const string DayTotalsStep = "day totals";

    /// <summary>The clock's time of day goes into the record; the clock reads it back itself when it starts.</summary>
    public static void RegisterDayClock(GameManager manager, DayTimer timer) =>
        manager.RegisterPersistence(DayClockStep,
            save => { if (!timer.IsDestroyed) save.dayTime = timer.timeValue; },
            _ => { });

    /// <summary>Customers served, yesterday's balance, and the day's spending and revenue.</summary>
    public static void RegisterDayTotals(GameManager manager, UIManager hud) =>
        manager.RegisterPersistence(DayTotalsStep, save => CopyTotals(hud, save, intoSave: true), save => CopyTotals(hud, save, intoSave: false));

    private static void CopyTotals(UIManager hud, SaveData save, bool intoSave)
    {
        if (hud.IsDestroyed) return;
        if (intoSave)
            (save.totalCustomers, save.yesterdayBalance, save.dailySpending, save.dailyRevenues) =
                (hud.totalCustomers, hud.yesterDayBalance, hud.dailySpending, hud.dailyRevenues);
        else
            (hud.totalCustomers, hud.yesterDayBalance, hud.dailySpending, hud.dailyRevenues) =
                (save.totalCustomers, save.yesterdayBalance, save.dailySpending, save.dailyRevenues);
    }
}
