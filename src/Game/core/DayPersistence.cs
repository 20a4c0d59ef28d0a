namespace Zorvik;

/// <summary>
/// The persistence steps of the day clock and of the HUD's day totals. Their owners register them when
/// they start; for owners that do not (yet) register themselves the game manager registers these at its
/// start, once each.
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

    /// <summary>Registers the steps of the day clock and the HUD present in the scene, unless they registered already.</summary>
    public static void RegisterOwners(GameManager manager)
    {
        if (DayTimer.instance is { } timer && !manager.HasPersistence(DayClockStep)) RegisterDayClock(manager, timer);
        if (UIManager.Instance is { } hud && !manager.HasPersistence(DayTotalsStep)) RegisterDayTotals(manager, hud);
    }
}
